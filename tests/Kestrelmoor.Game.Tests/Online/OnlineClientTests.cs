/*
 * Checks the client side of accounts, stage uploads, scores, news and statistics against a running
 * service, without the account screen. Components are added to a scene with Add, a request is
 * started, and Pump or Await runs the host until its callback, flag or text shows the answer. The
 * identity that a log-in leaves in OnlineStore is what later uploads and scores are sent under, so
 * the order within a test matters. The service is shared by the class, hence the names from
 * live.NewName.
 */
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Server;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The game's clients and account flows against the real service on loopback.</summary>
public sealed class OnlineClientTests(LiveServer live) : OnlineTestBase(live.Server.BaseAddress.ToString()), IClassFixture<LiveServer>
{
    /// <summary>
    /// Holds two objects, the count that the list test expects after parsing the stage back.
    /// </summary>
    private static readonly string Stage = UserStageDocument.Write([new("Tuvo", 3, 1, 5, 0, 90, 0), new("Block", 3, 0, 5, 0, 0, 0)]);

    /// <summary>
    /// Turns a callback flow into a plain call: the step gets a callback that stores the result,
    /// and the host is pumped until it is there. No answer fails the test here, so callers can use
    /// Value.
    /// </summary>
    private VerifiedResult? Run(Action<Action<VerifiedResult>> step)
    {
        VerifiedResult? result = null;
        step(r => result = r);
        Assert.True(Pump(() => result != null), "the flow did not answer");
        return result;
    }

    /// <summary>
    /// One player's whole path in a single test, because each stage needs what the one before it
    /// left: the code, the session, the uploaded stage and then its score.
    /// </summary>
    [Fact]
    public void VerifiedRegistrationLogInUploadScoreNewsAndLogOut()
    {
        var server = Add<GetDataFromServer>("server");
        var flow = new VerifiedAccountFlow(server);
        string name = live.NewName("Vera"), mail = name.ToLowerInvariant() + "@example.test";

        // Different passwords and a mail without "@" are refused as input. The same name is still
        // free for the next call, so a rejected attempt does not reserve it.
        Assert.Equal(VerifiedStep.InputRejected, Run(done => flow.Register(name, "ab", "abc", "bad", 0, done))!.Value.step);
        var sent = Run(done => flow.Register(name, "pass-word", "pass-word", mail, 2, done))!.Value;
        Assert.Equal((VerifiedStep.CodeSent, AccountMessages.CodeSent), (sent.step, sent.message));
        // The name counts as taken as soon as a code was sent, before anyone has verified it. The
        // pattern merely gives the result a name, so that step and message can be compared
        // together.
        Assert.Equal((VerifiedStep.NameTaken, AccountMessages.NameTaken),
            (Run(done => flow.Register(name, "x", "x", mail, 2, done))!.Value is var taken ? (taken.step, taken.message) : default));

        string code = live.CodeFor(mail);
        // Differs from the mailed code whatever that is. The right code is accepted afterwards, so
        // one wrong try does not use it up.
        string wrong = code == "999999" ? "000000" : "999999";
        Assert.Equal(AccountMessages.ValidationFailed, Run(done => flow.Verify(name, wrong, done))!.Value.message);
        var welcome = Run(done => flow.Verify(name, code, done))!.Value;
        Assert.Equal((VerifiedStep.Welcome, AccountMessages.Welcome), (welcome.step, welcome.message));
        Assert.Equal(IdentifierHash.IdOf(name), welcome.user!.userId);
        Assert.Equal(name, StaticGameVar.GetCurrentUserInfo().userName);
        Assert.Equal(IdentifierHash.IdOf(name), OnlineStore.GetPlayerId());
        Assert.Equal(name, OnlineStore.GetPlayerName());
        Assert.NotEmpty(OnlineStore.GetSessionToken());
        // The token can be read back through OnlineStore, but must not stand as plain text in the
        // data file.
        Assert.DoesNotContain(OnlineStore.GetSessionToken(), File.ReadAllText(Platform.DataFile(KeyValueStore.FileName)), StringComparison.Ordinal);

        Assert.Equal(AccountMessages.LoginWrong, Run(done => flow.Login(name, "nope", done))!.Value.message);
        UserInfos? filled = null;
        // The user's details come through a second callback, apart from the log-in result, so they
        // are awaited separately.
        Assert.Equal(AccountMessages.LoginOk, Run(done => flow.Login(name, "pass-word", done, u => filled = u))!.Value.message);
        Assert.Equal(name, Await(() => filled).userName);
        Assert.Equal(2, filled!.avatarId);

        // Upload, then post a score and the news under the logged-in identity.
        var data = Add<ServerData>("data");
        // Switched on by hand, so that finding it off below proves that a successful answer hides
        // it.
        noConnection.SetActive(true);
        string stageId = IdentifierHash.IdOf("Hill of " + name + "user");
        data.startPostLevels(stageId, "Hill of " + name, 200, Stage, OnlineStore.GetPlayerName(), 6, 14);
        // Busy until answered: on a busy machine the answer may already be in when the call returns.
        Assert.True(data.coroutineRunning || feedback.text == ServerData.UploadedText);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal(ServerData.UploadedText, feedback.text);
        // The upload is followed by a new fetch of the list, which may arrive after the busy flag
        // has dropped.
        Assert.True(Pump(() => data.allLevelData.Contains(stageId)));
        Assert.False(noConnection.activeSelf);

        data.startPostPoints(stageId, OnlineStore.GetPlayerId(), 11);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal("SCORE SAVED!", feedback.text);
        // A marker value that no reply contains, so any change means that the answer is in.
        data.currentHighscoreData = "none";
        data.GetScore(stageId);
        Assert.True(Pump(() => data.currentHighscoreData != "none"));
        // The format is score, name, each closed by a semicolon: for a player Vera1 it would read
        // "11;Vera1;".
        Assert.Equal($"11;{name};", data.currentHighscoreData);

        data.newsText = scene.CreateObject("news").AddComponent<UiText>();
        data.StartAddNews("<color=red>" + name.ToUpperInvariant() + "</color> has solved <b>HILL</b> with 11 steps");
        Assert.True(Pump(() => !data.coroutineRunning));
        data.GetNews();
        // StartsWith requires the new entry to be first in the text, ahead of news that other
        // tests may have added.
        Assert.True(Pump(() => data.newsText.text.StartsWith("- <color=red>" + name.ToUpperInvariant(), StringComparison.Ordinal)));

        // Statistics mark the stage as created by this user.
        UserInfos? stats = null;
        // The created stages come as a flat stream with the id first, so entry 0 is the stage id.
        // The score posted above is what puts the stage among the solved ones.
        server.GetUserInfosAdvanced(u => stats = u, OnlineStore.GetPlayerId());
        Assert.Equal(stageId, Await(() => stats).levelsCreatedInfoStream[0]);
        Assert.Equal([stageId], stats!.levelsSolved);

        var loggedOut = Run(flow.Logout)!.Value;
        Assert.Equal(VerifiedStep.LoggedOut, loggedOut.step);
        // Both the store and the user info in memory must fall back to id "0" and "Every One"; if
        // one were left behind, screens and requests would disagree about who is playing.
        Assert.Equal(("0", "Every One", ""), (OnlineStore.GetPlayerId(), OnlineStore.GetPlayerName(), OnlineStore.GetSessionToken()));
        Assert.Equal(("0", "Every One"), (StaticGameVar.GetCurrentUserInfo().userId, StaticGameVar.GetCurrentUserInfo().userName));
    }

