using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Rules;

/// <summary>
/// The stage grid and the stage's per-frame driver. It owns one <see cref="FieldNode"/> per cell, learns the
/// occupants from the scene's <see cref="GameEntity"/> objects when the stage starts, answers every
/// "can one stand, walk, fall or fly here" query, keeps the neighbour graph and runs the path search.
/// Split over several files: grid and queries (here), neighbours, path search, start-up and driver.
/// </summary>
public sealed partial class map : Component
{
    /// <summary>Grid size in cells; whole numbers.</summary>
    public Vector3 fieldDimension = new(20, 20, 20);

    /// <summary>The cells indexed [x, y, z]; null until the stage starts.</summary>
    public FieldNode[,,]? field;

    /// <summary>Cells whose neighbours are built at start and after an undo.</summary>
    public List<FieldNode> fieldsToConnect = new();

    public List<GameEntity>? Characters;
    public int curCharacterId;
    public GameEntity? selectedCharacter;
    public IStageCharacter? Tuvo;
    public IStageCharacter? Brak;
    public IStageCharacter[] mainCharacters = [];

    /// <summary>Every inhabitant found at start, in the driver's order: kind by kind, each kind in discovery order.</summary>
    public IStageInhabitant[] inhabitants = [];
    public IStageGoodie[] goodies = [];
    public IStageSwitch[] switches = [];
    public GameEntity[] allEntities = [];

    public int steps;
    public int tuvoTalkCounter;
    public int brakTalkCounter;

    /// <summary>Stops the per-frame driver; the grid is created paused and the stage flow unpauses it.</summary>
    public bool isPaused = true;

    public IStepHistory? saveManager;

    /// <summary>Input, selection, camera and walk boxes of the stage, when the scene has them.</summary>
    public IStageInput? stageInput;

    // The same cells as field, flat: index = (x * dimY + y) * dimZ + z. The hot queries use this.
    private FieldNode[]? cells;
    private int dimX;
    private int dimY;
    private int dimZ;

    public int SizeX => dimX;

    public int SizeY => dimY;

    public int SizeZ => dimZ;

    /// <summary>Every cell, x outermost, then y, then z; empty before the grid exists.</summary>
    public IReadOnlyList<FieldNode> AllCells => cells ?? [];

    // ---------------------------------------------------------------- building the grid

    /// <summary>Creates a fresh grid of free cells, x outermost, then y, then z.</summary>
    public void InitField()
    {
        dimX = Math.Max(0, (int)fieldDimension.X);
        dimY = Math.Max(0, (int)fieldDimension.Y);
        dimZ = Math.Max(0, (int)fieldDimension.Z);
        field = new FieldNode[dimX, dimY, dimZ];
        cells = new FieldNode[dimX * dimY * dimZ];
        InitColumnStamps();
        int i = 0;
        for (int x = 0; x < dimX; x++)
            for (int y = 0; y < dimY; y++)
                for (int z = 0; z < dimZ; z++)
                {
                    var n = new FieldNode(entityIds.Free, x, y, z) { index = i, grid = this };
                    field[x, y, z] = n;
                    cells[i++] = n;
                }
        searchStamp = 0;
        collectStamp = 0;
        Array.Clear(openHeap);      // let go of the cells of an earlier grid
    }

    /// <summary>
    /// Writes the id of every placed object into the cell at its truncated world position; a moving object
    /// (<see cref="IGridOccupant"/>) at the tile it has committed to, and only while it holds one.
    /// </summary>
    public void InitGrid()
    {
        // An undo and every restore of the solver run this; the array is only made anew when the objects changed.
        scene.FindObjectsOfType(entityScratch);
        if (!entityScratch.SequenceEqual(allEntities))
            allEntities = entityScratch.ToArray();
        foreach (var e in allEntities)
            if (RegisteredCell(e) is { } cell)
                SetId(cell, e.entityId);
    }

    private readonly List<GameEntity> entityScratch = new();

    /// <summary>The cell a placed object is registered on when the grid is (re)built; none while it holds no cell.</summary>
    public static Vector3? RegisteredCell(GameEntity e)
    {
        var occupant = e.GetComponent<IGridOccupant>();
        if (occupant == null)
            return Vec.Trunc(e.transform.position);
        return occupant.OccupiesCell ? Vec.Trunc(e.currentTilePos) : null;
    }

    // ---------------------------------------------------------------- cell access

