using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>
/// What the inhabitants of a stage share: their cell in the grid, the stage's step history and blowing
/// parts, the drawn figure, falling one cell at a time, dying in the bottom layer and coming back by undo.
/// Each kind keeps its own state machine.
/// </summary>
public abstract class Inhabitant : Component, IGridOccupant, IStageActor, IStageInhabitant, IHearsBubbles
{
    public const float deathFadeDuration = 0.3f;

    /// <summary>The cell it is moving to; equals <see cref="currentTilePos"/> while it rests.</summary>
    public Vector3 target;

    /// <summary>The cell it occupies, mirrored into the entity part.</summary>
    public Vector3 currentTilePos;

    public map? tileMap;
    public IStepHistory? sm;
    public IBlowingPart[] allBlowingOnes = [];
    public GameEntity? entityComp;

    /// <summary>Skips the whole update; a value of the stage data.</summary>
    public bool paused;

    public ICharacterFigure? animController;
    public SpriteRenderer? cachedSprite;

    /// <summary>The collider bubbles and clicks find; off while dead.</summary>
    public Collider? clickArea;

    private Routine? fadeRoutine;

    protected override void Awake()
    {
        entityComp = GetComponent<GameEntity>();
        clickArea = GetComponent<Collider>();
    }

    // Set by the first start; a later start is a re-initialisation of the running stage (a switch turned on).
    private bool woken;

    /// <summary>
    /// Start-up shared by every kind: grid, own entity, history, blowing parts, figure, and at the first
    /// start the cell from the world position (truncated, or as it stands for a kind that keeps it
    /// unrounded). A re-initialisation may catch it between two cells: the cell it holds is then the one it
    /// committed to, and its move carries on. True at the first start.
    /// </summary>
    protected bool WakeCommon(bool truncate = true)
    {
        bool first = !woken;
        woken = true;
        tileMap = scene.FindObjectOfType<map>();
        entityComp ??= GetComponent<GameEntity>();
        clickArea ??= GetComponent<Collider>();
        if (first)
            SetCurrentTilePos(truncate ? Vec.Trunc(transform.position) : transform.position);
        sm = scene.FindObjectOfType<IStepHistory>();
        allBlowingOnes = scene.FindObjectsOfType<IBlowingPart>().ToArray();
        animController ??= gameObject.GetComponentInChildren<ICharacterFigure>(includeInactive: true);
        cachedSprite ??= (animController as Component)?.GetComponent<SpriteRenderer>();
        return first;
    }

    /// <summary>Writes its id into its cell; at the first start it rests there, later its move goes on.</summary>
    protected void EnterGrid(bool first)
    {
        if (tileMap != null && entityComp != null && OccupiesCell && !tileMap.IsOutOfBounds(currentTilePos))
            tileMap.SetId(currentTilePos, entityComp.entityId);
        if (first)
            target = currentTilePos;
    }

    public Vector3 GetCurrentTilePos() => currentTilePos;

    /// <summary>Holds a cell unless it lies dead on the floor of the void (the grid's rebuild skips it then).</summary>
    public virtual bool OccupiesCell => (entityComp != null ? entityComp.currentTilePos.Y : currentTilePos.Y) >= 1f;

    // ---------------------------------------------------------------- what every kind fills in

    /// <summary>Its kind: grid id, waking and stepping order, stage values, air role.</summary>
    public abstract InhabitantKind Kind { get; }

    public int WakeOrder => Kind.wakeOrder;

    public int StepOrder => Kind.stepOrder;

    /// <summary>Stage start-up: its cell from where it stands, its parts found, itself written into the grid.</summary>
    public abstract void TriggerAwake();

    /// <summary>Its frame in the driver's step, at its kind's turn.</summary>
    public abstract void StepFrame();

    /// <summary>What it does with a speech bubble that meets it, by either of the bubble's paths.</summary>
    public abstract BubbleAnswer HearBubble(SpeakBubble bubble);

    /// <summary>Takes the per-object values of a stage file (the names its kind lists); the file was checked before.</summary>
    public virtual void ApplyValues(StagePlacement p) => paused = p.GetBool("paused") ?? paused;

