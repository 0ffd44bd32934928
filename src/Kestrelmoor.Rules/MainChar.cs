using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// A player character, <c>Tuvo</c> or <c>Brak</c>. Each frame it decides its state from the grid, moves its
/// figure smoothly toward the next cell of its path and commits every completed move to the grid: it
/// walks, climbs with a short jump, drops and falls cell by cell, floats in air columns, lands with a short
/// hit, ends a walk with a bounce, and dies on the floor of the void until an undo beams it back.
/// </summary>
public sealed class MainChar : Component, IStageCharacter, IGridOccupant, IStageActor, IHearsBubbles
{
    public enum States
    {
        idle = 0,
        walk = 1,
        walkEnd = 2,
        fall = 3,
        doingFall = 4,
        gotoFall = 5,
        doingGotoFall = 6,
        hitStart = 7,
        doingHit = 8,
        bounceStart = 9,
        doingBounce = 10,
        turnBack = 11,
        jump = 12,
        doingJump = 13,
        isFlying = 14,
        talk = 15,
        doingTalk = 16,
        deny = 17,
        beam = 18,
        doingBeam = 19,
        dead = 20,
    }

    public const float walkArrivalRadius = 0.1f;
    public const float flyArrivalRadius = 0.01f;
    public const float deathFadeDuration = 0.3f;

    public States state;
    public States lastState;
    public Vector3 currentTilePos;
    public Vector3 target;
    public Vector3 superFinish;
    public Vector3 transitionPoint;
    public Vector3 talkTarget;
    public List<FieldNode> currentSolution = new();
    public List<Vector3> jumpPoints = new();
    public float walkSpeed = 2f;
    public float fallSpeed = 15f;
    public float jumpStart;
    public float jumpDur = 0.3f;
    public float talkStart;
    public float talkDur = 0.5f;
    public float hitStart;
    public float hitDur = 0.2f;
    public float bounceStart;
    public float bounceDur = 0.2f;
    public map? tileMap;
    public GameEntity? entityComp;
    public ICharacterFigure? animObj;
    public IStageFinish? stateHandler02;
    public IStepHistory? sm;
    public IBlowingPart[] allBlowingOnes = [];
    public SpriteRenderer? cachedSprite;
    public string airFlySound = "airstreamfly";

    /// <summary>The click area of the figure; off while the character is dead.</summary>
    public Collider? clickArea;

    /// <summary>Shows the planned path; hidden whenever the character is idle.</summary>
    public LineRenderer? pathLine;

    public Camera? cam;

    private Routine? fadeRoutine;

    // The wind loops until stopped: a flight cut short (an undo, the stage left) must stop it too.
    private bool flySoundOn;

    // Set by the first start; a later start is a re-initialisation of the running stage (a switch turned on).
    private bool started;

    protected override void Awake()
    {
        entityComp = GetComponent<GameEntity>();
        clickArea = GetComponent<Collider>();
    }

    protected override void OnDestroy() => StopFlySound();

    // ---------------------------------------------------------------- start-up

    public void TriggerAwake()
    {
        allBlowingOnes = scene.FindObjectsOfType<IBlowingPart>().ToArray();
        entityComp ??= GetComponent<GameEntity>();
        animObj ??= gameObject.GetComponentInChildren<ICharacterFigure>(includeInactive: true);
        cachedSprite ??= (animObj as Component)?.GetComponent<SpriteRenderer>() ?? gameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        clickArea ??= GetComponent<Collider>();
        // A re-initialisation may catch the figure between two cells: the cell it holds is the one it committed to.
        if (!started)
            SetCurrentTilePos(Vec.Trunc(transform.position));
        tileMap = scene.FindObjectOfType<map>();
        cam = Camera.main;
    }

