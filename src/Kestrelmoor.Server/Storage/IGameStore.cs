namespace Kestrelmoor.Server.Storage;

public sealed record UserRecord(string Id, string Name, string PasswordHash, string Mail, int AvatarId, bool Verified, long CreatedAt);

public sealed record LevelRecord(string UniqueId, string Name, string CreatorId, string LevelText, int Score, int Price, int Points, long CreatedAt);

/// <summary>One row of the shared-stage list, with the creator's name and the best known solution.</summary>
public sealed record LevelListing(string Name, string Creator, string LevelText, string UniqueId, int BestSolution, int Price, string CreatorId);

public sealed record CreatedStage(string UniqueId, string Name, long Earned);

public sealed record UserStats(UserRecord User, IReadOnlyList<CreatedStage> Created, IReadOnlyList<string> Solved);

public sealed record ScoreRow(int Steps, string PlayerName);

public enum CodeCheck
{
    Accepted,
    Wrong,
    Expired,
    NoCode,
}

public enum LevelSave
{
    Added,
    Replaced,
    OwnedByOther,
}

public enum ScoreSave
{
    First,
    Better,
    NotBetter,
}

/// <summary>
/// What the endpoints need of storage. Times are Unix milliseconds. Implementations keep each
/// operation atomic; the SQLite one is the default, another database can serve behind the same calls.
/// </summary>
public interface IGameStore : IDisposable
{
    UserRecord? FindUserById(string id);

    UserRecord? FindUserByName(string name);

    /// <summary>False when the id or the name is taken.</summary>
    bool AddUser(UserRecord user);

    void DeleteUser(string id);

    /// <summary>
    /// Replaces the user's verification code. The client address that asked for it has tries of its own:
    /// wrong codes from elsewhere spend only the others' tries, so strangers cannot spend the code of the
    /// one who asked for it.
    /// </summary>
    void SaveCode(string userId, string codeDigest, long expiresAt, int tries, string ownerAddress = "");

    /// <summary>Checks a code: an accepted code is spent and verifies the user; a wrong one costs a try; an expired or used-up code stays, dead, until the name is released or a new code replaces it.</summary>
    CodeCheck CheckCode(string userId, string codeDigest, long now, string address = "");

    /// <summary>The client address that asked for the user's live code, or null.</summary>
    string? CodeOwnerAddress(string userId, long now);

    /// <summary>Adds a session and drops the ones that have run out.</summary>
    void AddSession(string tokenDigest, string userId, long expiresAt, long now);

    /// <summary>The user of a live session, or null.</summary>
    string? SessionUser(string tokenDigest, long now);

    /// <summary>
    /// Removes every unverified account made before <paramref name="unverifiedBefore"/>, the one holding
    /// <paramref name="name"/> among them. Until then a registration keeps its name, whatever became of its code.
    /// </summary>
    void ReleasePendingName(string name, long unverifiedBefore);

    int UploadsSince(string creatorId, long since);

    void LogUpload(string creatorId, long at);

    /// <summary>How many stages and bytes of stage text the creator keeps shared, leaving one stage out (the one being replaced).</summary>
    (int stages, long bytes) StoredByCreator(string creatorId, string exceptUniqueId);

    /// <summary>Bytes of stage text the whole service keeps, leaving one stage out (the one being replaced).</summary>
    long StoredBytesTotal(string exceptUniqueId);

    /// <summary>
    /// Where the full list starts so that it holds the newest stages within both bounds (each record
    /// counted as its name and text plus <paramref name="bytesPerRecord"/>), and how many older ones it leaves out.
    /// </summary>
    (long fromRow, int leftOut) ListCut(int maxStages, long maxBytes, int bytesPerRecord);

    /// <summary>Remembers a successful log-in of the user from the address; forgets addresses older than <paramref name="dropBefore"/>.</summary>
    void TrustAddress(string userId, string address, long at, long dropBefore);

    /// <summary>True when the user logged in successfully from the address since <paramref name="since"/>.</summary>
    bool IsTrusted(string userId, string address, long since);

    int CountMailsSince(string address, long since);

    void LogMail(string address, long at);

    /// <summary>Adds a stage, or replaces it when the same creator uploads it again (its scores then start anew).</summary>
    LevelSave SaveLevel(LevelRecord level);

    bool LevelExists(string uniqueId);

    IReadOnlyList<LevelListing> ListLevels();

    /// <summary>The rows of <see cref="ListLevels"/> one at a time (from the cut of <see cref="ListCut"/> on), read while the caller goes through them.</summary>
    IEnumerable<LevelListing> EnumerateLevels(long fromRow = 0);

    /// <summary>Lets every operation until the result is disposed share one connection (one request's worth).</summary>
    IDisposable OneConnection();

    /// <summary>Keeps each player's best (fewest steps) solution of a stage.</summary>
    ScoreSave AddScore(string uniqueId, string playerId, int steps, long at);

    IReadOnlyList<ScoreRow> Scores(string uniqueId, int limit);

    /// <summary>One page of the shared stages in the order asked (a search keeps names starting with it), and whether more follow.</summary>
    (IReadOnlyList<StagePageRow> rows, bool more) PageLevels(string search, StageOrder order, int offset, int count);

    /// <summary>A shared stage's name and document text, or null.</summary>
    (string Name, string LevelText)? FindLevel(string uniqueId);

    /// <summary>Removes the creator's own stage and its scores; false when it is not theirs or not there.</summary>
    bool DeleteLevel(string uniqueId, string creatorId);

    /// <summary>Keeps a news line that a client posted (older clients post their own); the feed does not show it.</summary>
    void AddPostedNews(string text, string posterId, long at);

    void AddNews(string text, long at);

    /// <summary>The latest news, newest first.</summary>
    IReadOnlyList<string> LatestNews(int count);

    /// <summary>The user's created and solved stages, or null for an unknown user.</summary>
    UserStats? Stats(string userId);
}