    public abstract string StateName { get; }

    public abstract bool IsDead { get; }

    public abstract bool IsAtRest { get; }

    /// <summary>The undo teleport: figure, cell and target to <paramref name="pos"/>, resting; the grid is rebuilt afterwards.</summary>
    public abstract void BeamMe(Vector3 pos);

    /// <summary>Out of play where it lies, as a restored state says: the dead state without the death's effects.</summary>
    protected abstract void LieDead();

    /// <summary>Forgets the timers of a move under way (a restore starts the kind afresh on its cell).</summary>
    protected virtual void ForgetMotion()
    {
    }

    public void Restore(Vector3 cell, bool dead)
    {
        BeamMe(cell);
        ForgetMotion();
        if (!dead)
            return;
        StopCoroutine(fadeRoutine);
        fadeRoutine = null;
        if (clickArea != null)
            clickArea.enabled = false;
        if (cachedSprite != null)
            cachedSprite.color = cachedSprite.color with { a = 0f };
        LieDead();
    }

    public void SetCurrentTilePos(Vector3 pos)
    {
        currentTilePos = pos;
        if (entityComp != null)
            entityComp.currentTilePos = pos;
    }

    /// <summary>Every blowing one rebuilds its air column: a cell of the grid changed.</summary>
    public void UpdateAllBlowings()
    {
        foreach (var b in allBlowingOnes)
            if (b is not Component c || !c.IsDestroyed)
                b.StateChanged();
    }

    protected bool AtTarget => Vec.Same(currentTilePos, target);

    /// <summary>
    /// The end of a frame in which the state changed: at rest on its target it asks the history for a
    /// snapshot and tells the other parts of its object (a blowing part rebuilds its column).
    /// </summary>
    protected void StateChangedThisFrame()
    {
        if (!Vec.Same(transform.position, target))
            return;
        sm?.TriggerUpcomingSave();
        GetComponent<IBlowingPart>()?.StateChanged();
    }

    /// <summary>One frame of a fall: drops the figure and commits each whole cell to the grid.</summary>
    protected void FallStep(float speed, int range)
    {
        target = currentTilePos - Vec.Up;
        var p = transform.position;
        p.Y -= speed * Time.deltaTime;
        transform.position = p;
        if (p.Y > target.Y)
            return;
        transform.position = target;
        tileMap!.MoveEntityInTiles(entityComp!, currentTilePos, target, range);
        SetCurrentTilePos(target);
        UpdateAllBlowings();
    }

    /// <summary>
    /// Out of play in the bottom layer: collider off, the figure fades, the cell is freed, and the links
    /// of the cells around it are rebuilt (a ledge that dropped onto it must no longer lead into the void).
    /// </summary>
    protected void DieHere()
    {
        if (clickArea != null)
            clickArea.enabled = false;
        StopCoroutine(fadeRoutine);
        fadeRoutine = cachedSprite != null ? StartCoroutine(FadeOut(cachedSprite)) : null;
        var g = tileMap!;
        g.SetId(currentTilePos, entityIds.Free);
        g.ConnectNeigboursArround(currentTilePos, 3, 3, 3);
        g.AnnounceCellsChanged();
    }

    /// <summary>Back from the dead (an undo moved it): clickable and opaque again.</summary>
    protected void SetAllive(bool wasDead)
    {
        if (!wasDead && (cachedSprite == null || cachedSprite.color.a >= 1f))
            return;
        StopCoroutine(fadeRoutine);
        fadeRoutine = null;
        if (clickArea != null)
            clickArea.enabled = true;
        if (cachedSprite != null)
            cachedSprite.color = cachedSprite.color with { a = 1f };
    }

    /// <summary>The undo teleport shared by the kinds: figure, cell and target to <paramref name="pos"/>; no grid write.</summary>
    protected void PlaceAt(Vector3 pos)
    {
        transform.position = pos;
        SetCurrentTilePos(pos);
        target = pos;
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

    /// <summary>Unit vector, or zero for a vector shorter than 1e-5.</summary>
    public static Vector3 UnitOrZero(Vector3 v)
    {
        float len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }
}
