/*
 * Checks which requests the service counts as one client when a proxy may stand in between. Each
 * case spends one sender's limit of two failed log-ins, sees the third refused, then sends once as
 * a second sender, whose answer shows whether both were counted together.
 */
using System.Net;

namespace Kestrelmoor.Server.Tests;

/// <summary>A service behind a proxy on 127.0.0.1, with a tight failed-log-in limit per address.</summary>
public sealed class BehindProxyFixture : ServerFixture
{
    /// <summary>
    /// Runs after the base fixture has set its roomy limits, so only this one is tight and no other
    /// limit can cause the refusals.
    /// </summary>
    protected override void Configure(ServerOptions options)
    {
        options.TrustedProxies = ["127.0.0.1"];
        options.RateLimits.FailedLoginsPerAddress = 2;
    }
}

public sealed class ProxyTests(BehindProxyFixture server) : IClassFixture<BehindProxyFixture>
{
    /// <summary>
    /// Uses a new name on each call, so failures add up by address and not by name.
    /// </summary>
    private async Task<HttpStatusCode> FailedLogIn(string from, string? forwardedFor)
    {
        using var client = server.From(from);
        using var request = new HttpRequestMessage(HttpMethod.Post, "account/login.php")
        {
            Content = new FormUrlEncodedContent([new("username", server.NewName("nobody")), new("password", "x")]),
        };
        if (forwardedFor != null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await client.SendAsync(request, TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }

    /// <summary>
    /// The cases share one running service and its counts, so each needs senders no other case
    /// uses; a reused one would start with its limit already spent.
    /// </summary>
    public static TheoryData<string, string?, string, string?, HttpStatusCode> Cases => new()
    {
        // the limited sender (through address, forwarded for), then another sender: its answer
        { "127.0.0.1", "203.0.113.1", "127.0.0.1", "203.0.113.2", HttpStatusCode.OK },
        { "127.0.0.1", "203.0.113.3", "127.0.0.1", "203.0.113.3", HttpStatusCode.TooManyRequests },
        // From an address that is no proxy the header is the client's own say: ignored.
        { "127.0.0.20", "203.0.113.4", "127.0.0.20", "203.0.113.5", HttpStatusCode.TooManyRequests },
        { "127.0.0.21", null, "127.0.0.22", null, HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheLimitsPerAddressCountTheClientThatTheTrustedProxyNames(string via, string? forwarded, string otherVia, string? otherForwarded, HttpStatusCode other)
    {
        for (int i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.OK, await FailedLogIn(via, forwarded));
        Assert.Equal(HttpStatusCode.TooManyRequests, await FailedLogIn(via, forwarded));
        Assert.Equal(other, await FailedLogIn(otherVia, otherForwarded));
    }
}
