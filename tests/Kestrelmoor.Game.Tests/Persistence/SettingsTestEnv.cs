using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>
/// A fresh host (its own audio, screen, log, text table, fonts and system language) and a fresh
/// temporary data folder for one settings or localization test; no system font is looked up.
/// </summary>
internal sealed class SettingsTestEnv : IDisposable
{
    public SettingsTestEnv(params Resolution[] resolutions)
    {
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "kestrel-settings-" + Guid.NewGuid().ToString("N"));
        Platform.persistentDataPath = DataDir;
        GameFonts.FindSystemFont = _ => null;
        Screen.resolutions = resolutions.Length > 0 ? resolutions : [new(800, 600, 60), new(1280, 720, 60), new(1920, 1080, 60)];
        Screen.vSyncCount = 0;
    }

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public string GameSettingsFile => Path.Combine(DataDir, "gamesettings.json");

    public string InputSettingsFile => Path.Combine(DataDir, "controllerSettings.json");

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.level != LogLevel.Info).Select(e => e.line);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
