using System.Threading.RateLimiting;
using Kestrelmoor.Server.Mail;
using Kestrelmoor.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kestrelmoor.Server;

/// <summary>A started service: its address, its options and a way to stop it.</summary>
public sealed class RunningServer(WebApplication app, Uri baseAddress, ServerOptions options) : IAsyncDisposable
{
    public WebApplication App { get; } = app;

    /// <summary>The root address, for example http://127.0.0.1:40123/.</summary>
    public Uri BaseAddress { get; } = baseAddress;

    public ServerOptions Options { get; } = options;

    /// <summary>The service behind the endpoints (tests look at its hashing pool).</summary>
    public GameService Service => ServerApp.ServiceOf(App);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>Builds the web service: storage, mail, limits, rate limiting and the endpoints.</summary>
public static class ServerApp
{
    /// <summary>Where the endpoints of the account flow with mailed codes live.</summary>
    public const string AccountFolder = "/account";

    /// <summary>Starts the service on <paramref name="url"/> (port 0 picks a free port) and returns once it listens.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, string url = "http://127.0.0.1:0", bool consoleLogging = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        if (!consoleLogging)
            builder.Logging.ClearProviders();
        if (options.LogSink != null)
            builder.Logging.AddProvider(options.LogSink);
        builder.WebHost.UseUrls(url);
        // Started inside another program, the service leaves the process's signals to it: the host's
        // console lifetime would take a terminate signal, stop the service and keep the program running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = Build(builder, options);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // A port in use leaves the built service behind; stopping it lets go of the database.
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"), options);
    }

