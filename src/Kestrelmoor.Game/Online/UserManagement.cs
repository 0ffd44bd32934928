/*
 * Runs registration, log-in and statistics requests through `WebRequests.Await` and spreads what
 * comes back. A registration goes on to a log-in; an accepted log-in stores the player's identity
 * and starts a statistics fetch, which `Start` also does for the stored player id. Parsed
 * statistics go into the session slot, the local user record, the stage markers and the account
 * screens, in that order. `Awake` has to complete the addresses before a request is sent. The
 * requests share `output` and `coroutineRunning`.
 */
using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>The screens of the direct account flow: they receive the reply texts and the statistics.</summary>
public interface IDirectAccountScreen
{
    /// <summary>
    /// Called when a log-in attempt ends, accepted or not, with the raw reply or the prefixed
    /// error.
    /// </summary>
    void GetNetOutput(string output);

    void SetCurrentUserStat(UserInfos userInfo);
}

/// <summary>A marker of a shared stage on a map, coloured by what the user did with it (0 created, 1 solved, 2 neither).</summary>
public interface ISharedStageMarker
{
    string uniqueID { get; }

    void SetState(int state);
}

/// <summary>
/// The direct account flow's client: registration that logs in at once, log-in and the statistics of
/// the logged-in user. Requests of the flow wait one after the other; callers may poll coroutineRunning.
/// </summary>
public sealed class UserManagement : Component
{
    public const string UserCreatedReply = "user created";
    public const string LoggedInWord = "you are in";
    public const string ErrorPrefix = "There was an error : ";
    public const string LoginErrorPrefix = "There was an login error: ";

    public string webPath = OnlineConfig.webPath;
    public string web = OnlineConfig.web;

    public string loginUrl = "/login/usermanagement.php?";
    public string createUserUrl = "/login/addUser.php?";
    public string getUserStatsURl = "/login/getUserStats.php?";

    /// <summary>
    /// The fields of the last successful statistics reply, split but not interpreted; a failed
    /// fetch leaves them as they were.
    /// </summary>
    public List<string> currentUserStats = new();
    public string output = "";
    /// <summary>
    /// One flag for all requests here: `AddUserAndLoginSteps` raises it and the end of any request
    /// clears it. To follow one particular request, wait on its returned routine.
    /// </summary>
    public bool coroutineRunning;

    /// <summary>The signed-in user's statistics: the session's one slot, shared with <c>StaticGameVar.GetCurrentUserInfo</c>.</summary>
    public static UserInfos getCurrentUserInfo() => GameSession.Current.currentUserInfo ??= new UserInfos();

    /// <summary>
    /// Null empties the slot; the next `getCurrentUserInfo` then fills it with a blank record.
    /// </summary>
    public static void SetCurrentUserInfo(UserInfos? info) => GameSession.Current.currentUserInfo = info;

    protected override void Awake()
    {
        // The root is put in front of the fields in place, so a second run would prefix it twice,
        // and later changes to `webPath` or `web` have no effect.
        string root = OnlineConfig.BaseAddress(OnlineStore.isLocal, webPath, web);
        loginUrl = root + loginUrl;
        createUserUrl = root + createUserUrl;
        getUserStatsURl = root + getUserStatsURl;
    }

    protected override void Start() => GetUserStats(OnlineStore.GetPlayerId());

    /// <summary>Registration followed by log-in, each request waited for in turn.</summary>
    public Routine addUserAndLogin(string id, string username, string password, string mail, int avatarId) =>
        StartCoroutine(AddUserAndLoginSteps(id, username, password, mail, avatarId));

    public Routine startAddUser(string id, string username, string password, string mail, int avatarId) =>
        addUserAndLogin(id, username, password, mail, avatarId);

    private IEnumerator AddUserAndLoginSteps(string id, string username, string password, string mail, int avatarId)
    {
        coroutineRunning = true;
        // Wait for this very request: a statistics fetch ending meanwhile also clears the shared flag.
        yield return AddUser(id, username, password, mail, avatarId);
        // `AddUser` cleared the flag as it ended; without raising it again, a polling caller would
        // take the flow for finished before the log-in.
        coroutineRunning = true;
        yield return TryToLogin(username, password);
    }

