/*
 * Puts the real service under load over loopback HTTP in three steps: it creates 32 users and 20
 * stages one at a time, lets 32 workers draw request numbers from one shared counter until 20,000
 * are used up, then checks and reports the results. Beyond the counter, the workers share two
 * concurrent collections and the lists from the setup, which they only read. A wrong reply is
 * recorded rather than thrown, so the run goes on and the assertions afterwards judge it as a
 * whole.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// A bounded load on loopback: 20,000 requests from 32 connections, a mix of the level list, score
/// posts and log-ins. Every request must succeed; the throughput and latencies are written to
/// load-test.txt beside the test assembly for the README.
/// </summary>
public sealed class LoadTests(ServerFixture server, ITestOutputHelper output) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A multiple of 50, the length of the request pattern below, so the mix comes out exact: 400
    /// rounds give 12,000 lists, 7,600 score posts and 400 log-ins.
    /// </summary>
    private const int Requests = 20_000;
    private const int Connections = 32;

    [Fact]
    public async Task TwentyThousandMixedRequestsFromThirtyTwoConnectionsAllSucceed()
    {
        const int players = 32, stages = 20;
        var users = new List<(string name, string id, string token)>();
        for (int i = 0; i < players; i++)
        {
            string name = server.NewName("load");
            var (id, token) = await server.DirectUser(name, "load-password");
            users.Add((name, id, token));
        }
        var stageIds = new List<string>();
        // The 40 blocks form a floor 20 wide and 2 deep at height 0: i = 25, for instance, lands
        // at x 5, z 1. The extra block stands one level above it.
        string level = ServerFixture.StageXml(Enumerable.Range(0, 40).Select(i => ("Block", i % 20, 0, i / 20)).Append(("Tuvo", 1, 1, 0)).ToArray());
        for (int i = 0; i < stages; i++)
        {
            var u = users[i % players];
            string stageId = IdentifierHash.IdOf("Load stage " + i + "user");
            var up = await server.Post("/login/addLevel.php", ("uniqueID", stageId), ("name", "Load stage " + i), ("score", "200"), ("level", level),
                ("creatorId", u.id), ("price", "3"), ("points", "30"), ("token", u.token));
            Assert.Equal(HttpStatusCode.OK, up.status);
            stageIds.Add(stageId);
        }

        // The cap equals the number of workers, so none has to wait for another's connection. The
        // long lifetime keeps connections from being replaced during a run shorter than that.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var latencies = new ConcurrentDictionary<string, ConcurrentBag<double>>();
        var failures = new ConcurrentBag<string>();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // request number 0.
        int next = -1;
        var cancel = TestContext.Current.CancellationToken;

        async Task Worker()
        {
            while (true)
            {
                // Each number goes to exactly one worker, and everything about the request follows
                // from it. A worker stops on its first number past the end, so the counter
                // finishes above Requests.
                int n = Interlocked.Increment(ref next);
                if (n >= Requests)
                    return;
                // 60 % list, 38 % score post, 2 % log-in, spread evenly through the run.
                int slot = n % 50;
                string kind = slot < 30 ? "list" : slot < 49 ? "score" : "login";
                var u = users[n % players];
                var sw = Stopwatch.StartNew();
                HttpResponseMessage response;
                if (kind == "list")
                {
                    response = await http.GetAsync("login/display.php", cancel);
                }
                else
                {
                    // Points run from 5 to 44. Since n % 40 also fixes n % 20, a stage only ever
                    // gets two values: stage 3 gets 8 or 28.
                    KeyValuePair<string, string>[] fields = kind == "score"
                        ? [new("points", (5 + n % 40).ToString(CultureInfo.InvariantCulture)), new("uniqueID", stageIds[n % stages]), new("playerId", u.id), new("token", u.token)]
                        : [new("username", u.name), new("password", "load-password")];
                    using var content = new FormUrlEncodedContent(fields);
                    response = await http.PostAsync(kind == "score" ? "login/addScore.php" : "account/login.php", content, cancel);
                }
                using (response)
                {
                    string body = await response.Content.ReadAsStringAsync(cancel);
                    sw.Stop();
                    // The status alone is not enough, since a wrong log-in is also answered with
                    // 200 but an empty body. The log-in must therefore return the user's own id,
                    // and a score post one of its two success texts.
                    bool ok = response.IsSuccessStatusCode && kind switch
                    {
                        "list" => body.Length > 0,
                        "login" => Replies.LoginId(body) == u.id,
                        _ => body.StartsWith("SCORE SAVED", StringComparison.Ordinal) || body == "NEW BEST SCORE!",
                    };
                    if (!ok)
                        failures.Add($"{kind}: {(int)response.StatusCode} {body[..Math.Min(80, body.Length)]}");
                }
                // Failed replies are timed too, so the count checked after the run covers every
                // number handed out.
                latencies.GetOrAdd(kind, _ => new ConcurrentBag<double>()).Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        var total = Stopwatch.StartNew();
        // A worker that throws, on a timeout or a broken connection, fails the test here, before
        // any assertion on the results.
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(_ => Task.Run(Worker, cancel)));
        total.Stop();

        Assert.Empty(failures);
        Assert.Equal(Requests, latencies.Values.Sum(b => b.Count));

        // Nearest-rank percentile: for 400 values, p99 takes rank 396, index 395, and the median
        // index 199. Needs at least one value, as an empty set would give index -1.
        static double Percentile(IEnumerable<double> values, double p)
        {
            var sorted = values.OrderBy(v => v).ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        }
        var lines = new List<string>
        {
            $"{Requests} requests, {Connections} connections, {total.Elapsed.TotalSeconds:0.00} s, {Requests / total.Elapsed.TotalSeconds:0} requests/s overall",
            $"machine: {Environment.ProcessorCount} logical CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}",
        };
        foreach (var kind in new[] { "list", "score", "login" })
        {
            var l = latencies[kind];
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{kind}: {l.Count} requests, median {Percentile(l, 0.5):0.0} ms, p99 {Percentile(l, 0.99):0.0} ms"));
        }
        foreach (var line in lines)
            output.WriteLine(line);
        // Reached only after the assertions hold, so a failed run leaves the previous figures in
        // place.
        await File.WriteAllLinesAsync(Path.Combine(AppContext.BaseDirectory, "load-test.txt"), lines, cancel);
    }
}