    /// <summary>Flat index of a cell; a cell outside the grid is an index error (a fault of the caller).</summary>
    private int Index(Vector3 p)
    {
        int x = (int)p.X, y = (int)p.Y, z = (int)p.Z;
        if (cells == null)
            throw new InvalidOperationException("The stage grid does not exist yet (InitField has not run).");
        if ((uint)x >= (uint)dimX || (uint)y >= (uint)dimY || (uint)z >= (uint)dimZ)
            throw new IndexOutOfRangeException($"Cell ({x}, {y}, {z}) of position {p} lies outside the stage grid {dimX}x{dimY}x{dimZ}.");
        return (x * dimY + y) * dimZ + z;
    }

    private bool InsideIdx(int x, int y, int z) =>
        (uint)x < (uint)dimX && (uint)y < (uint)dimY && (uint)z < (uint)dimZ;

    // Every flat-index helper checks all three axes: a coordinate one past an axis would otherwise land
    // on a cell of the next column or row instead of failing.
    private int FlatIndex(int x, int y, int z)
    {
        if (!InsideIdx(x, y, z))
            throw new IndexOutOfRangeException($"Cell ({x}, {y}, {z}) lies outside the stage grid {dimX}x{dimY}x{dimZ}.");
        return (x * dimY + y) * dimZ + z;
    }

    private FieldNode CellAt(int x, int y, int z) => cells![FlatIndex(x, y, z)];

    private entityIds IdAt(int x, int y, int z) => cells![FlatIndex(x, y, z)].entityId;

    /// <summary>Inside when 0 ≤ p &lt; fieldDimension on all axes, compared on the unconverted floats.</summary>
    private bool Inside(Vector3 p) =>
        cells != null
        && p.X >= 0 && p.Y >= 0 && p.Z >= 0
        && p.X < fieldDimension.X && p.Y < fieldDimension.Y && p.Z < fieldDimension.Z
        && InsideIdx((int)p.X, (int)p.Y, (int)p.Z);

    public void SetId(Vector3 p, entityIds id) => cells![Index(p)].entityId = id;

    public FieldNode GetFieldNode(Vector3 p) => cells![Index(p)];

    public Vector3 GetFieldDimension() => fieldDimension;

    public bool IsOutOfBounds(Vector3 p) => !Inside(p);

    /// <summary>A whole cell outside the grid's size; answers from <see cref="fieldDimension"/> before the grid exists too.</summary>
    public bool IsOutOfBoundsCell(Vector3 c) =>
        !(c.X >= 0 && c.Y >= 0 && c.Z >= 0 && c.X < fieldDimension.X && c.Y < fieldDimension.Y && c.Z < fieldDimension.Z);

    // ---------------------------------------------------------------- ground, free and fall rules

    /// <summary>Free for walking: the cell is empty or holds a goodie. Outside, or before the grid exists: false.</summary>
    public bool isFree(Vector3 p)
    {
        if (!Inside(p))
            return false;
        var id = cells![Index(p)].entityId;
        return id is entityIds.Free or entityIds.Goodie;
    }

    /// <summary>Standing ground below: any occupied cell; never at y = 1 (the cell below is the void's floor).</summary>
    public bool isGrounded(Vector3 p)
    {
        if (!Inside(p))
            return false;
        var below = p - Vec.Up;
        if (!Inside(below))
            return false;
        if (p.Y == 1f)
            return false;
        return cells![Index(below)].entityId != entityIds.Free;
    }

    /// <summary>True when nothing occupies the column from p down to the floor, p included.</summary>
    public bool FallToDeath(Vector3 p)
    {
        int y = (int)p.Y;
        if (y < 0)
            return true;
        int x = (int)p.X, z = (int)p.Z;
        Index(new Vector3(x, y, z));
        return FallToDeathIdx(x, y, z);
    }

    public static Vector3 Round(Vector3 v) => Vec.RoundEven(v);

    public static Vector3 RoundCiel(Vector3 v) => Vec.Ceil(v);

    public Vector3 ClampToField(Vector3 v) => new(
        Math.Clamp(v.X, 0, fieldDimension.X - 1),
        Math.Clamp(v.Y, 0, fieldDimension.Y - 1),
        Math.Clamp(v.Z, 0, fieldDimension.Z - 1));

    // Integer forms of the rules for cells known to be inside; the neighbour rules run on these.
    private bool IsFreeIdx(int x, int y, int z)
    {
        if (!InsideIdx(x, y, z))
            return false;
        var id = IdAt(x, y, z);
        return id is entityIds.Free or entityIds.Goodie;
    }

    private bool IsGroundedIdx(int x, int y, int z) =>
        y >= 2 && InsideIdx(x, y, z) && IdAt(x, y - 1, z) != entityIds.Free;