    /// <summary>
    /// The first start places the character at rest on its cell. A re-initialisation of the running stage
    /// (a switch turned on) leaves its motion alone: state, timers, target, path and figure carry on, so a
    /// walk onto the switch ends with its bounce, the other character finishes its step, and a character
    /// lying dead in the void stays dead without dying a second time. Only the path's cells are looked up
    /// again in the new grid.
    /// </summary>
    public void TriggerStart()
    {
        sm = scene.FindObjectOfType<IStepHistory>();
        stateHandler02 = scene.FindObjectOfType<IStageFinish>();
        if (tileMap != null && entityComp != null && OccupiesCell)
            tileMap.SetId(currentTilePos, entityComp.entityId);
        if (started && tileMap != null)
        {
            var path = new List<FieldNode>(currentSolution.Count);
            foreach (var n in currentSolution)
                if (!tileMap.IsOutOfBounds(n.pos()))
                    path.Add(tileMap.GetFieldNode(n.pos()));
            currentSolution = path;
            return;
        }
        started = true;
        currentSolution = new List<FieldNode>();
        target = currentTilePos;
        superFinish = currentTilePos;
        transform.position = currentTilePos;
        state = States.idle;
        lastState = States.idle;
        if (animObj != null)
            animObj.target = target;
    }

    /// <summary>Holds a cell unless it lies on the floor of the void.</summary>
    public bool OccupiesCell => (entityComp != null ? entityComp.currentTilePos.Y : currentTilePos.Y) >= 1f;

    // ---------------------------------------------------------------- frame step

    public void MainCharUpdate()
    {
        if (tileMap == null)
            return;
        RefreshState();
        Execute();
        lastState = state;
        UpdatePathLine();
        if (currentTilePos.Y == 0f)
            return;
        if (tileMap.OnBuzzer(currentTilePos))
            stateHandler02?.TriggerFinish(this);
    }

    private void Execute()
    {
        if (tileMap!.InAir(currentTilePos))
            animObj?.DoHover();
        else
            animObj?.DoStopHover();
        switch (state)
        {
            case States.idle: DoIdle(); break;
            case States.walk: DoWalk(); break;
            case States.fall: DoFall(); break;
            case States.gotoFall: DoGotoFall(); break;
            case States.hitStart: DoHitStart(); break;
            case States.doingHit: DoHit(); break;
            case States.bounceStart: DoBounceStart(); break;
            case States.doingBounce: DoBounce(); break;
            case States.turnBack: DoTurnBack(); break;
            case States.jump: DoJump(); break;
            case States.doingJump: DoDoingJump(); break;
            case States.isFlying: DoFly(); break;
            case States.talk: DoTalk(); break;
            case States.deny: DoDeny(); break;
            case States.dead:
                if (lastState != States.dead)
                    DoDead();
                break;
        }
        if (state != States.isFlying)
            StopFlySound();
    }

    /// <summary>Chooses this frame's state: the first of the ordered rules that matches.</summary>
    public void RefreshState()
    {
        var g = tileMap!;
        var s = state;
        var l = lastState;
        if (s == States.beam)
            return;
        state = Decide(g, s, l);
        if (state != l)
            sm?.TriggerUpcomingSave();
    }

    private States Decide(map g, States s, States l)
    {
        Vector3 c = currentTilePos, t = target;
        float now = Time.time;
        if (c.Y == 0f)
            return States.dead;
        if (l == States.hitStart)
            return States.doingHit;
        if (s == States.doingHit && now - hitStart < hitDur)
            return States.doingHit;
        if (l == States.bounceStart)
            return States.doingBounce;
        if (s == States.doingBounce && now - bounceStart < bounceDur)
            return States.doingBounce;
        if (s == States.talk)
            return l == States.idle ? States.talk : l == States.talk ? States.doingTalk : l;
        if (l == States.talk)
            return States.doingTalk;
        if (s == States.doingTalk)
            return now - talkStart < talkDur ? States.doingTalk : States.idle;
        if (l == States.jump)
            return States.doingJump;
        if (s == States.doingJump)
            return now - jumpStart < jumpDur ? States.doingJump : States.hitStart;

        bool air = g.InAir(c);
        bool grounded = g.isGrounded(c);
        bool atT = Vec.Same(c, t);
        bool sideways = t.X != c.X || t.Z != c.Z;
        if (t.Y < c.Y && sideways)
            return States.gotoFall;
        if (!grounded && !sideways && !air)
            return States.fall;
        if (l == States.fall && grounded)
            return States.hitStart;
        if (atT && l == States.walk && (grounded || air))
            return States.bounceStart;
        if (atT)
            return States.idle;
        bool tFree = g.isFree(t);
        bool tDeadly = tFree && g.FallToDeath(t);
        if (grounded && tFree && !tDeadly && t.Y == c.Y)
            return States.walk;
        if (air && tFree && !tDeadly && t.Y == c.Y)
            return States.walk;
        if (!tFree && s == States.fall)
            return States.turnBack;
        // A jump lands in its target cell at once; a cell another actor took meanwhile is a vanished link.
        if (t.Y > c.Y && sideways && tFree)
            return States.jump;
        if (tFree && !tDeadly)
            return air ? States.isFlying : States.idle;
        return States.deny;
    }

