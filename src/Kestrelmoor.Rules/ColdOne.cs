using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// The cold one does not walk: a talk of either character makes it swap places with whoever sent the
/// bubble, after a half-second beam. Under gravity it behaves like the lazy one.
/// </summary>
public sealed class ColdOne : Inhabitant
{
    public enum State
    {
        startBeaming = 0,
        isBeaming = 1,
        beamFinished = 2,
        idle = 3,
        fall = 4,
        hit = 5,
        dead = 6,
    }

    public const string beamClip = "Beam";

    public State currentState = State.idle;
    public State lastState = State.idle;
    public float beamStart;
    public float beamDuration = 0.5f;
    public float fallSpeed = 6f;
    public string hitSound = "metalHit";
    public string beamSound = "FX_Beam";

    /// <summary>Creates one visible segment of the beam.</summary>
    public Func<Scene, GameObject>? beamStream;

    public GameObject[] beamStreams = [];
    public int streamContainerSize = 60;
    public float streamDistance = 0.3f;
    public GameEntity? targetBeamEntity;

    /// <summary>Creates the flash shown at both ends when a beam starts.</summary>
    public Func<Scene, Vector3, GameObject>? beamEffect;

    public Vector3 startBeamOffset = new(0, 1, 0);

    /// <summary>Segments shown by the last layout (at most the pool's size).</summary>
    public int shownSegments;

    /// <summary>The entity part; its cell is the cold one's cell.</summary>
    public GameEntity? myEntity => entityComp;

    public ICharacterFigure? animObj => animController;

    public bool InBeamingProcess => currentState is State.startBeaming or State.isBeaming or State.beamFinished;

    public static readonly InhabitantKind ColdKind = new(entityIds.ColdOne, wakeOrder: 50, stepOrder: 50,
        go => go.AddComponent<ColdOne>(), ["fallSpeed", "beamDuration", "streamDistance"], check: CheckValues);

    private const int MaxPool = 1000;

    private static string? CheckValues(StagePlacement p) =>
        p.values.ContainsKey("streamContainerSize") && p.GetInt("streamContainerSize") is not (>= 1 and <= MaxPool)
            ? $"value \"streamContainerSize\" must be a whole number from 1 to {MaxPool}"
            : null;

    public override InhabitantKind Kind => ColdKind;

    public override void StepFrame() => ColdUpdate();

    public override void ApplyValues(StagePlacement p)
    {
        base.ApplyValues(p);
        fallSpeed = p.GetFloat("fallSpeed") ?? fallSpeed;
        beamDuration = p.GetFloat("beamDuration") ?? beamDuration;
        streamDistance = p.GetFloat("streamDistance") ?? streamDistance;
        streamContainerSize = p.GetInt("streamContainerSize") ?? streamContainerSize;
    }

    /// <summary>It swaps places with whoever sent the bubble; the beam is its effect, so the bubble pops without the hit effect.</summary>
    public override BubbleAnswer HearBubble(SpeakBubble bubble)
    {
        if (bubble.parentEntity != null)
            BeamMe(bubble.parentEntity);
        return new BubbleAnswer(SpeakBubble.Reaction.swap, false);
    }

    public override void TriggerAwake()
    {
        // Its cell as it stands, unrounded; the target is set by a fall, a swap or an undo. It writes no
        // cell: the grid wrote every entity's id during its own start-up.
        if (WakeCommon(truncate: false))
            target = Vector3.Zero;
        foreach (var s in beamStreams)
            if (s != null && !s.IsDestroyed)
                scene.Destroy(s);
        beamStreams = new GameObject[Math.Max(0, streamContainerSize)];
        for (int i = 0; i < beamStreams.Length; i++)
        {
            var seg = beamStream != null ? beamStream(scene) : StagePictures.Current.BeamSegment(scene);
            seg.SetActive(false);
            beamStreams[i] = seg;
        }
        shownSegments = 0;
    }

    public void ColdUpdate()
    {
        if (paused || tileMap == null)
            return;
        RefreshState();
        Execute();
        if (currentState != lastState)
            StateChangedThisFrame();
        lastState = currentState;
    }

    /// <summary>
    /// A bubble asks for a swap with its sender. A beam already under way is not restarted: a second
    /// sender would be left frozen and the first swap lost, so the later bubble only bursts.
    /// </summary>
    public void BeamMe(GameEntity entity)
    {
        if (entity == null || entity.IsDestroyed || entity == entityComp)
            return;
        if (InBeamingProcess)
        {
            Log.Info("Cold one already beaming; the talk is ignored");
            return;
        }
        targetBeamEntity = entity;
        currentState = State.startBeaming;
    }

    /// <summary>Undo teleport: state idle, figure, cell and target to <paramref name="pos"/>.</summary>
    public override void BeamMe(Vector3 pos)
    {
        PlaceAt(pos);
        currentState = State.idle;
        targetBeamEntity = null;
        DeactivateStream();
    }

    public override string StateName => currentState.ToString();

    public override bool IsDead => currentState == State.dead;

    public override bool IsAtRest
    {
        get
        {
            if (currentState is State.idle or State.dead)
                return true;
            Log.Info("no save cause cold is in" + currentState);
            return false;
        }
    }

    protected override void LieDead() => currentState = lastState = State.dead;

