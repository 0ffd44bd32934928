/*
 * Checks that two service processes behave as one service while one of them is killed and
 * restarted. The bench program seeds an account and a stage, then spreads writes over both
 * instances and notes each acknowledged one in a file. After the load, that file is compared with
 * the tables read straight from PostgreSQL. Last, the seeded session and the count of failed
 * log-ins, both older than the kill, are tried on each instance. Processes, directories and the
 * schema are noted in fields as they are created, so Dispose can remove them after a failed
 * assertion too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// Two service processes on loopback ports sharing one PostgreSQL schema, under the bench's spread load;
/// one is killed outright in the middle and started again. Bounded: a few thousand requests, well under a minute.
/// </summary>
[Collection(PostgresTests.Name)]
public sealed class TwoProcessesTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds every process Run has started, the bench runs and the killed instance included;
    /// Dispose passes over the kill for those that have exited.
    /// </summary>
    private readonly List<Process> processes = [];
    private readonly List<string> dirs = [];
    private string? schema;

    public void Dispose()
    {
        // The processes go first, since they still use the schema and the directories removed
        // below.
        foreach (var p in processes)
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            p.Dispose();
        }
        if (schema != null)
            PostgresTestDatabase.DropSchema(schema);
        foreach (var d in dirs)
            Directory.Delete(d, recursive: true);
    }

    /// <summary>The repository's build output of a project, in this test's configuration.</summary>
    private static string Built(string project, string assembly)
    {
        // The tests run in root/tests/project/bin/configuration/framework. The last two names are
        // reused for the other project's path, and five steps up from the framework folder lead to
        // the root.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(root, project, "bin", configuration, framework, assembly + ".dll");
        Assert.True(File.Exists(dll), dll + " is not built: build the solution first.");
        return dll;
    }

    /// <summary>
    /// Port 0 makes the system choose; the listener is closed on return, so the service can bind
    /// the number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Both output streams are redirected, so the caller has to read them or the child may block on
    /// a full pipe. The entries of env are added to the environment inherited from the test.
    /// </summary>
    private Process Run(string dll, IEnumerable<string> args, Dictionary<string, string>? env = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? [])
            info.Environment[k] = v;
        var p = Process.Start(info)!;
        processes.Add(p);
        return p;
    }

    /// <summary>
    /// In .NET configuration a double underscore in a variable name stands for the section
    /// separator. The limits are set far above what the load sends, so that a refusal does not pass
    /// for a lost write, and the low iteration count keeps password hashing cheap.
    /// </summary>
    private Dictionary<string, string> ServiceEnvironment(string connection) => new()
    {
        ["Kestrelmoor__PostgresConnection"] = connection,
        ["Kestrelmoor__PasswordIterations"] = "1000",
        ["Kestrelmoor__HashingConcurrency"] = "2",
        ["Kestrelmoor__HashingQueue"] = "1000",
        ["Kestrelmoor__UploadsPerAccountPerDay"] = "100000",
        ["Kestrelmoor__MaxStagesPerAccount"] = "100000",
        ["Kestrelmoor__RateLimits__LoginPerAddress"] = "100000",
        ["Kestrelmoor__RateLimits__LoginPerNameAndAddress"] = "100000",
        ["Kestrelmoor__RateLimits__LoginPerName"] = "100000",
        ["Kestrelmoor__RateLimits__RegisterPerAddress"] = "100000",
        ["Kestrelmoor__RateLimits__RegisterPerName"] = "100000",
        // Tight, from an address the load never uses: it must hold across both instances and a kill.
        ["Kestrelmoor__RateLimits__FailedLoginsPerAddress"] = "4",
        ["Logging__LogLevel__Default"] = "Warning",
    };

    /// <summary>
    /// Filled only by StartService. The restarted instance is a new Process and so gets a log of
    /// its own. Each builder is also the lock for its readers and writers.
    /// </summary>
    private readonly Dictionary<Process, System.Text.StringBuilder> logs = [];

    /// <summary>A service process; what it prints is kept (and read as it comes, so it never blocks on a full pipe).</summary>
    private Process StartService(int port, string dataDir, string connection)
    {
        var p = Run(Built("src/Kestrelmoor.Server", "Kestrelmoor.Server"), ["--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir], ServiceEnvironment(connection));
        var log = new System.Text.StringBuilder();
        logs[p] = log;
        // Called from the threads of both streams; null data marks the end of a stream and is not
        // text.
        void Keep(object? _, DataReceivedEventArgs e)
        {
            if (e.Data != null)
                lock (log)
                    log.AppendLine(e.Data);
        }
        p.OutputDataReceived += Keep;
        p.ErrorDataReceived += Keep;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string LogOf(Process p)
    {
        var log = logs[p];
        lock (log)
            return log.ToString();
    }

    private async Task WaitUp(Uri root, Process p)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < until)
        {
            // A process that has exited will never answer, so the test fails at once with its
            // output instead of waiting out the 90 seconds.
            Assert.False(p.HasExited, $"the service at {root} stopped: {LogOf(p)}");
            try
            {
                using var reply = await http.GetAsync(new Uri(root, "login/display.php"));
                if (reply.StatusCode == HttpStatusCode.OK)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        Assert.Fail($"the service at {root} did not come up");
    }

    /// <summary>
    /// Binding the socket before it connects fixes the sender's address, so the service counts this
    /// client apart from the load, which comes from another loopback address. Port 0 leaves the
    /// local port to the system, and ownsSocket closes the socket together with its stream.
    /// </summary>
    private static HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { Timeout = TimeSpan.FromSeconds(30) };

    private static async Task<(HttpStatusCode status, string text)> Post(HttpClient c, Uri root, string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await c.PostAsync(new Uri(root, path), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task UnderLoadAKilledInstanceLosesNoAcknowledgedWriteAndBothActAsOne()
    {
        if (PostgresTestDatabase.SkipReason is { } reason)
            Assert.Skip(reason);
        (string connection, schema) = PostgresTestDatabase.NewSchema();
        string dirA = Directory.CreateTempSubdirectory("kestrelmoor-two-a-").FullName, dirB = Directory.CreateTempSubdirectory("kestrelmoor-two-b-").FullName;
        dirs.AddRange([dirA, dirB]);
        int portA = FreePort(), portB = FreePort();
        var rootA = new Uri($"http://127.0.0.1:{portA}/");
        var rootB = new Uri($"http://127.0.0.1:{portB}/");
        var a = StartService(portA, dirA, connection);
        await WaitUp(rootA, a);
        // The first instance creates the key file when it starts, so the copy has to wait until it
        // is up and must be in place before the second one starts; otherwise the second would
        // create a different key.
        File.Copy(Path.Combine(dirA, Security.ServiceKey.FileName), Path.Combine(dirB, Security.ServiceKey.FileName));
        var b = StartService(portB, dirB, connection);
        await WaitUp(rootB, b);

        string bench = Built("bench/Kestrelmoor.Bench", "Kestrelmoor.Bench");
        var seed = Run(bench, ["--seed", rootA.ToString()]);
        // The output is read to its end before the wait for the exit; the other way round, a full
        // pipe could keep the seeding from ever finishing.
        string session = (await seed.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken)).Trim();
        await seed.WaitForExitAsync(TestContext.Current.CancellationToken);
        Assert.True(seed.ExitCode == 0, "seeding failed: " + await seed.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken));
        var s = session.Split(';'); // player id; token; stage

        // Failed log-ins from one address, spread over both instances, up to the limit.
        using var failing = From("127.0.0.77");
        // Attempts 0 and 2 go to A, 1 and 3 to B, four in all, which is the configured limit. Each
        // uses another name, so only the address adds up. A failed log-in still answers 200, and
        // the refusal is not in the status.
        for (int i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await Post(failing, i % 2 == 0 ? rootA : rootB, "account/login.php", ("username", "nobody" + i), ("password", "x"))).status);

        string acks = Path.Combine(dirB, "acks.txt");
        var load = Run(bench, ["--spread-load", rootA + "," + rootB, "8", "15", "1500", acks]);
        // The pause lets writes through both instances get under way, so the kill hits A in the
        // middle of its work.
        await Task.Delay(3000, TestContext.Current.CancellationToken);
        a.Kill();
        await a.WaitForExitAsync(TestContext.Current.CancellationToken);
        await Task.Delay(1000, TestContext.Current.CancellationToken);
        // The same port and directory are used again: the bench still sends to that address, and
        // the key file is still there.
        a = StartService(portA, dirA, connection);
        await WaitUp(rootA, a);
        // The load has to outlast the restart, or the test would show nothing about the instance
        // that came back.
        Assert.False(load.HasExited, "the load ended before the killed instance was back");
        using (var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            await load.WaitForExitAsync(bounded.Token);
        string summary = await load.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        output.WriteLine(summary);
        Assert.True(load.ExitCode == 0, "the load failed: " + await load.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken));

        // Every acknowledged write is in the database.
        var lines = await File.ReadAllLinesAsync(acks, TestContext.Current.CancellationToken);
        // Without these checks an empty or one-sided file would pass the comparison below with
        // little or nothing compared.
        Assert.Contains(lines, l => l.StartsWith("score ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("news ", StringComparison.Ordinal));
        var news = new HashSet<string>(StringComparer.Ordinal);
        var stages = new HashSet<string>(StringComparer.Ordinal);
        // Steps stored for each pair of stage and player.
        var best = new Dictionary<(string, string), int>();
        await using (var db = new NpgsqlConnection(connection))
        {
            await db.OpenAsync(TestContext.Current.CancellationToken);
            await using (var cmd = new NpgsqlCommand("SELECT text FROM posted_news;", db))
            await using (var r = await cmd.ExecuteReaderAsync(TestContext.Current.CancellationToken))
                while (await r.ReadAsync(TestContext.Current.CancellationToken))
                    news.Add(r.GetString(0));
            await using (var cmd = new NpgsqlCommand("SELECT unique_id FROM levels;", db))
            await using (var r = await cmd.ExecuteReaderAsync(TestContext.Current.CancellationToken))
                while (await r.ReadAsync(TestContext.Current.CancellationToken))
                    stages.Add(r.GetString(0));
            await using (var cmd = new NpgsqlCommand("SELECT unique_id, player_id, steps FROM scores;", db))
            await using (var r = await cmd.ExecuteReaderAsync(TestContext.Current.CancellationToken))
                while (await r.ReadAsync(TestContext.Current.CancellationToken))
                    best[(r.GetString(0), r.GetString(1))] = r.GetInt32(2);
        }
        var lost = new List<string>();
        foreach (var line in lines)
        {
            // Only the first space splits here, so a news text may contain spaces itself.
            var f = line.Split(' ', 2);
            // Other lines have four words: kind, stage, player, steps. The store keeps a player's
            // best, so fewer steps than acknowledged also count as kept: after acknowledged scores
            // of 12 and 9 the table holds 9, and both lines pass. A line of any other shape is
            // counted as lost.
            bool kept = f[0] switch
            {
                "news" => news.Contains(f[1]),
                "stage" => stages.Contains(f[1]),
                _ => line.Split(' ') is [_, var stage, var player, var steps]
                    && best.TryGetValue((stage, player), out int stored) && stored <= int.Parse(steps, System.Globalization.CultureInfo.InvariantCulture),
            };
            if (!kept)
                lost.Add(line);
        }
        output.WriteLine($"{lines.Length} acknowledged writes, {lost.Count} lost");
        Assert.Empty(lost);

        // The seeded session, issued before the kill, still holds on both; a score posted through the
        // restarted instance is read through the other.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await Post(http, rootA, "login/addScore.php", ("points", "3"), ("uniqueID", s[2]), ("playerId", s[0]), ("token", s[1]))).status);
        Assert.StartsWith("3;", (await Post(http, rootB, "login/getScore.php", ("uniqueID", s[2]))).text, StringComparison.Ordinal);
        // The failed log-ins counted before the kill hold on both instances.
        foreach (var root in new[] { rootA, rootB })
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(failing, root, "account/login.php", ("username", "nobody"), ("password", "x"))).status);
    }
}
