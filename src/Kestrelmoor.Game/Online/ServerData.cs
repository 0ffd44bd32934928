using System.Globalization;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>
/// The stage, score and news client of a scene: the shared-stage list, uploads, scores and the news
/// feed. One per scene: a second one removes itself.
/// </summary>
public sealed class ServerData : Component
{
    public const string UploadedText = "LEVEL UPLOADED!";
    public const string NoConnectionText = "No Internet Connection!";

    /// <summary>
    /// Both bases are copied when the component is created and joined to the paths in Awake, so a
    /// later change in OnlineConfig does not reach this instance.
    /// </summary>
    public string webPath = OnlineConfig.webPath;
    public string web = OnlineConfig.web;

    /// <summary>
    /// Only a path until Awake puts the base in front. The leading "/" matters: BaseAddress trims
    /// the slash at the end of the base, and if the base is empty the address still starts with
    /// "/", which RequestUri rejects as not configured.
    /// </summary>
    public string addLevelURL = "/login/addLevel.php?";
    public string getLevelURL = "/login/display.php";
    public string addNewPointsURL = "/login/addScore.php?";
    public string getPointsURL = "/login/getScore.php?";
    public string getNewsURL = "/login/getNews.php";
    public string addNewsURL = "/login/addNews.php";

    /// <summary>The last level-list reply split at ";"; empty until the first reply.</summary>
    public List<string> allLevelData = new();
    public string currentHighscoreData = "";
    public List<string> newsData = new();
    /// <summary>The scene's news display; may be absent.</summary>
    public UiText? newsText;

    /// <summary>Whether the list is fetched when the client starts; scenes that never show it (or fetch it through another client) turn it off.</summary>
    public bool listOnStart = true;

    /// <summary>Set while any write (add level, add score, add news) is in flight.</summary>
    public bool coroutineRunning;

    /// <summary>
    /// Number of writes started and not yet ended; coroutineRunning is derived from it.
    /// </summary>
    private int writesInFlight;
    private bool removed;

    protected override void Awake()
    {
        foreach (var other in scene.FindObjectsOfType<ServerData>(includeInactive: true))
        {
            // An instance that has already given way does not count, so two that wake together
            // cannot both leave: the first sees the second and goes, the second sees the first
            // marked as removed and stays.
            if (other != this && !other.removed)
            {
                removed = true;
                scene.Destroy(this);
                return;
            }
        }
        string root = OnlineConfig.BaseAddress(OnlineStore.isLocal, webPath, web);
        addLevelURL = root + addLevelURL;
        getLevelURL = root + getLevelURL;
        addNewPointsURL = root + addNewPointsURL;
        getPointsURL = root + getPointsURL;
        getNewsURL = root + getNewsURL;
        addNewsURL = root + addNewsURL;
    }

    protected override void Start()
    {
        if (removed)
            return;
        if (listOnStart)
            GetLevels();
        GetNews();
    }

    /// <summary>
    /// A failed request, refusals included, shows the error and leaves the previous list in place.
    /// A success replaces the whole list, and an empty reply yields one empty part rather than
    /// none.
    /// </summary>
    public Routine GetLevels() => StartCoroutine(WebRequests.Await("GetLevels", WebRequests.Get(getLevelURL), reply =>
    {
        if (!reply.ok)
        {
            StaticGameVar.ShowText(reply.error);
            StaticGameVar.ShowNoConnection(true);
            return;
        }
        allLevelData = Replies.Split(reply.text);
        StaticGameVar.ShowNoConnection(false);
    }));

    /// <summary>The upload; <paramref name="done"/> gets the reply after the feedback line has shown it.</summary>
    public Routine startPostLevels(string uniqueID, string name, int score, string level, string username, int price, int points, Action<WebReply>? done = null)
    {
        BeginWrite();
        var fields = WebRequests.Form(("uniqueID", uniqueID), ("name", name), ("score", Int(score)), ("level", level),
            ("creatorId", OnlineStore.GetPlayerId()), ("price", Int(price)), ("points", Int(points)), ("token", OnlineStore.GetSessionToken()));
        WebReply? got = null;
        return StartCoroutine(WebRequests.Await("PostLevel", WebRequests.Post(addLevelURL, fields), reply =>
        {
            got = reply;
            if (reply.ok)
            {
                StaticGameVar.ShowText(UploadedText);
                if (listOnStart)
                    GetLevels();
            }
            else
            {
                // A refusal says why (not logged in, name taken); anything else is the connection.
                StaticGameVar.ShowText(FailureText(reply));
            }
        }, always: () => EndWrite(done, got)));
    }

