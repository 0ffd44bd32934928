using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using Kestrelmoor.Game.Tests.StageFlow;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;

namespace Kestrelmoor.Game.Tests.Inhabitants;

/// <summary>
/// A switch re-initialises the stage whatever moves at that moment. An inhabitant caught between two cells
/// keeps the cell it holds and finishes its move: no second cell keeps its id, before or after an undo.
/// </summary>
public sealed class ReinitialiseInMotionTests : IDisposable
{
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    public enum Motion
    {
        LazyPulled,
        FlyingPulled,
        LazyFalling,
    }

    public static TheoryData<Motion> Motions => new(Enum.GetValues<Motion>());

    // A floor at y = 1; Tuvo at (1,2,1) talks along x toward the inhabitant; Brak stands apart at (7,2,3).
    private (PlayStage s, Inhabitant who, Vector3 end) Begin(Motion motion)
    {
        var (kind, cell, end) = motion switch
        {
            Motion.LazyPulled => ("Lazy", V(4, 2, 1), V(3, 2, 1)),
            Motion.FlyingPulled => ("FlyingOne", V(4, 3, 1), V(3, 3, 1)),
            _ => ("Lazy", V(4, 5, 1), V(4, 2, 1)),
        };
        stage = new PlayStage(8, 7, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 7, 2, 3).Put(kind, (int)cell.X, (int)cell.Y, (int)cell.Z);
        var s = stage.Start(realHistory: true);
        var who = s.scene.FindObjectOfType<Inhabitant>()!;
        if (motion != Motion.LazyFalling)
            s.m.TalkTo(who.transform.position);
        return (s, who, end);
    }

    private static bool BetweenCells(Vector3 p) => p != Kestrelmoor.Engine.Mathx.Vec.Trunc(p) && MathF.Abs(p.X - MathF.Round(p.X)) + MathF.Abs(p.Y - MathF.Round(p.Y)) > 0.2f;

    private static int CellsHolding(map m, entityIds id) => m.AllCells.Count(c => c.entityId == id);

    [Theory]
    [MemberData(nameof(Motions))]
    public void AnInhabitantCaughtBetweenCellsHoldsOneCellAfterTheStageIsReinitialised(Motion motion)
    {
        var (s, who, end) = Begin(motion);
        var id = who.entityComp!.entityId;
        var history = s.scene.FindObjectOfType<SaveManager>()!;
        Assert.True(s.host.RunUntil(() => BetweenCells(who.transform.position), 300), $"{motion}: never between cells");

        // What a switch turning on does, at the end of the driver's frame.
        s.m.TriggerAwake();
        Assert.Equal(1, CellsHolding(s.m, id));

        s.host.Step();
        Assert.True(s.host.RunUntil(() => history.SaveAllowed() && !history.upcomingSave && who.IsAtRest, 600), $"{motion}: no rest");
        s.host.Step(3);
        Assert.Equal(end, who.currentTilePos);
        Assert.Equal(1, CellsHolding(s.m, id));
        Assert.Empty(FreshGrid.Differences(s.m));

        // The history began again at the re-initialisation; taking its steps back leaves one cell too.
        for (int i = 0; i < 3; i++)
        {
            s.host.Input.Press(KeyCode.Return);
            s.host.Step();
            s.host.Input.Release(KeyCode.Return);
            s.host.Step(5);
            Assert.Equal(1, CellsHolding(s.m, id));
            Assert.Empty(FreshGrid.Differences(s.m));
        }
    }
}
