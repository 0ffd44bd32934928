namespace Kestrelmoor.Server;

/// <summary>
/// The service inside the game's own process, for an installation without a configured service:
/// 127.0.0.1 on a free port, data in the given folder. One at a time per process.
/// </summary>
public static class EmbeddedService
{
    private static readonly object Gate = new();
    private static RunningServer? running;

    /// <summary>The running service's root address, or null.</summary>
    public static Uri? Address
    {
        get
        {
            lock (Gate)
                return running?.BaseAddress;
        }
    }

    /// <summary>
    /// Starts the service (or returns the address of the one already running) with its data in
    /// <paramref name="dataDir"/>, on <paramref name="port"/> of 127.0.0.1 (0: a free one).
    /// </summary>
    public static Uri Start(string dataDir, ServerOptions? options = null, int port = 0)
    {
        lock (Gate)
        {
            if (running != null)
                return running.BaseAddress;
            options ??= new ServerOptions();
            options.DataDir = Path.GetFullPath(dataDir);
            running = ServerApp.StartAsync(options, $"http://127.0.0.1:{port}").GetAwaiter().GetResult();
            return running.BaseAddress;
        }
    }

    /// <summary>
    /// A port of 127.0.0.1 that is free now, so the address is known before the service has started:
    /// the clients can be told where to go while it starts in the background.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static void Stop()
    {
        RunningServer? r;
        lock (Gate)
        {
            r = running;
            running = null;
        }
        r?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