    private bool FallToDeathIdx(int x, int y, int z)
    {
        for (int i = y; i >= 0; i--)
            if (IdAt(x, i, z) != entityIds.Free)
                return false;
        return true;
    }

    private bool UnderCielingIdx(int x, int y, int z) =>
        !InsideIdx(x, y + 1, z) || IdAt(x, y + 1, z) != entityIds.Free;

    // The cell above the first occupied one from (x, y, z) down, or (x, y, z) when none is; null when
    // that occupied cell is the top layer, so the landing would lie above the grid.
    private FieldNode? LandingIdx(int x, int y, int z)
    {
        for (int i = y; i >= 0; i--)
            if (IdAt(x, i, z) != entityIds.Free)
                return i + 1 < dimY ? CellAt(x, i + 1, z) : null;
        return CellAt(x, y, z);
    }

    // ---------------------------------------------------------------- air, ceilings and triggers

    public bool InAir(Vector3 p) => cells![Index(p)].isAirstream;

    public void SetAir(Vector3 p, bool isAir, Vector3 parentBlowingIdPos)
    {
        var n = cells![Index(p)];
        n.isAirstream = isAir;
        n.blowingCreatedAirId = parentBlowingIdPos;
    }

    public Vector3 GetBlowingIdPos(Vector3 p) => cells![Index(p)].blowingCreatedAirId;

    /// <summary>Something (or the top of the grid) directly above p.</summary>
    public bool UnderCieling(Vector3 p)
    {
        var above = p + Vec.Up;
        if (!Inside(above))
            return true;
        return cells![Index(above)].entityId != entityIds.Free;
    }

    /// <summary>Top of the air column a blowing one at b can make: the first block, blowing one or flying one above, else the top layer.</summary>
    public Vector3 GetCieling(Vector3 b)
    {
        if (!Inside(b + Vec.Up))
            return b;
        int x = (int)b.X, z = (int)b.Z;
        for (int i = (int)b.Y + 1; i < fieldDimension.Y && i < dimY; i++)
        {
            var id = IdAt(x, i, z);
            if (id is entityIds.Block or entityIds.BlowingOne or entityIds.FlyingOne || (id > entityIds.LyingOne && IsLid(id)))
                return new Vector3(b.X, i, b.Z);
        }
        return new Vector3(b.X, fieldDimension.Y - 1, b.Z);
    }

    /// <summary>
    /// Whether a blowing one at b is stopped: one character rides the column, two stacked ones or any
    /// inhabitant block it. Another blowing one is a blocker only when it sits directly on this one;
    /// higher up it ends the column like a block does, so the lower one blows up to below it.
    /// </summary>
    public bool BlowinIsBlocked(Vector3 b)
    {
        var above = b + Vec.Up;
        if (!Inside(above))
            return true;
        int x = (int)b.X, z = (int)b.Z;
        var first = IdAt(x, (int)above.Y, z);
        if (first is entityIds.Block or entityIds.FlyingOne)
            return true;
        int characters = 0;
        for (int i = (int)b.Y + 1; i < dimY; i++)
        {
            switch (IdAt(x, i, z))
            {
                case entityIds.Tuvo:
                case entityIds.Brak:
                    if (++characters > 1)
                        return true;
                    break;
                case entityIds.BlowingOne:
                    return i == (int)above.Y;
                case entityIds.Lazy:
                case entityIds.ColdOne:
                case entityIds.RedButtonOne:
                case entityIds.DeadOne:
                case entityIds.LyingOne:
                    return true;
                case entityIds.Block:
                case entityIds.FlyingOne:
                    return false;
                case > entityIds.LyingOne:
                    // A kind added after these meets the column as its kind says.
                    if (InhabitantKinds.Of(IdAt(x, i, z)) is { } kind)
                        return kind.air == AirRole.Lid ? i == (int)above.Y : true;
                    break;
            }
        }
        return false;
    }

    private static bool IsLid(entityIds id) => InhabitantKinds.Of(id) is { air: AirRole.Lid };

    /// <summary>
    /// Scanning down from b: the cell above the first occupied one; b itself when b is below the floor or
    /// nothing is found. When the occupied cell is in the top layer the landing lies outside the grid,
    /// which is an index error like any other cell outside.
    /// </summary>
    public FieldNode GetLandingTileNode(Vector3 b)
    {
        int x = (int)b.X, y = (int)b.Y, z = (int)b.Z;
        if (b.Y < 0)
            return GetFieldNode(b);
        Index(new Vector3(x, y, z));
        return LandingIdx(x, y, z)
            ?? throw new IndexOutOfRangeException($"The landing above cell ({x}, {y}, {z}) lies outside the stage grid {dimX}x{dimY}x{dimZ}.");
    }

