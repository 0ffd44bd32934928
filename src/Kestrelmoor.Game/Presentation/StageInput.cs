using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The stage's input, one component next to its grid: it turns the pointer and the switch key into
/// one decision per frame (walk, talk, switch or nothing) and carries it out through the grid's
/// operations (<see cref="map.SetTarget"/>, <see cref="map.TalkTo"/>, <see cref="map.SwitchCharacters"/>),
/// and it owns what shows the player's input: the selection marker and camera target, the walk boxes
/// and the tap feedback. The grid's driver calls <see cref="HandleFrame"/> at its input step and
/// <see cref="StoreClickState"/> at its end, once each per frame.
/// </summary>
public sealed class StageInput : Component, IStageInput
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
    public bool giveTouchFeedback = true;
    public FeedBack? walkFeedBack;
    public ParticleEmitter? feedback;
    public SpriteAnimator? touch;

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

    /// <summary>The grid this input steers; set at the grid's start-up.</summary>
    public map? tileMap;

    // ---------------------------------------------------------------- start-up

    /// <summary>Finds the input manager, the stage camera and the selection marker of the scene.</summary>
    public void FindStageControls(map tileMap)
    {
        this.tileMap = tileMap;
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

    /// <summary>Lets the camera follow the selected character now.</summary>
    public void FollowSelected() => camContr?.TriggerFollow();

    // ---------------------------------------------------------------- one frame

    /// <summary>
    /// The grid driver's input steps 1 and 2: the switch key, then click detection, the clicked object,
    /// the decision and carrying it out.
    /// </summary>
    public void HandleFrame()
    {
        var im = inputManager ?? InputManager.Find();
        if (im != null && im.GetButtonDown("Switch"))
            tileMap?.SwitchCharactersFollow();

        UpdateJustClicked();
        JustClickedGameObj();
        UpdateNonMobileState();
        ExecuteCharStates();
    }

    /// <summary>The driver's last step: this frame's decision and touch count, for the next frame's click rules.</summary>
    public void StoreClickState()
    {
        lastCharState = characterState;
        lastTouchCount = Input.touchCount;
        if (walkBoxesStale)
            RefreshWalkBoxes();
    }

    // Cells changed during the driver's step: the boxes are re-placed once, at its end.
    private bool walkBoxesStale;

    /// <summary>
    /// The one place the walk boxes follow the grid: a change announced while the driver runs its actors
    /// is taken in once at the end of the step (before the next frame's click), any other at once.
    /// </summary>
    public void CellsChanged()
    {
        if (tileMap is { Driving: true })
            walkBoxesStale = true;
        else
            RefreshWalkBoxes();
    }

    /// <summary>A click is a release within <see cref="clickTime"/> of its press, with little finger drift on touch screens.</summary>
    public void UpdateJustClicked()
    {
        justClicked = false;
        bool gliding = CameraGliding();
        if (PointerOverMenu())
            return;
        float pressTime = 100f;
        Vector3 pointer = Input.mousePosition;
        if (Input.GetButtonDown("Fire1"))
        {
            clickStarted = Time.time;
            lastMousePos = pointer;
            glidedSincePress = false;
            // A replay aims each tap through the camera as it stands in the tap's frame, so its taps land
            // where they were meant to during a glide as well (and replays recorded before keep playing).
            pressOfAReplay = ReplayDriver.Active is { PressedFromOutside: false };
        }
        glidedSincePress |= gliding && !pressOfAReplay;
        // Not "else": a touchpad's tap can go down and up within one frame, and that is a click too.
        if (Input.GetButtonUp("Fire1"))
            pressTime = Time.time - clickStarted;

        Vector3 drift = Vector3.Zero;
        if (Input.touchCount == 1 && lastTouchCount <= 1)
            drift = (lastMousePos - pointer) / MathF.Max(1, Screen.height) * Time.deltaTime * 1000f;

        // While the camera glides to the character just selected, the stage moves under the pointer: a
        // click aimed before the glide would land on whatever has come under it since, so it is no click.
        justClicked = drift.Length() < 0.1f && pressTime < clickTime && !glidedSincePress;
        if (justClicked && touch != null && AimCamera is { } cam)
            ShowTap(cam, pointer);
    }

    private bool glidedSincePress;
    private bool pressOfAReplay;
    private Vector3 lastCameraPosition;
    private Quaternion lastCameraRotation;

    /// <summary>True in a frame in which the stage camera moved while following the selected character.</summary>
    private bool CameraGliding()
    {
        var cam = AimCamera;
        if (cam == null)
            return false;
        var t = cam.transform;
        bool moved = t.position != lastCameraPosition || t.rotation != lastCameraRotation;
        lastCameraPosition = t.position;
        lastCameraRotation = t.rotation;
        return moved && camContr is CamController { camState: CamController.States.follow };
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
            r.color = MarkerArt.TapColor(tileMap?.selectedCharacter?.entityId);
        }
        touch.PlayFromStart(MarkerArt.clickClip);
    }

    /// <summary>The object a click hit: something with an entity, an air-stream piece or a walk box; else none.</summary>
    public void JustClickedGameObj()
    {
        clickedGameObj = null;
        if (!justClicked || PointerOverMenu() || AimCamera is not { } cam)
            return;
        var found = PickAt(cam, Input.mousePosition, tileMap?.Characters);
        if (found == null)
            return;
        clickedGameObj = found;
        lastClickedGameObj = found;
        lastClickedFieldPos = found.transform.position;
    }

    /// <summary>
    /// The clickable object under a screen point: what the first collider hit carries, except that a
    /// drawn figure (a player character or an inhabitant) wins over the walk boxes (which draw nothing)
    /// in front of it. A figure stands taller than its cell or sprawls over its top, so it shows where
    /// the box above it lies; a click on the figure selects or talks, a click on the top face beside it
    /// still walks there.
    /// </summary>
    public static GameObject? PickAt(Camera cam, Vector3 screen, IReadOnlyList<GameEntity>? characters)
    {
        var ray = cam.ScreenPointToRay(screen);
        var physics = cam.scene.Physics;
        if (!physics.Raycast(ray.origin, ray.direction, out var hit, rayLength, cam.cullingMask))
            return null;
        var found = ClickableOf(hit.gameObject);
        if (found == null || found.GetComponent<WalkBox>() == null)
            return found;
        List<RaycastHit>? hits = null;
        GameObject? figureOwner = null;
        float nearest = float.PositiveInfinity;
        foreach (var (owner, sprite) in Figures(cam.scene, characters))
        {
            if (sprite == null || !FigureDrawnAt(sprite, cam, ray, out float d) || d >= nearest || d > rayLength)
                continue;
            hits ??= physics.RaycastAll(ray.origin, ray.direction, rayLength, cam.cullingMask);
            // Only walk boxes and the figure's own click area may lie before it.
            if (hits.Any(h => h.distance < d && ClickableOf(h.gameObject) is var o && o != owner && o?.GetComponent<WalkBox>() == null))
                continue;
            nearest = d;
            figureOwner = owner;
        }
        return figureOwner ?? found;
    }

    // The figures a click may mean: both characters, then every inhabitant still in the stage.
    private static IEnumerable<(GameObject owner, SpriteRenderer? sprite)> Figures(Scene scene, IReadOnlyList<GameEntity>? characters)
    {
        if (characters != null)
            foreach (var c in characters)
                if (c != null && !c.IsDestroyed && c.gameObject.activeInHierarchy)
                    yield return (c.gameObject, c.GetComponent<MainChar>()?.cachedSprite);
        foreach (var i in scene.FindObjectsOfType<Inhabitant>())
            if (!i.IsDestroyed && i.gameObject.activeInHierarchy && i.GetComponent<GameEntity>() != null)
                yield return (i.gameObject, i.cachedSprite);
    }

    /// <summary>True when the ray meets an opaque pixel of the sprite; <paramref name="distance"/> is along the ray.</summary>
    public static bool FigureDrawnAt(SpriteRenderer sr, Camera cam, Ray ray, out float distance)
    {
        distance = 0;
        var sprite = sr.sprite;
        if (sprite == null || !sr.visible || !sr.isActiveAndEnabled || sr.color.a < 0.1f)
            return false;
        var t = sr.transform;
        Vector3 scale = t.lossyScale;
        Vector2 size = sprite.size * sr.size;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        if (w <= 0 || h <= 0)
            return false;
        // The plane the renderer draws the quad in: facing the camera for a billboard.
        Vector3 right = Vector3.Normalize(sr.billboard ? cam.transform.right : t.right);
        Vector3 up = Vector3.Normalize(sr.billboard ? cam.transform.up : t.up);
        Vector3 normal = Vector3.Cross(right, up);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f)
            return false;
        distance = Vector3.Dot(t.position - ray.origin, normal) / denom;
        if (distance <= 0)
            return false;
        Vector3 local = ray.origin + ray.direction * distance - t.position;
        float u = Vector3.Dot(local, right) / w + sprite.pivot.X;
        float v = Vector3.Dot(local, up) / h + sprite.pivot.Y;
        if (u < 0 || u >= 1 || v < 0 || v >= 1)
            return false;
        if (sr.flipX)
            u = 1 - u;
        if (sr.flipY)
            v = 1 - v;
        var tex = sprite.texture;
        int px = sprite.rectX + (int)(u * sprite.rectWidth);
        int py = sprite.rectY + (int)((1 - v) * sprite.rectHeight);
        if ((uint)px >= (uint)tex.width || (uint)py >= (uint)tex.height)
            return false;
        // Half-transparent edges (outline shading) count as drawn; a clear pixel does not.
        return (tex.Pixels[py * tex.width + px] >> 24) >= 96;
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
        var sel = tileMap?.selectedCharacter;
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

    /// <summary>Carries out this frame's decision through the grid's operations.</summary>
    public void ExecuteCharStates()
    {
        var grid = tileMap;
        if (grid == null)
            return;
        var obj = clickedGameObj;
        switch (characterState)
        {
            case characterStates.talk:
                if (obj != null)
                {
                    grid.TalkTo(obj.transform.position);
                    NoticeATalkOutOfLine(grid, obj.transform.position);
                }
                break;
            case characterStates.walk:
                if (obj == null)
                {
                    // Without a main camera there is no ray to aim with: the tap means nothing.
                    if (AimCamera != null)
                        grid.SetTarget(grid.ClampToField(grid.NoWherePos()));
                }
                else if (obj.GetComponent<IAirStreamPiece>() != null)
                    grid.SetTarget(obj.transform.position);
                else if (obj.GetComponent<GameEntity>() is { } e)
                    grid.SetTargetTopOfEntity(e);
                else if (obj.GetComponent<WalkBox>() != null)
                    grid.SetTarget(obj.transform.position);
                break;
            case characterStates.switchCharacter:
                grid.SwitchCharacters();
                break;
        }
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
    public void RefreshWalkBoxes()
    {
        walkBoxesStale = false;
        walkBoxPoolIndex = 0;
        var grid = tileMap;
        if (grid != null)
        {
            var selId = grid.selectedCharacter?.entityId;
            foreach (var n in grid.AllCells)
            {
                if (n.entityId is entityIds.Free or entityIds.Block || n.entityId == selId)
                    continue;
                var above = new Vector3(n.x, n.y + 1, n.z);
                if (grid.isFree(above))
                    AddWalkBox(above, grid.allEntities.Length);
            }
        }
        for (int i = walkBoxPoolIndex; i < walkBoxPool.Count; i++)
            walkBoxPool[i].SetActive(false);
    }

    private void AddWalkBox(Vector3 p, int mostBoxes)
    {
        if (walkBoxPoolIndex >= walkBoxPool.Count)
        {
            if (walkBoxPool.Count >= mostBoxes)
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

    /// <summary>
    /// The answer to a walk: the refused tap ring when denied, and the walk marker where it is shown. A
    /// tap the character cannot reach says so in a notice (once in a while, not for every tap of a row).
    /// </summary>
    public void ShowWalkResult(Vector3 p, bool denied, bool unreachable = false)
    {
        if (denied)
            DenyTap();
        if (unreachable && justClicked && Time.time >= nextWayNotice)
        {
            nextWayNotice = Time.time + wayNoticePause;
            PlayerNotices.Post(denied
                ? Localization.Text("WalkNoWay", "No way leads there.")
                : Localization.Text("WalkPartWay", "No way leads all the way there."));
        }
        if (giveTouchFeedback && walkFeedBack != null)
            walkFeedBack.GiveFeedBack(denied, p);
    }

    /// <summary>
    /// Words fly straight along one row of cells (the larger horizontal axis toward the one spoken to), so
    /// a talk to someone off that row passes by them. On screen a row runs diagonally and a neighbour's
    /// row looks like one's own: a talk that cannot reach says why, as an unreachable tap does.
    /// </summary>
    private void NoticeATalkOutOfLine(map grid, Vector3 target)
    {
        if (!justClicked || grid.SelectedMainChar is not { } speaker || Time.time < nextWayNotice)
            return;
        Vector3 d = target - speaker.transform.position;
        Vector3 axis = map.TalkAxis(d);
        float off = axis.X != 0 ? MathF.Abs(d.Z) : MathF.Abs(d.X);
        if (off < 0.5f)
            return;
        nextWayNotice = Time.time + wayNoticePause;
        PlayerNotices.Post(Localization.Text("TalkNotInLine", "Words fly straight: stand in line to talk."));
    }

    // Taps that cannot be reached, tapped again and again, say so once per pause.
    private const float wayNoticePause = 3f;
    private float nextWayNotice;

    // A tap of this frame that was refused: the ring turns to the deny colour and shape.
    private void DenyTap()
    {
        if (!justClicked || touch == null || touch.IsDestroyed)
            return;
        if (touch.GetComponent<SpriteRenderer>() is { } r)
            r.color = MarkerArt.DenyColor;
        touch.PlayFromStart(MarkerArt.denyClip);
    }

    // ---------------------------------------------------------------- cameras

    /// <summary>The camera taps aim through: the main camera, unless it is the menu camera.</summary>
    public Camera? AimCamera => Camera.main is { } c && c != menuCam ? c : null;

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
