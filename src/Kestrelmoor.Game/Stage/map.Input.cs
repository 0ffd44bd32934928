using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Physics;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.App;
using Kestrelmoor.Game.Characters;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Stage;

/// <summary>Marks a visible segment of an air column; a tap on it sends the selected character into the column.</summary>
public interface IAirStreamPiece
{
}

// Stage input: clicks become one decision per frame (walk, talk, switch or nothing), carried out on
// the selected character; selection, talks, walk boxes and tap feedback.
public sealed partial class map
{
    public const float rayLength = 200f;

    public characterStates characterState;
    public characterStates lastCharState;
    public bool justClicked;
    public float clickStarted;
    public Vector3 lastMousePos;
    public int lastTouchCount;
    public float clickTime = 0.4f;
    public GameObject? clickedGameObj;
    public GameObject? lastClickedGameObj;
    public Vector3 lastClickedFieldPos;
    public Vector3 targetPos;
    public bool giveTouchFeedback = true;
    public FeedBack? walkFeedBack;
    public ParticleEmitter? feedback;
    public SpriteAnimator? touch;

    /// <summary>Creates a speech bubble in the scene at a launch point.</summary>
    public Func<Scene, Vector3, GameObject>? speakBubble;

    public Selector? selector;
    public IStageCamera? camContr;
    /// <summary>Camera of the on-screen menu objects; its culling mask must hold only the menu layers.</summary>
    public Camera? menuCam;

    /// <summary>Creates one walk box; a plain clickable cell, drawn as nothing, when not set.</summary>
    public Func<Scene, GameObject>? walkBox;

    /// <summary>Creates the walk feedback marker where the platform shows it.</summary>
    public Func<Scene, GameObject>? walkFeedBackTemplate;

    public List<WalkBox> walkBoxPool = new();
    public int walkBoxPoolIndex;
    public InputManager? inputManager;

    // ---------------------------------------------------------------- start-up

    /// <summary>Finds the input manager, the stage camera and the selection marker of the scene.</summary>
    public void FindStageControls()
    {
        inputManager = InputManager.Find();
        camContr = scene.FindObjectOfType<IStageCamera>();
        selector = scene.FindObjectOfType<Selector>(includeInactive: true);
    }

    /// <summary>The walk feedback marker exists on phones and in the authoring tool only.</summary>
    public void CreateClickFeedback()
    {
        if (Platform.kind is not (PlatformKind.Android or PlatformKind.Editor))
            return;
        if (walkFeedBack != null && !walkFeedBack.IsDestroyed)
            scene.Destroy(walkFeedBack.gameObject);
        var go = walkFeedBackTemplate != null ? walkFeedBackTemplate(scene) : DefaultWalkFeedBack(scene);
        walkFeedBack = go.GetComponent<FeedBack>() ?? go.AddComponent<FeedBack>();
    }

    private static GameObject DefaultWalkFeedBack(Scene s)
    {
        var go = s.CreateObject("WalkFeedBack");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = MarkerArt.WalkTarget;
        go.AddComponent<FeedBack>().renderer = r;
        return go;
    }

    // ---------------------------------------------------------------- selection

    /// <summary>Hands a newly selected character to the marker and the camera, with a puff at its feet.</summary>
    public void ShowSelection(GameEntity character)
    {
        selector?.Switch(character.gameObject);
        camContr?.SetTarget(character.gameObject);
        GiveFeedback(character.transform.position, feedbackType.side);
    }

    /// <summary>Selects the next character in the list; false when nothing changed (no characters, or the next one is dead).</summary>
    public bool SwitchCharacters()
    {
        Audio.Play("click");
        // A user stage may have no player character at all.
        if (Characters == null || Characters.Count == 0)
            return false;
        int next = curCharacterId + 1;
        if (next >= Characters.Count)
            next = 0;
        var candidate = Characters[next];
        var mc = candidate.GetComponent<MainChar>();
        if (mc != null && mc.state == MainChar.States.dead)
        {
            Log.Info("char is Dead");
            return false;
        }
        curCharacterId = next;
        selectedCharacter = candidate;
        ShowSelection(candidate);
        RefreshWalkBoxes();
        return true;
    }

    /// <summary>Switches and lets the camera follow the newly selected character.</summary>
    public void SwitchCharactersFollow()
    {
        if (SwitchCharacters())
            camContr?.TriggerFollow();
    }

    /// <summary>The selected player character's state machine, or none.</summary>
    public MainChar? SelectedMainChar =>
        selectedCharacter != null && !selectedCharacter.IsDestroyed ? selectedCharacter.GetComponent<MainChar>() : null;

    // ---------------------------------------------------------------- clicks

