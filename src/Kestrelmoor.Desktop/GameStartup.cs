using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Persistence;
using Kestrelmoor.Game.PlatformServices;
using Kestrelmoor.Game.Progress;
using Kestrelmoor.Server;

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
        SceneManager.Persistent.CreateObject("Notices").AddComponent<NoticeBanner>();
        if (options.ServerUrl == null)
            HostService();
        return true;
    }

    /// <summary>Without a configured service the game hosts its own on 127.0.0.1, data beside the save.</summary>
    private static void HostService()
    {
        try
        {
            var address = EmbeddedService.Start(Platform.DataFile("server"));
            OnlineConfig.serverOverride = address.ToString();
            Log.Info($"Web service hosted in the game at {address}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // The game plays offline; the online screens show their no-connection panel.
            Log.Warn($"Could not host the web service: {e.Message}");
        }
    }

    public static void Shutdown() => EmbeddedService.Stop();
}