    // ---------------------------------------------------------------- moving

    /// <summary>Moves the figure toward <paramref name="q"/> at walk speed; true when it arrived (and stands exactly on q).</summary>
    private bool MoveToward(Vector3 q, float radius)
    {
        Vector3 pos = transform.position;
        Vector3 d = UnitOrZero(q - pos);
        Vector3 next = pos + d * walkSpeed * Time.deltaTime;
        Vector3 d2 = UnitOrZero(q - next);
        // A hair of tolerance keeps float noise from costing a whole extra frame at the snap.
        if (Vector3.Distance(pos, q) <= radius + 1e-4f || (d + d2).LengthSquared() < Vec.EqualityEpsilonSq)
        {
            transform.position = q;
            return true;
        }
        transform.position = next;
        return false;
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    private void Move(Vector3 from, Vector3 to) => tileMap!.MoveEntityInTiles(entityComp!, from, to, 3);

    private void PlaceOnTile() => transform.position = currentTilePos;

    // ---------------------------------------------------------------- actions

    public void DoIdle()
    {
        animObj?.DoIdle();
        if (lastState == States.dead || (cachedSprite != null && cachedSprite.color.a < 1f))
        {
            // Revived by an undo: visible and clickable again.
            StopCoroutine(fadeRoutine);
            fadeRoutine = null;
            if (clickArea != null)
                clickArea.enabled = true;
            if (cachedSprite != null)
                cachedSprite.color = cachedSprite.color with { a = 1f };
        }
    }

    public void DoWalk()
    {
        if (MoveToward(target, walkArrivalRadius))
        {
            Move(currentTilePos, target);
            SetCurrentTilePos(target);
            UpdateTarget();
            UpdateAllBlowings();
        }
        animObj?.DoWalk();
    }

    public void DoGotoFall()
    {
        animObj?.DoWalk();
        transitionPoint = new Vector3(target.X, currentTilePos.Y, target.Z);
        // Another actor may have taken the cell over the gap since the path was found.
        if (!tileMap!.isFree(transitionPoint))
        {
            StopOnTheSpot();
            return;
        }
        if (MoveToward(transitionPoint, walkArrivalRadius))
        {
            Move(currentTilePos, transitionPoint);
            SetCurrentTilePos(transitionPoint);
            if (tileMap.InAir(currentTilePos))
                UpdateAllBlowings();
        }
    }

    public void DoFall()
    {
        transitionPoint = currentTilePos - Vec.Up;
        var p = transform.position;
        p.Y -= fallSpeed * Time.deltaTime;
        transform.position = p;
        if (p.Y <= transitionPoint.Y)
        {
            transform.position = transitionPoint;
            Move(currentTilePos, transitionPoint);
            SetCurrentTilePos(transitionPoint);
            UpdateAllBlowings();
            if (currentSolution.Count == 0)
                target = currentTilePos;
        }
        animObj?.DoFall();
    }

    public void DoHitStart()
    {
        hitStart = Time.time;
        PlaceOnTile();
        UpdateTarget();
        animObj?.DoHit();
    }

    public void DoHit()
    {
        PlaceOnTile();
        UpdateTarget();
        animObj?.DoHitting();
    }

    public void DoBounceStart()
    {
        bounceStart = Time.time;
        PlaceOnTile();
        UpdateTarget();
        animObj?.DoBounce();
    }

    public void DoBounce()
    {
        PlaceOnTile();
        UpdateTarget();
        animObj?.DoBouncing();
    }

    public void DoTurnBack()
    {
        PlaceOnTile();
        target = currentTilePos;
        Move(currentTilePos, currentTilePos);
    }

    public void DoDeny()
    {
        target = currentTilePos;
        PlaceOnTile();
    }

    public void DoJump()
    {
        var above = currentTilePos + Vec.Up;
        jumpPoints = [above, target];
        tileMap!.CheckForGoodie(above);
        Move(currentTilePos, target);
        if (animObj != null)
        {
            animObj.target = target;
            animObj.DoJump();
        }
        SetCurrentTilePos(target);
        UpdateTarget();
        jumpStart = Time.time;
        UpdateAllBlowings();
    }

    public void DoDoingJump()
    {
        if (jumpPoints.Count < 2)
            return;
        var aim = Time.time - jumpStart <= jumpDur / 2f ? jumpPoints[0] : jumpPoints[1];
        var p = transform.position;
        // 20 % of the remaining way each frame: an ease that depends on the frame rate, as designed.
        transform.position = p + (aim - p) * 0.2f;
    }

    public void DoFly()
    {
        if (MoveToward(target, flyArrivalRadius))
        {
            transform.position = target;
            Move(currentTilePos, target);
            SetCurrentTilePos(target);
            UpdateTarget();
            UpdateAllBlowings();
            flySoundOn = false;
            Audio.Stop(airFlySound);
        }
        else
        {
            flySoundOn = true;
            if (!Audio.IsPlaying(airFlySound))
                Audio.Play(airFlySound, transform.position);
        }
        animObj?.DoIdle();
        animObj?.DoHover();
    }

    private void StopFlySound()
    {
        if (!flySoundOn)
            return;
        flySoundOn = false;
        Audio.Stop(airFlySound);
    }

    public void DoTalk()
    {
        talkStart = Time.time;
        if (animObj != null)
        {
            animObj.target = talkTarget;
            animObj.DoTalk();
        }
    }

    public void DoDead()
    {
        if (clickArea != null)
            clickArea.enabled = false;
        StopCoroutine(fadeRoutine);
        fadeRoutine = cachedSprite != null ? StartCoroutine(FadeOut(cachedSprite)) : null;
        var g = tileMap!;
        g.SetId(currentTilePos, entityIds.Free);
        // Cells around kept links that stood on this character; without it a drop here would lead into the void.
        g.ConnectNeigboursArround(currentTilePos, 3, 3, 3);
        g.AnnounceCellsChanged();
        g.SwitchCharacters();
        animObj?.DoDead();
    }

    private static IEnumerator FadeOut(SpriteRenderer sprite)
    {
        float start = Time.time;
        float from = sprite.color.a;
        while (Time.time - start < deathFadeDuration)
        {
            sprite.color = sprite.color with { a = from * (1f - (Time.time - start) / deathFadeDuration) };
            yield return null;
        }
        sprite.color = sprite.color with { a = 0f };
    }

    // ---------------------------------------------------------------- path following

    /// <summary>
    /// Starts a walk to cell <paramref name="p"/>; returns the whole path found (target first, first step
    /// last), taken before the first step is popped off, so a one-step walk does not read as refused.
    /// </summary>
    public List<FieldNode> SetTarget(Vector3 p)
    {
        var g = tileMap;
        if (g == null)
            return new List<FieldNode>();
        superFinish = p;
        var path = new List<FieldNode>(g.CalculatePath(g.GetFieldNode(Vec.Trunc(currentTilePos)), g.GetFieldNode(Vec.Trunc(p))));
        currentSolution = new List<FieldNode>(path);
        UpdateTarget();
        return path;
    }

    public Vector3 nextTarget()
    {
        if (currentSolution.Count == 0)
            return currentTilePos;
        var n = currentSolution[^1];
        currentSolution.RemoveAt(currentSolution.Count - 1);
        return n.pos();
    }

    /// <summary>Pops the next step once a step is done; a step whose link vanished since the search ends the walk on the spot.</summary>
    public void UpdateTarget()
    {
        if (!Vec.Same(currentTilePos, superFinish) && Vec.Same(currentTilePos, target))
            target = nextTarget();
        else if (!Vec.Same(currentTilePos, target) && !tileMap!.AisConnectedToB(currentTilePos, target))
        {
            target = currentTilePos;
            PlaceOnTile();
        }
        if (animObj != null)
            animObj.target = target;
    }

    private void StopOnTheSpot()
    {
        target = currentTilePos;
        PlaceOnTile();
        if (animObj != null)
            animObj.target = target;
    }

    // ---------------------------------------------------------------- operations of others

    public void SetCurrentTilePos(Vector3 p)
    {
        currentTilePos = p;
        if (entityComp != null)
            entityComp.currentTilePos = p;
    }

    /// <summary>
    /// Places the figure at <paramref name="pos"/> at once (undo, cold one's swap); the remaining path stays.
    /// Beamed onto the floor of the void (an undo to a step at which it was already dead) it stays dead
    /// as it was, without its death playing again.
    /// </summary>
    public void BeamMe(Vector3 pos)
    {
        transform.position = pos;
        SetCurrentTilePos(pos);
        target = pos;
        superFinish = pos;
        if (pos.Y == 0f && state == States.dead)
        {
            lastState = States.dead;
            return;
        }
        // Placed, not arrived: no arrival bounce or landing hit follows. A revived character keeps its
        // faded sprite until its first idle frame restores it.
        state = States.idle;
        if (lastState != States.dead)
            lastState = States.idle;
    }

    /// <summary>A bubble other than its own (which passes through its sender) bursts on it: the other character's, or a lie passed on.</summary>
    public BubbleAnswer HearBubble(SpeakBubble bubble) => BubbleAnswer.Burst;

    public string StateName => state.ToString();

    public bool IsDead => state == States.dead;

    /// <summary>
    /// Dead, or idle on ground or in an air column. Idle over nothing (the column under it just moved
    /// away, in a frame after its own step) it is about to fall: not at rest, or the history would record
    /// it in mid-air.
    /// </summary>
    public bool IsAtRest =>
        state == States.dead
        || (state == States.idle && (tileMap == null || !Supportable(currentTilePos) || tileMap.isGrounded(currentTilePos) || tileMap.InAir(currentTilePos)));

    // A cell of the grid the rest test can ask about (none before the grid exists or outside it).
    private bool Supportable(Vector3 c) => tileMap!.field != null && !tileMap.IsOutOfBounds(c);

    /// <summary>
    /// As a restored state says: resting on <paramref name="cell"/> without a path, or lying dead there out
    /// of play (no fall, no sound, no selection change).
    /// </summary>
    public void Restore(Vector3 cell, bool dead)
    {
        BeamMe(cell);
        Reset();
        StopFlySound();
        if (!dead)
            return;
        StopCoroutine(fadeRoutine);
        fadeRoutine = null;
        state = States.dead;
        lastState = States.dead;
        if (clickArea != null)
            clickArea.enabled = false;
        if (cachedSprite != null)
            cachedSprite.color = cachedSprite.color with { a = 0f };
    }

    /// <summary>Drops the current path; the character stays where it is.</summary>
    public void Reset()
    {
        target = currentTilePos;
        superFinish = currentTilePos;
        currentSolution = new List<FieldNode>();
    }

    public Vector3 GetCurrentTilePos() => currentTilePos;

    public void UpdateAllBlowings()
    {
        foreach (var b in allBlowingOnes)
            if (b is not Component c || !c.IsDestroyed)
                b.StateChanged();
    }

    // ---------------------------------------------------------------- path preview

    private static readonly Vector3 LineLift = new(0f, -0.42f, 0f);

    private void UpdatePathLine()
    {
        var line = pathLine;
        if (line == null)
            return;
        if (state is States.idle or States.dead || (Vec.Same(currentTilePos, superFinish) && Vec.Same(currentTilePos, target)))
        {
            line.visible = false;
            return;
        }
        line.visible = true;
        line.positions.Clear();
        line.positions.Add(transform.position + LineLift);
        if (!Vec.Same(target, currentTilePos) || currentSolution.Count > 0)
            line.positions.Add(target + LineLift);
        for (int i = currentSolution.Count - 1; i >= 0; i--)
            line.positions.Add(currentSolution[i].pos() + LineLift);
    }
}
