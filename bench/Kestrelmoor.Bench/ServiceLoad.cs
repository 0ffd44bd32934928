/*
 * Drives a running stage service over HTTP, with each public method a separate step that writes
 * its result to the given output and returns an exit code. Seed fills a service with accounts,
 * stages and scores, and prints the session line that ScorePost later takes as its argument. Same
 * and Throughput only read the list, so they need a seeded service to have stages to work on. Form
 * posts go through Post, which turns a reply other than 200 into an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Bench;

/// <summary>
/// The service side of the ratio script: fills a service with shared stages over its own protocol,
/// compares two services' list replies byte for byte, and measures the list throughput and the score post.
/// </summary>
public static class ServiceLoad
{
    /// <summary>
    /// Seeding makes 8 × 5 = 40 stages. Scores are posted by the next account, so there must be at
    /// least two accounts for the scorer to differ from the creator.
    /// </summary>
    public const int Accounts = 8;
    public const int StagesPerAccount = 5;
    public const int BlocksPerStage = 18;

    /// <summary>
    /// The connection cap lets a caller fix how many requests can be in flight, and the infinite
    /// lifetime keeps pooled connections from being retired for age during a measurement. Disposing
    /// the client also disposes its handler.
    /// </summary>
    private static HttpClient Client(int connections = 4) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// The path is resolved relative to root, so a root with a path of its own needs a trailing
    /// slash: "/svc/" keeps svc, "/svc" loses it.
    /// </summary>
    private static async Task<string> Post(HttpClient http, Uri root, string path, params (string, string)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await http.PostAsync(new Uri(root, path), content).ConfigureAwait(false);
        // Read before the status check so that the exception can carry the service's own message.
        string text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (reply.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"{path} answered {(int)reply.StatusCode}: {text}");
        return text;
    }

    /// <summary>Accounts, each with a few stages and a score from another account; prints "player;id;token;stageId" for the score post.</summary>
    public static async Task<int> Seed(Uri root, TextWriter output)
    {
        using var http = Client();
        var sessions = new List<(string id, string token)>();
        // All accounts log in before any stage is posted, because the scores for one account's
        // stages need the session of the next.
        for (int a = 0; a < Accounts; a++)
        {
            string name = $"bench{a}";
            string id = IdentifierHash.IdOf(name);
            await Post(http, root, "login/addUser.php", ("username", name), ("password", "bench-password"), ("mail", $"{name}@example.org"), ("avatarId", "1"), ("id", id)).ConfigureAwait(false);
            string login = await Post(http, root, "login/usermanagement.php", ("username", name), ("password", "bench-password")).ConfigureAwait(false);
            var parts = login.Split(';');
            // A refused log-in can still come with status 200, so the text decides: "you are in",
            // then id and token, separated by semicolons.
            if (parts.Length < 3 || parts[0] != "you are in")
                throw new InvalidOperationException("log-in failed: " + login);
            sessions.Add((parts[1], parts[2]));
        }
        string firstStage = "";
        for (int a = 0; a < Accounts; a++)
            for (int s = 0; s < StagesPerAccount; s++)
            {
                string name = $"Hill {a}-{s}";
                string uid = IdentifierHash.IdOf(name + "@" + sessions[a].id);
                if (firstStage.Length == 0)
                    firstStage = uid;
                // The layout seed a * 31 + s differs for every stage because s stays below 31:
                // account 2, stage 3 gives 65.
                await Post(http, root, "login/addLevel.php", ("uniqueID", uid), ("name", name), ("score", (10 + s).ToString(CultureInfo.InvariantCulture)),
                    ("level", StageXml(a * 31 + s)), ("creatorId", sessions[a].id), ("price", "3"), ("points", "0"), ("token", sessions[a].token)).ConfigureAwait(false);
                // The remainder wraps the last account round to the first: (7 + 1) % 8 = 0.
                var other = sessions[(a + 1) % Accounts];
                await Post(http, root, "login/addScore.php", ("points", (8 + s).ToString(CultureInfo.InvariantCulture)), ("uniqueID", uid), ("playerId", other.id), ("token", other.token)).ConfigureAwait(false);
            }
        // Account 1 is the one that has already scored account 0's first stage, so ScorePost
        // updates a pair of player and stage known to the service.
        output.WriteLine($"{sessions[1].id};{sessions[1].token};{firstStage}");
        return 0;
    }

    /// <summary>
    /// The fixed seed yields the same XML on each call, so two services seeded separately get equal
    /// stages for Same to compare. The first three entries are one Tuvo, one Brak and one Buzzer,
    /// the other 15 are Blocks. Cells are drawn independently and may coincide; x and z run from 0
    /// to 19, y from 1 to 5.
    /// </summary>
    private static string StageXml(int seed)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><LevelEditorCollection><Block>");
        var rnd = new Random(seed);
        for (int i = 0; i < BlocksPerStage; i++)
        {
            string kind = i == 0 ? "Tuvo" : i == 1 ? "Brak" : i == 2 ? "Buzzer" : "Block";
            sb.Append(CultureInfo.InvariantCulture, $"<Block><entityType>{kind}</entityType><x>{rnd.Next(20)}</x><y>{1 + rnd.Next(5)}</y><z>{rnd.Next(20)}</z><rX>0</rX><rY>{90 * rnd.Next(4)}</rY><rZ>0</rZ></Block>");
        }
        return sb.Append("</Block></LevelEditorCollection>").ToString();
    }

    /// <summary>0 when both services answer the list with the same bytes.</summary>
    public static async Task<int> Same(Uri a, Uri b, TextWriter output)
    {
        using var http = Client();
        // A failed request throws here, so the return value 1 means only that two successful
        // replies differ.
        var x = await http.GetByteArrayAsync(new Uri(a, "login/display.php")).ConfigureAwait(false);
        var y = await http.GetByteArrayAsync(new Uri(b, "login/display.php")).ConfigureAwait(false);
        bool same = x.AsSpan().SequenceEqual(y);
        output.WriteLine(same ? $"same list reply, {x.Length} bytes" : $"list replies differ: {x.Length} and {y.Length} bytes");
        return same ? 0 : 1;
    }

    /// <summary>Requests per second of the list with <paramref name="connections"/> clients for <paramref name="seconds"/> after a warm-up.</summary>
    public static async Task<int> Throughput(Uri root, int connections, double seconds, TextWriter output)
    {
        // One connection per loop, so no loop waits for another's connection.
        using var http = Client(connections);
        var uri = new Uri(root, "login/display.php");
        long bytes = 0;
        async Task<long> Run(CancellationToken stop)
        {
            long n = 0;
            while (!stop.IsCancellationRequested)
            {
                // The stop token is checked only between requests. One already under way runs to
                // its end and is counted, instead of ending the loop with a cancellation
                // exception.
                var body = await http.GetByteArrayAsync(uri, CancellationToken.None).ConfigureAwait(false);
                Interlocked.Add(ref bytes, body.Length);
                n++;
            }
            return n;
        }
        // The warm-up's counts are dropped; its connections stay in the pool for the measured run.
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(warm.Token))).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var counts = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(stop.Token))).ConfigureAwait(false);
        // Divides by the time really taken, which includes the last requests finishing after the
        // stop: 2000 replies in 5.02 s give 398 req/s, not 400.
        double rate = counts.Sum() / clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"display.php: {rate:F0} req/s with {connections} connections"));
        return 0;
    }

    /// <summary>Mean time of a score post, sequentially, after a warm-up.</summary>
    public static async Task<int> ScorePost(Uri root, string session, int count, TextWriter output)
    {
        // Expects player id, token and stage id in that order, as Seed prints them.
        var p = session.Split(';');
        using var http = Client(1);
        for (int i = 0; i < 20; i++)
            await Post(http, root, "login/addScore.php", ("points", "50"), ("uniqueID", p[2]), ("playerId", p[0]), ("token", p[1])).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        // Points cycle through 50, 49, 48, so no measured post exceeds the 50 sent in the warm-up.
        // Each post is awaited before the next, so the total divided by count is the mean time of
        // one round trip; count must be above zero.
        for (int i = 0; i < count; i++)
            await Post(http, root, "login/addScore.php", ("points", (50 - i % 3).ToString(CultureInfo.InvariantCulture)), ("uniqueID", p[2]), ("playerId", p[0]), ("token", p[1])).ConfigureAwait(false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score post: {clock.Elapsed.TotalMilliseconds / count:F3} ms mean over {count}"));
        return 0;
    }
}
