/*
 * Checks that a save survives the sudden death of the process. A separate probe program saves over
 * and over into the test's data folder, is killed at a random moment, and the main file and backup
 * it leaves are then checked for a whole record. The folder is kept from round to round, so each
 * probe starts from what the last killed one left behind. Leftover temporary files serve as
 * evidence that kills landed inside a write.
 */
using System.Diagnostics;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

public class SaveCrashTests
{
    /// <summary>
    /// Also sets the bar at the end: with 150 rounds, more than 15 kills must land inside a write.
    /// </summary>
    public const int Kills = 150;

    /// <summary>
    /// Takes moneySpent as the sequence number of the save and expects it again in the draws of
    /// each stage and the y of each position. The stage count alternates between 80 and 3, so a mix
    /// of two saves shows. Sequence 7, for example, needs 3 stages whose draws are 7.
    /// </summary>
    private static void AssertWholeRecord(string file)
    {
        var data = NrbfSaveReader.Read(File.ReadAllBytes(file));
        int sequence = data.moneySpent;
        // The backup may still be the record the first start made, before the probe's first save.
        if (sequence == 0 && file.EndsWith(".bak", StringComparison.Ordinal))
            return;
        Assert.True(sequence >= 1, file);
        Assert.Equal(sequence % 2 == 0 ? 80 : 3, data.stageInfos.Count);
        Assert.All(data.stageInfos, s =>
        {
            Assert.Equal(sequence, s.draws);
            Assert.All(s.collectedItems, v => Assert.Equal(sequence, v.y));
        });
    }

    /// <summary>
    /// Uses the dotnet host named by the environment, or the one on the search path if that is
    /// unset or empty. The probe's dll must lie beside the test assembly. The caller owns the
    /// returned process and has to kill and dispose it.
    /// </summary>
    private static Process StartProbe(string dataDir)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrelmoor.SaveCrashProbe.dll"));
        psi.ArgumentList.Add(dataDir);
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task AProcessKilledWhileSavingAlwaysLeavesAWholeRecord()
    {
        using var env = new TestEnv();
        var random = new Random(20240611);
        int killedMidWrite = 0;
        for (int k = 0; k < Kills; k++)
        {
            using var probe = StartProbe(env.DataDir);
            var ct = TestContext.Current.CancellationToken;
            // Gives null if the probe ends without a word, which the next assertion reports; the
            // time limit stops a silent probe from hanging the run.
            string? ready = await probe.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(TimeSpan.FromSeconds(60), ct);
            Assert.Equal("ready", ready);

            // Kill at a random moment: a few milliseconds of waiting plus a random spin below one.
            await Task.Delay(random.Next(0, 15), ct);
            var spin = Stopwatch.StartNew();
            // Frequency / 1000 is the number of ticks in one millisecond, which spreads kills
            // between the whole milliseconds of the delay.
            long spinTicks = random.Next(0, (int)(Stopwatch.Frequency / 1000));
            while (spin.ElapsedTicks < spinTicks)
                Thread.SpinWait(10);
            probe.Kill(entireProcessTree: true);
            // The files are examined only after the process has gone, so it can no longer change
            // them.
            await probe.WaitForExitAsync(ct);

            if (Directory.EnumerateFiles(env.DataDir, ".save.kest.*.tmp").Any())
                killedMidWrite++;
            AssertWholeRecord(env.SavePath);
            if (File.Exists(env.SavePath + ".bak"))
                AssertWholeRecord(env.SavePath + ".bak");
            Assert.Empty(Directory.EnumerateFiles(env.DataDir, "save.kest.unreadable-*"));
        }
        // Most kills should land inside a write, or the test proves little.
        Assert.True(killedMidWrite > Kills / 10, $"only {killedMidWrite} of {Kills} kills landed inside a write");
        TestContext.Current.SendDiagnosticMessage($"{Kills} kills, {killedMidWrite} inside a write");

        // The next start sweeps the temporary files the killed processes left.
        env.Restart();
        SaveLoadManager.GetLokalSaveOrCreateOne();
        Assert.Empty(Directory.EnumerateFiles(env.DataDir, ".save.kest.*.tmp"));
    }
}
