using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.App;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>
/// A fresh host, a fresh temporary data folder and reset facades (audio, screen, log, text table,
/// fonts, system language) for one settings or localization test.
/// </summary>
internal sealed class SettingsTestEnv : IDisposable
{
    private readonly string systemLanguage = Platform.systemLanguage;

    public SettingsTestEnv(params Resolution[] resolutions)
    {
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "kestrel-settings-" + Guid.NewGuid().ToString("N"));
        Platform.persistentDataPath = DataDir;
        Audio.Reset();
        Log.Clear();
        Localization.Reset();
        GameFonts.Reset();
        GameFonts.FindSystemFont = _ => null;
        TextResources.Unregister(Localization.ResourceName);
        Screen.resolutions = resolutions.Length > 0 ? resolutions : [new(800, 600, 60), new(1280, 720, 60), new(1920, 1080, 60)];
        Screen.ResolutionRequested = null;
        Screen.width = 1280;
        Screen.height = 720;
        Screen.fullScreen = false;
        Screen.vSyncCount = 0;
        Screen.masterTextureLimit = 0;
    }

    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public string GameSettingsFile => Path.Combine(DataDir, "gamesettings.json");

    public string InputSettingsFile => Path.Combine(DataDir, "controllerSettings.json");

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.level != LogLevel.Info).Select(e => e.line);

    public void Dispose()
    {
        Platform.systemLanguage = systemLanguage;
        Localization.Reset();
        GameFonts.Reset();
        TextResources.Unregister(Localization.ResourceName);
        Audio.Reset();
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
