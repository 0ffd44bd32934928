using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Desktop.Tests;

/// <summary><c>--headless</c> from the command line: a replay played to its end, a missing stage refused with a message, never a crash.</summary>
public sealed class HeadlessCommandTests
{
    public static TheoryData<string, string, int> Cases => new()
    {
        // stage, replay under content/replays, exit code
        { "Talk_Cold", "Talk_Cold.solution.json", 0 },
        { "No_Such_Stage", "Talk_Cold.solution.json", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_headless_run_ends_with_an_exit_code(string stage, string replay, int exit)
    {
        string file;
        using (new HeadlessHost())
            file = TextResources.ContentPath("replays", replay);
        var options = Options.Parse(["--headless", "--stage", stage, "--replay", file]);
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Assert.Equal(exit, HeadlessCommand.Run(options));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        if (exit == 0)
            Assert.Contains(output.ToString().Split('\n'), line => line.StartsWith("{\"", StringComparison.Ordinal));
        else
            Assert.Contains("No_Such_Stage", error.ToString());
    }
}