    public Routine startPostPoints(string uniqueID, string playerId, int points, Action<WebReply>? done = null)
    {
        BeginWrite();
        var fields = WebRequests.Form(("points", Int(points)), ("uniqueID", uniqueID), ("playerId", playerId), ("token", OnlineStore.GetSessionToken()));
        WebReply? got = null;
        return StartCoroutine(WebRequests.Await("AddPoints", WebRequests.Post(addNewPointsURL, fields), reply =>
        {
            got = reply;
            if (reply.ok)
                StaticGameVar.ShowText(reply.text);
            else
                StaticGameVar.ShowText(FailureText(reply));
        }, always: () => EndWrite(done, got)));
    }

    public Routine GetScore(string uniqueID) => GetScore(uniqueID, null);

    /// <summary>
    /// The stage's score list; <paramref name="done"/> gets it with the stage id it was asked for, so a
    /// screen can drop a late reply for a stage it no longer shows.
    /// </summary>
    public Routine GetScore(string uniqueID, Action<string, WebReply>? done)
    {
        var fields = WebRequests.Form(("uniqueID", uniqueID));
        // The body is kept also when the request failed: empty when no response arrived.
        return StartCoroutine(WebRequests.Await("GetScore", WebRequests.Post(getPointsURL, fields), reply =>
        {
            currentHighscoreData = reply.text;
            done?.Invoke(uniqueID, reply);
        }, onFault: () =>
        {
            currentHighscoreData = "";
            done?.Invoke(uniqueID, new WebReply { error = "unreadable reply" });
        }));
    }

    public Routine GetNews()
    {
        var fields = WebRequests.Form(("uniqueID", "nothing"));
        return StartCoroutine(WebRequests.Await("GetNews", WebRequests.Post(getNewsURL, fields), reply =>
        {
            if (!reply.ok)
                return;
            // Replaced even when no display is attached, so the items can still be read from here.
            newsData = Replies.Split(reply.text);
            if (newsText != null)
                newsText.text = NewsDisplayText(newsData);
        }));
    }

    public Routine StartAddNews(string news, Action<WebReply>? done = null)
    {
        BeginWrite();
        var fields = WebRequests.Form(("newsText", news), ("token", OnlineStore.GetSessionToken()));
        WebReply? got = null;
        return StartCoroutine(WebRequests.Await("AddNews", WebRequests.Post(addNewsURL, fields), reply =>
        {
            got = reply;
            Log.Info("AddNews: " + (reply.ok ? reply.text : reply.error));
            if (reply.ok)
                GetNews();
        }, always: () => EndWrite(done, got)));
    }

    /// <summary>What the player is told of a failed write: the service's reason when it refused, else the connection.</summary>
    public static string FailureText(WebReply reply) =>
        reply.Refused && reply.text.Trim().Length > 0 ? Replies.RemoveLineBreaks(reply.text).Trim() : NoConnectionText;

    /// <summary>Each news item as "- " + item + a line break, in order.</summary>
    public static string NewsDisplayText(IEnumerable<string> items)
    {
        // Empty items are not skipped: "a;b;" splits into "a", "b" and "", which gives a third
        // line holding just "- ".
        var sb = new StringBuilder();
        foreach (var item in items)
            sb.Append("- ").Append(item).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// A count is needed because writes can overlap: with two under way, the first to end brings it
    /// from 2 to 1 and the flag stays set until the second ends.
    /// </summary>
    private void BeginWrite()
    {
        writesInFlight++;
        coroutineRunning = true;
    }

    private void EndWrite()
    {
        writesInFlight = Math.Max(0, writesInFlight - 1);
        coroutineRunning = writesInFlight > 0;
    }

    /// <summary>Ends a write and tells the caller; a reply the handler could not take counts as failed.</summary>
    private void EndWrite(Action<WebReply>? done, WebReply? reply)
    {
        EndWrite();
        done?.Invoke(reply ?? new WebReply { error = "request failed" });
    }

    /// <summary>
    /// The invariant culture keeps digits and minus sign the same whatever the machine's language
    /// settings.
    /// </summary>
    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends the upload with the permit's step count as the stage's points (its first best solution);
    /// null, and nothing sent, when the permit refuses.
    /// </summary>
    public static Routine? Upload(ServerData server, UploadPermit permit, string uniqueID, string name, string level, string username, int price, Action<WebReply>? done = null)
    {
        if (!permit.allowed)
            return null;
        return server.startPostLevels(uniqueID, name, UploadGate.uploadScore, level, username, price, permit.points, done);
    }
}
