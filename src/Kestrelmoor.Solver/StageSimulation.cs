using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver;

/// <summary>Which cells a walk move may aim at.</summary>
public enum WalkReach
{
    /// <summary>The cells one move of the neighbour graph away: the search's moves.</summary>
    Adjacent,

    /// <summary>Every cell the path search reaches, as a player's tap may: to check that the shorter moves lose nothing.</summary>
    Everywhere,
}

/// <summary>
/// A stage running on a headless host of its own, with the game's real rules: moves go in through the
/// grid's own operations (select, walk to a cell, talk toward an object) and frames run until everything
/// rests. A rest state is what the step history records (every recorded object's cell and flag) plus what
/// it leaves to the stage (who is dead, which switches are on); who is selected belongs to the move.
/// </summary>
public sealed class StageSimulation : ISolverSimulation
{
    /// <summary>A move that has not come to rest after this long is dropped (a loop, an endless flight).</summary>
    public const float maxSecondsPerMove = 60f;

    private int MaxFramesPerMove => (int)(maxSecondsPerMove / host.FrameTime);

    private readonly StageDocument doc;
    private HeadlessHost host;
    private Scene scene = null!;
    private map grid = null!;
    private FinishProbe probe = null!;
    private IReadOnlyList<SaveMe> recorded = [];
    private MainChar[] characters = [];
    private bool[] wasOn = [];
    private IStageSwitch[] switches = [];
    private List<(string name, int nth, Component part)> talkTargets = new();

    private readonly string dataDir;
    private readonly WalkReach walkReach;

    // Whether everything rests where the last restore or move left it (a move cut off mid-flight does not).
    private bool atRest = true;

    /// <summary>
    /// The search's frame time: the player's 60 per second. Coarser frames find paths a play at 60 does
    /// not take; every solution the search reports is played again by the headless runner to check it.
    /// </summary>
    public const float searchFrameTime = 1f / 60f;

    /// <summary>
    /// Whether a walk that only the walker takes part in is worked out on the grid (<see cref="TryOutcome"/>)
    /// instead of played; off, every move is played frame by frame (what the shortcut is checked against).
    /// </summary>
    public bool walkShortcuts = true;

