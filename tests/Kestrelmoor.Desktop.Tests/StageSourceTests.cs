using Kestrelmoor.Desktop.Stage;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Desktop.Tests;

public class StageSourceTests
{
    [Theory]
    // the replay's stage, --stage, the stage that starts (null: refused)
    [InlineData("Demo_02", null, "Demo_02")]
    [InlineData("Demo_02", "Demo_02", "Demo_02")]
    [InlineData("Demo_02", "Demo_01", null)]
    [InlineData(null, "Demo_03", "Demo_03")]
    [InlineData(null, null, StageSource.DefaultStage)]
    public void AReplayRunsOnTheStageItWasRecordedOn(string? recordedOn, string? requested, string? starts)
    {
        var replay = new ReplayScript { stage = recordedOn, source = "r.json" };
        if (starts != null)
        {
            Assert.Equal(starts, StageSource.StageOf(replay, requested));
            return;
        }
        var e = Assert.Throws<ReplayFileException>(() => StageSource.StageOf(replay, requested));
        Assert.Contains("recorded on the stage \"Demo_02\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("--stage Demo_01", e.Message, StringComparison.Ordinal);
    }
}