    /// <summary>
    /// A finish button directly below p. Outside the grid, and at the floor layer where the cell below
    /// would lie outside, the answer is false instead of a read below the grid.
    /// </summary>
    public bool OnBuzzer(Vector3 p)
    {
        if (!Inside(p))
            return false;
        var below = p - Vec.Up;
        if (!Inside(below))
            return false;
        var id = cells![Index(below)].entityId;
        return id is entityIds.Buzzer or entityIds.RedButtonOne;
    }

    public void CheckForGoodie(Vector3 p)
    {
        foreach (var g in goodies)
            if (Vec.Same(g.myTilePos, p))
                g.CollectMe();
    }

    /// <summary>
    /// What a cell holds once its occupant has left: a goodie nobody collected lies there still (only
    /// player characters collect, so an inhabitant walks across one), as a rebuild of the grid finds it.
    /// </summary>
    private entityIds LeftBehindIn(Vector3 cell)
    {
        foreach (var g in goodies)
            if (g is IGridOccupant { OccupiesCell: true } && Vec.Same(g.myTilePos, cell))
                return entityIds.Goodie;
        return entityIds.Free;
    }

    public void CheckForSwitch(Vector3 p)
    {
        foreach (var s in switches)
            if (Vec.Same(s.myTilePos, p))
                s.TurnOn();
    }

    // ---------------------------------------------------------------- moves and selection

    /// <summary>
    /// Commits a move of one cell or more: frees the origin, marks the destination, rebuilds the neighbours
    /// around the origin (and around the destination when it lies beyond that box), counts a player
    /// character's step and triggers a goodie or switch it entered, then re-places the walk boxes.
    /// </summary>
    public void MoveEntityInTiles(GameEntity entity, Vector3 from, Vector3 to, int around)
    {
        SetId(from, LeftBehindIn(from));
        SetId(to, entity.entityId);
        ConnectNeigboursArround(from, around, around, around);
        // The box around the origin reaches around - 1 cells past it; a longer move (a flying one pushed
        // several times) would leave the destination's surroundings with stale links.
        var dFrom = Vec.Trunc(from);
        var dTo = Vec.Trunc(to);
        if (MathF.Abs(dTo.X - dFrom.X) > around - 1 || MathF.Abs(dTo.Y - dFrom.Y) > around - 1 || MathF.Abs(dTo.Z - dFrom.Z) > around - 1)
            ConnectNeigboursArround(to, around, around, around);
        if (entity.IsPlayerCharacter)
        {
            if (isGrounded(to) || InAir(to))
                steps++;
            CheckForGoodie(to);
            CheckForSwitch(to);
        }
        AnnounceCellsChanged();
    }

    /// <summary>
    /// Tells the stage input that what can be stood on or tapped may have changed (a move, a death, a swap,
    /// a selection, an undo, a re-initialisation); the input re-places its walk boxes when it sees fit.
    /// </summary>
    public void AnnounceCellsChanged() => stageInput?.CellsChanged();

    /// <summary>The older name of <see cref="AnnounceCellsChanged"/>: the rules never place walk boxes themselves.</summary>
    public void RefreshWalkBoxes() => AnnounceCellsChanged();

    /// <summary>True while the per-frame driver runs its actors.</summary>
    public bool Driving => driving;

    public GameEntity? currCharracter()
    {
        if (Characters == null || curCharacterId < 0 || curCharacterId >= Characters.Count)
            return null;
        return Characters[curCharacterId];
    }

    public bool IsCurrentCharacter(GameObject? obj)
    {
        if (obj == null || selectedCharacter == null || obj.GetComponent<IStageCharacter>() == null)
            return false;
        var e = obj.GetComponent<GameEntity>();
        return e != null && e.entityId == selectedCharacter.entityId;
    }

    /// <summary>Selects the character whose entity id is <paramref name="id"/>; no sound, no walk-box refresh.</summary>
    public void SwitchToCharacter(int id)
    {
        if (Characters == null)
            return;
        for (int i = 0; i < Characters.Count; i++)
        {
            var c = Characters[i];
            if ((int)c.entityId != id)
                continue;
            stageInput?.ShowSelection(c);
            curCharacterId = i;
            selectedCharacter = c;
        }
    }

    public void PauseMe(bool b) => isPaused = b;

    public int GetSteps() => steps;

    public int GetTuvoTalk() => tuvoTalkCounter;

    public int GetBrakTalk() => brakTalkCounter;
}
