using System.Net;
using System.Net.Sockets;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>The same service on the tests' PostgreSQL server.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    protected override bool OnPostgres => true;
}

/// <summary>A clock the tests move by hand (code and session expiry).</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The real service on 127.0.0.1 with a fresh data folder, one per test class, on SQLite; a fixture that
/// says <see cref="OnPostgres"/> keeps its data in a fresh schema of the tests' PostgreSQL server instead,
/// and where there is none its tests are skipped, saying why.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private RunningServer? server;
    private HttpClient? http;
    private string? schema;
    private string? skipReason;

    protected virtual bool OnPostgres => false;

    public RunningServer Server => server ?? throw Skipped();

    public HttpClient Http => http ?? throw Skipped();

    private Exception Skipped()
    {
        if (skipReason != null)
            Assert.Skip(skipReason);
        return new InvalidOperationException("The service is not started.");
    }
    public string DataDir { get; } = Directory.CreateTempSubdirectory("kestrelmoor-server-").FullName;
    public ManualClock Clock { get; } = new();

    private int nameCounter;

    protected virtual void Configure(ServerOptions options)
    {
    }

    public async ValueTask InitializeAsync()
    {
        var options = new ServerOptions { DataDir = DataDir, Clock = Clock };
        // Roomy limits by default; the rate-limit tests use their own fixture.
        options.RateLimits = new RateLimitOptions
        {
            LoginPerAddress = 10_000, LoginPerNameAndAddress = 10_000, LoginPerName = 10_000, RegisterPerAddress = 10_000, RegisterPerName = 10_000,
            VerifyPerAddress = 10_000, VerifyPerName = 10_000, NameCheckPerAddress = 10_000, FailedLoginsPerAddress = 10_000,
        };
        options.MailsPerAddressPerDay = 10_000;
        // Tests run side by side; the service's hashing bound has its own tests.
        options.HashingConcurrency = Environment.ProcessorCount;
        options.HashingQueue = 10_000;
        Configure(options);
        if (OnPostgres)
        {
            skipReason = PostgresTestDatabase.SkipReason;
            if (skipReason != null)
                return;
            (options.PostgresConnection, schema) = PostgresTestDatabase.NewSchema();
        }
        server = await ServerApp.StartAsync(options);
        http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async ValueTask DisposeAsync()
    {
        http?.Dispose();
        if (server != null)
            await server.DisposeAsync();
        if (schema != null)
            PostgresTestDatabase.DropSchema(schema);
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only keeps the temp folder around.
        }
    }

    /// <summary>The first column of a query on the service's own database, whichever it is; parameters are written @name.</summary>
    public List<string> Column(string sql, params (string name, string value)[] args)
    {
        var list = new List<string>();
        if (Server.Options.OnPostgres)
        {
            using var c = new Npgsql.NpgsqlConnection(Server.Options.PostgresConnection);
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand(sql, c);
            foreach (var (name, value) in args)
                cmd.Parameters.AddWithValue(name, value);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(r.GetString(0));
        }
        else
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Server.Options.DatabaseFile};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
                cmd.Parameters.AddWithValue("@" + name, value);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add(r.GetString(0));
        }
        return list;
    }

    /// <summary>A user name no other test of this class uses.</summary>
    public string NewName(string stem = "user") => $"{stem}{Interlocked.Increment(ref nameCounter)}";

    public async Task<(HttpStatusCode status, string text)> Post(string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await Http.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A client whose requests come from another loopback address, as another player's would.</summary>
    public HttpClient From(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = Server.BaseAddress };

    public static async Task<(HttpStatusCode status, string text)> Post(HttpClient client, string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var response = await client.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode status, string text)> Get(string path)
    {
        using var response = await Http.GetAsync(path.TrimStart('/'));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A user made through the direct flow and logged in: its id and session token.</summary>
    public async Task<(string id, string token)> DirectUser(string name, string password = "secret-pw")
    {
        var created = await Post("/login/addUser.php", ("username", name), ("password", password), ("mail", name + "@example.test"),
            ("avatarId", "1"), ("id", IdentifierHash.IdOf(name)));
        Assert.Equal("user created", created.text);
        var login = await Post("/login/usermanagement.php", ("username", name), ("password", password));
        var parts = login.text.Split(';');
        Assert.Equal("you are in", parts[0]);
        return (parts[1], parts[2]);
    }

    /// <summary>The verification code of the newest mail to <paramref name="mail"/> in the outbox.</summary>
    public string CodeFromOutbox(string mail)
    {
        var file = Directory.GetFiles(Server.Options.OutboxDir, "*.eml")
            .Where(f => File.ReadAllText(f).Contains("To: " + mail + "\r\n", StringComparison.Ordinal))
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal).Last();
        var text = File.ReadAllText(file);
        const string marker = "verification code is ";
        int at = text.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return text.Substring(at, 6);
    }

    public static string StageXml(params (string kind, int x, int y, int z)[] blocks) =>
        UserStageDocument.Write(blocks.Select(b => new UserStageDocument.Block(b.kind, b.x, b.y, b.z, 0, 0, 0)));
}
