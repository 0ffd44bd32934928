/*
 * Plays random moves on random stages and compares the grid with a fresh build after undos and
 * rests, to catch ids, air marks or links that were not kept up to date. Each turn picks an
 * action, Rest runs the host until the stage is quiet and compares through FreshGrid, and at the
 * end undo is requested until the history is back at its start. The random generator is seeded
 * from the stage, and the log of actions goes into the failure messages, so a failing play can be
 * followed and repeated.
 */
using System.Numerics;
using Kestrelmoor.Bench;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;

namespace Kestrelmoor.Game.Tests.StageFlow;

public sealed class RandomPlayTests
{
    /// <summary>
    /// Value tuples in the order of allToSave, so two states compare by content and also by order.
    /// </summary>
    private static List<(int id, Vector3 pos, bool active)> State(SaveManager h) =>
        h.allToSave.Select(m => (m.nameId, m.GetSaveCurrentTilePos(), m.GetIsActive())).ToList();

    private static List<entityIds> Ids(map m) => m.AllCells.Select(c => c.entityId).ToList();

    private static StageDocument RandomStage(int seed, Random rnd)
    {
        var doc = RandomStages.Islands(seed, 10, 8, 10, islands: 4, lazyOnes: 3, airAndFlyers: true);
        var taken = doc.objects.Select(o => o.cell).ToHashSet();
        // Free cells directly above a block. The height limit of 8 leaves one more cell above: a
        // block at y 5 offers y 6, a block at y 6 offers nothing.
        var tops = doc.objects.Where(o => o.kind == "Block" && !taken.Contains(o.cell with { y = o.cell.y + 1 }) && o.cell.y + 2 < 8)
            .Select(o => o.cell with { y = o.cell.y + 1 }).ToList();
        foreach (var kind in new[] { "ColdOne", "LyingOne" })
            if (tops.Count > 0)
            {
                var c = tops[rnd.Next(tops.Count)];
                // Removing the cell keeps the second inhabitant from landing on the first.
                tops.Remove(c);
                doc.Add(kind, c.x, c.y, c.z);
            }
        return doc;
    }

    /// <summary>The random stages by seed, and the stage where a push moves a blowing one from under a floating character.</summary>
    public static TheoryData<string> Stages() => new("1", "2", "3", "4", nameof(StepHistoryTests.BlowingUnderAFloat));

    /// <summary>
    /// Random play on random stages: walks to random cells, talks to random inhabitants, character
    /// switches and undos. After every undo and every time the stage comes to rest the grid (ids, air
    /// and links) is what a fresh start from the same objects builds, and undoing every step returns
    /// exactly the state the stage started in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void AfterEveryUndoAndEveryRestTheGridIsAFreshBuildAndUndoingAllReturnsTheStart(string which)
    {
        // "3" gives seed 3 and a generator seeded with 93. The named stage does not parse, so it
        // uses the fixed seed 4 and the prepared stage.
        bool random = int.TryParse(which, out int seed);
        var rnd = new Random(random ? seed * 31 : 4);
        using var stage = random ? new PlayStage(RandomStage(seed, rnd)) : StepHistoryTests.BlowingUnderAFloat();
        stage.Start(realHistory: true);
        var m = stage.m;
        var h = stage.scene.FindObjectOfType<SaveManager>()!;
        var log = new List<string>();

        // Quiet means that saving is allowed, no save is waiting and no speech bubble is open.
        bool Resting() => h.SaveAllowed() && !h.upcomingSave && stage.scene.FindObjectOfType<SpeakBubble>() == null;
        void Rest(string what)
        {
            Assert.True(stage.host.RunUntil(Resting, 2000), $"no rest after {what}: {string.Join("; ", log)}");
            stage.host.Step();
            var diffs = FreshGrid.Differences(m);
            Assert.True(diffs.Count == 0, $"after {what} ({string.Join("; ", log)}): {string.Join(" | ", diffs.Take(5))}");
        }

        Rest("the start");
        // Taken only after the first rest, so that whatever settles at the start is part of the
        // state to return to.
        var start = State(h);
        var startIds = Ids(m);
        int mostSnapshots = 0, undos = 0, moved = 0;
        for (int step = 0; step < 40; step++)
        {
            // Rolls 0 to 4 walk, 5 and 6 talk, 7 switches and 8 and 9 undo. With no living
            // character selected, 0 to 7 all switch.
            int roll = rnd.Next(10);
            var mc = m.SelectedMainChar;
            if (roll < 5 && mc != null && mc.state != MainChar.States.dead)
            {
                // Only free cells with ground below or an air stream are targets. A route to them
                // is not promised, so a walk may go nowhere.
                var cells = m.AllCells.Where(c => m.isFree(c.pos()) && (m.isGrounded(c.pos()) || m.InAir(c.pos()))).ToList();
                var to = cells[rnd.Next(cells.Count)].pos();
                log.Add($"walk {mc.name} to {to}");
                mc.SetTarget(to);
            }
            else if (roll < 7 && mc != null && mc.state != MainChar.States.dead)
            {
                var others = stage.scene.FindObjectsOfType<Talkable>();
                if (others.Count == 0)
                    continue;
                var who = others[rnd.Next(others.Count)];
                log.Add($"talk {mc.name} to {who.name}");
                m.TalkTo(who.transform.position);
            }
            else if (roll < 8)
            {
                log.Add("switch");
                m.SwitchCharacters();
            }
            else
            {
                log.Add($"undo ({h.saveStates.Count} snapshots)");
                undos++;
                h.RequestUndo();
                stage.host.Step();
                // Compared one step after the request, before any rest, so the undo itself has to
                // leave the grid right and cannot rely on later settling.
                var diffs = FreshGrid.Differences(m);
                Assert.True(diffs.Count == 0, $"right after the undo ({string.Join("; ", log)}): {string.Join(" | ", diffs.Take(5))}");
            }
            // Read after the action was given, and for an undo after it took effect, so the count
            // below covers changes that happen while the stage settles. The first turn counts
            // regardless.
            var before = State(h);
            Rest(log.Count > 0 ? log[^1] : "nothing");
            mostSnapshots = Math.Max(mostSnapshots, h.saveStates.Count);
            if (!State(h).SequenceEqual(before) || step == 0)
                moved++;
        }
        // The play did something worth checking: steps were recorded and taken back.
        Assert.True(mostSnapshots >= 5 && undos >= 3 && moved >= 5, $"{mostSnapshots} snapshots, {undos} undos, {moved} changes: {string.Join("; ", log)}");

        // Two snapshots are what remains at the start state. If undo stopped making progress, the
        // guard would end the loop and the count check after it would fail.
        for (int guard = 0; h.saveStates.Count > 2 && guard < 200; guard++)
        {
            log.Add($"undo back ({h.saveStates.Count} snapshots)");
            h.RequestUndo();
            stage.host.Step();
            Rest(log[^1]);
        }
        Assert.Equal(2, h.saveStates.Count);
        Assert.Equal(start, State(h));
        Assert.Equal(startIds, Ids(m));
    }
}
