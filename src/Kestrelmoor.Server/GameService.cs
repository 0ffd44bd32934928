using System.Globalization;
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Kestrelmoor.Protocol;
using Kestrelmoor.Server.Mail;
using Kestrelmoor.Server.Security;
using Kestrelmoor.Server.Storage;

namespace Kestrelmoor.Server;

/// <summary>A reply: HTTP status and plain text.</summary>
public readonly record struct Reply(int Status, string Text, string? HeaderName = null, string? HeaderValue = null)
{
    public static Reply Ok(string text) => new(200, text);
}

/// <summary>Where a log-in comes from: the client address, and whether it holds its account's own lane.</summary>
public readonly record struct LoginSource(string Address, bool OwnLane)
{
    public static readonly LoginSource Unknown = new("unknown", false);
}

/// <summary>
/// The service's rules behind the endpoints: accounts, codes, sessions, stages, scores and news.
/// Every value that goes into a ";"-separated reply is checked on the way in and cleaned on the way out.
/// </summary>
public sealed class GameService
{
    public const string SharedUserId = "0";
    public const string SharedUserName = "Every One";

    private readonly IGameStore store;
    private readonly IMailSender mail;
    private readonly ServerOptions options;
    private readonly PasswordHasher hasher;
    private readonly ILogger logger;
    /// <summary>
    /// Checked when a name is unknown, so a failed log-in costs the same time either way. Made once in
    /// the background: the slow hash holds up neither the start of the service nor a request.
    /// </summary>
    private readonly Task<string> decoyHash;
    /// <summary>The service's own key for the verification-code HMACs.</summary>
    private readonly byte[] codeKey;

    public GameService(IGameStore store, IMailSender mail, ServerOptions options, ILogger logger)
    {
        EnsureNormalisation();
        this.store = store;
        this.mail = mail;
        this.options = options;
        this.logger = logger;
        hasher = new PasswordHasher(options.PasswordIterations);
        decoyHash = Task.Run(() => hasher.Hash(Secrets.NewToken()));
        codeKey = ServiceKey.LoadOrCreate(options.DataDir);
        // Instances sharing a database must mail codes that each of them can check.
        if (store is ISharedLimits shared)
        {
            string mine = Convert.ToHexString(System.Security.Cryptography.HMACSHA256.HashData(codeKey, "kestrelmoor service key check"u8));
            if (!Secrets.SameDigest(shared.AgreedKeyFingerprint(mine), mine))
                throw new InvalidDataException(
                    $"The service key {Path.Combine(options.DataDir, ServiceKey.FileName)} is not the one the other instances on this database use: copy their {ServiceKey.FileName} into this data folder.");
        }
        Hashing = new HashingPool(options.HashingConcurrency, options.HashingQueue);
        FailedLogins = new FailedLogins(options.Clock, options.RateLimits.Window, options.RateLimits.FailedLoginsPerAddress, store as ISharedLimits);
    }

    /// <summary>Every password hash of the service runs here, a few at a time.</summary>
    public HashingPool Hashing { get; }

    /// <summary>Failed log-ins per client address.</summary>
    public FailedLogins FailedLogins { get; }

    /// <summary>What a request that found the hashing queue full is told.</summary>
    public const string Busy = "The service is busy. Please try again in a minute.";

    private long UnverifiedBefore => Now - (long)options.UnverifiedLifetime.TotalMilliseconds;

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- checks of what comes in

    /// <summary>
    /// The form in which names are stored and looked up: Unicode NFC, so that a letter typed precomposed
    /// or as letter plus accent is one name. Text that is not valid Unicode stays as it is (and is refused).
    /// </summary>
    public static string NormalName(string name)
    {
        try
        {
            return name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return name;
        }
    }

    /// <summary>
    /// Refuses to run where Unicode normalisation does nothing (a build in invariant globalization mode,
    /// or a machine without the ICU libraries): there "café" typed two ways would be two accounts.
    /// </summary>
    public static void EnsureNormalisation()
    {
        if (NormalName("e\u0301") != "\u00E9" || NormalName("\u212B") != "\u00C5")
            throw new PlatformNotSupportedException(
                "Unicode normalisation is not available to the service (invariant globalization mode or no ICU libraries); user names cannot be compared safely. Install the ICU libraries (libicu) and run a build with InvariantGlobalization off.");
    }