    /// <summary>A click is a release within <see cref="clickTime"/> of its press, with little finger drift on touch screens.</summary>
    public void UpdateJustClicked()
    {
        justClicked = false;
        if (PointerOverMenu())
            return;
        float pressTime = 100f;
        Vector3 pointer = Input.mousePosition;
        if (Input.GetButtonDown("Fire1"))
        {
            clickStarted = Time.time;
            lastMousePos = pointer;
        }
        else if (Input.GetButtonUp("Fire1"))
            pressTime = Time.time - clickStarted;

        Vector3 drift = Vector3.Zero;
        if (Input.touchCount == 1 && lastTouchCount <= 1)
            drift = (lastMousePos - pointer) / MathF.Max(1, Screen.height) * Time.deltaTime * 1000f;

        justClicked = drift.Length() < 0.1f && pressTime < clickTime;
        if (justClicked && touch != null && MainCamera() is { } cam)
            ShowTap(cam, pointer);
    }

    // The tap ring: one size on screen whatever the zoom, in the selected character's colour until the
    // decision turns it into a refusal (DenyTap).
    private void ShowTap(Camera cam, Vector3 pointer)
    {
        const float depth = 1f;
        touch!.transform.position = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        float visibleHeight = cam.orthographic
            ? 2f * cam.orthographicSize
            : 2f * depth * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        if (touch.GetComponent<SpriteRenderer>() is { } r)
        {
            r.size = MarkerArt.tapScreenShare * visibleHeight;
            r.color = MarkerArt.TapColor(selectedCharacter?.entityId);
        }
        touch.PlayFromStart(MarkerArt.clickClip);
    }

    // A tap of this frame that was refused: the ring turns to the deny colour and shape.
    private void DenyTap()
    {
        if (!justClicked || touch == null || touch.IsDestroyed)
            return;
        if (touch.GetComponent<SpriteRenderer>() is { } r)
            r.color = MarkerArt.DenyColor;
        touch.PlayFromStart(MarkerArt.denyClip);
    }

