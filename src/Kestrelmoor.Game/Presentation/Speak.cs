using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The talk-target marker: a mark over one of the stage's talkable inhabitants that the second stick
/// (the gamepad's right stick, axes "Horizontal2" and "Vertical2") moves to the next one in the
/// stick's direction as seen on screen. It hides while the selected character walks and stays hidden
/// until the stick is first used, so a mouse player never sees it.
/// </summary>
public sealed class Speak : Component
{
    public enum TalkStates
    {
        move = 0,
        aim = 1,
        none = 2,
    }

    public const float stickThreshold = 0.2f;
    public const float aimCone = 45f;

    public TalkStates currentTalkState = TalkStates.move;
    public TalkStates lastTalkState = TalkStates.aim;
    public List<Talkable> gameEntities = new();
    public Talkable? baseEntitie;
    public Camera? gameCam;
    public Selector? _selector;
    /// <summary>The stage input whose click decision this frame is read.</summary>
    public StageInput? _charStates;
    public float lastAim = float.NegativeInfinity;
    public float aimFriction = 0.5f;

    /// <summary>The drawn mark; shown once the stick has aimed.</summary>
    public SpriteRenderer? mark;

    /// <summary>Height of the mark over the target's cell.</summary>
    public float markHeight = 1.05f;

    private bool aimed;

    /// <summary>A marker object with its drawn mark.</summary>
    public static Speak Create(Scene scene)
    {
        var go = scene.CreateObject("TalkMarker");
        var r = go.AddComponent<SpriteRenderer>();
        r.billboard = true;
        r.size = 0.45f;
        r.sortingOrder = 6;
        r.sprite = MarkerArt.TalkTarget;
        r.visible = false;
        var s = go.AddComponent<Speak>();
        s.mark = r;
        return s;
    }

    protected override void Start()
    {
        _charStates = scene.FindObjectOfType<StageInput>();
        _selector = scene.FindObjectOfType<Selector>(includeInactive: true);
        gameCam = Camera.main;
        mark ??= GetComponent<SpriteRenderer>();
        Gather();
    }

    private void Gather()
    {
        gameEntities = scene.FindObjectsOfType<Talkable>();
        if (baseEntitie == null || baseEntitie.IsDestroyed)
            baseEntitie = gameEntities.Count > 0 ? gameEntities[0] : null;
    }

    protected override void Update()
    {
        if (gameEntities.Any(t => t.IsDestroyed) || gameEntities.Count == 0)
            Gather();
        if (_charStates?.characterState == characterStates.walk)
            currentTalkState = TalkStates.none;
        else if (lastTalkState == TalkStates.move)
            currentTalkState = TalkStates.aim;
        else if (currentTalkState == TalkStates.none)
            // Back from a walk: the mark returns to its target first.
            currentTalkState = TalkStates.move;
        switch (currentTalkState)
        {
            case TalkStates.move:
                PlaceOn(baseEntitie);
                break;
            case TalkStates.aim:
                AimStep();
                break;
        }
        if (mark != null)
            mark.visible = aimed && currentTalkState != TalkStates.none && baseEntitie != null;
        lastTalkState = currentTalkState;
    }

    /// <summary>With the stick pushed, moves to the talkable within 45° of its direction that is nearest on screen.</summary>
    public void AimStep()
    {
        var stick = new Vector2(Input.GetAxis("Horizontal2"), Input.GetAxis("Vertical2"));
        if (Time.time - lastAim < aimFriction || stick.Length() <= stickThreshold || baseEntitie == null)
        {
            PlaceOn(baseEntitie);
            return;
        }
        aimed = true;
        var next = Pick(stick);
        if (next != null)
            baseEntitie = next;
        PlaceOn(baseEntitie);
        lastAim = Time.time;
    }

    /// <summary>The talkable the stick points at from the current one; none when no one lies within the cone.</summary>
    public Talkable? Pick(Vector2 stick)
    {
        if (baseEntitie == null)
            return null;
        var from = ScreenPos(baseEntitie.transform.position);
        Talkable? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var t in gameEntities)
        {
            if (t == baseEntitie || t.IsDestroyed || !t.gameObject.activeInHierarchy)
                continue;
            // A dead inhabitant has its collider off: nobody can talk to it.
            if (t.GetComponent<Collider>() is { enabled: false })
                continue;
            var offset = ScreenPos(t.transform.position) - from;
            if (Angle(stick, offset) > aimCone)
                continue;
            float d = offset.Length();
            if (d <= bestDist)
            {
                bestDist = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>The angle between two screen vectors in degrees; 0 when either is degenerate.</summary>
    public static float Angle(Vector2 a, Vector2 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f)) * 57.29578f;
    }

    public Vector2 ScreenPos(Vector3 world)
    {
        var cam = gameCam != null && !gameCam.IsDestroyed ? gameCam : gameCam = Camera.main;
        if (cam == null)
            return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        Log.Info("target is " + s.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pixels from the left");
        return new Vector2(s.X, s.Y);
    }

    private void PlaceOn(Talkable? t)
    {
        if (t != null && !t.IsDestroyed)
            transform.position = t.transform.position + new Vector3(0, markHeight, 0);
    }
}
