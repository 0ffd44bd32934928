using System.Globalization;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>
/// The verified account flow's client: name checks, registration with a mailed code, verification,
/// log-in, statistics and the shared-stage list. Each endpoint field holds a complete address; by
/// default it is made from the configured service and account folder. Results go to the caller's callback.
/// </summary>
public sealed class GetDataFromServer : Component
{
    public string userExistsURl = "";
    public string createUserUrl = "";
    public string verifyUserUrl = "";
    public string loginUrl = "";
    public string getUserStatsURl = "";
    public string getLevelURL = "";
    public string resendCodeUrl = "";

    public List<string> currentUserStats = new();
    /// <summary>The last reply or error text of an account request.</summary>
    public string output = "";

    protected override void Awake()
    {
        userExistsURl = OnlineConfig.AccountAddress("/userExists.php?");
        createUserUrl = OnlineConfig.AccountAddress("/addUser.php?");
        verifyUserUrl = OnlineConfig.AccountAddress("/verifyUser.php?");
        loginUrl = OnlineConfig.AccountAddress("/login.php?");
        getUserStatsURl = OnlineConfig.AccountAddress("/getUserStats.php?");
        getLevelURL = OnlineConfig.AccountAddress("/display.php");
        resendCodeUrl = OnlineConfig.AccountAddress("/resendCode.php?");
    }

    /// <summary>1 when the name is taken (the reply is not empty), else 0; 0 also when the request fails.</summary>
    public Routine CheckUserExists(Action<int> callBack, string userName)
    {
        var fields = WebRequests.Form(("username", userName));
        int result = 0;
        return StartCoroutine(WebRequests.Await("CheckUserExists", WebRequests.Post(userExistsURl, fields), reply =>
        {
            output = reply.ok ? reply.text : reply.error;
            result = reply.ok && reply.text.Length > 0 ? 1 : 0;
        }, always: () => callBack(result)));
    }

    /// <summary>The reply text: "0" for failure (also when the request fails), any other text means a code was mailed.</summary>
    public Routine AddUnverifiedUserAdvanced(Action<string> callBack, string id, string username, string password, string mail, int avatarId)
    {
        var fields = WebRequests.Form(("username", username), ("password", password), ("mail", mail),
            ("avatarId", avatarId.ToString(CultureInfo.InvariantCulture)), ("id", id));
        string result = "0";
        return StartCoroutine(WebRequests.Await("AddUnverifiedUser", WebRequests.Post(createUserUrl, fields), reply =>
        {
            output = reply.ok ? reply.text : reply.error;
            result = reply.ok && reply.text.Length > 0 ? reply.text : "0";
        }, always: () => callBack(result)));
    }

    /// <summary>
    /// Asks for a new code for a registration not verified yet; the service mails it to the registered
    /// address when the password (or that address) matches. The reply text, or "0" for failure.
    /// </summary>
    public Routine ResendCode(Action<string> callBack, string username, string password, string mail)
    {
        var fields = WebRequests.Form(("username", username), ("password", password), ("mail", mail));
        string result = "0";
        return StartCoroutine(WebRequests.Await("ResendCode", WebRequests.Post(resendCodeUrl, fields), reply =>
        {
            output = reply.ok ? reply.text : reply.error;
            result = reply.ok && reply.text.Length > 0 ? reply.text : "0";
        }, always: () => callBack(result)));
    }

    /// <summary>The reply text: "0" for failure. A success logs the new user in when the service hands a session with it.</summary>
    public Routine VerifyUserAdvanced(Action<string> callBack, string username, string code)
    {
        var fields = WebRequests.Form(("username", username), ("verificationCode", code));
        string result = "0";
        return StartCoroutine(WebRequests.Await("VerifyUser", WebRequests.Post(verifyUserUrl, fields), reply =>
        {
            output = reply.ok ? reply.text : reply.error;
            if (!reply.ok || reply.text.Length == 0 || Replies.RemoveLineBreaks(reply.text) == "0")
                return;
            result = reply.text;
            StoreSession(Replies.LoginId(reply.text), username, Replies.TokenAfterId(reply.text));
        }, always: () => callBack(result)));
    }

    /// <summary>What <see cref="TryToLoginAdvanced"/> hands over when the service limits log-ins for now (no id can look like it).</summary>
    public const string LoginLimitedResult = "too many attempts";

    /// <summary>The user id; empty when name or password was wrong, "0" when the request failed, <see cref="LoginLimitedResult"/> when limited.</summary>
    public Routine TryToLoginAdvanced(Action<string> callBack, string username, string password)
    {
        var fields = WebRequests.Form(OnlineStore.LoginFields(username, password));
        string result = "0";
        return StartCoroutine(WebRequests.Await("TryToLogin", WebRequests.Post(loginUrl, fields), reply =>
        {
            if (!reply.ok)
            {
                output = reply.error;
                if (reply.status == 429)
                    result = LoginLimitedResult;
                return;
            }
            output = reply.text;
            result = Replies.LoginId(reply.text);
            StoreSession(result, username, Replies.TokenAfterId(reply.text));
        }, always: () => callBack(result)));
    }

    /// <summary>The user's statistics; a record with an empty userName when the fetch failed or the reply could not be read.</summary>
    public Routine GetUserInfosAdvanced(Action<UserInfos> callBack, string userId)
    {
        var fields = WebRequests.Form(("userId", userId));
        var result = new UserInfos();
        return StartCoroutine(WebRequests.Await("GetUserInfos", WebRequests.Post(getUserStatsURl, fields), reply =>
        {
            output = reply.ok ? reply.text : reply.error;
            if (!reply.ok)
                return;
            currentUserStats = Replies.Split(reply.text);
            if (!Replies.TryParseUserStats(reply.text, out var parsed))
                throw new FormatException("statistics with a non-decimal integer field");
            parsed.userId = userId;
            result = parsed;
        }, always: () => callBack(result)));
    }

    /// <summary>The list split at ";"; when the request fails a one-element list holding "nothing", with the error on the feedback line.</summary>
    public Routine GetLevels(Action<List<string>> callBack)
    {
        List<string> result = ["nothing"];
        return StartCoroutine(WebRequests.Await("GetLevels", WebRequests.Get(getLevelURL), reply =>
        {
            if (!reply.ok)
            {
                StaticGameVar.ShowText(reply.error);
                StaticGameVar.ShowNoConnection(true);
                return;
            }
            StaticGameVar.ShowNoConnection(false);
            result = Replies.Split(reply.text);
        }, always: () => callBack(result)));
    }

    private static void StoreSession(string id, string username, string token)
    {
        if (string.IsNullOrEmpty(id) || id == "0" || string.IsNullOrEmpty(token))
            return;
        OnlineStore.StoreLogin(id, username, token);
        Log.Info("Logged in as " + username);
    }
}