    /// <summary>The object a click hit: something with an entity, an air-stream piece or a walk box; else none.</summary>
    public void JustClickedGameObj()
    {
        clickedGameObj = null;
        if (!justClicked || PointerOverMenu() || MainCamera() is not { } cam)
            return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!cam.scene.Physics.Raycast(ray.origin, ray.direction, out var hit, rayLength, cam.cullingMask))
            return;
        var found = ClickableOf(hit.gameObject);
        if (found == null)
            return;
        clickedGameObj = found;
        lastClickedGameObj = found;
        lastClickedFieldPos = found.transform.position;
    }

    // The object that carries the entity, air piece or walk box; a collider may sit on a child of it.
    private static GameObject? ClickableOf(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.GetComponent<GameEntity>() != null || o.GetComponent<IAirStreamPiece>() != null || o.GetComponent<WalkBox>() != null)
                return o;
        }
        return null;
    }

    /// <summary>Decides what this frame's click means.</summary>
    public void UpdateNonMobileState() => characterState = DecideClick();

    private characterStates DecideClick()
    {
        var obj = clickedGameObj;
        if (justClicked && obj == null)
            return characterStates.walk;
        // A decision other than idle in the previous frame blocks an object tap for one frame.
        if (!(lastCharState == characterStates.idle && obj != null))
            return characterStates.idle;
        var e = obj.GetComponent<GameEntity>();
        var air = obj.GetComponent<IAirStreamPiece>();
        var w = obj.GetComponent<WalkBox>();
        var sel = selectedCharacter;
        if (e?.entityId == entityIds.Tuvo && sel?.entityId != entityIds.Tuvo)
            return characterStates.switchCharacter;
        if (e?.entityId == entityIds.Brak && sel?.entityId != entityIds.Brak)
            return characterStates.switchCharacter;
        bool isSelected = e != null && e == sel;
        if (((air == null && w == null) || isSelected) && e?.entityId != entityIds.Block)
        {
            // Both kinds of finish button are tapped onto, not talked to.
            if (e?.entityId is entityIds.Buzzer or entityIds.RedButtonOne)
                return characterStates.walk;
            if (e != null && !isSelected)
                return characterStates.talk;
            return characterStates.idle;
        }
        return characterStates.walk;
    }

    /// <summary>Carries out this frame's decision.</summary>
    public void ExecuteCharStates()
    {
        var obj = clickedGameObj;
        switch (characterState)
        {
            case characterStates.talk:
                if (obj != null)
                    TalkTo(obj.transform.position);
                break;
            case characterStates.walk:
                if (obj == null)
                {
                    // Without a main camera there is no ray to aim with: the tap means nothing.
                    if (MainCamera() != null)
                        SetTarget(ClampToField(NoWherePos()));
                }
                else if (obj.GetComponent<IAirStreamPiece>() != null)
                    SetTarget(obj.transform.position);
                else if (obj.GetComponent<GameEntity>() is { } e)
                    SetTargetTopOfEntity(e);
                else if (obj.GetComponent<WalkBox>() != null)
                    SetTarget(obj.transform.position);
                break;
            case characterStates.switchCharacter:
                SwitchCharacters();
                break;
        }
    }

    /// <summary>End of the frame: this frame's decision and touch count for the next frame.</summary>
    public void StoreClickState()
    {
        lastCharState = characterState;
        lastTouchCount = Input.touchCount;
    }

    // ---------------------------------------------------------------- targets

    /// <summary>Sends the selected character to the cell at <c>RoundCiel(p)</c>, with the walk feedback where it is shown.</summary>
    public void SetTarget(Vector3 p)
    {
        var mc = SelectedMainChar;
        if (mc == null)
            return;
        var cell = RoundCiel(p);
        if (IsOutOfBounds(cell))
        {
            Deny(p);
            return;
        }
        var path = mc.SetTarget(cell);
        if (path.Count == 0)
            DenyTap();
        if (giveTouchFeedback && walkFeedBack != null)
            walkFeedBack.GiveFeedBack(path.Count == 0, p);
    }

    /// <summary>Sends the selected character onto the top of a tapped object.</summary>
    public void SetTargetTopOfEntity(GameEntity e)
    {
        targetPos = RoundCiel(e.transform.position);
        var top = targetPos + Vec.Up;
        // An object in the top layer has no cell above it inside the grid: the tap is refused.
        if (IsOutOfBounds(top))
        {
            Deny(top);
            return;
        }
        SetTarget(top);
    }

    public void TriggerTarget(GameEntity e) => SetTargetTopOfEntity(e);

    private void Deny(Vector3 p)
    {
        // A tap outside the grid is as refused as a walk without a path.
        OnWalkDenied.Raise();
        DenyTap();
        GiveFeedback(p, feedbackType.deny);
        if (giveTouchFeedback && walkFeedBack != null)
            walkFeedBack.GiveFeedBack(true, p);
    }

    /// <summary>
    /// The cell meant by a tap on empty space: where the pointer ray meets the plane through the selected
    /// character that faces the camera, rounded and clamped into the grid.
    /// </summary>
    public Vector3 NoWherePos()
    {
        var cam = MainCamera();
        var sel = selectedCharacter;
        if (cam == null || sel == null)
            return ClampToField(Vector3.Zero);
        Vector3 n = cam.transform.forward;
        if (Vec.Same(n, Vec.Forward))
            n = Vec.Back;
        Vector3 planePoint = sel.transform.position;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        float denom = Vector3.Dot(ray.direction, n);
        Vector3 hit = MathF.Abs(denom) < 1e-6f
            ? planePoint
            : ray.origin + ray.direction * (Vector3.Dot(planePoint - ray.origin, n) / denom);
        return ClampToField(Round(hit));
    }

    // ---------------------------------------------------------------- talks

    public void TriggerTalkTo(Vector3 p) => TalkTo(p);

    /// <summary>The selected character talks toward <paramref name="p"/>: a speech bubble leaves it along one horizontal axis.</summary>
    public void TalkTo(Vector3 p)
    {
        var mc = SelectedMainChar;
        if (mc == null || mc.state == MainChar.States.dead)
            return;
        if (mc.entityComp?.entityId == entityIds.Tuvo)
            TuvoTalkTo(p);
        else if (mc.entityComp?.entityId == entityIds.Brak)
            BrakTalkTo(p);
    }

    public void TuvoTalkTo(Vector3 p) => Talk(p, SpeakBubble.speakTypes.Tuvo);

    public void BrakTalkTo(Vector3 p) => Talk(p, SpeakBubble.speakTypes.Brak);

    /// <summary>The horizontal launch axis of a talk along d: the larger of x and z, a tie going to z.</summary>
    public static Vector3 TalkAxis(Vector3 d) =>
        MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(d.X, 0, 0) : new Vector3(0, 0, d.Z);

    private void Talk(Vector3 p, SpeakBubble.speakTypes kind)
    {
        var mc = SelectedMainChar!;
        Vector3 from = mc.transform.position;
        Vector3 d = UnitOrZero(p - from);
        Vector3 h = TalkAxis(d);
        Vector3 hn = UnitOrZero(h);
        if (hn == Vector3.Zero)
        {
            // Straight above or below the speaker: a bubble could never fly there.
            Log.Info("Talk without a horizontal direction ignored");
            return;
        }
        if (kind == SpeakBubble.speakTypes.Tuvo)
            tuvoTalkCounter++;
        else
            brakTalkCounter++;
        GiveFeedback(p, feedbackType.side);

        var launch = from + 0.25f * hn;
        var go = speakBubble != null ? speakBubble(scene, launch) : DefaultBubble(scene, launch);
        go.transform.position = launch;
        var bubble = go.GetComponent<SpeakBubble>() ?? go.AddComponent<SpeakBubble>();
        bubble.moveDir = new Vector3(h.X, d.Y, h.Z);
        bubble.parentPos = from;
        bubble.parentEntity = mc.entityComp;
        bubble.SetSpeakType(kind);

        mc.state = MainChar.States.talk;
        mc.talkTarget = kind == SpeakBubble.speakTypes.Tuvo ? from + new Vector3(h.X, d.Y, h.Z) : p;
    }

    private static GameObject DefaultBubble(Scene s, Vector3 at) => SpeakBubble.Create(s, at);

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    // ---------------------------------------------------------------- walk boxes

    /// <summary>
    /// Empties the walk-box pool; boxes of an earlier start are removed, not reused. Boxes are made
    /// when a placing first needs them, so a stage of thousands of blocks (which are tapped through
    /// their own entity) gets only as many as there are tops of other objects to tap. The pool never
    /// grows beyond one box per placed object.
    /// </summary>
    public void InitWalkBoxPool()
    {
        foreach (var old in walkBoxPool)
            if (old != null && !old.IsDestroyed)
                scene.Destroy(old.gameObject);
        walkBoxPool = new List<WalkBox>();
        walkBoxPoolIndex = 0;
    }

    private WalkBox NewWalkBox()
    {
        var go = walkBox != null ? walkBox(scene) : DefaultWalkBox(scene);
        var w = go.GetComponent<WalkBox>() ?? go.AddComponent<WalkBox>();
        w.SetActive(false);
        walkBoxPool.Add(w);
        return w;
    }

    // A click area only: the player taps the top of what stands below, so nothing of the box is drawn
    // (a visible tile floated over goodies and inhabitants like a debug box).
    private static GameObject DefaultWalkBox(Scene s)
    {
        var go = s.CreateObject("WalkBox");
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<WalkBox>();
        return go;
    }

    /// <summary>Places a walk box on every cell above something one can stand on, except blocks and the selected character.</summary>
    public void PlaceWalkBoxes()
    {
        walkBoxPoolIndex = 0;
        var selId = selectedCharacter?.entityId;
        foreach (var n in AllCells)
        {
            if (n.entityId is entityIds.Free or entityIds.Block || n.entityId == selId)
                continue;
            var above = new Vector3(n.x, n.y + 1, n.z);
            if (isFree(above))
                AddWalkBox(above);
        }
        for (int i = walkBoxPoolIndex; i < walkBoxPool.Count; i++)
            walkBoxPool[i].SetActive(false);
    }

    private void AddWalkBox(Vector3 p)
    {
        if (walkBoxPoolIndex >= walkBoxPool.Count)
        {
            if (walkBoxPool.Count >= allEntities.Length)
                return;
            NewWalkBox();
        }
        var w = walkBoxPool[walkBoxPoolIndex++];
        w.transform.position = p;
        w.SetActive(true);
    }

    // ---------------------------------------------------------------- feedback

    /// <summary>Plays the tap particle at <paramref name="p"/> (none for <see cref="feedbackType.talked"/>).</summary>
    public void GiveFeedback(Vector3 p, feedbackType type)
    {
        if (type == feedbackType.deny)
            Log.Info("Deny");
        if (feedback == null || feedback.IsDestroyed)
            return;
        StartCoroutine(FeedbackSteps(p, type));
    }

    private IEnumerator FeedbackSteps(Vector3 p, feedbackType type)
    {
        // The particle is moved before it bursts: our emitter spawns at once where it stands.
        feedback!.transform.position = p;
        if (type != feedbackType.talked)
            feedback.Emit();
        yield return null;
    }

    // ---------------------------------------------------------------- cameras

    private Camera? MainCamera() => Camera.main is { } c && c != menuCam ? c : null;

    /// <summary>True while the pointer is over the on-screen menu: a screen button, or an object the menu camera sees.</summary>
    private bool PointerOverMenu()
    {
        if (UiEvents.PointerOverUi)
            return true;
        if (menuCam == null || !menuCam.isActiveAndEnabled)
            return false;
        var ray = menuCam.ScreenPointToRay(Input.mousePosition);
        return menuCam.scene.Physics.Raycast(ray.origin, ray.direction, out _, rayLength, menuCam.cullingMask);
    }
}
