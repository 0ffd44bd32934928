/*
 * Puts unusable bytes where the best replay of Demo_01 belongs and checks that a read gives null
 * and leaves one warning. Both tests create the environment first, then ask BestReplays for the
 * path and create its folder before writing there. One test covers content that cannot be parsed
 * or accepted, the other covers files too long to read whole.
 */
using System.Text;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>A best-replay file that cannot be used is set aside with one log line; the stage goes on without it.</summary>
public sealed class BestReplayDamageTests
{
    /// <summary>
    /// The first rows are well-formed JSON with a wrong type or range, and the later ones are not a
    /// replay object at all. In the last row 0xC3 opens a two-byte UTF-8 sequence, but a quote
    /// follows it instead of a continuation byte.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "steps as text", """{"stage":"Demo_01","steps":"5","time":3,"taps":[]}"""u8.ToArray() },
        { "time as text", """{"stage":"Demo_01","steps":5,"time":"x","taps":[]}"""u8.ToArray() },
        { "time true", """{"stage":"Demo_01","steps":5,"time":true}"""u8.ToArray() },
        { "time null", """{"stage":"Demo_01","steps":5,"time":null}"""u8.ToArray() },
        { "steps an array", """{"stage":"Demo_01","steps":[1],"time":3}"""u8.ToArray() },
        { "steps a fraction", """{"stage":"Demo_01","steps":5.5,"time":3}"""u8.ToArray() },
        { "negative time", """{"stage":"Demo_01","steps":5,"time":-1}"""u8.ToArray() },
        { "a bare true", "true"u8.ToArray() },
        { "a bare null", "null"u8.ToArray() },
        { "an array", "[1]"u8.ToArray() },
        { "cut off", """{"stage":"Demo_01","steps":5,"ti"""u8.ToArray() },
        { "not UTF-8", [.. """{"stage":"Demo_0"""u8, 0xC3, .. "\",\"steps\":5,\"time\":3}"u8] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedBestIsSetAsideWithOneLineAndANewBestIsKept(string label, byte[] content)
    {
        using var env = new SettingsTestEnv();
        string path = BestReplays.PathOf("Demo_01")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);

        Assert.Null(BestReplays.ReadBest("Demo_01"));
        Assert.Null(BestReplays.ReadBest("Demo_01")); // set aside: nothing more to say
        var line = Assert.Single(env.Warnings);
        Assert.True(line.Contains(path, StringComparison.Ordinal) && line.Contains("set aside", StringComparison.Ordinal), label + ": " + line);
        // The damaged bytes must survive unchanged under the full file name plus ".unreadable".
        Assert.Equal(content, File.ReadAllBytes(path + ".unreadable"));

        // With the damaged file out of the way there is no best to beat, so 7 steps in 12 seconds
        // is accepted and reads back.
        Assert.True(BestReplays.Offer("Demo_01", 7, 12, []));
        Assert.Equal((7, 12), (BestReplays.ReadBest("Demo_01")!.steps, BestReplays.ReadBest("Demo_01")!.seconds));
    }

    [Fact]
    public void AnEndlessOrHugeBestIsNotReadWhole()
    {
        using var env = new SettingsTestEnv();
        string path = BestReplays.PathOf("Demo_01")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // SetLength makes a file one byte over the limit without writing content. Its zeros are
        // not JSON either, so only the "larger than" text proves that the size was what stopped
        // it.
        using (var fs = new FileStream(path, FileMode.Create))
            fs.SetLength(ReplayScript.MaxFileBytes + 1);
        Assert.Null(BestReplays.ReadBest("Demo_01"));
        Assert.Contains("larger than", Assert.Single(env.Warnings), StringComparison.Ordinal);
        // The device yields bytes without end, so a length check alone cannot bound the read.
        // Creating the link needs the path to be vacant, which holds only because the read above
        // moved the large file away.
        if (File.Exists("/dev/zero"))
        {
            File.CreateSymbolicLink(path, "/dev/zero");
            Assert.Null(BestReplays.ReadBest("Demo_01"));
        }
    }
}
