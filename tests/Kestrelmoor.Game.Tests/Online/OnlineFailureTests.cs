/*
 * Drives the online client against services that cannot answer properly: a port where nothing
 * listens, replies holding unreadable numbers, and replies slower than the request timeout. The
 * service address goes to the OnlineTestBase constructor, so it has to exist before a test object
 * is built; for BadReplyTests the class fixture starts BadService first and shares it between the
 * tests. A test then adds components, starts requests and lets Pump step the host until a
 * callback, label or flag shows the outcome, because replies arrive while frames run.
 */
using Kestrelmoor.Game.Flow;
using System.Net;
using System.Net.Sockets;
using Kestrelmoor.Game.Online;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>An address on this machine where nothing listens.</summary>
public static class ClosedPort
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The number is read while the listener
    /// still runs, since the choice is known only then, and stopping it leaves a port that refuses
    /// connections until something else binds it.
    /// </summary>
    public static string Address()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}

public sealed class UnreachableServiceTests() : OnlineTestBase(ClosedPort.Address())
{
    [Fact]
    public void TransportErrorsTakeEachOperationsFailureBranch()
    {
        var data = Add<ServerData>("data");
        host.Step();
        // Start-up posts no request of its own here; stepping the host is enough to make
        // ServerData ask for the list and fail.
        Assert.True(Pump(() => noConnection.activeSelf && feedback.text.Length > 0), "the failed start-up list shows the panel and the error");
        Assert.Empty(data.allLevelData);

        data.startPostLevels("1", "x", 200, "<LevelEditorCollection />", "n", 0, 0);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal(ServerData.NoConnectionText, feedback.text);

        // "none" marks "not answered yet". The failure writes an empty string, so starting from an
        // empty one would end the wait before the request had failed.
        data.currentHighscoreData = "none";
        data.GetScore("1");
        Assert.True(Pump(() => data.currentHighscoreData != "none"));
        Assert.Equal("", data.currentHighscoreData);

        var server = Add<GetDataFromServer>("server");
        // Null means "no callback yet" for all six results. The requests are started together, and
        // one wait covers them, so a callback that never comes fails the test by running out of
        // time.
        int? exists = null;
        string? added = null, verified = null, login = null;
        UserInfos? info = null;
        List<string>? levels = null;
        server.CheckUserExists(r => exists = r, "ann");
        server.AddUnverifiedUserAdvanced(r => added = r, "1", "ann", "pw", "a@b.cd", 0);
        server.VerifyUserAdvanced(r => verified = r, "ann", "123456");
        server.TryToLoginAdvanced(r => login = r, "ann", "pw");
        server.GetUserInfosAdvanced(r => info = r, "1");
        server.GetLevels(r => levels = r);
        Assert.True(Pump(() => exists != null && added != null && verified != null && login != null && info != null && levels != null));
        // A transport error still calls back, with a value in the shape of a normal answer: 0 or
        // "0" for the codes, an info with an empty name, and for the levels a list of the one
        // entry "nothing" instead of an empty list.
        Assert.Equal((0, "0", "0", "0", ""), (exists, added, verified, login, info!.userName));
        Assert.Equal(["nothing"], levels);

        // The flow turns the "0" from the failed request into LoginWrong, so a lost connection and
        // a refused log-in show the same message.
        VerifiedResult? shown = null;
        new VerifiedAccountFlow(server).Login("ann", "pw", r => shown = r);
        Assert.True(Pump(() => shown != null));
        Assert.Equal(AccountMessages.LoginWrong, shown!.Value.message);

        var screen = Add<RecordingAccountScreen>("screen");
        var management = Add<UserManagement>("management");
        management.addUserAndLogin("1", "ann", "pw", "a@b.cd", 0);
        Assert.True(Pump(() => screen.outputs.Count == 1));
        Assert.StartsWith(UserManagement.LoginErrorPrefix, screen.outputs[0], StringComparison.Ordinal);
        Assert.False(management.coroutineRunning);
        // "0" is also the id read when nothing is stored, so the failed registration left no
        // log-in behind.
        Assert.Equal("0", OnlineStore.GetPlayerId());
    }
}

