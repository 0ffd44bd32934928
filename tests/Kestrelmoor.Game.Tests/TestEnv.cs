using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Tests;

/// <summary>
/// A fresh world for one test: a new headless host (its own engine state, session and in-memory
/// credential store) and an empty temporary data folder, deleted afterwards.
/// </summary>
internal sealed class TestEnv : IDisposable
{
    public HeadlessHost Host { get; private set; }

    public string DataDir { get; }

    public TestEnv()
    {
        Host = new HeadlessHost();
        DataDir = Path.Combine(Path.GetTempPath(), "kestrel-test-" + Guid.NewGuid().ToString("N"));
        Platform.persistentDataPath = DataDir;
    }

    public string SavePath => Path.Combine(DataDir, "save.kest");

    /// <summary>As after a restart of the game: a new simulation on the same data folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        Platform.persistentDataPath = DataDir;
    }

    public void Dispose()
    {
        Host.Dispose();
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
