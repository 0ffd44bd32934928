using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Server;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Desktop;

/// <summary>
/// What the start-up scene will do once it exists: check the catalogue, load the save record,
/// show notices, and find (or host) the web service.
/// </summary>
internal static class GameStartup
{
    /// <summary>False after printing why the game cannot start.</summary>
    public static bool Run(Options options)
    {
        try
        {
            StageList.EnsureValid();
        }
        catch (LevelListException e)
        {
            Console.Error.WriteLine($"Kestrelmoor: the level catalogue is broken: {e.Message}");
            return false;
        }
        SaveLoadManager.Load();
        GameSession.Current.uploadGate.prover = new SolverProver();
        SceneManager.Persistent.CreateObject("Notices").AddComponent<NoticeBanner>();
        if (options.ServerUrl == null)
            HostService();
        return true;
    }

    // The start-up of the simulation it runs in (the desktop's one host; a test's own).
    internal sealed class StartUp
    {
        public Task? hosting;
        public Action? pendingStart;
        public Action? cancelStart;
    }

    private static StartUp R => EngineHost.Current.Feature<StartUp>();

    private static Task? hosting { get => R.hosting; set => R.hosting = value; }

    private static Action? pendingStart { get => R.pendingStart; set => R.pendingStart = value; }

    /// <summary>
    /// Without a configured service the game hosts its own on 127.0.0.1, data beside the save. The
    /// address is fixed at once; the service starts in the background with <see cref="StartHostedService"/>
    /// (the desktop calls it once its first frame is drawn), and a request sent before it listens waits
    /// for it (<see cref="OnlineConfig.serviceStarting"/>).
    /// </summary>
    internal static void HostService()
    {
        int port;
        try
        {
            port = EmbeddedService.FreePort();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Warn($"Could not host the web service: {e.Message}");
            return;
        }
        string dataDir = Platform.DataFile("server");
        OnlineConfig.serverOverride = $"http://127.0.0.1:{port}/";
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hosting = OnlineConfig.serviceStarting = started.Task;
        pendingStart = () => Task.Run(() =>
        {
            try
            {
                var address = EmbeddedService.Start(dataDir, port: port);
                Log.Info($"Web service hosted in the game at {address}");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                // The game plays offline; the online screens show their no-connection panel.
                Log.Warn($"Could not host the web service: {e.Message}");
            }
            finally
            {
                started.TrySetResult();
            }
        });
        cancelStart = () => started.TrySetResult();
    }

    private static Action? cancelStart { get => R.cancelStart; set => R.cancelStart = value; }

    /// <summary>Starts the service <see cref="HostService"/> prepared, in the background; nothing when there is none.</summary>
    internal static void StartHostedService()
    {
        var start = pendingStart;
        pendingStart = null;
        start?.Invoke();
    }

    public static void Shutdown()
    {
        // A service never started stays so; a start still under way finishes first, so that nothing
        // is left listening after the game.
        if (pendingStart != null)
        {
            pendingStart = null;
            cancelStart?.Invoke();
        }
        cancelStart = null;
        try
        {
            hosting?.Wait(TimeSpan.FromSeconds(30));
        }
        catch (AggregateException e)
        {
            Log.Warn($"The web service did not start: {e.GetBaseException().Message}");
        }
        hosting = null;
        EmbeddedService.Stop();
    }
}
