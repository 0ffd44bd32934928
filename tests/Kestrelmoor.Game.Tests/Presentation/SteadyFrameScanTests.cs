using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;
using Kestrelmoor.Game.Tests.Menus;
using Kestrelmoor.Game.Tests.StageFlow;

namespace Kestrelmoor.Game.Tests.Presentation;

/// <summary>
/// Per-frame lookups go through the scene's kind registry: a frame that walks every object costs a
/// large stage its frame rate (the main camera asked by the arrows and markers once walked them all).
/// Counted, not timed.
/// </summary>
public sealed class SteadyFrameScanTests
{
    private const int SteadyFrames = 60;

    [Theory]
    [InlineData("Demo_01")]
    [InlineData("Demo_02")]
    [InlineData("Talk_Mix")]
    public void APlayedStageWalksNoWholeSceneInSteadyFrames(string stage)
    {
        using var s = new FlowStage(document: StageLoader.LoadByName(stage));
        s.Play();
        s.host.Step(30);
        Assert.NotNull(Camera.main);
        long before = s.scene.WholeSceneScans;
        s.host.Step(SteadyFrames);
        Assert.Equal(0, s.scene.WholeSceneScans - before);
    }

    [Theory]
    [InlineData("StartScreen")]
    [InlineData("WorldMap_02")]
    [InlineData("Settings")]
    public void AMenuWalksNoWholeSceneInSteadyFrames(string menu)
    {
        using var f = new MenuFixture();
        var scene = f.Open(menu);
        f.Host.Step(30);
        long before = scene.WholeSceneScans;
        f.Host.Step(SteadyFrames);
        Assert.Equal(0, scene.WholeSceneScans - before);
    }
}