    /// <summary>
    /// Leaves its result in `output` without calling the screens; in the combined flow they are
    /// called when the log-in ends.
    /// </summary>
    public Routine AddUser(string id, string username, string password, string mail, int avatarId)
    {
        var fields = WebRequests.Form(("username", username), ("password", password), ("mail", mail),
            ("avatarId", avatarId.ToString(CultureInfo.InvariantCulture)), ("id", id));
        return StartCoroutine(WebRequests.Await("AddUser", WebRequests.Post(createUserUrl, fields), reply =>
        {
            if (!reply.ok)
            {
                output = ErrorPrefix + reply.error;
                return;
            }
            output = reply.text;
            // Line breaks are removed first, so a reply ending in a newline still counts as
            // created.
            if (Replies.RemoveLineBreaks(reply.text) == UserCreatedReply)
                OnlineStore.SaveUserLocally(id, username, avatarId, 100);
        }, always: () => coroutineRunning = false));
    }

    public Routine startCheckForLogin(string username, string password) => TryToLogin(username, password);

    public Routine TryToLogin(string username, string password)
    {
        var fields = WebRequests.Form(OnlineStore.LoginFields(username, password));
        return StartCoroutine(WebRequests.Await("TryToLogin", WebRequests.Post(loginUrl, fields), reply =>
        {
            if (!reply.ok)
            {
                output = LoginErrorPrefix + reply.error;
                return;
            }
            // Stored before the checks, so the service's own wording reaches the screens when the
            // log-in is turned down.
            output = reply.text;
            var parts = Replies.Split(Replies.RemoveLineBreaks(reply.text));
            // Accepts "you are in;42;abc" as id 42 with token abc, and "you are in;42" with an
            // empty token. "you are in" alone has no id and changes nothing stored.
            if (parts[0].Trim() != LoggedInWord || parts.Count < 2 || parts[1].Trim().Length == 0)
                return;
            OnlineStore.SetPlayerName(username);
            OnlineStore.SetPlayerPassword(password);
            OnlineStore.SetPlayerId(parts[1].Trim());
            OnlineStore.SetSessionToken(parts.Count > 2 ? parts[2].Trim() : "");
            // Needs the id stored just above. The fetch is not waited for, so this log-in can end
            // before the statistics arrive.
            GetUserStats(OnlineStore.GetPlayerId());
        }, always: () =>
        {
            // Runs after the handler even if it threw, so `output` is already set when the screens
            // receive it.
            coroutineRunning = false;
            TriggerOutput();
        }));
    }

    public Routine startGetUserStats(string userId) => GetUserStats(userId);

    public Routine GetUserStats(string userId)
    {
        var fields = WebRequests.Form(("userId", userId));
        return StartCoroutine(WebRequests.Await("GetUserStats", WebRequests.Post(getUserStatsURl, fields), reply =>
        {
            if (!reply.ok)
                return;
            currentUserStats = Replies.Split(reply.text);
            // `Await` catches and logs this exception. The session slot, local record and markers
            // keep their earlier state, while `currentUserStats` already holds the new fields.
            if (!Replies.TryParseUserStats(reply.text, out var info))
                throw new FormatException("statistics with a non-decimal integer field");
            info.userId = userId;
            SetCurrentUserInfo(info);
            OnlineStore.SaveUserLocally(userId, info.userName, info.avatarId, 100);
            // Inactive markers are included, so a hidden map has the right colours when it is
            // shown.
            foreach (var marker in SceneManager.FindObjectsOfType<ISharedStageMarker>(includeInactive: true))
                marker.SetState(info.StageStateFor(marker.uniqueID));
            // Comes after `SetCurrentUserInfo` because the screens are given the session slot's
            // record, not `info` directly.
            TriggerSetUserStats();
        }, always: () => coroutineRunning = false));
    }

    /// <summary>Hands the last reply or error text to the scene's account screens.</summary>
    public void TriggerOutput()
    {
        foreach (var screen in SceneManager.FindObjectsOfType<IDirectAccountScreen>())
            screen.GetNetOutput(output);
    }

    public void TriggerSetUserStats()
    {
        foreach (var screen in SceneManager.FindObjectsOfType<IDirectAccountScreen>())
            screen.SetCurrentUserStat(getCurrentUserInfo());
    }
}