/// <summary>A service on loopback that answers badly: numbers that are not numbers, replies that never come in time.</summary>
public sealed class BadService : IAsyncLifetime
{
    public WebApplication App { get; private set; } = null!;
    public string Address { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        App = builder.Build();
        App.MapPost("/login/getUserStats.php", () => "username;Ann;money;lots");
        App.MapPost("/account/getUserStats.php", () => "username;Ann;avatarId;1.5");
        // One record of seven fields with "best" in the fifth place, where the best solution must
        // be a whole number.
        App.MapGet("/login/display.php", () => "A;B;x;1;best;2;3;");
        App.MapPost("/login/getNews.php", () => "");
        App.MapPost("/login/addNews.php", async (CancellationToken c) =>
        {
            // Slower than the score reply but well inside the five seconds the busy-flag test
            // allows, so this post succeeds late.
            await Task.Delay(1500, c);
            return "news added";
        });
        App.MapPost("/login/addScore.php", () => "SCORE SAVED!");
        App.MapPost("/login/addLevel.php", async (CancellationToken c) =>
        {
            // Outlasts the client's timeout by far; the token ends the delay once the client gives
            // up the request.
            await Task.Delay(TimeSpan.FromSeconds(30), c);
            return "level added";
        });
        await App.StartAsync();
        // Port 0 becomes a real port during StartAsync, so the address is read after it.
        Address = App.Urls.First();
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

public sealed class BadReplyTests(BadService bad) : OnlineTestBase(bad.Address), IClassFixture<BadService>
{
    [Fact]
    public void StatisticsWithBadNumbersEndAsAFailedFetchAndChangeNothing()
    {
        var before = new UserInfos { userName = "kept" };
        UserManagement.SetCurrentUserInfo(before);
        var screen = Add<RecordingAccountScreen>("screen");
        var management = Add<UserManagement>("management");
        host.Step();
        // The idle flag alone could already hold before the fetch begins, so the wait also needs
        // the log line that proves a reply was handled.
        Assert.True(Pump(() => !management.coroutineRunning && Kestrelmoor.Engine.Services.Log.Lines.Any(l => l.Contains("GetUserStats: reply could not be handled", StringComparison.Ordinal))));
        Assert.Same(before, UserManagement.getCurrentUserInfo());
        Assert.Empty(screen.stats);

        var server = Add<GetDataFromServer>("server");
        UserInfos? info = null;
        server.GetUserInfosAdvanced(r => info = r, "1");
        Assert.True(Pump(() => info != null));
        Assert.False(info!.IsValid);
    }

    [Fact]
    public void ALevelListWithABadNumberAddsNothing()
    {
        var game = Add<GameData>("game");
        host.Step();
        // The list is empty before the reply too; waiting for the log line makes the check below
        // mean something.
        Assert.True(Pump(() => Kestrelmoor.Engine.Services.Log.Lines.Any(l => l.Contains("GameData.GetLevels: reply could not be handled", StringComparison.Ordinal))));
        Assert.Empty(game.currentWorldLevels);
    }

    [Fact]
    public void TheBusyFlagWaitsForTheLastWriteAndClearsWhenARequestTimesOut()
    {
        OnlineConfig.requestTimeout = TimeSpan.FromSeconds(5);
        var data = Add<ServerData>("data");
        data.StartAddNews("slow");
        data.startPostPoints("1", "0", 3);
        // The score reply overtakes the news post started before it. A flag cleared by whichever
        // write ends first would already be false at the next check.
        Assert.True(Pump(() => feedback.text == "SCORE SAVED!"));
        Assert.True(data.coroutineRunning, "the slow news post is still in flight");
        Assert.True(Pump(() => !data.coroutineRunning));

        OnlineConfig.requestTimeout = TimeSpan.FromMilliseconds(300);
        data.startPostLevels("1", "x", 200, "<LevelEditorCollection />", "n", 0, 0);
        // Ten seconds is less than the service's thirty-second delay, so the flag can clear in
        // time only through the 300 ms timeout.
        Assert.True(Pump(() => !data.coroutineRunning, seconds: 10));
        Assert.Equal(ServerData.NoConnectionText, feedback.text);
    }
}
