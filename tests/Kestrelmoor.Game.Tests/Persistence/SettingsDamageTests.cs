/*
 * Checks how settings are read and written when the file on disk is damaged, too large or
 * impossible to create. Each test builds a SettingsTestEnv first, since that points the platform's
 * data path at a fresh folder and starts the log behind Warnings. The mutation test lets Mutate
 * damage a good file, reads it with both the settings reader and Independent, and compares their
 * values when the settings reader reported no problem.
 */
using System.Text;
using System.Text.Json;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>Settings files with bad bytes, random damage, or a disk that refuses them.</summary>
public class SettingsDamageTests
{
    /// <summary>
    /// Comments and trailing commas pass because the settings reader takes values from such text
    /// too; a stricter cross-check would reject good rounds.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    [Theory]
    [InlineData("gamesettings.json")]
    [InlineData("controllerSettings.json")]
    public void AFileThatIsNotUtf8ReadsAsDefaultsWithOneLogLine(string fileName)
    {
        using var env = new SettingsTestEnv();
        // 0xC3 opens a two-byte UTF-8 sequence, but the quote after it is no continuation byte, so
        // strict decoding fails. The rest is well formed: a reader that skipped the bad byte would
        // return soundOn false or SwitchId 9 and be caught below.
        byte[] bad = [.. "{\"a"u8, 0xC3, .. "\": 1, \"soundOn\": false, \"SwitchId\": 9}"u8];
        File.WriteAllBytes(Path.Combine(env.DataDir, fileName), bad);

        var game = SaveLoadManager.ReadGameSettings();
        var input = SaveLoadManager.ReadInputSettings();
        SaveLoadManager.ReadGameSettings(); // read again: no second line

        Assert.True(game.soundOn);
        Assert.Equal(new InputSettings().Bindings(), input.Bindings());
        // One of the two files does not exist here and must read as defaults without a warning, so
        // the single line belongs to the damaged one.
        var line = Assert.Single(env.Warnings);
        Assert.Contains("UTF-8", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AHugeFileIsNotReadIntoMemory()
    {
        using var env = new SettingsTestEnv();
        // SetLength gives the size, one byte past the limit, without writing content. The stream
        // is closed before the read, so an open handle cannot be what stops it.
        using (var fs = new FileStream(env.GameSettingsFile, FileMode.Create))
            fs.SetLength(SettingsFile.MaxFileBytes + 1L);
        Assert.True(SaveLoadManager.ReadGameSettings().fullscreen);
        Assert.Contains("more than a settings file can", Assert.Single(env.Warnings), StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes one to three edits (the upper bound of Next is exclusive) on a copy, so the caller can
    /// reuse the source. Each position is drawn from the current length, which earlier edits may
    /// have changed.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = source.ToList();
        byte[] interesting = [.. "\"{}[],:\\-+.e0179tfn/ "u8, 0x00, 0x80, 0xC3, 0xE2, 0xFF];
        for (int k = 0, n = random.Next(1, 4); k < n && bytes.Count > 0; k++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                // One flipped bit can keep the JSON valid yet change a value: '1' (0x31) with its
                // lowest bit flipped is '0' (0x30).
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = interesting[random.Next(interesting.Length)]; break;
                case 2: bytes.RemoveAt(at); break;
                case 3: bytes.Insert(at, interesting[random.Next(interesting.Length)]); break;
                // A cut at position 0 empties the list; the loop's count check then stops before
                // another edit would index into it.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The members as an independent, lenient reader sees them (the last of a repeated name wins); null when it cannot read the text.</summary>
    private static Dictionary<string, JsonElement>? Independent(byte[] bytes)
    {
        try
        {
            // The second argument makes the decoder throw on bad bytes instead of putting in
            // U+FFFD, so broken UTF-8 ends as null.
            string text = new UTF8Encoding(false, true).GetString(bytes);
            using var doc = JsonDocument.Parse(text, Lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var map = new Dictionary<string, JsonElement>();
            // Values are cloned because the document is disposed on return, after which its own
            // elements can no longer be read.
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.Clone();
            return map;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hundreds of seeded mutations of both files: every read returns, and a read that reports no
    /// problem returns exactly what the file says, so no value is ever lost without a log line.
    /// </summary>
    [Theory]
    [InlineData("gamesettings.json", 300)]
    [InlineData("controllerSettings.json", 300)]
    public void MutatedSettingsFilesReadWithoutCrashAndNeverLoseAValueSilently(string fileName, int rounds)
    {
        using var env = new SettingsTestEnv();
        string path = Path.Combine(env.DataDir, fileName);
        bool game = fileName == "gamesettings.json";
        // Several values differ from the defaults, so an unreported fallback shows as a mismatch,
        // such as 100 instead of 40 for musicVolume.
        if (game)
            SaveLoadManager.WriteGameSettings(new GameSettings { musicVolume = 40, textureQuality = 2, resolutionIndex = 1, soundOn = false });
        else
            SaveLoadManager.WriteInputSettings(new InputSettings { SwitchId = 9, ZoomOut = 27 });
        byte[] original = File.ReadAllBytes(path);
        // The seed depends on the case alone, 4711 + 300 + 17 = 5028 for gamesettings.json, so a
        // failing round can be repeated.
        var random = new Random(4711 + rounds + fileName.Length);
        int quiet = 0, reported = 0;
        for (int round = 0; round < rounds; round++)
        {
            byte[] mutated = Mutate(original, random);
            File.WriteAllBytes(path, mutated);
            var file = SettingsFile.Read(path);
            var values = new Dictionary<string, object>();
            if (game)
            {
                var s = GameSettings.From(file, 3, out _);
                values = new()
                {
                    ["fullscreen"] = s.fullscreen, ["textureQuality"] = s.textureQuality, ["antialaising"] = s.antialaising, ["vSync"] = s.vSync,
                    ["resolutionIndex"] = s.resolutionIndex, ["musicVolume"] = s.musicVolume, ["fxVolume"] = s.fxVolume, ["soundOn"] = s.soundOn,
                };
            }
            else
            {
                var i = InputSettings.From(file);
                values = new() { ["SwitchId"] = i.SwitchId, ["UndoId"] = i.UndoId, ["RotateLeftId"] = i.RotateLeftId, ["RotateRightId"] = i.RotateRightId, ["ZoomIn"] = i.ZoomIn, ["ZoomOut"] = i.ZoomOut };
            }
            // Looked at after From has run, so problems noted during the conversion count too. A
            // reported round only has to return.
            if (file.Problems.Count > 0)
            {
                reported++;
                continue;
            }
            quiet++;
            var seen = Independent(mutated);
            Assert.True(seen != null, "read without a problem, but the text is not JSON: " + Encoding.UTF8.GetString(mutated));
            foreach (var (name, value) in values)
            {
                // A damaged name, say soundOm for soundOn, leaves the member out of the file, so
                // using its default must have been reported.
                Assert.True(seen.TryGetValue(name, out var e), $"{name} read without a problem but is not in the file");
                object expected = value switch
                {
                    bool => e.GetBoolean(),
                    float => (float)e.GetDouble(),
                    _ => (object)(int)e.GetDouble(), // "2.0" is a whole number too
                };
                Assert.Equal(expected, value);
            }
        }
        // Both kinds of round must occur; if all were reported, no value would ever have been
        // compared.
        Assert.True(quiet > 0 && reported > 0, $"{quiet} quiet and {reported} reported reads: the mutations missed a path");
    }

    [Fact]
    public void ASettingsWriteTheDiskRefusesTellsThePlayerOnceAndWorksAgainLater()
    {
        using var env = new SettingsTestEnv();
        Directory.CreateDirectory(env.GameSettingsFile); // a folder where the file must go

        Assert.False(SaveLoadManager.WriteGameSettings(new GameSettings()));
        Assert.False(SaveLoadManager.WriteGameSettings(new GameSettings { soundOn = false }));
        var notice = Assert.Single(PlayerNotices.TakeAll());
        Assert.StartsWith("Your settings cannot be saved (gamesettings.json", notice, StringComparison.Ordinal);

        // This overload refuses a folder that is not empty, so it would also fail if a refused
        // write had left something inside.
        Directory.Delete(env.GameSettingsFile);
        Assert.True(SaveLoadManager.WriteGameSettings(new GameSettings { soundOn = false }));
        Assert.False(SaveLoadManager.ReadGameSettings().soundOn);
        Assert.Equal(0, PlayerNotices.PendingCount);
    }
}