    /// <summary>
    /// Covers the route without a mailed code, with a recording screen and marker in place of real
    /// ones, to show that the results are passed on to them.
    /// </summary>
    [Fact]
    public void DirectRegistrationLogsInStoresTheIdentityAndFillsTheScreens()
    {
        var screen = Add<RecordingAccountScreen>("screen");
        var marker = Add<RecordingMarker>("marker");
        marker.stageId = "5";
        var management = Add<UserManagement>("management");
        // Lets the components start, which sets off the fetch for the stored id; as nobody is
        // logged in, it yields "Every One".
        host.Step();
        Assert.True(Pump(() => screen.stats.Count == 1), "the start-up fetch of the stored id");
        Assert.Equal("Every One", screen.stats[0].userName);
        Assert.Equal(2, marker.state);

        string name = live.NewName("Dora");
        // The limit lies at 24 characters: 25 are refused with a message and 24 go through and
        // start the request.
        Assert.Equal(AccountMessages.DirectPasswordTooLong, DirectAccountFlow.CheckNewProfileInput(management, name, new string('p', 25), new string('p', 25), "d@x.yz", 1));
        Assert.Equal(AccountMessages.DirectRegistering, DirectAccountFlow.CheckNewProfileInput(management, name, new string('p', 24), new string('p', 24), "d@x.yz", 1));
        Assert.True(management.coroutineRunning);
        Assert.True(Pump(() => UserManagement.getCurrentUserInfo().userName == name));

        Assert.Equal(IdentifierHash.IdOf(name), OnlineStore.GetPlayerId());
        Assert.Equal(name, OnlineStore.GetPlayerName());
        // The password can be read back from the store but, like the token, must not be found as
        // plain text in the file.
        Assert.Equal(new string('p', 24), OnlineStore.GetPassword());
        Assert.NotEmpty(OnlineStore.GetSessionToken());
        Assert.DoesNotContain(new string('p', 24), File.ReadAllText(Platform.DataFile(KeyValueStore.FileName)), StringComparison.Ordinal);
        Assert.StartsWith(UserManagement.LoggedInWord + ";", Assert.Single(screen.outputs), StringComparison.Ordinal);
        Assert.Equal(name, screen.stats[^1].userName);
        Assert.Equal(IdentifierHash.IdOf(name), UserManagement.getCurrentUserInfo().userId);

        // Registering the same name again: the reply is not "user created", the log-in still decides.
        screen.outputs.Clear();
        // The name exists and "other" is not its password, so the log-in fails. The identity
        // stored by the first log-in has to survive that.
        management.addUserAndLogin(IdentifierHash.IdOf(name), name, "other", "d@x.yz", 1);
        Assert.True(Pump(() => screen.outputs.Count == 1));
        Assert.NotEqual(UserManagement.LoggedInWord, screen.outputs[0].Split(';')[0]);
        Assert.False(management.coroutineRunning);
        Assert.Equal(IdentifierHash.IdOf(name), OnlineStore.GetPlayerId());
    }

