namespace Kestrelmoor.Server;

/// <summary>Everything the service can be told at start-up (section "Kestrelmoor" of its configuration).</summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the database and the mail outbox; made when missing.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    public string DatabaseFile => Path.Combine(DataDir, "kestrelmoor.db");

    public string OutboxDir => Path.Combine(DataDir, "outbox");

    /// <summary>
    /// An Npgsql connection string: when set, the service keeps everything in that PostgreSQL database
    /// (which several instances may share) instead of the SQLite file of the data folder. It may hold a
    /// password: give it through the environment; it is never logged.
    /// </summary>
    public string PostgresConnection { get; set; } = "";

    public bool OnPostgres => !string.IsNullOrWhiteSpace(PostgresConnection);

    /// <summary>PBKDF2-SHA256 iterations for new password hashes; each hash keeps its own count.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Wrong codes allowed before the code is spent.</summary>
    public int CodeTries { get; set; } = 5;

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Verification mails one mail address may receive per day.</summary>
    public int MailsPerAddressPerDay { get; set; } = 5;

    /// <summary>Money of every account before what its stages earn.</summary>
    public int StartMoney { get; set; } = 100;

    public int GridSize { get; set; } = 20;

    public int MaxStageObjects { get; set; } = 8000;

    /// <summary>Largest request body (a stage upload is the large one).</summary>
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;

    public int MaxUserNameLength { get; set; } = 24;

    public int MaxPasswordLength { get; set; } = 128;

    public int MaxMailLength { get; set; } = 254;

    public int MaxStageNameLength { get; set; } = 48;

    public int MaxNewsLength { get; set; } = 300;

    public int NewsShown { get; set; } = 30;

    /// <summary>Stages in a page of the paged list unless the client asks for another size, and the most it may ask.</summary>
    public int StagesPerPage { get; set; } = 50;

    public int MaxStagesPerPage { get; set; } = 200;

    /// <summary>How far into the list a page may start; past it a search finds stages faster than paging.</summary>
    public int MaxListOffset { get; set; } = 100_000;

    /// <summary>Most steps a posted solution or an upload's step count may claim.</summary>
    public int MaxSteps { get; set; } = 100_000;

    /// <summary>Stage uploads (new or replaced) one account may make in a day.</summary>
    public int UploadsPerAccountPerDay { get; set; } = 20;

    /// <summary>Stages one account may keep shared.</summary>
    public int MaxStagesPerAccount { get; set; } = 50;

    /// <summary>Bytes of stage text one account may keep shared, all its stages together.</summary>
    public long MaxStoredBytesPerAccount { get; set; } = 4 * 1024 * 1024;

    /// <summary>An account that was never verified is removed after this long, so its name comes free.</summary>
    public TimeSpan UnverifiedLifetime { get; set; } = TimeSpan.FromDays(1);

    public int ScoresShown { get; set; } = 100;

    /// <summary>
    /// Most stages the full shared-stage list returns: the newest that fit. The game reads at most 64 MiB
    /// of a reply, so the list is kept well below that whatever every account stores.
    /// </summary>
    public int MaxListedStages { get; set; } = 4000;

    /// <summary>Most bytes of the full shared-stage list (the newest stages that fit are listed).</summary>
    public long MaxListBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>Bytes of stage text the whole service keeps; an upload over it is refused.</summary>
    public long MaxStoredBytesTotal { get; set; } = 1024L * 1024 * 1024;

    /// <summary>Password hashes computed at once; more wait in <see cref="HashingQueue"/>.</summary>
    public int HashingConcurrency { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Requests that may wait for a hashing slot; beyond it the answer is 429.</summary>
    public int HashingQueue { get; set; } = 32;

    /// <summary>How long a successful log-in from an address gives that address the log-in lane of its account.</summary>
    public TimeSpan TrustedAddressLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Addresses of the load balancers or proxies in front of the service. A request from one of them is
    /// taken to come from the client its X-Forwarded-For names (the limits per address count that one);
    /// from anywhere else the header is ignored. None by default.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    public RateLimitOptions RateLimits { get; set; } = new();

    public MailOptions Mail { get; set; } = new();

    /// <summary>Also receives the service's log (tests read the levels of what was logged).</summary>
    public ILoggerProvider? LogSink { get; set; }

    /// <summary>The clock of codes, sessions and dates (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The service's data folder: $XDG_DATA_HOME/Kestrelmoor/server, else ~/.local/share/Kestrelmoor/server.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kestrelmoor", "server");
    }
}

/// <summary>Requests allowed per window, per client address and per user name.</summary>
public sealed class RateLimitOptions
{
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    public int LoginPerAddress { get; set; } = 20;

    /// <summary>Log-ins for one name from one address; over it that address is refused, the name is not locked.</summary>
    public int LoginPerNameAndAddress { get; set; } = 10;

    /// <summary>Log-ins for one name from everywhere: over it attempts wait their turn (a slowdown), up to <see cref="LoginQueuePerName"/> waiting.</summary>
    public int LoginPerName { get; set; } = 60;

    public int LoginQueuePerName { get; set; } = 20;

    /// <summary>
    /// Failed log-ins one address may make (any names); over it that address's log-ins are refused for
    /// the rest of the window, except for an account whose lane it holds. Failing addresses are slowed,
    /// not the names they try.
    /// </summary>
    public int FailedLoginsPerAddress { get; set; } = 10;

    public int RegisterPerAddress { get; set; } = 10;

    public int RegisterPerName { get; set; } = 3;

    public int VerifyPerAddress { get; set; } = 20;

    public int VerifyPerName { get; set; } = 10;

    public int NameCheckPerAddress { get; set; } = 60;
}

/// <summary>SMTP settings; without a host every mail goes to the outbox folder instead.</summary>
public sealed class MailOptions
{
    public string SmtpHost { get; set; } = "";

    public int SmtpPort { get; set; } = 587;

    /// <summary>"StartTls" (default), "SslOnConnect", or "None" (only accepted for a loopback relay).</summary>
    public string Security { get; set; } = "StartTls";

    public string User { get; set; } = "";

    /// <summary>Comes from configuration or the environment only; never logged.</summary>
    public string Password { get; set; } = "";

    public string From { get; set; } = "Kestrelmoor <noreply@localhost>";
}