    public void UpdateVisPos() => transform.position = currentTilePos;

    public void RefreshState()
    {
        var g = tileMap!;
        var c = currentTilePos;
        bool beaming = InBeamingProcess;
        if (c.Y == 0f)
            currentState = State.dead;
        else if (!g.isGrounded(c) && !beaming)
            currentState = State.fall;
        else if (g.isGrounded(c) && lastState == State.fall && !beaming)
            currentState = State.hit;
        else if (g.isGrounded(c) && lastState == State.hit && !beaming)
            currentState = State.idle;
        else if (lastState == State.startBeaming)
            currentState = State.isBeaming;
        else if (Time.time - beamStart >= beamDuration && currentState == State.isBeaming)
            currentState = State.beamFinished;
        else if (lastState == State.beamFinished)
            currentState = State.idle;
    }

    private void Execute()
    {
        switch (currentState)
        {
            case State.startBeaming:
                DoStartBeaming();
                break;
            case State.beamFinished:
                DoBeamFinished();
                break;
            case State.idle:
                SetAllive(lastState == State.dead);
                break;
            case State.fall:
            {
                var before = currentTilePos;
                FallStep(fallSpeed, 4);
                if (!Vec.Same(before, currentTilePos))
                    Log.Info("DoFall");
                break;
            }
            case State.hit:
                animController?.DoHit();
                Audio.Play(hitSound, transform.position);
                break;
            case State.dead:
                if (lastState != State.dead)
                {
                    DeactivateStream();
                    DieHere();
                }
                break;
        }
    }

    private void DoStartBeaming()
    {
        beamStart = Time.time;
        var other = targetBeamEntity;
        if (other == null || other.IsDestroyed)
        {
            currentState = State.idle;
            return;
        }
        if (other.GetComponent<MainChar>() is { } mc)
            mc.state = MainChar.States.beam;
        else if (other.GetComponent<LyingOne>() is { } lying)
            lying.state = LyingOne.States.beam;
        SetupBeamStream(transform.position + startBeamOffset, other.transform.position);
        SpawnEffect(transform.position);
        SpawnEffect(other.transform.position);
        Audio.Play(beamSound, transform.position);
        animController?.PlayClip(beamClip);
    }

    private void SpawnEffect(Vector3 at)
    {
        var fx = beamEffect != null ? beamEffect(scene, at) : StagePictures.Current.BeamFlash(scene, at);
        if (fx != null)
            fx.transform.position = at;
    }

    /// <summary>The swap: the two ids change cells, both parties are placed, the links around both cells rebuilt.</summary>
    private void DoBeamFinished()
    {
        var other = targetBeamEntity;
        DeactivateStream();
        targetBeamEntity = null;
        if (other == null || other.IsDestroyed || tileMap == null || entityComp == null)
            return;
        var g = tileMap;
        Vector3 mine = currentTilePos;
        Vector3 theirs = other.currentTilePos;
        g.SetId(mine, other.entityId);
        g.SetId(theirs, entityComp.entityId);
        SetCurrentTilePos(theirs);
        if (other.GetComponent<MainChar>() is { } mc)
        {
            mc.SetCurrentTilePos(mine);
            mc.state = MainChar.States.idle;
            mc.BeamMe(mine);
        }
        else if (other.GetComponent<LyingOne>() is { } lying)
        {
            lying.SetCurrentTilePos(mine);
            lying.state = LyingOne.States.idle;
            lying.BeamMe(mine);
        }
        g.ConnectNeigboursArround(mine, 3, 3, 3);
        g.ConnectNeigboursArround(theirs, 3, 3, 3);
        g.AnnounceCellsChanged();
        UpdateVisPos();
        // At rest on the new cell, so the idle of the next frame asks for the snapshot of this swap.
        target = currentTilePos;
        UpdateAllBlowings();
        animController?.DoIdle();
    }

    /// <summary>Lays the beam's segments from <paramref name="startPos"/> to <paramref name="endPos"/>; a beam longer than the pool shows the pool's worth.</summary>
    public void SetupBeamStream(Vector3 startPos, Vector3 endPos)
    {
        Vector3 d = endPos - startPos;
        int n = (int)MathF.Round(d.Length() / streamDistance, MidpointRounding.ToEven);
        n = Math.Min(n, beamStreams.Length);
        Vector3 u = UnitOrZero(d);
        var look = u == Vector3.Zero ? Quaternion.Identity : LookRotation(u);
        for (int j = 0; j < beamStreams.Length; j++)
        {
            var seg = beamStreams[j];
            if (seg == null || seg.IsDestroyed)
                continue;
            bool on = j < n;
            seg.SetActive(on);
            if (!on)
                continue;
            seg.transform.position = startPos + u * streamDistance * j;
            seg.transform.rotation = look;
        }
        shownSegments = n;
    }

    public void DeactivateStream()
    {
        foreach (var seg in beamStreams)
            if (seg != null && !seg.IsDestroyed)
                seg.SetActive(false);
        shownSegments = 0;
    }

    // Left-handed, z forward: the rotation that turns (0, 0, 1) onto f with world up as up.
    private static Quaternion LookRotation(Vector3 f)
    {
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        return Vec.Euler(pitch * 57.29578f, yaw * 57.29578f, 0f);
    }
}