    /// <summary>
    /// The busy flag drops after a refusal too, so the end of the coroutine says nothing about
    /// success; the feedback text has to tell the two apart.
    /// </summary>
    [Fact]
    public void WritesWithNobodyLoggedInAreReportedAsRefusedNotAsDone()
    {
        var data = Add<ServerData>("data");
        data.startPostLevels(IdentifierHash.IdOf("anon"), "Anon", 200, Stage, OnlineStore.GetPlayerName(), 1, 3);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal("Please log in to upload stages.", feedback.text);

        // Emptied first, or the text left by the refused upload would pass for an answer to the
        // score.
        feedback.ShowText("");
        data.startPostPoints(IdentifierHash.IdOf("anon"), "0", 3);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.NotEqual("", feedback.text);
        Assert.DoesNotContain("SAVED", feedback.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uploads a stage and reads it back in two ways: as records in GameData and as the raw parts
    /// from GetLevels.
    /// </summary>
    [Fact]
    public void GameDataAndTheVerifiedListReadEveryField()
    {
        string name = live.NewName("Lister");
        var screen = Add<RecordingAccountScreen>("screen");
        var management = Add<UserManagement>("management");
        management.addUserAndLogin(IdentifierHash.IdOf(name), name, "pw", "l@x.yz", 0);
        // The stored name and the current user info are filled at different moments, so both are
        // awaited before the upload uses the identity.
        Assert.True(Pump(() => OnlineStore.GetPlayerName() == name && UserManagement.getCurrentUserInfo().userName == name));
        var data = Add<ServerData>("data");
        string stageId = IdentifierHash.IdOf("Listed" + name);
        data.startPostLevels(stageId, "Listed", 200, Stage, name, 9, 21);
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal(ServerData.UploadedText, feedback.text);

        var game = Add<GameData>("game");
        // GameData begins its fetch once the host steps. The list may hold stages from other
        // tests, so the stage is picked by its id.
        host.Step();
        Assert.True(Pump(() => game.currentWorldLevels.Any(l => l.uniqueID == stageId)));
        var level = game.currentWorldLevels.Single(l => l.uniqueID == stageId);
        // The service lists the price it counted from the stage's objects, not the 9 the upload said.
        Assert.Equal(("Listed", name, IdentifierHash.IdOf(name), 21, EntityPrices.Of(UserStageDocument.Parse(Stage, 1 << 20, out _)!)),
            (level.LevelName, level.creator, level.creatorId, level.bestSolution, (long)level.price));
        Assert.Equal(2, UserStageDocument.Parse(level.levelString, 1 << 20, out _)!.Count);

        var server = Add<GetDataFromServer>("server");
        List<string>? parts = null;
        server.GetLevels(p => parts = p);
        Assert.Contains(stageId, Await(() => parts));
        // One part comes on top of the complete records: two levels give twice FieldsPerLevel plus
        // one. A remainder other than 0 would mean that the fields have shifted.
        Assert.Equal(0, (parts!.Count - 1) % Replies.FieldsPerLevel);
    }

    /// <summary>
    /// The first instance stays and a later one destroys itself on being added, so references to
    /// the first remain valid.
    /// </summary>
    [Fact]
    public void ASecondServerDataRemovesItself()
    {
        var first = Add<ServerData>("first");
        var second = Add<ServerData>("second");
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Single(scene.FindObjectsOfType<ServerData>());
        Assert.EndsWith("/login/addLevel.php?", first.addLevelURL, StringComparison.Ordinal);
        // The trailing slash is trimmed from the base address, so the check does not depend on how
        // the two parts of the URL are joined.
        Assert.StartsWith(live.Server.BaseAddress.ToString().TrimEnd('/'), first.addLevelURL, StringComparison.Ordinal);
    }
}
