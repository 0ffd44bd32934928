/*
 * Checks that a player who exceeds the log-in limit is told about too many attempts instead of a
 * wrong password, against a live server set to allow two.
 */
using Kestrelmoor.Game.Online;
using Kestrelmoor.Server;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The service with two log-ins per name and address in ten minutes.</summary>
public sealed class LimitedLoginServer : LiveServer
{
    protected override void Configure(ServerOptions options)
    {
        options.PasswordIterations = 1;
        options.RateLimits = new RateLimitOptions { Window = TimeSpan.FromMinutes(10), LoginPerNameAndAddress = 2 };
    }
}

public sealed class LimitedLoginTests(LimitedLoginServer live) : OnlineTestBase(live.Server.BaseAddress.ToString()), IClassFixture<LimitedLoginServer>
{
    [Fact]
    public void ALimitedLogInShowsTooManyAttemptsNotAWrongPassword()
    {
        var flow = new VerifiedAccountFlow(Add<GetDataFromServer>("server"));
        var messages = new List<string>();
        // The three guesses share name and address, so the third one passes the limit of two
        // within the window. Waiting for each answer before sending the next keeps the messages in
        // order.
        for (int i = 0; i < 3; i++)
        {
            VerifiedResult? shown = null;
            flow.Login("someone", "guess" + i, r => shown = r);
            Assert.True(Pump(() => shown != null));
            messages.Add(shown!.Value.message);
        }
        Assert.Equal([AccountMessages.LoginWrong, AccountMessages.LoginWrong, AccountMessages.LoginLimited], messages);
        Assert.Equal("too many attempts", AccountMessages.LoginLimited);
    }
}
