using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Desktop.Tests;

public sealed class GameStartupTests
{
    [Fact]
    public async Task TheHostedServiceStartsInTheBackgroundAndARequestSentAtOnceWaitsForIt()
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-startup-").FullName;
        using var host = new HeadlessHost();
        using var entered = host.Enter();
        OnlineConfig.Reset();
        try
        {
            Platform.persistentDataPath = dir;
            GameStartup.HostService();
            // The address is known before the service listens; the request waits instead of failing.
            Assert.StartsWith("http://127.0.0.1:", OnlineConfig.serverOverride, StringComparison.Ordinal);
            var reply = await WebRequests.Post(OnlineConfig.serverOverride + "login/getUserStats.php", WebRequests.Form(("userId", "0")));
            Assert.True(reply.ok, reply.error);
            Assert.StartsWith("username;Every One;", reply.text, StringComparison.Ordinal);
        }
        finally
        {
            GameStartup.Shutdown();
            OnlineConfig.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
