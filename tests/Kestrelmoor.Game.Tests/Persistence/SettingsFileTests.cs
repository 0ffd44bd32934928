/*
 * Pins down the two settings files, both as exact text and by what SaveLoadManager does with them.
 * Tests write a file, through SaveLoadManager or as raw text, then read it back or call
 * LoadSettings and look at the static Audio and Screen state that it changes. SettingsTestEnv must
 * be created first in each test that touches files, audio or screen, because it supplies the data
 * folder, the log and a list of three resolutions.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

public class SettingsFileTests
{
    /// <summary>
    /// Compared character by character, so member order, spelling, the four-space indent, line
    /// feeds, whole numbers without a decimal point and the missing final line break are all part
    /// of the format.
    /// </summary>
    private const string DefaultGameSettingsText =
        "{\n" +
        "    \"fullscreen\": true,\n" +
        "    \"textureQuality\": 0,\n" +
        "    \"antialaising\": 0,\n" +
        "    \"vSync\": true,\n" +
        "    \"resolutionIndex\": 0,\n" +
        "    \"musicVolume\": 100,\n" +
        "    \"fxVolume\": 100,\n" +
        "    \"soundOn\": true\n" +
        "}";

    /// <summary>
    /// The same six numbers are the fallbacks that the key binding test expects for unusable
    /// entries, so a changed default has to be changed in both places.
    /// </summary>
    private const string DefaultInputSettingsText =
        "{\n" +
        "    \"SwitchId\": 32,\n" +
        "    \"UndoId\": 13,\n" +
        "    \"RotateLeftId\": 276,\n" +
        "    \"RotateRightId\": 275,\n" +
        "    \"ZoomIn\": 273,\n" +
        "    \"ZoomOut\": 274\n" +
        "}";

    [Fact]
    public void DefaultRecordsAreWrittenPrettyPrintedInFileOrder()
    {
        using var env = new SettingsTestEnv();
        Assert.True(SaveLoadManager.WriteGameSettings(new GameSettings()));
        Assert.True(SaveLoadManager.WriteInputSettings(new InputSettings()));
        Assert.Equal(DefaultGameSettingsText, File.ReadAllText(env.GameSettingsFile));
        Assert.Equal(DefaultInputSettingsText, File.ReadAllText(env.InputSettingsFile));
    }

    [Fact]
    public void EveryMemberSurvivesWriteAndRead()
    {
        using var env = new SettingsTestEnv();
        // Each member differs from its default, so one that is dropped on the way out or in comes
        // back changed. 37.5 is exact in binary, which allows comparing without a tolerance.
        var game = new GameSettings
        {
            fullscreen = false,
            textureQuality = 2,
            antialaising = 4,
            vSync = false,
            resolutionIndex = 1,
            musicVolume = 37.5f,
            fxVolume = 0f,
            soundOn = false,
        };
        // Six different keys, so two bindings swapped between writing and reading would also be
        // noticed.
        var input = new InputSettings { SwitchId = (int)KeyCode.Tab, UndoId = (int)KeyCode.U, RotateLeftId = (int)KeyCode.Q, RotateRightId = (int)KeyCode.E, ZoomIn = (int)KeyCode.KeypadPlus, ZoomOut = (int)KeyCode.KeypadMinus };
        SaveLoadManager.WriteGameSettings(game);
        SaveLoadManager.WriteInputSettings(input);

        var g = SaveLoadManager.ReadGameSettings();
        var i = SaveLoadManager.ReadInputSettings();

        Assert.Equal((game.fullscreen, game.textureQuality, game.antialaising, game.vSync, game.resolutionIndex, game.musicVolume, game.fxVolume, game.soundOn),
            (g.fullscreen, g.textureQuality, g.antialaising, g.vSync, g.resolutionIndex, g.musicVolume, g.fxVolume, g.soundOn));
        Assert.Equal(input.Bindings(), i.Bindings());
        Assert.Empty(env.Warnings);
    }

    [Fact]
    public void AShorterRecordReplacesALongerFileCompletely()
    {
        using var env = new SettingsTestEnv();
        // The old content is the valid text plus 4002 characters; a write that overlaid it without
        // cutting the file would leave the padding behind.
        File.WriteAllText(env.GameSettingsFile, DefaultGameSettingsText + "\n" + new string(' ', 4000) + "\n");
        SaveLoadManager.WriteGameSettings(new GameSettings());
        Assert.Equal(DefaultGameSettingsText, File.ReadAllText(env.GameSettingsFile));
    }

    [Fact]
    public void AFreshInstallationAppliesFullVolumeSoundOnFullScreenVsyncFullTexturesAndTheLargestResolution()
    {
        using var env = new SettingsTestEnv();
        var requested = new List<(int w, int h, bool full)>();
        Screen.ResolutionRequested = (w, h, full) => requested.Add((w, h, full));
        // Audio and texture limit start away from the expected results, and the test environment
        // sets vSyncCount to 0, so the checks below pass only if LoadSettings really sets them.
        Audio.SetCategoryVolume("music", 0.2f);
        Audio.globalVolume = 0f;
        Screen.masterTextureLimit = 2;

        SaveLoadManager.LoadSettings();

        Assert.Equal(1f, Audio.GetCategoryVolume("music"));
        Assert.Equal(1f, Audio.GetCategoryVolume("fx"));
        Assert.Equal(1f, Audio.listenerVolume);
        Assert.Equal(1f, Audio.globalVolume);
        Assert.Equal(0, Screen.masterTextureLimit);
        Assert.Equal(1, Screen.vSyncCount);
        Assert.True(Screen.fullScreen);
        // Without a file the last entry of the list is chosen, index 2 of three. This differs from
        // a new GameSettings, which is written with index 0. The last request is the one that
        // counts, since loading may make more than one.
        Assert.Equal((1920, 1080, true), requested[^1]);
        // Loading leaves the disk alone: defaults are applied without being written.
        Assert.False(File.Exists(env.GameSettingsFile));
    }

    [Fact]
    public void AStoredRecordIsAppliedValueByValue()
    {
        using var env = new SettingsTestEnv();
        var requested = new List<(int w, int h, bool full)>();
        Screen.ResolutionRequested = (w, h, full) => requested.Add((w, h, full));
        Screen.fullScreen = true;
        SaveLoadManager.WriteGameSettings(new GameSettings { musicVolume = 40, fxVolume = 75, textureQuality = 1, resolutionIndex = 0, fullscreen = false, vSync = false, soundOn = false });

        SaveLoadManager.LoadSettings();

        // Stored volumes run to 100 and are applied as fractions, 40 becoming 0.4; five decimals
        // absorb float rounding. Switching the sound off zeroes the listener and global volumes
        // below but keeps these category volumes.
        Assert.Equal(0.4f, Audio.GetCategoryVolume("music"), 5);
        Assert.Equal(0.75f, Audio.GetCategoryVolume("fx"), 5);
        Assert.Equal(0f, Audio.listenerVolume);
        Assert.Equal(0f, Audio.globalVolume);
        Assert.Equal(1, Screen.masterTextureLimit);
        Assert.Equal(0, Screen.vSyncCount);
        // The resolution is set keeping the current mode first, then the mode follows the file.
        Assert.Equal([(800, 600, true), (800, 600, false)], requested);
        Assert.False(Screen.fullScreen);
    }

    [Fact]
    public void SoundSwitchSetsListenerAndGlobalVolumeTogether()
    {
        using var env = new SettingsTestEnv();
        // Off comes first, so the later check for 1 sees a real change and not a starting value.
        SaveLoadManager.ApplySound(false);
        Assert.Equal((0f, 0f), (Audio.listenerVolume, Audio.globalVolume));
        SaveLoadManager.ApplySound(true);
        Assert.Equal((1f, 1f), (Audio.listenerVolume, Audio.globalVolume));
    }

    [Fact]
    public void AResolutionIndexPastTheDisplaysListFallsBackToTheLargest()
    {
        using var env = new SettingsTestEnv();
        SaveLoadManager.WriteGameSettings(new GameSettings { resolutionIndex = 1 });
        Assert.Equal(1, SaveLoadManager.ReadGameSettings().resolutionIndex);

        // The display changed: only two resolutions now, and the stored index 5 is gone.
        SaveLoadManager.WriteGameSettings(new GameSettings { resolutionIndex = 5 });
        Screen.resolutions = [new(1024, 768, 60), new(2560, 1440, 60)];
        // The list has two entries, so the fallback is 2 - 1 = 1. That equals the index read
        // before the change, so the warning is what shows that 5 was read and turned down.
        Assert.Equal(1, SaveLoadManager.ReadGameSettings().resolutionIndex);
        Assert.Contains(env.Warnings, w => w.Contains("resolutionIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void NoResolutionListLeavesTheWindowAsItIs()
    {
        using var env = new SettingsTestEnv();
        // The list has to be emptied after construction, because the environment answers an empty
        // argument list with its three standard resolutions.
        Screen.resolutions = [];
        bool requested = false;
        Screen.ResolutionRequested = (_, _, _) => requested = true;
        SaveLoadManager.LoadSettings();
        Assert.False(requested);
        Assert.True(Screen.fullScreen);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file's text and a check on the first read.
    /// Usable members survive next to broken ones: fxVolume 30 is kept while \"no\", 1.5 and null
    /// give defaults. A missing or too large resolutionIndex becomes 2, the last of three.
    /// 100.0000001 turns into exactly 100 as a float, yet must still be logged, since the test
    /// demands one warning per row. 99999999999 is past the int limit of 2147483647, and 1e400 is
    /// past the double range.
    /// </summary>
    public static TheoryData<string, string, Action<GameSettings>> DamagedGameSettings => new()
    {
        { "empty file", "", s => Assert.Equal(100f, s.musicVolume) },
        { "not JSON", "fullscreen=false", s => Assert.True(s.fullscreen) },
        { "a JSON array", "[1, 2, 3]", s => Assert.True(s.soundOn) },
        {
            "cut off after two members",
            "{\n    \"fullscreen\": false,\n    \"textureQuality\": 2,\n    \"antiala",
            s => Assert.Equal((false, 2, true, 100f), (s.fullscreen, s.textureQuality, s.soundOn, s.musicVolume))
        },
        {
            "wrong types",
            "{\"fullscreen\": \"no\", \"textureQuality\": 1.5, \"vSync\": 0, \"musicVolume\": \"40\", \"fxVolume\": 30, \"soundOn\": null}",
            s => Assert.Equal((true, 0, true, 100f, 30f, true), (s.fullscreen, s.textureQuality, s.vSync, s.musicVolume, s.fxVolume, s.soundOn))
        },
        {
            "out of range",
            "{\"textureQuality\": -1, \"musicVolume\": -5, \"fxVolume\": 250, \"soundOn\": false, \"resolutionIndex\": 9}",
            s => Assert.Equal((0, 100f, 100f, false, 2), (s.textureQuality, s.musicVolume, s.fxVolume, s.soundOn, s.resolutionIndex))
        },
        {
            "a volume a hair over the top",
            "{\"musicVolume\": 100.0000001, \"fxVolume\": 40}",
            s => Assert.Equal((100f, 40f), (s.musicVolume, s.fxVolume))
        },
        {
            "a number too large for any type",
            "{\"musicVolume\": 1e400, \"antialaising\": 99999999999}",
            s => Assert.Equal((100f, 0), (s.musicVolume, s.antialaising))
        },
        {
            "members missing",
            "{\"soundOn\": false}",
            s => Assert.Equal((false, true, 2), (s.soundOn, s.vSync, s.resolutionIndex))
        },
    };

    [Theory]
    [MemberData(nameof(DamagedGameSettings))]
    public void ADamagedGameSettingsFileReadsAsDefaultsMemberByMemberLogsOnceAndIsRewrittenCleanly(string what, string content, Action<GameSettings> check)
    {
        using var env = new SettingsTestEnv();
        File.WriteAllText(env.GameSettingsFile, content);

        var first = SaveLoadManager.ReadGameSettings();
        check(first);
        // The file is unchanged, so this second read must not add a second line to the log.
        SaveLoadManager.ReadGameSettings();
        Assert.True(env.Warnings.Count() == 1, what + ": " + string.Join(" | ", env.Warnings));
        Assert.Contains(env.GameSettingsFile, env.Warnings.Single(), StringComparison.Ordinal);

        // The game starts on it, and the next save leaves a clean file.
        SaveLoadManager.LoadSettings();
        Assert.True(SaveLoadManager.WriteGameSettings(first));
        // Clearing the log leaves in Warnings just what the next read adds, so an empty list
        // proves that the saved file is clean.
        Log.Clear();
        var again = SaveLoadManager.ReadGameSettings();
        Assert.Empty(env.Warnings);
        Assert.Equal((first.fullscreen, first.textureQuality, first.soundOn, first.musicVolume, first.resolutionIndex), (again.fullscreen, again.textureQuality, again.soundOn, again.musicVolume, again.resolutionIndex));
    }

    /// <summary>
    /// In the first row -3, 5000, a string and 0 are refused one by one while 9 is kept. In the
    /// last row WriteAllText encodes U+FEFF as a byte order mark; the mark, the comment and the
    /// trailing comma must not stop 330 and 8 from being read.
    /// </summary>
    [Theory]
    [InlineData("{\"SwitchId\": 9, \"UndoId\": -3, \"RotateLeftId\": 5000, \"RotateRightId\": \"a\", \"ZoomIn\": 0, \"ZoomOut\": 274.0}", 9, 13, 276, 275, 273, 274)]
    // Cut off inside the last number: "12" may have been "122", so that one value is not trusted.
    [InlineData("{\"SwitchId\": 120, \"UndoId\": 12", 120, 13, 276, 275, 273, 274)]
    [InlineData("\uFEFF{\"SwitchId\": 330, /* pad */ \"UndoId\": 8,}", 330, 8, 276, 275, 273, 274)]
    public void KeyBindingsTakeDefaultsForKeysTheEngineCannotPress(string content, int sw, int undo, int left, int right, int zin, int zout)
    {
        using var env = new SettingsTestEnv();
        File.WriteAllText(env.InputSettingsFile, content);
        var s = SaveLoadManager.ReadInputSettings();
        Assert.Equal([("Switch", sw), ("Undo", undo), ("RotateLeft", left), ("RotateRight", right), ("ZoomIn", zin), ("ZoomOut", zout)], s.Bindings());
    }

    [Fact]
    public void BindingNamesMapToTheirFields()
    {
        var s = new InputSettings();
        // Consecutive codes from 97 tie each name to one field: the third name must fill
        // RotateLeftId with 99, so reordering ButtonNames breaks the check.
        int code = 97;
        foreach (var name in InputSettings.ButtonNames)
            Assert.True(s.TrySetKey(name, code++));
        Assert.Equal((97, 98, 99, 100, 101, 102), (s.SwitchId, s.UndoId, s.RotateLeftId, s.RotateRightId, s.ZoomIn, s.ZoomOut));
        // 32 is a code SwitchId holds by default, so the refusal is due to the unknown name and
        // not to the key.
        Assert.False(s.TrySetKey("Jump", 32));
        Assert.False(s.TryGetKey("Jump", out _));
    }

    [Fact]
    public void ValuesSetOutOfRangeInMemoryAreWrittenAsDefaults()
    {
        using var env = new SettingsTestEnv();
        // JSON has no number for NaN or infinity, so the writer has to replace them before
        // formatting. It still reports success, and the file ends up equal to the default text.
        Assert.True(SaveLoadManager.WriteGameSettings(new GameSettings { musicVolume = float.NaN, fxVolume = float.PositiveInfinity, textureQuality = 17 }));
        Assert.True(SaveLoadManager.WriteInputSettings(new InputSettings { UndoId = -1 }));
        Assert.Equal(DefaultGameSettingsText, File.ReadAllText(env.GameSettingsFile));
        Assert.Equal(DefaultInputSettingsText, File.ReadAllText(env.InputSettingsFile));
    }

    [Fact]
    public void AWriteTheDiskRefusesReportsFailureAndKeepsTheOldFile()
    {
        using var env = new SettingsTestEnv();
        Directory.CreateDirectory(env.GameSettingsFile);
        Assert.False(SaveLoadManager.WriteGameSettings(new GameSettings()));
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Error && e.line.Contains("could not be written", StringComparison.Ordinal));
        Assert.True(Directory.Exists(env.GameSettingsFile));
        // A failed write must also clean up after itself: no temporary file may stay beside the
        // target.
        Assert.Empty(Directory.GetFiles(env.DataDir, "*.tmp"));
    }
}