    public StageSimulation(StageDocument doc, float frameTime = searchFrameTime, WalkReach walkReach = WalkReach.Adjacent)
    {
        this.doc = doc;
        this.walkReach = walkReach;
        FindFinishColumns();
        // Nothing of a player's files may steer the search, and nothing it does may reach them.
        dataDir = Path.Combine(Path.GetTempPath(), "kestrelmoor-solver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        host = new HeadlessHost(frameTime);
        using (host.Enter())
        {
            Platform.persistentDataPath = dataDir;
            Build();
            Start = Capture();
            StartSelected = grid.selectedCharacter is { IsDestroyed: false } c ? (int)c.entityId : SolverMove.anyone;
        }
    }

    public RestState Start { get; private set; }

    public int StartSelected { get; }

    private CancellationToken stop;

    public void Watch(CancellationToken token) => stop = token;

    public int GoodieTotal { get; private set; }

    /// <summary>Frames run so far (moves and settling), for the figures.</summary>
    public long FramesRun { get; private set; }

    public map Grid => grid;

    public Scene Scene => scene;

    public HeadlessHost Host => host;

    private void Build()
    {
        StagePlay.RegisterBuilders();
        scene = host.NewScene(doc.name.Length > 0 ? doc.name : "Stage");
        grid = StageLoader.BuildScene(scene, doc);
        QuietArt();
        // The stage flow would take the finish; here a probe notes it.
        probe = grid.gameObject.AddComponent<FinishProbe>();
        if (scene.FindObjectOfType<IStepHistory>() == null)
            grid.gameObject.AddComponent<SaveManager>();
        grid.TriggerAwake();
        grid.PauseMe(false);
        Settle();
        Discover();
    }

    // What only draws: sprite frames, particles and the path line. Nothing of the rules reads them (their
    // timers run on the game clock), so the search's frames skip them; the check that plays every solution
    // through the headless runner plays them with all of it.
    private void QuietArt()
    {
        foreach (var a in scene.FindObjectsOfType<Kestrelmoor.Engine.Presentation.SpriteAnimator>(includeInactive: true))
            a.enabled = false;
        foreach (var e in scene.FindObjectsOfType<Kestrelmoor.Engine.Presentation.ParticleEmitter>(includeInactive: true))
            e.enabled = false;
        foreach (var c in scene.FindObjectsOfType<MainChar>(includeInactive: true))
            c.pathLine = null;
        // The bursts and flashes of talks go into one object that stays: each would be an object made,
        // animated and destroyed per talk.
        var quiet = scene.CreateObject("QuietEffect");
        // The bubble is the play's bubble less its picture: the same trigger volume, body and rules (and no
        // lock on the shared picture library for every talk on every search thread).
        grid.speakBubble = (s, at) =>
        {
            var go = s.CreateObject("SpeakBubble");
            go.transform.position = at;
            var trigger = go.AddComponent<SphereCollider>();
            trigger.radius = SpeakBubble.triggerRadius;
            trigger.isTrigger = true;
            go.AddComponent<Rigidbody>();
            var bubble = go.AddComponent<SpeakBubble>();
            bubble.hitParticle = (_, _) => quiet;
            flying.Add(bubble);
            return go;
        };
        foreach (var c in scene.FindObjectsOfType<ColdOne>(includeInactive: true))
            c.beamEffect = (_, _) => quiet;
    }

    private void Discover()
    {
        characters = scene.FindObjectsOfType<MainChar>().ToArray();
        grid.ForgetStateLayout();
        recorded = grid.StateObjects;
        DiscoverShortcuts();
        DiscoverBounds();
        switches = scene.FindObjectsOfType<IStageSwitch>().ToArray();
        GoodieTotal = scene.FindObjectsOfType<IStageGoodie>().Count;
        talkTargets = new();
        var perKind = new Dictionary<string, int>();
        foreach (var e in scene.FindObjectsOfType<GameEntity>())
        {
            if (e.GetComponent<Inhabitant>() is not { } body)
                continue;
            string kind = e.entityId.ToString();
            int nth = perKind.GetValueOrDefault(kind);
            perKind[kind] = nth + 1;
            talkTargets.Add((kind, nth, body));
        }
    }

    // ---------------------------------------------------------------- rest states

    public RestState Capture()
    {
        using var _ = host.Enter();
        return new RestState(grid.CaptureState());
    }

    /// <summary>
    /// The rest state of a stage played for real (the hint asks from there): the stage's own value, with
    /// the same objects in the same order as a simulation built from the stage's document records.
    /// </summary>
    public static RestState CaptureLive(map grid) => new(grid.CaptureState());

    private static bool IsDead(Component part) => part is IStageActor { IsDead: true };

    private static bool SwitchOn(IStageSwitch s) => s.TurnedOn;

    public void Restore(RestState state)
    {
        restored = state;
        var value = state.Stage ?? throw new ArgumentException("A rest state of a stage carries the stage's value.", nameof(state));
        bool rebuild;
        using (host.Enter())
            rebuild = !grid.CanRestoreState(value);
        if (rebuild)
        {
            var on = new bool[value.SwitchCount];
            for (int j = 0; j < on.Length; j++)
                on[j] = value.SwitchOn(j);
            RebuildWithSwitches(on);
        }
        using var _ = host.Enter();
        // A fresh clock and physics phase: what follows depends on the state alone, not on what this
        // simulation played before (a long-running float clock and the fixed-step remainder would leak in).
        host.Engine.Loop.Reset();
        if (!grid.CanRestoreState(value))
            throw new InvalidOperationException("The rest state was captured with other recorded objects than this stage has.");

        // Back where it already stands (a talk that changed nothing, a common move): every object is put
        // back in its place, but the grid holds the same occupants and needs no rebuild.
        if (!rebuild && atRest && incrementalRestore && TryRestoreMoved(value))
        {
            probe.finished = false;
            return;
        }
        bool unchanged = !rebuild && atRest && grid.CaptureState().SameRest(value);
        grid.RestoreState(value, gridUnchanged: unchanged);
        probe.finished = false;
        atRest = true;
    }

    /// <summary>
    /// Whether a restore from a rest may patch the grid where the player characters moved instead of
    /// rebuilding all of it; off, every restore rebuilds (what the patch is checked against).
    /// </summary>
    public bool incrementalRestore = true;

    private readonly List<(int record, Vector3 from, Vector3 to)> moved = new();

    /// <summary>
    /// A restore from a rest to a state that differs from it only in where player characters stand (the
    /// common case: another walk from the same state): the grid is patched as play patches it after a
    /// move (the cells written, the links around where each character left and arrived rebuilt, the air
    /// columns built again) instead of rebuilt whole. False, with nothing changed, for any other difference.
    /// </summary>
    private bool TryRestoreMoved(StageState value)
    {
        var now = grid.CaptureState();
        if (now.ObjectCount != value.ObjectCount || now.SwitchCount != value.SwitchCount)
            return false;
        moved.Clear();
        var a = now.Bytes;
        var b = value.Bytes;
        for (int i = 0; i < value.ObjectCount; i++)
        {
            int o = i * StageState.BytesPerObject;
            if (a.Slice(o, StageState.BytesPerObject).SequenceEqual(b.Slice(o, StageState.BytesPerObject)))
                continue;
            if (a[o + 6] != b[o + 6] || recorded[i].GetComponent<MainChar>() is not { } mc || now.Dead(i) || mc.entityComp == null)
                return false;
            moved.Add((i, now.Cell(i), value.Cell(i)));
        }
        for (int j = 0; j < value.SwitchCount; j++)
            if (now.SwitchOn(j) != value.SwitchOn(j))
                return false;
        // Each character's own cell holds it and each cell it goes to is empty: otherwise (a revealed block
        // in the cell a character stood in, two on one cell) the rebuild decides who holds a cell.
        var cells = new HashSet<Vector3>();
        foreach (var (i, from, to) in moved)
            if (grid.IsOutOfBounds(from) || grid.IsOutOfBounds(to) || !cells.Add(to) || hiddenCells.Contains(Cell(from)) || hiddenCells.Contains(Cell(to))
                || grid.GetFieldNode(from).entityId != recorded[i].GetComponent<MainChar>()!.entityComp!.entityId)
                return false;
        foreach (var (_, _, to) in moved)
            if (grid.GetFieldNode(to).entityId != entityIds.Free && !moved.Any(m => Vec.Same(m.from, to)))
                return false;

        foreach (var (_, from, _) in moved)
            grid.SetId(from, entityIds.Free);
        foreach (var (i, _, to) in moved)
            grid.SetId(to, recorded[i].GetComponent<MainChar>()!.entityComp!.entityId);
        // Every actor back at rest on its cell, the selection and the counters; the grid is patched below.
        grid.RestoreState(value, gridUnchanged: true);
        foreach (var blowing in scene.FindObjectsOfType<IBlowingPart>())
            blowing.UpdateAirStreams();
        var box = new Vector3(3, 3, 3);
        foreach (var (_, from, to) in moved)
        {
            grid.ConnectNeigboursArround(from, box);
            grid.ConnectNeigboursArround(to, box);
        }
        grid.RefreshWalkBoxes();
        return true;
    }

    // A switch re-initialises the stage and reveals objects; a state with other switches on is reached
    // from a fresh build by turning the same switches on, the way play would.
    private void RebuildWithSwitches(bool[] on)
    {
        Rebuilds++;
        float frameTime = host.FrameTime;
        host.Dispose();
        host = new HeadlessHost(frameTime);
        Platform.persistentDataPath = dataDir;
        Build();
        for (int i = 0; i < switches.Length; i++)
            if (on[i] && !SwitchOn(switches[i]))
            {
                switches[i].TurnOn();
                Settle();
            }
        Discover();
    }

    // ---------------------------------------------------------------- moves

    public void ListMoves(List<SolverMove> into)
    {
        using var _ = host.Enter();
        // Both characters' moves from every state: a switch costs no step and changes nothing but who acts.
        foreach (var c in LiveCharacters())
        {
            int who = (int)c.entityComp!.entityId;
            var start = grid.GetFieldNode(Vec.Trunc(c.currentTilePos));
            if (walkReach == WalkReach.Adjacent)
            {
                // One move of the neighbour graph: a longer walk is a chain of these (at rest nothing moves
                // but the walker, and every cell it enters triggers the same way passed or stopped on), so
                // the search loses no state and simulates a few short walks instead of one per reachable cell.
                foreach (var next in start.neighbour)
                    into.Add(SolverMove.Walk(next.pos(), who));
            }
            else
            {
                // Every cell the character can walk to: the neighbour graph the path search runs on.
                var seen = new HashSet<FieldNode> { start };
                var queue = new Queue<FieldNode>();
                queue.Enqueue(start);
                while (queue.Count > 0)
                {
                    var n = queue.Dequeue();
                    foreach (var next in n.neighbour)
                        if (seen.Add(next))
                        {
                            queue.Enqueue(next);
                            into.Add(SolverMove.Walk(next.pos(), who));
                        }
                }
            }

            // A talk toward each live inhabitant; two that send the bubble the same way are one move.
            var ways = new HashSet<Vector3>();
            var from = c.transform.position;
            foreach (var (name, nth, part) in talkTargets)
            {
                if (part.IsDestroyed || IsDead(part))
                    continue;
                // The bubble's flight: the launch axis and the slope toward the target, as the grid computes them.
                var d = part.transform.position - from;
                if (d.LengthSquared() < 1e-10f)
                    continue;
                d = Vector3.Normalize(d);
                var h = map.TalkAxis(d);
                if (h.LengthSquared() < 1e-10f)
                    continue;
                var way = new Vector3(MathF.Round(h.X, 3), MathF.Round(d.Y, 3), MathF.Round(h.Z, 3));
                if (ways.Add(way))
                    into.Add(SolverMove.Talk(name, nth, part.transform.position, who));
            }
        }
    }

    /// <summary>The selected character's talk toward the <paramref name="nth"/> inhabitant of a kind, where it stands now.</summary>
    public SolverMove? TalkMove(string kind, int nth)
    {
        using var _ = host.Enter();
        foreach (var (name, n, part) in talkTargets)
            if (name == kind && n == nth && !part.IsDestroyed)
                return SolverMove.Talk(name, n, part.transform.position, Selected);
        return null;
    }

    public Vector3? CellOf(int who)
    {
        using var _ = host.Enter();
        if (who == SolverMove.anyone)
            who = grid.selectedCharacter is { IsDestroyed: false } s ? (int)s.entityId : SolverMove.anyone;
        foreach (var c in LiveCharacters())
            if ((int)c.entityComp!.entityId == who)
                return Vec.Trunc(c.currentTilePos);
        return null;
    }

    /// <summary>The living player characters in the grid's order.</summary>
    private IEnumerable<MainChar> LiveCharacters()
    {
        foreach (var e in grid.Characters ?? [])
            if (!e.IsDestroyed && e.GetComponent<MainChar>() is { state: not MainChar.States.dead } mc)
                yield return mc;
    }

    /// <summary>Entity id of the selected character, or <see cref="SolverMove.anyone"/>.</summary>
    public int Selected
    {
        get
        {
            using var _ = host.Enter();
            return grid.selectedCharacter is { IsDestroyed: false } c ? (int)c.entityId : SolverMove.anyone;
        }
    }

    public MoveOutcome Apply(SolverMove move)
    {
        using var _ = host.Enter();
        var from = atRest ? restored : null;
        var talker = move.kind == SolverMoveKind.Talk && talkShortcuts && from != null ? TalkKey(move) : null;
        flying.Clear();
        flightCells.Clear();
        tracing = talker != null;
        int before = grid.steps;
        probe.finished = false;
        if (move.who != SolverMove.anyone && (grid.selectedCharacter == null || (int)grid.selectedCharacter.entityId != move.who))
            grid.SwitchToCharacter(move.who);
        switch (move.kind)
        {
            case SolverMoveKind.Switch:
                grid.SwitchCharacters();
                break;
            case SolverMoveKind.Walk:
                grid.SetTarget(move.cell);
                break;
            case SolverMoveKind.Talk:
                grid.TalkTo(move.cell);
                break;
        }
        long f0 = FramesRun;
        if (wasOn.Length != switches.Length)
            wasOn = new bool[switches.Length];
        for (int i = 0; i < switches.Length; i++)
            wasOn[i] = SwitchOn(switches[i]);
        bool rested = RunToRest();
        atRest = rested && !probe.finished;
        // A switch re-initialised the stage and showed objects: what the history records may have grown.
        for (int i = 0; i < switches.Length; i++)
            if (SwitchOn(switches[i]) != wasOn[i])
            {
                Discover();
                break;
            }
        if (debug)
            Console.Error.WriteLine($"{move} -> {FramesRun - f0} frames rested={rested} steps={grid.steps - before} " + string.Join(" ", recorded.Where(m => !m.IsAtRest()).Select(m => m.name)));
        tracing = false;
        var outcome = new MoveOutcome(Capture(), grid.steps - before, probe.finished, rested);
        if (talker is { } key && rested && !probe.finished && outcome.steps == 0 && outcome.state.Equals(from) && NoteIdleTalk(key, from!))
            idleTalksNoted++;
        // What the simulation rests in now, for the next move's note.
        restored = atRest ? outcome.state : null;
        return outcome;
    }

    // ---------------------------------------------------------------- talks that change nothing

    /// <summary>
    /// Whether a talk whose bubble burst on something that stays (a block, a dead one, a character) or
    /// left the stage, and changed nothing, is known again without its flight: its bubble flies the same
    /// way while every cell it passed and every cell beside them holds what it held. Off, every talk flies.
    /// </summary>
    public bool talkShortcuts = true;

    /// <summary>Talks noted as changing nothing, and talks answered from those notes, for the figures.</summary>
    public int idleTalksNoted, idleTalksKnown;

    private RestState? restored;
    private bool tracing;
    private readonly List<SpeakBubble> flying = new();
    private readonly HashSet<(int, int, int)> flightCells = new();

    // Per talker, its cell and the talk's aim: the cells around the flights that changed nothing, each
    // with what they held (the occupant's id and whether air blows there).
    private readonly Dictionary<(int who, (int, int, int) at, Vector3 aim), List<IdleTalk>> idleTalks = new();

    // The cells a flight came near with what the grid held there, and every recorded object standing in
    // one of them as the state records it (two objects can share a cell while the grid names one).
    private sealed record IdleTalk(((int, int, int) cell, entityIds id, bool air)[] cells, HashSet<(int, int, int)> near, (int record, long bytes)[] objects);

    private static long RecordBytes(ReadOnlySpan<byte> b, int record)
    {
        long v = 0;
        for (int k = 0; k < StageState.BytesPerObject; k++)
            v |= (long)b[record * StageState.BytesPerObject + k] << (8 * k);
        return v;
    }

    private static (int, int, int) RecordCell(StageState s, int record)
    {
        var c = s.Cell(record);
        return ((int)c.X, (int)c.Y, (int)c.Z);
    }

    private static List<(int, long)> ObjectsNear(StageState s, HashSet<(int, int, int)> near)
    {
        var found = new List<(int, long)>();
        for (int i = 0; i < s.ObjectCount; i++)
            if (near.Contains(RecordCell(s, i)))
                found.Add((i, RecordBytes(s.Bytes, i)));
        return found;
    }

    private const int idleTalksPerKey = 8;

    private (int who, (int, int, int) at, Vector3 aim)? TalkKey(SolverMove move)
    {
        int who = move.who != SolverMove.anyone ? move.who : grid.selectedCharacter is { IsDestroyed: false } c ? (int)c.entityId : SolverMove.anyone;
        if (who == SolverMove.anyone || !characterRecord.TryGetValue(who, out int record) || recorded[record].GetComponent<MainChar>() is not { } mc)
            return null;
        return (who, Cell(mc.currentTilePos), move.cell);
    }

    // How far from a bubble's centre something can be met: its look-ahead ray, and a margin. An object's
    // collider lies within its cell (half a cell each way), so a cell counts when its centre is within
    // this and half a cell of the bubble on every axis.
    private const float flightReach = SpeakBubble.lookAhead + 0.5f + 0.1f;

    private void TraceFlight()
    {
        foreach (var b in flying)
        {
            if (b.IsDestroyed)
                continue;
            var p = b.transform.position;
            int x0 = (int)MathF.Ceiling(p.X - flightReach), x1 = (int)MathF.Floor(p.X + flightReach);
            int y0 = (int)MathF.Ceiling(p.Y - flightReach), y1 = (int)MathF.Floor(p.Y + flightReach);
            int z0 = (int)MathF.Ceiling(p.Z - flightReach), z1 = (int)MathF.Floor(p.Z + flightReach);
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        flightCells.Add((x, y, z));
        }
    }

    private bool NoteIdleTalk((int who, (int, int, int) at, Vector3 aim) key, RestState from)
    {
        // One bubble, ended by something that stays or by the stage's edge: what it met decides nothing else.
        if (flying.Count != 1 || flying[0].reaction is not (SpeakBubble.Reaction.burst or SpeakBubble.Reaction.leftStage) || flightCells.Count == 0
            || from.Stage is not { } state)
            return false;
        var around = new List<((int, int, int), entityIds, bool)>(flightCells.Count);
        foreach (var c in flightCells)
        {
            // Hidden objects can stand in a cell whatever the grid says there: such flights are always flown.
            if (hiddenCells.Contains(c))
                return false;
            var v = new Vector3(c.Item1, c.Item2, c.Item3);
            if (!grid.IsOutOfBounds(v))
            {
                var n = grid.GetFieldNode(v);
                around.Add((c, n.entityId, n.isAirstream));
            }
        }
        if (!idleTalks.TryGetValue(key, out var list))
            idleTalks[key] = list = new();
        if (list.Count >= idleTalksPerKey)
            return false;
        var near = new HashSet<(int, int, int)>(flightCells);
        list.Add(new IdleTalk(around.ToArray(), near, ObjectsNear(state, near).ToArray()));
        return true;
    }

    private bool KnownIdleTalk(SolverMove move, StageState state)
    {
        if (TalkKey(move) is not { } key || !idleTalks.TryGetValue(key, out var list))
            return false;
        foreach (var note in list)
        {
            bool same = true;
            foreach (var ((x, y, z), id, air) in note.cells)
            {
                var n = grid.GetFieldNode(new Vector3(x, y, z));
                if (n.entityId != id || n.isAirstream != air)
                {
                    same = false;
                    break;
                }
            }
            if (same && ObjectsNear(state, note.near).SequenceEqual(note.objects))
                return true;
        }
        return false;
    }

    /// <summary>Each move's frames and outcome on standard error, with SOLVER_DEBUG=1.</summary>
    private static readonly bool debug = Environment.GetEnvironmentVariable("SOLVER_DEBUG") == "1";

    /// <summary>Frames until every recorded object rests, no bubble flies and no switch is revealing.</summary>
    private bool RunToRest()
    {
        int calm = 0;
        for (int f = 0; f < MaxFramesPerMove; f++)
        {
            if (stop.IsCancellationRequested)
                return false;
            Frame();
            if (tracing)
                TraceFlight();
            if (probe.finished || HeadlessRun.OnFinish(grid))
            {
                probe.finished = true;
                return true;
            }
            calm = AtRest() ? calm + 1 : 0;
            if (calm >= 2)
                return true;
        }
        return false;
    }

    private bool AtRest()
    {
        if (grid.awakePending)
            return false;
        foreach (var m in recorded)
            if (!m.IsDestroyed && !m.IsAtRest())
                return false;
        foreach (var c in characters)
            if (c.state != MainChar.States.dead && (!Vec.Same(c.target, c.currentTilePos) || c.currentSolution.Count > 0))
                return false;
        if (scene.FindObjectOfType<SpeakBubble>() != null)
            return false;
        foreach (var s in switches)
            if (s.Revealing)
                return false;
        return true;
    }

    private void Settle()
    {
        for (int f = 0; f < MaxFramesPerMove && (f < 2 || !AtRest()); f++)
            Frame();
    }

    private void Frame()
    {
        host.Step();
        FramesRun++;
    }

    /// <summary>Builds of the stage anew to take a state with other switches on, for the figures.</summary>
    public int Rebuilds { get; private set; }

    public void Dispose()
    {
        if (debug || Environment.GetEnvironmentVariable("SOLVER_DEBUG") == "rebuilds")
            Console.Error.WriteLine($"simulation: {Rebuilds} builds for other switches, {FramesRun} frames");
        host.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // ---------------------------------------------------------------- walks worked out on the grid

    // Per character entity id, its place among the recorded objects; the cells where a step triggers
    // something (goodies, switches); the columns of the blowing ones.
    private readonly Dictionary<int, int> characterRecord = new();
    private readonly HashSet<(int x, int y, int z)> triggerCells = new();
    private readonly HashSet<(int x, int y, int z)> hiddenCells = new();
    private readonly List<Blowing> blowingOnes = new();

    private void DiscoverShortcuts()
    {
        characterRecord.Clear();
        for (int i = 0; i < recorded.Count; i++)
            if (recorded[i].GetComponent<MainChar>() is { entityComp: { } e })
                characterRecord[(int)e.entityId] = i;
        triggerCells.Clear();
        foreach (var g in grid.goodies)
            triggerCells.Add(Cell(g.myTilePos));
        foreach (var sw in grid.switches)
            triggerCells.Add(Cell(sw.myTilePos));
        // Where a switch shows an object, a character may stand inside it: such cells are never worked out.
        hiddenCells.Clear();
        foreach (var h in scene.FindObjectsOfType<HiddenObject>(includeInactive: true))
            hiddenCells.Add(Cell(h.transform.position));
        blowingOnes.Clear();
        blowingOnes.AddRange(scene.FindObjectsOfType<Blowing>());
        // A blowing part of another kind has no column the check knows: every walk is played.
        hasOtherBlowing = scene.FindObjectsOfType<IBlowingPart>().Any(b => b is not Blowing);
    }

    private bool hasOtherBlowing;

    // ---------------------------------------------------------------- step bounds

    // Kinds whose rules move a player character only by its own counted steps, one column a step (a walk,
    // a climb, a drop off a ledge: the side move and the landing count as one; falls and air columns move
    // it up or down). A cold one swaps places with the speaker for no step, a tube carries: with any kind
    // outside this list the bounds say nothing.
    private static readonly HashSet<string> boundKinds = new(StringComparer.Ordinal)
    {
        "Block", "Buzzer", "RedButtonOne", "Goodie", "Tuvo", "Brak", "Lazy", "DeadOne", "FlyingOne", "LyingOne", "BlowingOne",
        StageObjectFactory.AirColumnMarker, "Hint", StageObjectKinds.SwitchKind, StageObjectKinds.HiddenKind,
    };

    private (int x, int z)[] finishColumns = [];
    private bool boundsKnown;
    private int[] boundCharacters = [];
    private int[] boundGoodies = [];
    private (int x, int z)[] goodieColumns = [];

    /// <summary>
    /// Where a character must stand to finish: over every finish button, those a switch shows included
    /// (from the stage document, so a button not shown yet counts too).
    /// </summary>
    private void FindFinishColumns()
    {
        var columns = new List<(int, int)>();
        boundsKnown = true;
        foreach (var p in doc.objects)
        {
            string kind = p.kind == StageObjectKinds.HiddenKind ? p.GetString("kind") ?? "" : p.kind;
            if (!boundKinds.Contains(kind))
                boundsKnown = false;
            if (kind is "Buzzer" or "RedButtonOne")
                columns.Add((p.cell.x, p.cell.z));
        }
        finishColumns = columns.Distinct().ToArray();
        if (finishColumns.Length == 0)
            boundsKnown = false;
    }

    private void DiscoverBounds()
    {
        var chars = new List<int>();
        var goodies = new List<int>();
        var cells = new List<(int, int)>();
        for (int i = 0; i < recorded.Count; i++)
        {
            if (recorded[i].GetComponent<MainChar>() != null)
                chars.Add(i);
            else if (recorded[i].GetComponent<IStageGoodie>() is { } g)
            {
                // A goodie never moves; what it records is whether it was taken, not where it lies.
                goodies.Add(i);
                cells.Add(((int)MathF.Round(g.myTilePos.X), (int)MathF.Round(g.myTilePos.Z)));
            }
        }
        boundCharacters = chars.ToArray();
        boundGoodies = goodies.ToArray();
        goodieColumns = cells.ToArray();
    }

    /// <summary>
    /// Bounds from the columns alone (|dx| + |dz|): every step moves one character at most one column, a
    /// goodie is collected in its column, the finish is over a finish button, and talks and switches take
    /// no step. To every goodie and then the finish: the cheapest split of the uncollected goodies between
    /// the living characters, each visiting its share in the best order, one of them ending at the finish.
    /// </summary>
    public StepBound Bound(RestState state)
    {
        if (!boundsKnown || state.Stage is not { } v || v.ObjectCount != recorded.Count)
            return StepBound.None;
        Span<(int x, int z)> chars = stackalloc (int, int)[2];
        int nc = 0;
        foreach (int i in boundCharacters)
            if (!v.Dead(i) && v.Active(i) && nc < 2)
            {
                var c = v.Cell(i);
                chars[nc++] = ((int)c.X, (int)c.Z);
            }
        // Nobody left alive: no finish can follow.
        if (nc == 0)
            return new StepBound(StepBound.never, StepBound.never, StepBound.never);
        Span<(int x, int z)> goodies = stackalloc (int, int)[Math.Min(boundGoodies.Length, 64)];
        int ng = 0;
        for (int k = 0; k < boundGoodies.Length; k++)
            if (v.Active(boundGoodies[k]) && ng < goodies.Length)
                goodies[ng++] = goodieColumns[k];
        int finish = int.MaxValue;
        for (int k = 0; k < nc; k++)
            finish = Math.Min(finish, ToFinish(chars[k]));
        int all = ng == 0 ? finish : Tours(chars[..nc], goodies[..ng], finish);
        return new StepBound(finish, all, v.GoodiesCollected > 0 ? StepBound.never : finish);
    }

    private static int Columns((int x, int z) a, (int x, int z) b) => Math.Abs(a.x - b.x) + Math.Abs(a.z - b.z);

    private int ToFinish((int x, int z) at)
    {
        int best = int.MaxValue;
        foreach (var f in finishColumns)
            best = Math.Min(best, Columns(at, f));
        return best;
    }

    // Up to this many goodies the split and order are searched exactly; beyond, the farthest goodie.
    private const int exactGoodies = 6;

    private int Tours(ReadOnlySpan<(int x, int z)> chars, ReadOnlySpan<(int x, int z)> goodies, int finish)
    {
        int n = goodies.Length;
        if (n > exactGoodies)
        {
            int far = finish;
            foreach (var g in goodies)
            {
                int near = int.MaxValue;
                foreach (var c in chars)
                    near = Math.Min(near, Columns(c, g));
                far = Math.Max(far, near);
            }
            return far;
        }
        int subsets = 1 << n;
        // Per character: the shortest way through each subset of goodies (open), and on to a finish.
        Span<int> open = stackalloc int[2 * subsets];
        Span<int> closed = stackalloc int[2 * subsets];
        Span<int> dp = stackalloc int[subsets * n];
        Span<int> toFinish = stackalloc int[n];
        for (int j = 0; j < n; j++)
            toFinish[j] = ToFinish(goodies[j]);
        for (int k = 0; k < chars.Length; k++)
        {
            dp.Fill(int.MaxValue);
            for (int j = 0; j < n; j++)
                dp[(1 << j) * n + j] = Columns(chars[k], goodies[j]);
            for (int set = 1; set < subsets; set++)
                for (int j = 0; j < n; j++)
                {
                    int here = dp[set * n + j];
                    if (here == int.MaxValue || (set & (1 << j)) == 0)
                        continue;
                    for (int t = 0; t < n; t++)
                        if ((set & (1 << t)) == 0)
                        {
                            int to = set | (1 << t);
                            dp[to * n + t] = Math.Min(dp[to * n + t], here + Columns(goodies[j], goodies[t]));
                        }
                }
            open[k * subsets] = 0;
            closed[k * subsets] = ToFinish(chars[k]);
            for (int set = 1; set < subsets; set++)
            {
                int o = int.MaxValue, c = int.MaxValue;
                for (int j = 0; j < n; j++)
                    if ((set & (1 << j)) != 0 && dp[set * n + j] != int.MaxValue)
                    {
                        o = Math.Min(o, dp[set * n + j]);
                        c = Math.Min(c, dp[set * n + j] + toFinish[j]);
                    }
                open[k * subsets + set] = o;
                closed[k * subsets + set] = c;
            }
        }
        int full = subsets - 1;
        if (chars.Length == 1)
            return closed[full];
        int best = int.MaxValue;
        for (int set = 0; set < subsets; set++)
        {
            int rest = full & ~set;
            best = Math.Min(best, closed[set] + open[subsets + rest]);
            best = Math.Min(best, open[set] + closed[subsets + rest]);
        }
        return best;
    }

    private static (int, int, int) Cell(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));

    /// <summary>
    /// A one-cell walk on ground, a side step or a climb onto something one cell higher, where nothing but
    /// the walker takes part: it lands on the cell in one step and nothing else changes, so the state that
    /// follows is this one with the walker moved and one step more. Everything else (drops and falls, air
    /// columns, goodies, switches, the finish, a walker with something standing on it) is played.
    /// </summary>
    public bool TryOutcome(SolverMove move, RestState from, out MoveOutcome outcome)
    {
        outcome = default;
        if (move.kind == SolverMoveKind.Talk && talkShortcuts && atRest && from.Stage is { } still && from.Equals(restored))
        {
            using var h = host.Enter();
            if (!KnownIdleTalk(move, still))
                return false;
            idleTalksKnown++;
            int who = TalkKey(move)!.Value.who;
            outcome = new MoveOutcome(new RestState(still.WithSelected(who)), 0, finished: false, rested: true);
            return true;
        }
        if (!walkShortcuts || !atRest || move.kind != SolverMoveKind.Walk || !characterRecord.TryGetValue(move.who, out int record))
            return false;
        using var _ = host.Enter();
        var mc = recorded[record].GetComponent<MainChar>();
        if (mc == null || mc.state == MainChar.States.dead)
            return false;
        var p = Vec.Trunc(mc.currentTilePos);
        var q = move.cell;
        int dx = (int)(q.X - p.X), dy = (int)(q.Y - p.Y), dz = (int)(q.Z - p.Z);
        if (Math.Abs(dx) + Math.Abs(dz) != 1 || dy > 1 || q.X != MathF.Floor(q.X) || q.Y != MathF.Floor(q.Y) || q.Z != MathF.Floor(q.Z))
            return false;
        if (grid.IsOutOfBounds(p) || grid.IsOutOfBounds(q) || !grid.isFree(q) || !grid.isGrounded(p) || !grid.isGrounded(q))
            return false;
        // A drop off a ledge: the side cell and every cell of the fall free, out of every air column, away
        // from what a switch shows and from anything a step sets off, onto a block.
        if (dy < 0 && !PlainDrop(p, q))
            return false;
        // The walker's cell holds the walker (not a block revealed where it stood).
        if (grid.GetFieldNode(p).entityId != mc.entityComp!.entityId || hiddenCells.Contains(Cell(p)) || hiddenCells.Contains(Cell(q)))
            return false;
        if (grid.InAir(p) || grid.InAir(q) || grid.OnBuzzer(q) || triggerCells.Contains(Cell(q)))
            return false;
        // The grid counts a goodie as ground (collected or not) but a character does not stand on it: it falls.
        if (grid.GetFieldNode(q - Vec.Up).entityId == entityIds.Goodie)
            return false;
        // A character standing over a goodie's cell falls as soon as anyone moves (the walker too); one in the air floats.
        foreach (var other in characters)
        {
            if (other.state == MainChar.States.dead)
                continue;
            var c = Vec.Trunc(other.currentTilePos);
            if (grid.IsOutOfBounds(c) || c.Y < 1 || grid.InAir(c) || grid.GetFieldNode(c - Vec.Up).entityId is entityIds.Free or entityIds.Goodie)
                return false;
        }
        // Whatever stands on the walker falls when it leaves.
        var above = p + Vec.Up;
        if (!grid.IsOutOfBounds(above) && grid.GetFieldNode(above).entityId is not (entityIds.Free or entityIds.Block))
            return false;
        // A column a walker enters, leaves or blocks changes; a blocked blowing one stops every path.
        if (hasOtherBlowing)
            return false;
        foreach (var blowing in blowingOnes)
        {
            if (blowing.IsDestroyed)
                continue;
            var b = Vec.Trunc(blowing.BaseCell);
            if ((b.X == p.X && b.Z == p.Z) || (b.X == q.X && b.Z == q.Z) || grid.IsOutOfBounds(b) || grid.BlowinIsBlocked(b))
                return false;
        }
        if (from.Stage is not { } value)
            return false;
        // The walker is selected after its walk, as a played walk leaves it.
        var bytes = value.Bytes.ToArray();
        int o = record * StageState.BytesPerObject;
        PutAt(bytes, o, (short)q.X);
        PutAt(bytes, o + 2, (short)q.Y);
        PutAt(bytes, o + 4, (short)q.Z);
        var next = new StageState(bytes, value.ObjectCount, move.who, value.Steps + 1, value.TuvoTalks, value.BrakTalks, value.GoodiesCollected);
        outcome = new MoveOutcome(new RestState(next), 1, finished: false, rested: true);
        return true;
    }

    private bool PlainDrop(Vector3 p, Vector3 q)
    {
        var side = new Vector3(q.X, p.Y, q.Z);
        if (grid.IsOutOfBounds(side) || grid.GetLandingTileNode(side).pos() is var landing && !Vec.Same(landing, q))
            return false;
        for (var c = side; c.Y > q.Y; c -= Vec.Up)
            if (grid.GetFieldNode(c).entityId != entityIds.Free || grid.InAir(c) || hiddenCells.Contains(Cell(c)) || triggerCells.Contains(Cell(c)))
                return false;
        return grid.GetFieldNode(q - Vec.Up).entityId == entityIds.Block;
    }

    private static void PutAt(byte[] bytes, int at, short v)
    {
        bytes[at] = (byte)v;
        bytes[at + 1] = (byte)(v >> 8);
    }

    /// <summary>Takes the finish report of a character on a finish button.</summary>
    private sealed class FinishProbe : Component, IStageFinish
    {
        public bool finished;

        public void TriggerFinish(MainChar character) => finished = true;
    }
}
