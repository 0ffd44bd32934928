using System.Text.Json;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The desktop's achievement list: the names unlocked so far, kept in "/achievements.json" in the data
/// folder and written atomically. The first unlock of a name raises <see cref="OnFirstUnlock"/> and
/// posts a notice for the player; unlocking it again changes nothing.
/// </summary>
public static class LocalAchievements
{
    public const string FileName = "/achievements.json";

    internal sealed class Record
    {
        public readonly Signal<string> onFirstUnlock = new();
        public List<string>? unlocked;
        public string? loadedFrom;
    }

    private static Record R => EngineHost.Current.Feature<Record>();

    public static Signal<string> OnFirstUnlock => R.onFirstUnlock;

    private static List<string>? unlocked
    {
        get => R.unlocked;
        set => R.unlocked = value;
    }

    private static string? loadedFrom
    {
        get => R.loadedFrom;
        set => R.loadedFrom = value;
    }

    private static string FilePath => Platform.DataFile(FileName);

    public static IReadOnlyList<string> Unlocked => Load();

    public static bool IsUnlocked(string name) => Load().Contains(name);

    /// <summary>True when this call unlocked the name for the first time.</summary>
    public static bool Unlock(string name)
    {
        var list = Load();
        if (list.Contains(name))
            return false;
        list.Add(name);
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(list));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Achievements could not be written to {FilePath}: {e.Message}");
        }
        OnFirstUnlock.Raise(name);
        PlayerNotices.Post(Localization.Text("AchievementUnlocked", "Achievement unlocked:") + " " + PlayerName(name));
        return true;
    }

    /// <summary>What the player reads for an achievement: its row "Ach_" + name of the text table; the name itself only where the table has none.</summary>
    public static string PlayerName(string name) => Localization.Text("Ach_" + name, name);

    private static List<string> Load()
    {
        if (unlocked != null && loadedFrom == FilePath)
            return unlocked;
        loadedFrom = FilePath;
        unlocked = new List<string>();
        if (!File.Exists(loadedFrom))
            return unlocked;
        try
        {
            var names = JsonSerializer.Deserialize<List<string?>>(BoundedFile.ReadUtf8(loadedFrom, 1024 * 1024));
            foreach (var n in names ?? [])
                if (!string.IsNullOrEmpty(n) && !unlocked.Contains(n))
                    unlocked.Add(n);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The list only drives notices: a broken one is kept aside and started afresh.
            Log.Warn($"Achievement list {loadedFrom} could not be read ({e.Message}); starting a new one.");
            try
            {
                File.Move(loadedFrom, loadedFrom + ".unreadable", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warn("Unreadable achievement list could not be moved aside: " + moveError.Message);
            }
        }
        return unlocked;
    }
}