    /// <summary>Configures a builder with the service and maps its endpoints.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, ServerOptions options)
    {
        // Owner-only: the folder, the database (SQLite gives its journal files the database's mode), the outbox, the key.
        Security.PrivateFiles.Folder(options.DataDir);
        if (!options.OnPostgres)
        {
            Security.PrivateFiles.Prepare(options.DatabaseFile);
            foreach (var suffix in new[] { "-wal", "-shm" })
                Security.PrivateFiles.Narrow(options.DatabaseFile + suffix);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxBodyBytes);
            f.MultipartBodyLengthLimit = options.MaxBodyBytes;
            f.ValueCountLimit = 64;
            f.KeyLengthLimit = 64;
        });
        IGameStore store = options.OnPostgres ? new PostgresGameStore(options.PostgresConnection) : new SqliteGameStore(options.DatabaseFile);
        if (options.OnPostgres)
            ReserveThreadsForTheDatabase();
        // A store that several instances share keeps the limits too; the embedded one counts in memory.
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, options.RateLimits, store as ISharedLimits));

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrelmoor.Server");
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        IMailSender mail = string.IsNullOrWhiteSpace(options.Mail.SmtpHost)
            ? new OutboxMailSender(options.OutboxDir, logger)
            : new SmtpMailSender(options.Mail, logger);
        if (mail is SmtpMailSender)
            _ = SmtpMailSender.SecurityMode(options.Mail); // refuse a plain remote relay at start-up, not at the first mail
        GameService service;
        try
        {
            service = new GameService(store, mail, options, logger);
        }
        catch
        {
            store.Dispose();
            throw;
        }
        logger.LogInformation("Data folder: {DataDir}", options.DataDir);
        if (store is PostgresGameStore postgres)
            logger.LogInformation("Database: PostgreSQL {Database}", postgres.Where);
        else
            logger.LogInformation("Database: SQLite {File}", options.DatabaseFile);
        if (mail is OutboxMailSender)
            logger.LogInformation("Mail: no SMTP server configured, mails go to {Outbox}", options.OutboxDir);
        else
            logger.LogInformation("Mail: SMTP through {Outbox}", options.Mail.SmtpHost);

        ((IApplicationBuilder)app).Properties[ServiceProperty] = service;
        if (ForwardedBy(options.TrustedProxies) is { } forwarded)
            app.UseForwardedHeaders(forwarded);
        app.Use(ReadFormFirst);
        app.Use((ctx, next) => SortLogIn(ctx, next, service));
        app.UseRateLimiter();
        // One connection per request, however many store operations it takes.
        app.Use(async (ctx, next) =>
        {
            using (store.OneConnection())
                await next(ctx).ConfigureAwait(false);
        });
        Endpoints.Map(app, service);
        return app;
    }

    /// <summary>Behind trusted proxies: the client address from their X-Forwarded-For, one hop; null without any.</summary>
    private static ForwardedHeadersOptions? ForwardedBy(string[] proxies)
    {
        if (proxies.Length == 0)
            return null;
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (!System.Net.IPAddress.TryParse(p.Trim(), out var address))
                throw new InvalidDataException($"TrustedProxies: \"{p}\" is not an IP address.");
            o.KnownProxies.Add(address);
        }
        return o;
    }

    /// <summary>
    /// Reads the form before anything else, so a body that is too large or malformed is refused in one
    /// place and the rate limiter can see the user name.
    /// </summary>
    private static async Task ReadFormFirst(HttpContext ctx, Func<Task> next)
    {
        if (HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.HasFormContentType)
        {
            string? charset = Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type) ? type.Charset.Value : null;
            if (!string.IsNullOrEmpty(charset) && !charset.Trim('"').Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            {
                await Endpoints.WriteRefusal(ctx, StatusCodes.Status415UnsupportedMediaType, "The form must be sent as UTF-8.").ConfigureAwait(false);
                return;
            }
            try
            {
                var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
                ctx.Items[NameItem] = GameService.NormalName(form["username"].ToString());
            }
            catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException or InvalidOperationException or System.Text.DecoderFallbackException)
            {
                var (status, reason) = FormRefusal(e);
                // The client's fault, not the service's: no error in the log.
                ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrelmoor.Server")
                    .LogInformation("Refused a request to {Path}: {Status} {Reason} ({Detail})", ctx.Request.Path.Value, status, reason, e.Message);
                if (!ctx.RequestAborted.IsCancellationRequested)
                    await Endpoints.WriteRefusal(ctx, status, reason).ConfigureAwait(false);
                return;
            }
        }
        await next().ConfigureAwait(false);
    }

    /// <summary>The answer to a form that could not be read: too large (413), too slow (408), else malformed (400).</summary>
    internal static (int status, string reason) FormRefusal(Exception e)
    {
        if (e is BadHttpRequestException bad)
        {
            return bad.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => (413, "The request is too large."),
                StatusCodes.Status408RequestTimeout => (408, "The request body came too slowly."),
                _ => (400, "The request could not be read."),
            };
        }
        // A field name over its limit is a malformed form, not a large one.
        if (e is InvalidDataException && e.Message.Contains("key length limit", StringComparison.OrdinalIgnoreCase))
            return (400, "A field name of the form is too long.");
        if (e is InvalidDataException && e.Message.Contains("length limit", StringComparison.OrdinalIgnoreCase))
            return (413, "The request is too large.");
        if (e is InvalidDataException && e.Message.Contains("count limit", StringComparison.OrdinalIgnoreCase))
            return (400, "The form has too many fields.");
        if (e is System.Text.DecoderFallbackException)
            return (400, "The form is not valid UTF-8.");
        return (400, "The form could not be read.");
    }

    private const string NameItem = "kestrelmoor.username";
    private const string OwnLaneItem = "kestrelmoor.ownlane";
    private const string ServiceProperty = "kestrelmoor.service";

    internal static GameService ServiceOf(WebApplication app) => (GameService)((IApplicationBuilder)app).Properties[ServiceProperty]!;

    private static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The client address of a log-in and whether it holds its account's own lane.</summary>
    public static LoginSource LoginSourceOf(HttpContext ctx) =>
        new(AddressOf(ctx), ctx.Items.TryGetValue(OwnLaneItem, out var lane) && lane is true);

    /// <summary>
    /// Sorts a log-in before the limits see it: one from an address with a good history for its account
    /// (or with a live session token of it) takes the account's own lane, which the name's shared queue
    /// does not hold up; any other from an address that has failed too often lately is refused, so a
    /// spread-out attack slows its own addresses, not the name.
    /// </summary>
    private static Task SortLogIn(HttpContext ctx, Func<Task> next, GameService service)
    {
        string group = LimitGroup(ctx.Request.Path) ?? "";
        string name = ctx.Items.TryGetValue(NameItem, out var n) ? n as string ?? "" : "";
        // The address that asked for a pending registration's code finishes it without waiting for the name.
        if (group == "verify" && service.AskedForCode(name, AddressOf(ctx)))
            ctx.Items[OwnLaneItem] = true;
        if (group != "login")
            return next();
        string token = ctx.Request.HasFormContentType ? ctx.Request.Form["token"].ToString() : "";
        string address = AddressOf(ctx);
        bool ownLane = service.HoldsOwnLane(name, address, token);
        if (ownLane)
            ctx.Items[OwnLaneItem] = true;
        else if (service.FailedLogins.IsOver(address))
            return Endpoints.WriteRefusal(ctx, StatusCodes.Status429TooManyRequests, Endpoints.TooManyAttempts);
        return next();
    }

    /// <summary>Which limited group a request belongs to, or null.</summary>
    private static string? LimitGroup(PathString path) => path.Value switch
    {
        AccountFolder + "/login.php" or "/login/usermanagement.php" => "login",
        AccountFolder + "/addUser.php" or "/login/addUser.php" => "register",
        AccountFolder + "/resendCode.php" => "resend",
        AccountFolder + "/verifyUser.php" => "verify",
        AccountFolder + "/userExists.php" => "check",
        _ => null,
    };

    /// <summary>
    /// The store's calls wait for the database on their request's thread, and the limits ask it before
    /// every log-in. Under a flood the pool would add a thread only every half second or so, and the
    /// owner's own log-in would queue behind strangers' waits; so the pool starts with enough threads to
    /// keep every connection of the database's pool busy.
    /// </summary>
    private static void ReserveThreadsForTheDatabase()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(workers, Math.Max(64, 4 * Environment.ProcessorCount));
        if (wanted > workers)
            ThreadPool.SetMinThreads(wanted, io);
    }

    private static void ConfigureRateLimits(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions o, RateLimitOptions limits, ISharedLimits? shared)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = (context, _) => new ValueTask(Endpoints.WriteRefusal(context.HttpContext, 429, Endpoints.TooManyAttempts));

        RateLimitPartition<string> Window(string key, int permits) => shared != null
            ? Security.SharedLimiters.Window(shared, key, Math.Max(1, permits), limits.Window)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = limits.Window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            string? group = LimitGroup(ctx.Request.Path);
            if (group == null)
                return RateLimitPartition.GetNoLimiter("");
            string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            int permits = group switch
            {
                "login" => limits.LoginPerAddress,
                "register" or "resend" => limits.RegisterPerAddress,
                "verify" => limits.VerifyPerAddress,
                _ => limits.NameCheckPerAddress,
            };
            return Window(group + "|address|" + address, permits);
        });
        static string NameOf(HttpContext ctx)
        {
            string name = ctx.Items.TryGetValue(NameItem, out var n) ? n as string ?? "" : "";
            // Bounded key: a flood of made-up long names cannot grow one key without end.
            return name.Length > 64 ? name[..64] : name;
        }
        // Log-ins: refused per name and address together, so that guesses from elsewhere never lock the
        // owner out; per name from everywhere they only queue up, a slowdown for a spread-out attack,
        // and a log-in in its account's own lane does not queue at all.
        var loginByNameAndAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            string name = NameOf(ctx);
            if (LimitGroup(ctx.Request.Path) != "login" || name.Length == 0)
                return RateLimitPartition.GetNoLimiter("");
            return Window("login|name+address|" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown") + "|" + name, limits.LoginPerNameAndAddress);
        });
        var loginByName = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            string name = NameOf(ctx);
            if (LimitGroup(ctx.Request.Path) != "login" || name.Length == 0 || LoginSourceOf(ctx).OwnLane)
                return RateLimitPartition.GetNoLimiter("");
            int perWindow = Math.Max(1, limits.LoginPerName);
            if (shared != null)
                return Security.SharedLimiters.Bucket(shared, "login|name|" + name, perWindow, limits.Window / perWindow, Math.Max(0, limits.LoginQueuePerName));
            return RateLimitPartition.GetTokenBucketLimiter("login|name|" + name, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perWindow,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = limits.Window / perWindow,
                QueueLimit = Math.Max(0, limits.LoginQueuePerName),
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
                AutoReplenishment = true,
            });
        });
        var byName = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            string? group = LimitGroup(ctx.Request.Path);
            string name = NameOf(ctx);
            // A resend goes to the registrant's mailbox only: limited by that mailbox and the asking address, not the name.
            if (group is null or "check" or "login" or "resend" || name.Length == 0 || LoginSourceOf(ctx).OwnLane)
                return RateLimitPartition.GetNoLimiter("");
            return Window(group + "|name|" + name, group == "register" ? limits.RegisterPerName : limits.VerifyPerName);
        });
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, loginByNameAndAddress, loginByName, byName);
    }
}

/// <summary>The lifetime of a service started inside another program: it waits for nothing and listens to no signal.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
