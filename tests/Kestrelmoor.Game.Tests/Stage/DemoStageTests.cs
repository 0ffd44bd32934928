/*
 * Loads each demo stage and checks its cast, size, terrain and that its goals can be reached.
 * Start loads the document by name, builds the scene in a headless host and wakes the map; only
 * then do the tests read cells, links and characters. Path checks go through CalculatePath, which
 * leaves its result in solutionFound, so that must be read before the next call.
 */
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>The demo stages load, start, and show what they were made to show.</summary>
public class DemoStageTests
{
    public static TheoryData<string> Demos => new(["Demo_01", "Demo_02", "Demo_03"]);

    private static map Start(string name, out StageDocument doc)
    {
        var host = new HeadlessHost();
        doc = StageLoader.LoadByName(name);
        var m = StageLoader.BuildScene(host.NewScene(name), doc);
        m.TriggerAwake();
        return m;
    }

    [Theory]
    [MemberData(nameof(Demos))]
    public void DemoStagesLoadWithTheirCastAndSize(string name)
    {
        var m = Start(name, out var doc);
        Assert.Equal(name, doc.name);
        var kinds = doc.objects.Select(o => o.kind).ToHashSet();
        // Assert.Superset takes the required kinds first and the actual ones second; further kinds
        // are allowed.
        Assert.Superset(new HashSet<string> { "Block", "Tuvo", "Brak", "Goodie", "BlowingOne", "AirColumnMarker" }, kinds);
        Assert.True(kinds.Contains("Buzzer") || kinds.Contains("RedButtonOne"));
        Assert.InRange(doc.fieldDimension.X, 8, 12);
        Assert.InRange(doc.fieldDimension.Y, 6, 8);
        Assert.InRange(doc.fieldDimension.Z, 8, 12);
        Assert.NotNull(doc.camera);
        Assert.Equal(2, m.Characters!.Count);
        Assert.Equal(entityIds.Tuvo, m.selectedCharacter!.entityId);
    }

    [Theory]
    [MemberData(nameof(Demos))]
    public void DemoStagesHaveClimbsDropsAndAVoidGapAndTheFinishIsReachable(string name)
    {
        var m = Start(name, out _);
        // Each pair is one directed link, from a cell to a neighbour. The checks below require x
        // or z to change, so a purely vertical link counts as neither climb nor drop.
        var links = m.AllCells.SelectMany(a => a.neighbour.Select(b => (a, b))).ToList();
        Assert.Contains(links, l => l.b.y == l.a.y + 1 && (l.b.x != l.a.x || l.b.z != l.a.z));   // a climb
        Assert.Contains(links, l => l.b.y < l.a.y && (l.b.x != l.a.x || l.b.z != l.a.z));        // a drop
        // a gap of one or two cells into the void between two standing cells
        bool Standing(Vector3 p) => m.isFree(p) && m.isGrounded(p);
        bool Void(Vector3 p) => !m.IsOutOfBounds(p) && m.isFree(p) && m.FallToDeath(p);
        // With a standing cell at x = 2, either x = 3 is void and x = 4 stands, or 3 and 4 are
        // void and 5 stands. Looking along +X and +Z is enough, because a gap met from its far
        // side is the same gap.
        bool voidGap = m.AllCells.Any(c => Standing(c.pos())
            && new[] { Vector3.UnitX, Vector3.UnitZ }.Any(d =>
                Void(c.pos() + d) && (Standing(c.pos() + 2 * d) || (Void(c.pos() + 2 * d) && Standing(c.pos() + 3 * d)))));
        Assert.True(voidGap, "no gap into the void between two standing cells");

        // everyone but a flying one stands on something
        Assert.All(m.allEntities.Where(e => e.entityId is not (entityIds.Block or entityIds.FlyingOne)),
            e => Assert.True(m.isGrounded(e.currentTilePos), $"{e.entityId} at {e.currentTilePos} floats"));

        var tuvo = m.GetFieldNode(m.selectedCharacter!.currentTilePos);
        // The button fills its own cell, so the path goes to the cell above it, where a character
        // stands.
        var finish = m.AllCells.First(c => c.entityId is entityIds.Buzzer or entityIds.RedButtonOne);
        m.CalculatePath(tuvo, m.GetFieldNode(finish.pos() + Vector3.UnitY));
        Assert.True(m.solutionFound, "Tuvo cannot reach the finish");
        foreach (var goodie in m.AllCells.Where(c => c.entityId == entityIds.Goodie))
        {
            // A goodie's cell is itself the target, without the step up used for the button.
            m.CalculatePath(tuvo, goodie);
            Assert.True(m.solutionFound, $"Tuvo cannot reach the goodie at {goodie}");
        }
    }
}