    /// <summary>The form in which mail addresses are compared: trimmed, NFC, lower case.</summary>
    public static string NormalMail(string mailAddress) => NormalName(mailAddress.Trim()).ToLowerInvariant();

    /// <summary>
    /// The mailbox a mail limit counts: the compared form without a "+tag" in the part before the at
    /// sign, since "name+1@…" and "name+2@…" reach one mailbox.
    /// </summary>
    public static string MailboxOf(string mailAddress)
    {
        string normal = NormalMail(mailAddress);
        int at = normal.LastIndexOf('@');
        int plus = at > 0 ? normal.IndexOf('+', 0, at) : -1;
        return plus > 0 ? normal[..plus] + normal[at..] : normal;
    }

    /// <summary>
    /// Characters that make two names look alike or one name look like another: invisible format
    /// characters (zero-width, byte-order mark, bidirectional controls), line and paragraph separators,
    /// controls, unpaired surrogates, private-use and unassigned code points, and the replacement
    /// character that stands for bytes that were not text.
    /// </summary>
    private static bool HasDeceptiveCharacters(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] == '\uFFFD' || (char.IsSurrogate(name[i]) && !(char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))))
                return true;
            var category = CharUnicodeInfo.GetUnicodeCategory(name, i);
            if (category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Control or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return true;
            if (char.IsHighSurrogate(name[i]))
                i++;
        }
        return false;
    }

    /// <summary>A user name (already in <see cref="NormalName"/> form): 1 to the maximum length, no ";", no invisible or control characters, not a marker word.</summary>
    public string? CheckUserName(string name)
    {
        if (name.Length == 0)
            return "Please enter a user name.";
        if (name.Length > options.MaxUserNameLength)
            return $"The user name may have at most {options.MaxUserNameLength} characters.";
        if (!Replies.IsCleanValue(name) || name.Trim() != name || HasDeceptiveCharacters(name) || NormalName(name) != name)
            return "The user name may not contain \";\", invisible or control characters or surrounding spaces.";
        if (Replies.StatsMarkers.Contains(name))
            return "This user name is reserved.";
        return null;
    }

    private string? CheckPassword(string password)
    {
        if (password.Length == 0)
            return "Please enter a password.";
        if (password.Length > options.MaxPasswordLength)
            return $"The password may have at most {options.MaxPasswordLength} characters.";
        return null;
    }

    /// <summary>A decimal 32-bit integer in its plain form (what the identifier hash gives).</summary>
    private static bool IsIdText(string id) =>
        int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
        && v.ToString(CultureInfo.InvariantCulture) == id;

    private static bool TryInt(string? text, out int value) => Replies.TryParseInt(text, out value);

    // ---- accounts

    /// <summary>"1" while the name is taken: by an account, or by a registration that has not expired.</summary>
    public Reply UserExists(string name)
    {
        name = NormalName(name);
        if (name.Length == 0 || name.Length > 256)
            return Reply.Ok("");
        store.ReleasePendingName(name, UnverifiedBefore);
        return Reply.Ok(store.FindUserByName(name) != null ? "1" : "");
    }

    /// <summary>Checks and stores a new account. Null when it was created.</summary>
    private async Task<(int status, string text)?> CreateUser(string id, string name, string password, string mailAddress, string avatarText, bool verified, bool mailMustLookValid, CancellationToken cancel)
    {
        store.ReleasePendingName(name, UnverifiedBefore);
        if (CheckUserName(name) is { } nameProblem)
            return (400, nameProblem);
        if (!IsIdText(id) || id != IdentifierHash.IdOf(name))
            return (400, "The user id does not belong to this user name.");
        if (CheckPassword(password) is { } passwordProblem)
            return (400, passwordProblem);
        if (mailAddress.Length == 0 || mailAddress.Length > options.MaxMailLength || !Replies.IsCleanValue(mailAddress)
            || (mailMustLookValid && !AccountChecks.IsMailValid(mailAddress)))
            return (400, "Please enter a valid mail address.");
        if (!TryInt(avatarText, out int avatar) || avatar < 0 || avatar > 9999)
            return (400, "The avatar is not a valid number.");
        if (id == SharedUserId || store.FindUserById(id) != null || store.FindUserByName(name) != null)
            return (409, "This user name is taken.");
        var (hashed, hash) = await Hashing.RunAsync(() => hasher.Hash(password), urgent: false, cancel).ConfigureAwait(false);
        if (!hashed)
            return (429, Busy);
        var user = new UserRecord(id, name, hash, mailAddress, avatar, verified, Now);
        if (!store.AddUser(user))
            return (409, "This user name is taken.");
        return null;
    }

    /// <summary>Verified flow: an unverified account and a mailed code. "0" for every failure.</summary>
    private bool MailLimitReached(string mailAddress) =>
        mailAddress.Length > 0 && store.CountMailsSince(MailboxOf(mailAddress), Now - (long)TimeSpan.FromDays(1).TotalMilliseconds) >= options.MailsPerAddressPerDay;

    public async Task<Reply> AddUnverifiedUser(string id, string name, string password, string mailAddress, string avatarText, CancellationToken cancel, string from = "")
    {
        name = NormalName(name);
        if (MailLimitReached(mailAddress))
        {
            logger.LogWarning("Registration of {Name} refused: too many mails to one address today", Replies.CleanValue(name));
            return new Reply(429, "0");
        }
        if (await CreateUser(id, name, password, mailAddress, avatarText, verified: false, mailMustLookValid: true, cancel).ConfigureAwait(false) is { } problem)
        {
            logger.LogInformation("Registration of {Name} refused: {Reason}", Replies.CleanValue(name), problem.text);
            return new Reply(problem.status, "0");
        }
        return await MailNewCode(id, name, mailAddress, deleteUserWhenUnsent: true, from, cancel).ConfigureAwait(false);
    }

    /// <summary>A fresh code for the user, mailed; without the mail a new registration is undone again.</summary>
    private async Task<Reply> MailNewCode(string id, string name, string mailAddress, bool deleteUserWhenUnsent, string from, CancellationToken cancel)
    {
        string code = Secrets.NewCode();
        store.SaveCode(id, Secrets.CodeDigest(codeKey, id, code), Now + (long)options.CodeLifetime.TotalMilliseconds, options.CodeTries, from);
        var message = new MailMessage(mailAddress, "Your Kestrelmoor verification code",
            $"Hello {name},\r\n\r\nyour verification code is {code}\r\n\r\nEnter it in the game within {options.CodeLifetime.TotalMinutes:0} minutes.\r\n");
        bool sent = false;
        try
        {
            sent = await mail.SendAsync(message, cancel).ConfigureAwait(false);
        }
        finally
        {
            // Without the mail the account could never be verified; free the name again, also when the request was aborted.
            if (!sent && deleteUserWhenUnsent)
                store.DeleteUser(id);
        }
        if (!sent)
            return new Reply(503, "0");
        store.LogMail(MailboxOf(mailAddress), Now);
        return Reply.Ok("verification code sent");
    }

    /// <summary>
    /// Verified flow: a new code for a registration that is not verified yet, to its own mail address,
    /// for whoever gives that address or the password ("verification code sent"); "0" otherwise. The mail
    /// only ever reaches the registrant, so the address alone may ask. Limited by that mail address and
    /// the asking client address, never by other requests for the name.
    /// </summary>
    public async Task<Reply> ResendCode(string name, string password, string mailAddress, string from, CancellationToken cancel)
    {
        name = NormalName(name);
        var pending = name.Length is > 0 and <= 256 ? store.FindUserByName(name) : null;
        if (pending == null || pending.Verified || pending.Id == SharedUserId)
            return new Reply(400, "0");
        bool byMail = mailAddress.Length is > 0 and <= 254 && NormalMail(mailAddress) == NormalMail(pending.Mail);
        if (!byMail)
        {
            var (busy, user) = await CheckLogin(name, password, urgent: false, cancel).ConfigureAwait(false);
            if (busy)
                return new Reply(429, "0");
            if (user == null || user.Id != pending.Id)
                return new Reply(400, "0");
        }
        if (MailLimitReached(pending.Mail))
            return new Reply(429, "0");
        return await MailNewCode(pending.Id, pending.Name, pending.Mail, deleteUserWhenUnsent: false, from, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Verified flow: a right code verifies the account and logs it in ("id;token"); "0" otherwise. The
    /// address that asked for the code keeps its own tries, whatever others try.
    /// </summary>
    public Reply VerifyUser(string name, string code, string from = "")
    {
        name = NormalName(name);
        var user = name.Length is > 0 and <= 256 ? store.FindUserByName(name) : null;
        if (user == null || user.Id == SharedUserId || code.Length == 0 || code.Length > 32)
            return new Reply(400, "0");
        var result = store.CheckCode(user.Id, Secrets.CodeDigest(codeKey, user.Id, code.Trim()), Now, from);
        if (result != CodeCheck.Accepted)
        {
            logger.LogInformation("Verification of {Name} failed: {Result}", user.Name, result);
            return new Reply(400, "0");
        }
        return Reply.Ok(user.Id + ";" + NewSession(user.Id));
    }

    /// <summary>Direct flow: the account is created verified.</summary>
    public async Task<Reply> AddUserDirect(string id, string name, string password, string mailAddress, string avatarText, CancellationToken cancel)
    {
        name = NormalName(name);
        if (await CreateUser(id, name, password, mailAddress, avatarText, verified: true, mailMustLookValid: false, cancel).ConfigureAwait(false) is { } problem)
            return new Reply(problem.status, problem.text);
        return Reply.Ok("user created");
    }

    /// <summary>
    /// The user whose password matches, or null; busy when the hashing queue was full. An unknown name
    /// costs one hash of a decoy, as much as a known one and no more.
    /// </summary>
    private async Task<(bool busy, UserRecord? user)> CheckLogin(string name, string password, bool urgent, CancellationToken cancel)
    {
        name = NormalName(name);
        var user = name.Length > 0 && name.Length <= 256 ? store.FindUserByName(name) : null;
        string stored = user?.PasswordHash is { Length: > 1 } h ? h : await decoyHash.ConfigureAwait(false);
        var (ran, matches) = await Hashing.RunAsync(() => PasswordHasher.Verify(password, stored), urgent, cancel).ConfigureAwait(false);
        if (!ran)
            return (true, null);
        if (user == null || !matches || user.Id == SharedUserId)
            return (false, null);
        return (false, user);
    }

    /// <summary>
    /// True when a log-in for <paramref name="name"/> from <paramref name="address"/> holds the account's own
    /// lane: the address logged in to it successfully not long ago, or the request carries a live session
    /// token of the account. Such log-ins wait behind no stranger's failures.
    /// </summary>
    public bool HoldsOwnLane(string name, string address, string token)
    {
        var user = name.Length is > 0 and <= 256 ? store.FindUserByName(name) : null;
        if (user == null || user.Id == SharedUserId || !user.Verified)
            return false;
        return (token.Length > 0 && TokenBelongsTo(token, user.Id))
            || store.IsTrusted(user.Id, address, Now - (long)options.TrustedAddressLifetime.TotalMilliseconds);
    }

    /// <summary>True when <paramref name="address"/> asked for the live code of the pending registration of <paramref name="name"/>.</summary>
    public bool AskedForCode(string name, string address)
    {
        var user = name.Length is > 0 and <= 256 ? store.FindUserByName(name) : null;
        return user is { Verified: false } && store.CodeOwnerAddress(user.Id, Now) == address;
    }

    /// <summary>A checked log-in: the user, or why not (busy, no match, unverified); failures count against the address.</summary>
    private async Task<(Reply? refusal, UserRecord? user)> LogIn(string name, string password, LoginSource from, CancellationToken cancel)
    {
        var (busy, user) = await CheckLogin(name, password, from.OwnLane, cancel).ConfigureAwait(false);
        if (busy)
            return (new Reply(429, Endpoints.TooManyAttempts), null);
        if (user == null)
        {
            FailedLogins.Record(from.Address);
            return (null, null);
        }
        if (user.Verified)
            store.TrustAddress(user.Id, from.Address, Now, Now - (long)options.TrustedAddressLifetime.TotalMilliseconds);
        return (null, user);
    }

    /// <summary>Verified log-in: "id;token", or an empty reply for a wrong name or password or an unverified account.</summary>
    public async Task<Reply> Login(string name, string password, LoginSource from, CancellationToken cancel)
    {
        var (refusal, user) = await LogIn(name, password, from, cancel).ConfigureAwait(false);
        if (refusal is { } r)
            return r;
        if (user == null || !user.Verified)
            return Reply.Ok("");
        return Reply.Ok(user.Id + ";" + NewSession(user.Id));
    }

    /// <summary>Direct log-in: "you are in;id;token", or a text saying why not.</summary>
    public async Task<Reply> LoginDirect(string name, string password, LoginSource from, CancellationToken cancel)
    {
        var (refusal, user) = await LogIn(name, password, from, cancel).ConfigureAwait(false);
        if (refusal is { } r)
            return r;
        if (user == null)
            return Reply.Ok("wrong username or password");
        if (!user.Verified)
            return Reply.Ok("please verify your account first");
        return Reply.Ok("you are in;" + user.Id + ";" + NewSession(user.Id));
    }

    private string NewSession(string userId)
    {
        string token = Secrets.NewToken();
        store.AddSession(Secrets.Digest(token), userId, Now + (long)options.SessionLifetime.TotalMilliseconds, Now);
        return token;
    }

    /// <summary>True when the token is a live session of <paramref name="userId"/>.</summary>
    private bool TokenBelongsTo(string token, string userId) =>
        token.Length is > 0 and <= 128 && store.SessionUser(Secrets.Digest(token), Now) == userId;

    private string? SessionUserOf(string token) =>
        token.Length is > 0 and <= 128 ? store.SessionUser(Secrets.Digest(token), Now) : null;

    /// <summary>The statistics reply in sections; empty for an unknown or unverified user.</summary>
    public Reply UserStats(string userId)
    {
        var stats = userId.Length is > 0 and <= 16 ? store.Stats(userId) : null;
        if (stats == null || !stats.User.Verified)
            return Reply.Ok("");
        // The shared account stands for nobody logged in, who has no money.
        long money = userId == SharedUserId ? 0 : SaturatingSum(options.StartMoney, stats.Created.Select(c => c.Earned));
        var parts = new List<string>
        {
            "username", Value(stats.User.Name),
            "avatarId", stats.User.AvatarId.ToString(CultureInfo.InvariantCulture),
            "money", Math.Clamp(money, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
            "profileTime", DateTimeOffset.FromUnixTimeMilliseconds(stats.User.CreatedAt).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            "created",
        };
        foreach (var c in stats.Created)
        {
            parts.Add(Value(c.UniqueId));
            parts.Add(Value(c.Name));
            parts.Add(Math.Clamp(c.Earned, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture));
        }
        parts.Add("solved");
        parts.AddRange(stats.Solved.Select(Value));
        // No ";" after the last part: the reader would count an empty entry.
        return Reply.Ok(string.Join(';', parts));
    }

    /// <summary>Money never wraps: sums stop at the ends of the 64-bit range (and replies clamp to 32 bits).</summary>
    private static long SaturatingSum(long start, IEnumerable<long> values)
    {
        long sum = start;
        foreach (long v in values)
        {
            long next = unchecked(sum + v);
            sum = ((sum ^ next) & (v ^ next)) < 0 ? (v > 0 ? long.MaxValue : long.MinValue) : next;
        }
        return sum;
    }

    /// <summary>A stored value made safe for a reply: no ";", no control characters, never a marker word.</summary>
    private static string Value(string text)
    {
        string clean = Replies.CleanValue(text);
        return Replies.StatsMarkers.Contains(clean) ? clean + "_" : clean;
    }

    // ---- stages, scores, news

    /// <summary>Room each record of the list takes beyond its name and text: creator, ids, numbers, separators.</summary>
    private const int ListRecordAllowance = 200;

    /// <summary>
    /// Where the full list starts: every stage while the list stays within its bounds, else the newest
    /// stages that fit, so the list stays readable for every game whatever the accounts store. The
    /// number left out goes into the reply's <see cref="ListOmittedHeader"/> and the log.
    /// </summary>
    public (long fromRow, int leftOut) LevelListCut()
    {
        var cut = store.ListCut(options.MaxListedStages, options.MaxListBytes, ListRecordAllowance);
        if (cut.leftOut > 0)
            logger.LogInformation("Shared-stage list cut to the newest stages: {LeftOut} older ones left out", cut.leftOut);
        return cut;
    }

    /// <summary>The header of a list reply that left older stages out: their number.</summary>
    public const string ListOmittedHeader = "Kestrelmoor-Stages-Omitted";

    /// <summary>
    /// Writes the shared-stage list as it is read: no list of records, no reply string. Values were
    /// cleaned when they were stored; each is only checked on the way out.
    /// </summary>
    public async Task WriteLevelList(PipeWriter body, long fromRow, CancellationToken cancel)
    {
        long unflushed = 0;
        foreach (var l in store.EnumerateLevels(fromRow))
        {
            unflushed += ListField(body, l.Name) + ListField(body, l.Creator) + ListField(body, l.LevelText) + ListField(body, l.UniqueId)
                + ListNumber(body, l.BestSolution) + ListNumber(body, l.Price) + ListField(body, l.CreatorId);
            if (unflushed >= 16 * 1024)
            {
                unflushed = 0;
                await body.FlushAsync(cancel).ConfigureAwait(false);
            }
        }
    }

    private static long ListField(PipeWriter body, string value)
    {
        long n = Encoding.UTF8.GetBytes(Replies.IsCleanValue(value) ? value : Replies.CleanValue(value), body);
        body.Write(";"u8);
        return n + 1;
    }

    private static long ListNumber(PipeWriter body, int value)
    {
        Span<byte> digits = stackalloc byte[12];
        value.TryFormat(digits, out int n, provider: CultureInfo.InvariantCulture);
        body.Write(digits[..n]);
        body.Write(";"u8);
        return n + 1;
    }

    public Reply LevelList()
    {
        var sb = new StringBuilder();
        foreach (var l in store.EnumerateLevels(LevelListCut().fromRow))
        {
            sb.Append(Replies.CleanValue(l.Name)).Append(';')
              .Append(Replies.CleanValue(l.Creator)).Append(';')
              .Append(Replies.CleanValue(l.LevelText)).Append(';')
              .Append(Replies.CleanValue(l.UniqueId)).Append(';')
              .Append(l.BestSolution.ToString(CultureInfo.InvariantCulture)).Append(';')
              .Append(l.Price.ToString(CultureInfo.InvariantCulture)).Append(';')
              .Append(Replies.CleanValue(l.CreatorId)).Append(';');
        }
        return Reply.Ok(sb.ToString());
    }

    public Reply AddLevel(string uniqueId, string name, string scoreText, string level, string creatorId, string priceText, string pointsText, string token)
    {
        if (!IsIdText(uniqueId))
            return new Reply(400, "The stage id is not valid.");
        if (name.Length == 0 || name.Length > options.MaxStageNameLength || !Replies.IsCleanValue(name) || Replies.StatsMarkers.Contains(name))
            return new Reply(400, $"Please give the stage a name of 1 to {options.MaxStageNameLength} characters without \";\".");
        if (!TryInt(scoreText, out int score) || !TryInt(priceText, out int price) || !TryInt(pointsText, out int points))
            return new Reply(400, "Score, price and points must be whole numbers.");
        if (price < 0 || points < 0 || score < 0)
            return new Reply(400, "Score, price and points may not be negative.");
        if (score > options.MaxSteps || points > options.MaxSteps)
            return new Reply(400, $"Score and points may be at most {options.MaxSteps} steps.");
        if (creatorId == SharedUserId || !TokenBelongsTo(token, creatorId))
            return new Reply(403, "Please log in to upload stages.");
        var blocks = UserStageDocument.Read(level, options.GridSize, options.MaxStageObjects, options.MaxBodyBytes, out string problem);
        if (blocks == null)
            return new Reply(400, problem);
        string document = UserStageDocument.Write(blocks);
        // The price feeds other players' money: the service counts it from the objects, whatever was sent.
        int servicePrice = (int)Math.Min(int.MaxValue, EntityPrices.Of(blocks));
        if (UploadQuotaProblem(creatorId, uniqueId, document) is { } quota)
            return new Reply(429, quota);
        var saved = store.SaveLevel(new LevelRecord(uniqueId, name, creatorId, document, score, servicePrice, points, Now));
        if (saved == LevelSave.OwnedByOther)
            return new Reply(409, "A stage with this name exists already. Please choose another name.");
        store.LogUpload(creatorId, Now);
        logger.LogInformation("Stage {Id} {Action} by {Creator}", uniqueId, saved == LevelSave.Added ? "added" : "replaced", creatorId);
        if (saved == LevelSave.Added)
            store.AddNews(CreationNews(store.FindUserById(creatorId)?.Name ?? ""), Now);
        return new Reply(200, saved == LevelSave.Added ? "level added" : "level replaced", PriceHeader, servicePrice.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The header of an upload's reply: the price the service counted for the stage.</summary>
    public const string PriceHeader = "Kestrelmoor-Price";

    /// <summary>The header of a page of stages: "1" when another page follows, else "0".</summary>
    public const string MorePagesHeader = "Kestrelmoor-More-Stages";

    /// <summary>The news line of a new stage, as the game has always written it.</summary>
    public static string CreationNews(string creatorName) => "A new stage was created by " + Literal(creatorName);

    /// <summary>The news line of a player's first solution of a stage, as the game has always written it.</summary>
    public static string SolutionNews(string playerName, string stageName, int steps) =>
        "<color=red>" + Literal(playerName).ToUpperInvariant() + "</color> has solved <b>" + Literal(stageName).ToUpperInvariant()
        + "</b> with " + steps.ToString(CultureInfo.InvariantCulture) + " steps";

    /// <summary>
    /// A player's text inside a news line: the feed's markup is the service's own, so angle brackets in a
    /// name become the look-alike quotation marks and cannot open a tag.
    /// </summary>
    private static string Literal(string text) => Replies.CleanValue(text).Replace('<', '\u2039').Replace('>', '\u203A');

    /// <summary>
    /// One page of shared stages without their texts (the list's seven fields, the text left empty),
    /// in the order asked, with a search on the start of the stage's or the creator's name.
    /// </summary>
    public Reply ListPage(string pageText, string sizeText, string search, string sortText)
    {
        int page = 0, size = options.StagesPerPage;
        if ((pageText.Length > 0 && !TryInt(pageText, out page)) || (sizeText.Length > 0 && !TryInt(sizeText, out size)))
            return new Reply(400, "Page and page size must be whole numbers.");
        if (page < 0 || size < 1 || size > options.MaxStagesPerPage)
            return new Reply(400, $"Pages count from 0 and hold 1 to {options.MaxStagesPerPage} stages.");
        if ((long)page * size > options.MaxListOffset)
            return new Reply(400, $"Pages go no further than {options.MaxListOffset} stages in; please search instead.");
        if (search.Length > options.MaxStageNameLength)
            return new Reply(400, $"A search may have at most {options.MaxStageNameLength} characters.");
        StageOrder? order = sortText switch
        {
            "" or "newest" => StageOrder.Newest,
            "best" => StageOrder.Best,
            "price" => StageOrder.Price,
            _ => null,
        };
        if (order == null)
            return new Reply(400, "Stages sort by \"newest\", \"best\" or \"price\".");
        var (rows, more) = store.PageLevels(NormalName(search), order.Value, page * size, size);
        var sb = new StringBuilder();
        foreach (var l in rows)
        {
            sb.Append(Replies.CleanValue(l.Name)).Append(';')
              .Append(Replies.CleanValue(l.Creator)).Append(';')
              .Append(';')
              .Append(Replies.CleanValue(l.UniqueId)).Append(';')
              .Append(l.BestSolution.ToString(CultureInfo.InvariantCulture)).Append(';')
              .Append(l.Price.ToString(CultureInfo.InvariantCulture)).Append(';')
              .Append(Replies.CleanValue(l.CreatorId)).Append(';');
        }
        return new Reply(200, sb.ToString(), MorePagesHeader, more ? "1" : "0");
    }

    /// <summary>One shared stage's document text.</summary>
    public Reply GetLevel(string uniqueId) =>
        IsIdText(uniqueId) && store.FindLevel(uniqueId) is { } level ? Reply.Ok(level.LevelText) : new Reply(404, "This stage is not known.");

    /// <summary>The creator takes their own stage down; its scores go with it, the news stays as it was written.</summary>
    public Reply DeleteLevel(string uniqueId, string creatorId, string token)
    {
        if (!IsIdText(uniqueId))
            return new Reply(400, "The stage id is not valid.");
        if (creatorId == SharedUserId || !TokenBelongsTo(token, creatorId))
            return new Reply(403, "Please log in to delete your stages.");
        if (store.FindLevel(uniqueId) == null)
            return new Reply(404, "This stage is not known.");
        if (!store.DeleteLevel(uniqueId, creatorId))
            return new Reply(403, "Only the stage's creator may delete it.");
        logger.LogInformation("Stage {Id} deleted by {Creator}", uniqueId, creatorId);
        return Reply.Ok("level deleted");
    }

    /// <summary>Why an upload would take the account over its daily uploads or what it may keep stored; null when it fits.</summary>
    private string? UploadQuotaProblem(string creatorId, string uniqueId, string document)
    {
        if (store.UploadsSince(creatorId, Now - (long)TimeSpan.FromDays(1).TotalMilliseconds) >= options.UploadsPerAccountPerDay)
            return $"You have uploaded {options.UploadsPerAccountPerDay} stages today. Please try again tomorrow.";
        var (stages, bytes) = store.StoredByCreator(creatorId, uniqueId);
        if (stages >= options.MaxStagesPerAccount)
            return $"You share {stages} stages already, the most one account may.";
        if (bytes + Encoding.UTF8.GetByteCount(document) > options.MaxStoredBytesPerAccount)
            return "Your shared stages would take more room than one account may use.";
        if (store.StoredBytesTotal(uniqueId) + Encoding.UTF8.GetByteCount(document) > options.MaxStoredBytesTotal)
        {
            logger.LogWarning("Upload refused: the service keeps {Limit} bytes of stage text, its most", options.MaxStoredBytesTotal);
            return "The service has no room for more shared stages just now. Please try again later.";
        }
        return null;
    }

    public Reply AddScore(string pointsText, string uniqueId, string playerId, string token)
    {
        if (!TryInt(pointsText, out int steps) || steps < 1 || steps > options.MaxSteps)
            return new Reply(400, $"The number of steps must be from 1 to {options.MaxSteps}.");
        if (!IsIdText(uniqueId) || !store.LevelExists(uniqueId))
            return new Reply(404, "This stage is not known.");
        if (playerId == SharedUserId || !TokenBelongsTo(token, playerId))
            return new Reply(403, "Please log in to post scores.");
        var saved = store.AddScore(uniqueId, playerId, steps, Now);
        if (saved == ScoreSave.First && store.FindLevel(uniqueId) is { } level)
            store.AddNews(SolutionNews(store.FindUserById(playerId)?.Name ?? "", level.Name, steps), Now);
        return Reply.Ok(saved switch
        {
            ScoreSave.First => "SCORE SAVED!",
            ScoreSave.Better => "NEW BEST SCORE!",
            _ => "SCORE SAVED! YOUR BEST STAYS.",
        });
    }

    /// <summary>Pairs of steps and player name, each field followed by ";"; empty when the stage has no score.</summary>
    public Reply GetScore(string uniqueId)
    {
        var sb = new StringBuilder();
        if (IsIdText(uniqueId))
            foreach (var s in store.Scores(uniqueId, options.ScoresShown))
                sb.Append(s.Steps.ToString(CultureInfo.InvariantCulture)).Append(';').Append(Replies.CleanValue(s.PlayerName)).Append(';');
        return Reply.Ok(sb.ToString());
    }

    public Reply GetNews() => Reply.Ok(string.Join(';', store.LatestNews(options.NewsShown).Select(Replies.CleanValue)));

    public Reply AddNews(string text, string token)
    {
        if (SessionUserOf(token) is not { } user || user == SharedUserId)
            return new Reply(403, "Please log in to post news.");
        string clean = Replies.CleanValue(text).Trim();
        if (clean.Length == 0)
            return new Reply(400, "The news text is empty.");
        if (clean.Length > options.MaxNewsLength)
            return new Reply(400, $"The news text may have at most {options.MaxNewsLength} characters.");
        // Kept for the record: the feed shows the lines the service wrote for what it saw happen, so a
        // client can neither forge one nor have a failed upload announced.
        store.AddPostedNews(clean, user, Now);
        return Reply.Ok("news added");
    }
}
