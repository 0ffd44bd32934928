/*
 * Drives a stage-sharing service over HTTP to fill it, compare it with another and measure it
 * under load. Seed comes first: it creates the accounts bench0 to bench7 with their stages and
 * prints the session line that ScorePost and Rate split into player id, token and stage id.
 * SpreadLoad and the log-ins of Rate use the same account names and password, so they too need a
 * seeded service. Form requests go through Post, which turns a status other than 200 into an
 * exception; SpreadLoad and Rate count those and go on, while the other methods let them end the
 * call. Throughput, ScorePost and Rate warm up before their clock starts.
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
    /// SpreadLoad and Rate pick an account as number % Accounts, so a service seeded with a smaller
    /// value lacks some of the names they log in with.
    /// </summary>
    public const int Accounts = 8;
    public const int StagesPerAccount = 5;
    /// <summary>
    /// Three of these are Tuvo, Brak and Buzzer, which leaves 15 plain blocks. StageXml draws from
    /// 20 × 5 × 20 = 2,000 cells and redraws on a clash, so the count must stay well under that for
    /// its loop to end quickly.
    /// </summary>
    public const int BlocksPerStage = 18;

    /// <summary>
    /// The connection cap holds for each host and port; further requests wait inside the handler,
    /// and that wait counts towards the timeout. Connections are not retired for their age, so
    /// reconnecting on that account does not disturb a measurement.
    /// </summary>
    private static HttpClient Client(int connections = 4) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Sends the fields form-encoded and returns the reply's text. The body is read before the
    /// status is checked, so that the service's own message gets into the exception. Callers that
    /// look for a certain reply must still compare the text, since a 200 alone passes here.
    /// </summary>
    private static async Task<string> Post(HttpClient http, Uri root, string path, params (string, string)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        using var reply = await http.PostAsync(new Uri(root, path), content).ConfigureAwait(false);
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
        for (int a = 0; a < Accounts; a++)
        {
            string name = $"bench{a}";
            string id = IdentifierHash.IdOf(name);
            await Post(http, root, "login/addUser.php", ("username", name), ("password", "bench-password"), ("mail", $"{name}@example.org"), ("avatarId", "1"), ("id", id)).ConfigureAwait(false);
            string login = await Post(http, root, "login/usermanagement.php", ("username", name), ("password", "bench-password")).ConfigureAwait(false);
            var parts = login.Split(';');
            // Post has checked only the status, so the text decides here: at least three parts
            // between semicolons, the first "you are in", then the id and the token.
            if (parts.Length < 3 || parts[0] != "you are in")
                throw new InvalidOperationException("log-in failed: " + login);
            sessions.Add((parts[1], parts[2]));
        }
        string firstStage = "";
        // A second pass, because each stage also gets a score from the next account, whose session
        // must exist by then. The last account wraps round: (7 + 1) % 8 is 0.
        for (int a = 0; a < Accounts; a++)
            for (int s = 0; s < StagesPerAccount; s++)
            {
                string name = $"Hill {a}-{s}";
                // Made of the stage name and the creator's id, with nothing random or taken from
                // the clock, so that two services seeded alike can be compared with Same.
                string uid = IdentifierHash.IdOf(name + "@" + sessions[a].id);
                if (firstStage.Length == 0)
                    firstStage = uid;
                // The seed a * 31 + s differs for each stage while StagesPerAccount is at most 31:
                // account 0 uses 0 to 4, account 1 uses 31 to 35.
                await Post(http, root, "login/addLevel.php", ("uniqueID", uid), ("name", name), ("score", (10 + s).ToString(CultureInfo.InvariantCulture)),
                    ("level", StageXml(a * 31 + s)), ("creatorId", sessions[a].id), ("price", "3"), ("points", "0"), ("token", sessions[a].token)).ConfigureAwait(false);
                var other = sessions[(a + 1) % Accounts];
                // Two below the creator's own score: for s = 4 the creator has 14 and this account
                // posts 12.
                await Post(http, root, "login/addScore.php", ("points", (8 + s).ToString(CultureInfo.InvariantCulture)), ("uniqueID", uid), ("playerId", other.id), ("token", other.token)).ConfigureAwait(false);
            }
        // The session is account 1's and the stage is account 0's first, so later score posts come
        // from a player who did not create the stage and who already has a score of 8 on it.
        output.WriteLine($"{sessions[1].id};{sessions[1].token};{firstStage}");
        return 0;
    }

    /// <summary>
    /// The same seed gives the same text on the same runtime, as the generator is the only source
    /// of variation. Seed relies on this to upload equal stages to two services.
    /// </summary>
    private static string StageXml(int seed)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?><LevelEditorCollection><Block>");
        var rnd = new Random(seed);
        // One object to a cell: the service refuses a stage with two in one.
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < BlocksPerStage; i++)
        {
            string kind = i == 0 ? "Tuvo" : i == 1 ? "Brak" : i == 2 ? "Buzzer" : "Block";
            (int x, int y, int z) cell;
            // Add returns false for a cell already drawn, which makes the loop draw again. x and z
            // run from 0 to 19, y from 1 to 5.
            do
                cell = (rnd.Next(20), 1 + rnd.Next(5), rnd.Next(20));
            while (!taken.Add(cell));
            // The rotation about y is a quarter turn: 0, 90, 180 or 270.
            sb.Append(CultureInfo.InvariantCulture, $"<Block><entityType>{kind}</entityType><x>{cell.x}</x><y>{cell.y}</y><z>{cell.z}</z><rX>0</rX><rY>{90 * rnd.Next(4)}</rY><rZ>0</rZ></Block>");
        }
        return sb.Append("</Block></LevelEditorCollection>").ToString();
    }

    /// <summary>0 when both services answer the list with the same bytes.</summary>
    public static async Task<int> Same(Uri a, Uri b, TextWriter output)
    {
        using var http = Client();
        var x = await http.GetByteArrayAsync(new Uri(a, "login/display.php")).ConfigureAwait(false);
        var y = await http.GetByteArrayAsync(new Uri(b, "login/display.php")).ConfigureAwait(false);
        // Compares length and content of the raw replies, so the same stages listed in another
        // order count as different. An error status never gets this far, because GetByteArrayAsync
        // throws on it.
        bool same = x.AsSpan().SequenceEqual(y);
        output.WriteLine(same ? $"same list reply, {x.Length} bytes" : $"list replies differ: {x.Length} and {y.Length} bytes");
        return same ? 0 : 1;
    }

    /// <summary>Requests per second of the list with <paramref name="connections"/> clients for <paramref name="seconds"/> after a warm-up.</summary>
    public static async Task<int> Throughput(Uri root, int connections, double seconds, TextWriter output)
    {
        using var http = Client(connections);
        var uri = new Uri(root, "login/display.php");
        long bytes = 0;
        // One client: it sends its next request only after the last reply is in, so the number of
        // clients is also the number of requests in flight. The stop token is checked between
        // requests and not handed to the request, so the last one finishes and is counted instead
        // of being cancelled.
        async Task<long> Run(CancellationToken stop)
        {
            long n = 0;
            while (!stop.IsCancellationRequested)
            {
                var body = await http.GetByteArrayAsync(uri, CancellationToken.None).ConfigureAwait(false);
                Interlocked.Add(ref bytes, body.Length);
                n++;
            }
            return n;
        }
        // The warm-up counts are thrown away. Waiting for all its clients keeps their last
        // requests out of the measured time.
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(warm.Token))).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var counts = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(stop.Token))).ConfigureAwait(false);
        // Divides by the time really taken, not by the seconds asked for, since the last requests
        // end after the stop and are in the counts. For example, 2,000 requests in 2.5 s give 800
        // req/s.
        double rate = counts.Sum() / clock.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"display.php: {rate:F0} req/s with {connections} connections"));
        return 0;
    }

    /// <summary>Mean time of a score post, sequentially, after a warm-up.</summary>
    public static async Task<int> ScorePost(Uri root, string session, int count, TextWriter output)
    {
        // Three fields as Seed prints them: p[0] is the player id, p[1] the token and p[2] the
        // stage id.
        var p = session.Split(';');
        using var http = Client(1);
        for (int i = 0; i < 20; i++)
            await Post(http, root, "login/addScore.php", ("points", "50"), ("uniqueID", p[2]), ("playerId", p[0]), ("token", p[1])).ConfigureAwait(false);
        var clock = Stopwatch.StartNew();
        // The points go 50, 49, 48 and round again, so successive posts differ.
        for (int i = 0; i < count; i++)
            await Post(http, root, "login/addScore.php", ("points", (50 - i % 3).ToString(CultureInfo.InvariantCulture)), ("uniqueID", p[2]), ("playerId", p[0]), ("token", p[1])).ConfigureAwait(false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score post: {clock.Elapsed.TotalMilliseconds / count:F3} ms mean over {count}"));
        return 0;
    }

    /// <summary>
    /// A mixed load spread over several instances of one service: list reads, log-ins, score posts, news
    /// and stage uploads from <paramref name="clients"/> clients for at most <paramref name="seconds"/>
    /// and <paramref name="maxRequests"/> requests each, round robin over the instances. An instance
    /// that does not answer is skipped for that request (it may be down and started again meanwhile).
    /// Every write the service acknowledged is written to <paramref name="ackFile"/>, one a line:
    /// "news TEXT", "stage ID", "score STAGE PLAYER STEPS"; the closing lines give the rates.
    /// </summary>
    public static async Task<int> SpreadLoad(Uri[] roots, int clients, double seconds, int maxRequests, string ackFile, TextWriter output)
    {
        // The cap is per instance and a client has one request in flight at a time, so no request
        // waits for a free connection.
        using var http = Client(clients * roots.Length);
        // Can only be changed before the client's first request. A timeout arrives as
        // TaskCanceledException, which Try counts as a failure of that instance.
        http.Timeout = TimeSpan.FromSeconds(10);
        var acks = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var perInstance = new long[roots.Length];
        var failedPerInstance = new long[roots.Length];
        var kinds = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        // Each client plays one seeded account (logged in anew through the instances as it goes).
        async Task<(bool ok, string text)> Try(int instance, string path, (string, string)[] form)
        {
            try
            {
                string text = form.Length == 0
                    ? await http.GetStringAsync(new Uri(roots[instance], path)).ConfigureAwait(false)
                    : await Post(http, roots[instance], path, form).ConfigureAwait(false);
                Interlocked.Increment(ref perInstance[instance]);
                return (true, text);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Interlocked.Increment(ref failedPerInstance[instance]);
                // As a client would: a moment before the next try, not a storm against a port that is down.
                await Task.Delay(50).ConfigureAwait(false);
                return (false, "");
            }
        }
        var clock = Stopwatch.StartNew();
        // Clients whose numbers are equal modulo Accounts share an account (0 and 8 are both
        // bench0), but each has its own token, stage and step count.
        async Task RunClient(int client)
        {
            string name = $"bench{client % Accounts}";
            string id = IdentifierHash.IdOf(name);
            string token = "";
            string stage = "";
            // Falls by one with each accepted score, so among a stage's lines in the ack file the
            // last has the lowest number. The high start leaves room for a long run.
            int steps = 100_000;
            // Whichever limit is reached first ends the client. Time is checked between turns
            // only, so the last request may run past it.
            for (int i = 0; i < maxRequests && clock.Elapsed.TotalSeconds < seconds; i++)
            {
                // Moves on one instance each turn: client 1 with three instances goes 1, 2, 0. A
                // token or stage got from one instance is thus used at the others, which must
                // share their data.
                int at = (client + i) % roots.Length;
                // A log-in uses up the whole turn. With a token and a stage in hand, ten turns
                // give one log-in (0), three lists (3, 5, 8), four score posts (1, 4, 6, 9) and
                // two news (2, 7).
                if (token.Length == 0 || i % 10 == 0)
                {
                    var (ok, text) = await Try(at, "login/usermanagement.php", [("username", name), ("password", "bench-password")]).ConfigureAwait(false);
                    var parts = text.Split(';');
                    // A failed log-in leaves the old token in use; without one, the next turn
                    // tries again at the next instance.
                    if (ok && parts.Length >= 3 && parts[0] == "you are in")
                        token = parts[2];
                    // The kinds count attempts, whether or not they were answered.
                    kinds.AddOrUpdate("log-in", 1, (_, n) => n + 1);
                    continue;
                }
                switch (i % 5)
                {
                    case 0:
                    case 3:
                        await Try(at, "login/display.php", []).ConfigureAwait(false);
                        kinds.AddOrUpdate("list", 1, (_, n) => n + 1);
                        break;
                    // Holds until one upload of this client is acknowledged; from then on the same
                    // turns fall to the plain case 1 below and post scores.
                    case 1 when stage.Length == 0:
                    {
                        // Client and turn make the id unique within a run, and the process id sets
                        // it apart from those of other runs against the same service.
                        string uid = IdentifierHash.IdOf($"load {client} {i} {Environment.ProcessId}");
                        var (ok, text) = await Try(at, "login/addLevel.php", [("uniqueID", uid), ("name", $"Load {client}-{i}"), ("score", "40"), ("level", StageXml(client * 1000 + i)),
                            ("creatorId", id), ("price", "1"), ("points", "0"), ("token", token)]).ConfigureAwait(false);
                        // Only the exact reply counts as acknowledged. If the reply is lost, the
                        // service may hold the stage, but the ack file does not claim it.
                        if (ok && text == "level added")
                        {
                            acks.Enqueue("stage " + uid);
                            stage = uid;
                        }
                        kinds.AddOrUpdate("upload", 1, (_, n) => n + 1);
                        break;
                    }
                    case 1:
                    case 4:
                    {
                        // No stage of its own yet, so the turn passes without a request and
                        // without a count.
                        if (stage.Length == 0)
                            break;
                        // steps changes only after success, so a failed post is repeated with the
                        // same number: 99,999 until it is accepted, then 99,998.
                        int posted = steps - 1;
                        var (ok, text) = await Try(at, "login/addScore.php", [("points", posted.ToString(CultureInfo.InvariantCulture)), ("uniqueID", stage), ("playerId", id), ("token", token)]).ConfigureAwait(false);
                        if (ok)
                        {
                            acks.Enqueue($"score {stage} {id} {posted}");
                            steps = posted;
                        }
                        kinds.AddOrUpdate("score post", 1, (_, n) => n + 1);
                        break;
                    }
                    default:
                    {
                        string news = $"load news {client} {i} {Environment.ProcessId}";
                        var (ok, text) = await Try(at, "login/addNews.php", [("newsText", news), ("token", token)]).ConfigureAwait(false);
                        if (ok && text == "news added")
                            acks.Enqueue("news " + news);
                        kinds.AddOrUpdate("news", 1, (_, n) => n + 1);
                        break;
                    }
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, clients).Select(RunClient)).ConfigureAwait(false);
        double elapsed = clock.Elapsed.TotalSeconds;
        // Written once, after every client has ended, and replaces a file already there.
        await File.WriteAllLinesAsync(ackFile, acks).ConfigureAwait(false);
        for (int i = 0; i < roots.Length; i++)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"instance {i}: {perInstance[i]} answered, {failedPerInstance[i]} unanswered, {perInstance[i] / elapsed:F0} req/s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"all: {perInstance.Sum() / elapsed:F0} req/s over {elapsed:F1} s; {string.Join(", ", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"))}; {acks.Count} writes acknowledged"));
        return 0;
    }

    /// <summary>
    /// Requests per second of one kind ("list", "score", "login", "page", "fetch") spread round robin over the
    /// instances, from <paramref name="connections"/> clients for <paramref name="seconds"/> after a
    /// two-second warm-up. <paramref name="session"/> is the line <see cref="Seed"/> printed.
    /// </summary>
    public static async Task<int> Rate(Uri[] roots, string kind, int connections, double seconds, string session, TextWriter output)
    {
        // Only "score" and "fetch" read the parts, so the other kinds run with any session text.
        var p = session.Split(';');
        using var http = Client(connections);
        int turn = 0;
        long failures = 0;
        // Starts one request of the chosen kind; i is the calling client's own count of successes
        // and varies the content. For "page", i = 4 asks for page 4, sorted by "best", with a
        // search for bench4. An unknown kind throws ArgumentException, which Run does not catch,
        // so the call ends during the warm-up.
        Task<string> One(int i)
        {
            // The turn is shared by all clients, so the requests as a whole, not those of each
            // client, go round the instances.
            var root = roots[Interlocked.Increment(ref turn) % roots.Length];
            return kind switch
            {
                "list" => http.GetStringAsync(new Uri(root, "login/display.php")),
                "score" => Post(http, root, "login/addScore.php", ("points", (50 - i % 3).ToString(CultureInfo.InvariantCulture)), ("uniqueID", p[2]), ("playerId", p[0]), ("token", p[1])),
                "login" => Post(http, root, "login/usermanagement.php", ("username", $"bench{i % Accounts}"), ("password", "bench-password")),
                // A page in one of the three orders, every fourth a search for a creator's stages.
                "page" => Post(http, root, "login/listLevels.php", ("page", (i % 20).ToString(CultureInfo.InvariantCulture)), ("pageSize", "50"),
                    ("sort", (i % 3) switch { 0 => "newest", 1 => "best", _ => "price" }), ("search", i % 4 == 0 ? $"bench{i % Accounts}" : "")),
                "fetch" => Post(http, root, "login/getLevel.php", ("uniqueID", p[2])),
                _ => throw new ArgumentException("unknown kind " + kind),
            };
        }
        async Task<long> Run(CancellationToken stop)
        {
            long n = 0;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await One((int)n).ConfigureAwait(false);
                    n++;
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
                {
                    // n stays as it is, so the client sends the same content again at once, at
                    // whichever instance is next, and the rate covers successes only.
                    Interlocked.Increment(ref failures);
                }
            }
            return n;
        }
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(warm.Token))).ConfigureAwait(false);
        // Drops the failures of the warm-up, whose clients have all ended by now, so the printed
        // number belongs to the measured time.
        Interlocked.Exchange(ref failures, 0);
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var counts = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Run(stop.Token))).ConfigureAwait(false);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kind}: {counts.Sum() / clock.Elapsed.TotalSeconds:F0} req/s over {roots.Length} instance(s) with {connections} connections, {failures} refused"));
        return 0;
    }
}
