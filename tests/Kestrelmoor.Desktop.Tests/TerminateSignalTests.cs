using System.Diagnostics;

namespace Kestrelmoor.Desktop.Tests;

public sealed class TerminateSignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASignalToEndRunsTheOrderlyShutdownAndExitsCleanly(string signal)
    {
        string? problem = DisplayProbe.Problem();
        Assert.SkipWhen(problem != null, problem ?? "");
        var ct = TestContext.Current.CancellationToken;
        string dataDir = Directory.CreateTempSubdirectory("kest-signal-").FullName;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Kestrelmoor.dll"), "--data-dir", dataDir, "--stage", "Demo_01", "--windowed" })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Drained, so a full pipe never stops the game's logging (and with it the frame loop).
        var errors = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Running once the start has written its save record.
            string save = Path.Combine(dataDir, "save.kest");
            for (int i = 0; i < 600 && !File.Exists(save) && !game.HasExited; i++)
                await Task.Delay(100, ct);
            Assert.False(game.HasExited, "the game ended before the signal: " + errors);
            await Task.Delay(1000, ct);

            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync(ct);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game kept running after SIG" + signal);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
