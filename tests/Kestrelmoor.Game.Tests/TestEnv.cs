using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Tests;

/// <summary>
/// A fresh world for one test: a new headless host, an empty temporary data folder, an in-memory
/// credential store, the desktop platform and every game facade reset. Deletes the folder afterwards.
/// </summary>
internal sealed class TestEnv : IDisposable
{
    public HeadlessHost Host { get; }

    public string DataDir { get; }

    public TestEnv()
    {
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "kestrel-test-" + Guid.NewGuid().ToString("N"));
        Platform.persistentDataPath = DataDir;
        Platform.kind = PlatformKind.Desktop;
        KeyValueStore.Reload();
        Credentials.Store = new MemoryCredentialStore();
        Log.Clear();
        ResetFacades();
    }

    public static void ResetFacades()
    {
        TextResources.Unregister("LevelList");
        Kestrelmoor.Game.Progress.StageList.ResetForTests();
        Kestrelmoor.Game.Progress.StaticGameVar.ResetForTests();
        Kestrelmoor.Game.Progress.GameStats.ResetForTests();
        Kestrelmoor.Game.Persistence.SaveLoadManager.ResetSaveStoreForTests();
        Kestrelmoor.Game.PlatformServices.GameServices.ResetForTests();
        Kestrelmoor.Game.PlatformServices.PlayerNotices.ResetForTests();
        Kestrelmoor.Game.PlatformServices.LocalAchievements.ResetForTests();
    }

    public string SavePath => Path.Combine(DataDir, "save.kest");

    public void Dispose()
    {
        ResetFacades();
        KeyValueStore.Reload();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
