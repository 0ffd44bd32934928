using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Desktop.Tests;

public sealed class GameStartupTests
{
    /// <summary>Runs <paramref name="test"/> in a host of its own with a fresh data folder, then shuts the hosted service down.</summary>
    private static async Task InFreshDataFolder(Func<Task> test)
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-startup-").FullName;
        using var host = new HeadlessHost();
        using var entered = host.Enter();
        try
        {
            Platform.persistentDataPath = dir;
            await test();
        }
        finally
        {
            GameStartup.Shutdown();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public Task TheHostedServiceStartsInTheBackgroundAndARequestSentAtOnceWaitsForIt() => InFreshDataFolder(async () =>
    {
        GameStartup.HostService();
        // The address is known before the service even starts; a request sent now waits instead of failing.
        Assert.StartsWith("http://127.0.0.1:", OnlineConfig.serverOverride, StringComparison.Ordinal);
        var request = WebRequests.Post(OnlineConfig.serverOverride + "login/getUserStats.php", WebRequests.Form(("userId", "0")));
        await Task.Delay(200, TestContext.Current.CancellationToken);
        Assert.False(request.IsCompleted);
        GameStartup.StartHostedService();
        var reply = await request;
        Assert.True(reply.ok, reply.error);
        Assert.StartsWith("username;Every One;", reply.text, StringComparison.Ordinal);
    });

    [Fact]
    public Task AServiceThatNeverStartedLetsShutdownAndWaitingRequestsGo() => InFreshDataFolder(() =>
    {
        GameStartup.HostService();
        var waiting = OnlineConfig.serviceStarting!;
        GameStartup.Shutdown();
        Assert.True(waiting.IsCompleted);
        Assert.Null(Kestrelmoor.Server.EmbeddedService.Address);
        return Task.CompletedTask;
    });
}
