/*
 * Plays through the account screen: log-in, statistics, log-out, registration with a mailed code,
 * and the limits on attempts. AccountScreenScenes holds the shared steps, which load the scene,
 * send keys and text through host.Input, and pump the host until the service has answered and the
 * message overlay is up. Two test classes derive from it, one against LiveServer and one against
 * TightLimitsServer with its low limits. A typical path is Open, then LogIn, then Message, then
 * Ok, in that order, because the overlay holds the focus until it is confirmed.
 * CreatedStageLinesTests needs neither screen nor service.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Shell.Account;
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Server;
using States = Kestrelmoor.Game.Shell.Account.UserStatsManagement.SubTabStates;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The account screen driven by keys and typing, as a player drives it, against the real service.</summary>
public abstract class AccountScreenScenes : OnlineTestBase
{
    protected AccountScreenScenes(string? serverAddress) : base(serverAddress)
    {
        // The play log and the scene registry are static and outlive a single test, so sound is
        // reset here and the back scene is registered if it is not there yet. Escape on the
        // profile loads that scene, and an empty one is enough to see the arrival.
        Audio.Reset();
        MenuScenes.RegisterAccount();
        if (!SceneManager.Exists(AccountScene.BackScene))
            SceneManager.Register(AccountScene.BackScene, _ => { });
    }

    /// <summary>
    /// Looked up on each access, as are M and Keys below, because loading a scene replaces the
    /// objects. M and Keys find their component when the account scene is the active one.
    /// </summary>
    protected static Scene Active => SceneManager.ActiveScene!;

    /// <summary>
    /// A small stage of two objects, used for each upload in Account; the tests look at names and
    /// counts, not at its content.
    /// </summary>
    private static readonly string SmallStage = UserStageDocument.Write([new("Tuvo", 3, 1, 5, 0, 90, 0), new("Block", 3, 0, 5, 0, 0, 0)]);
    protected UserStatsManagement M => Active.FindObjectOfType<UserStatsManagement>()!;
    protected AccountKeys Keys => Active.FindObjectOfType<AccountKeys>()!;

    /// <summary>
    /// Runs half a second after the load, so that the scene has started and has given a button the
    /// focus before a test reads it.
    /// </summary>
    protected UserStatsManagement Open()
    {
        SceneManager.LoadScene(AccountScene.Name);
        host.RunSeconds(0.5f);
        return M;
    }

    /// <summary>
    /// One step with the key down and one with it up, so that two calls in a row count as two
    /// presses. Shift goes down before the key and is held during its step, which is what turns Tab
    /// into a step backwards.
    /// </summary>
    protected void Key(KeyCode key, bool shift = false)
    {
        if (shift)
            host.Input.Press(KeyCode.LeftShift);
        host.Input.Press(key);
        host.Step();
        host.Input.Release(key);
        if (shift)
            host.Input.Release(KeyCode.LeftShift);
        host.Step();
    }

    /// <summary>
    /// Hands the text over for one step, as the typing of a single frame. A '\b' in it deletes the
    /// character before the caret, which callers use to correct a field.
    /// </summary>
    protected void Type(string text)
    {
        host.Input.TypedText = text;
        host.Step();
    }

    /// <summary>
    /// Empty when nothing has the focus, so a comparison fails with a readable value instead of a
    /// null.
    /// </summary>
    protected string Selected => Keys.selected?.name ?? "";

    /// <summary>Tabs through the ring until <paramref name="name"/> has the focus.</summary>
    protected void TabTo(string name)
    {
        // Bounded at 12 presses: a name that is not in the ring ends in the failed assertion below
        // rather than in an endless loop. No key is sent if the focus is already there.
        for (int i = 0; i < 12 && Selected != name; i++)
            Key(KeyCode.Tab);
        Assert.Equal(name, Selected);
    }

    /// <summary>Waits for the message overlay and returns its text.</summary>
    protected string Message()
    {
        // The reply arrives in a later frame, so the host is pumped until the overlay shows; the
        // state in the failure text tells where the screen got stuck.
        Assert.True(Pump(() => M.okOverlayBox!.shown), "no message; state " + M.subTabState);
        return M.okOverlayBox!.text;
    }

    /// <summary>
    /// Confirms the overlay by keyboard, which also proves that the overlay took the focus. Call
    /// Message first, since nothing here waits for the box to appear.
    /// </summary>
    protected void Ok()
    {
        Assert.Equal("b_OverlayOk", Selected);
        Key(KeyCode.Return);
        Assert.False(M.okOverlayBox!.shown);
    }

    /// <summary>
    /// Empty when there is no current tab or when it is hidden, so a stale tab is not taken for the
    /// visible page.
    /// </summary>
    protected string Page => M.currentMainTab is { activeInHierarchy: true } p ? p.name : "";

    /// <summary>
    /// The search includes hidden objects, so a hidden button gives false instead of not being
    /// found. The whole parent chain counts, because activeInHierarchy is read.
    /// </summary>
    protected bool Shown(string name) => Active.FindIncludingInactive(name)!.activeInHierarchy;

    protected string Field(string name) => Active.FindIncludingInactive(name)!.GetComponent<TextInput>()!.text;

    /// <summary>The log-in page from the profile, the name and password typed, Return in the last field.</summary>
    protected void LogIn(string name, string password)
    {
        TabTo("b_Login");
        Key(KeyCode.Return);
        Assert.Equal("loginContent", Page);
        Assert.Equal("username", Selected);
        // The field may still hold the name from an earlier attempt. With "someone" in it, seven
        // backspaces clear it before the new name is typed; otherwise the two would run together.
        Type(new string('\b', Field("username").Length) + name);
        Key(KeyCode.Tab);
        Assert.Equal("pw", Selected);
        Type(password);
        Key(KeyCode.Return);
    }

    /// <summary>
    /// An account that exists and is verified, with <paramref name="stages"/> shared under its name,
    /// then logged out again, so the screen starts with nobody.
    /// </summary>
    protected void Account(string name, params string[] stages)
    {
        // Goes through UserManagement instead of the form, which needs no mailed code. The
        // password is "pw-" plus the name and the avatar is 3; tests that log in or check the
        // picture rely on both.
        var management = Active.CreateObject("direct").AddComponent<UserManagement>();
        management.addUserAndLogin(IdentifierHash.IdOf(name), name, "pw-" + name, name.ToLowerInvariant() + "@example.org", 3);
        // The uploads need the session, so both the token and the end of the coroutine are
        // awaited.
        Assert.True(Pump(() => OnlineStore.GetSessionToken().Length > 0 && !management.coroutineRunning), "account " + name);
        var data = Active.CreateObject("upload").AddComponent<ServerData>();
        // Set before the host runs again, so that the component does not begin by fetching the
        // stage list.
        data.listOnStart = false;
        foreach (var stage in stages)
        {
            // Stays null until the callback runs. The pump tests for that first, so ok is not read
            // from a missing reply.
            WebReply? reply = null;
            data.startPostLevels(IdentifierHash.IdOf(stage + name), stage, 200, SmallStage, name, 0, 5, r => reply = r);
            Assert.True(Pump(() => reply != null) && reply!.ok, "upload of " + stage);
        }
        // The id "0" stands for nobody logged in; without this the screen would open with the
        // account already in use.
        OnlineStore.ForgetLogin();
        Assert.Equal("0", OnlineStore.GetPlayerId());
    }
}

/// <summary>
/// xUnit creates one LiveServer for the whole class, so accounts and mails of earlier tests are
/// still there. Tests therefore take their names from live.NewName instead of fixed ones.
/// </summary>
public sealed class AccountScreenTests(LiveServer live) : AccountScreenScenes(live.Server.BaseAddress.ToString()), IClassFixture<LiveServer>
{
    [Fact]
    public void Log_in_by_keys_shows_the_players_figures_the_statistics_tab_and_log_out_returns_to_nobody()
    {
        string name = live.NewName("Keeper");
        Account(name, "Moss " + name, "Ridge " + name);
        var m = Open();
        Assert.Equal("profileContent", Page);
        // The profile is filled in by a reply, so the label is waited for; the buttons are checked
        // afterwards.
        Assert.True(Pump(() => m.profileNameLabel!.text == UserStatsManagement.SharedAccountName));
        Assert.True(Shown("b_Login") && Shown("b_CreateProfile"));
        Assert.False(Shown("b_Logout"));

        LogIn(name, "pw-" + name);
        Assert.Equal(AccountMessages.LoginOk, Message());
        Ok();
        Assert.Equal("profileContent", Page);
        Assert.True(Pump(() => m.profileNameLabel!.text == name), "the name was not filled in");
        Assert.Equal(IdentifierHash.IdOf(name), OnlineStore.GetPlayerId());
        Assert.True(OnlineStore.GetSessionToken().Length > 0);
        Assert.True(Shown("b_Logout"));
        Assert.False(Shown("b_Login") || Shown("b_CreateProfile"));
        Assert.Equal("100 mud", m.profileMudLabel!.text);
        Assert.Equal(3, m.profileAvatarQuad!.shownIndex);
        // The first ten characters are the date as yyyy-MM-dd, compared with today in UTC because
        // the account was made a moment ago.
        Assert.Equal(DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), m.profileMemberSince!.text[..10]);
        Assert.Equal(name, StaticGameVar.GetCurrentUserInfo().userName);
        // Account shared two stages, which gives 2 stages created and 2 for the experience figure.
        Assert.Equal(("2", "2"), (m.profileLevelsCreated!.text, m.profileXp!.text));

        TabTo("b_StatsTab");
        Key(KeyCode.Return);
        Assert.Equal("statsContent", Page);
        // Two created and none solved, because no score was posted. The list keeps the order of
        // the uploads, one line per stage.
        Assert.Equal(("2", "0"), (m.statsCreatedLabel!.text, m.statsSolvedLabel!.text));
        Assert.Equal($"Moss {name}  earned 0 mud\nRidge {name}  earned 0 mud", m.statsCreatedList!.text);

        TabTo("b_ProfileTab");
        Key(KeyCode.Return);
        TabTo("b_Logout");
        Key(KeyCode.Return);
        // Logging out asks the service, so both the state and the returned log-in button are
        // awaited before the stored identity is read.
        Assert.True(Pump(() => m.subTabState == States.showProfile && Shown("b_Login")), "not logged out; state " + m.subTabState);
        Assert.Equal("0", OnlineStore.GetPlayerId());
        Assert.Equal("", OnlineStore.GetSessionToken());
        Assert.Equal(UserStatsManagement.SharedAccountName, m.profileNameLabel!.text);
        Assert.False(Shown("b_Logout"));

        Key(KeyCode.Escape);
        Assert.True(Pump(() => Active.name == AccountScene.BackScene), "Escape did not leave; at " + Active.name);
    }

    /// <summary>
    /// Follows a refused log-in through its message and back, and checks that the typed name
    /// survives while nobody becomes logged in.
    /// </summary>
    [Fact]
    public void A_wrong_password_says_so_and_its_OK_returns_to_the_log_in_page_with_the_name_kept()
    {
        string name = live.NewName("Forgetful");
        Account(name);
        var m = Open();
        LogIn(name, "not-the-password");
        Assert.Equal(AccountMessages.LoginWrong, Message());
        // The message holds the focus: the tabs and the page cannot be pressed under it.
        Assert.Equal(["b_OverlayOk"], Keys.Ring().Select(n => n.name));
        Assert.False(m.tabButtons[0].button.interactable);
        Ok();
        Assert.Equal("loginContent", Page);
        Assert.Equal(name, Field("username"));
        Assert.Equal("0", OnlineStore.GetPlayerId());

        // Escape on the form goes back to the profile, not out of the screen.
        Key(KeyCode.Escape);
        Assert.Equal("profileContent", Page);
        Assert.Equal(AccountScene.Name, Active.name);
    }

    /// <summary>
    /// Walks the form by keys, with three setbacks on the way: passwords that differ, a wrong code
    /// and a resent code. Each one must leave the player on a page from which the next step works.
    /// </summary>
    [Fact]
    public void Registration_with_a_wrong_code_then_a_new_code_then_the_right_one_logs_the_new_player_in()
    {
        string name = live.NewName("Newcomer"), mail = name.ToLowerInvariant() + "@example.org";
        var m = Open();
        TabTo("b_CreateProfile");
        Key(KeyCode.Return);
        Assert.Equal(("createContent", "createUsername"), (Page, Selected));
        // WASD are letters here: typing them must not move the focus.
        Type(name + "wasd");
        Assert.Equal("createUsername", Selected);
        // Takes the four letters "wasd" back off, so that the account gets exactly the name the
        // later checks expect.
        Type("\b\b\b\b");
        Key(KeyCode.Return);
        Assert.Equal("createPw01", Selected);
        Type("secret-1");
        Key(KeyCode.Tab);
        Type("secret-2");
        Key(KeyCode.Tab);
        Type(mail);
        Key(KeyCode.Return);
        Assert.Equal(AccountMessages.PasswordsDontMatch, Message());
        Ok();
        Assert.Equal("createContent", Page);
        Assert.Equal((name, "secret-1", "secret-2", mail), (Field("createUsername"), Field("createPw01"), Field("createPw02"), Field("createMail")));

        // Two Tabs reach the second password, so the focus came back to createUsername after the
        // message. The "\b1" then turns "secret-2" into "secret-1", and the passwords match.
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Assert.Equal("createPw02", Selected);
        Type("\b1");
        TabTo("b_AvatarLeft");
        // The left arrow counts the avatar index up: from 0, two presses give 2, the picture the
        // finished profile must show.
        Key(KeyCode.Return);
        Key(KeyCode.Return);
        Assert.Equal(2, m.createAvatarIndex);
        TabTo("b_ProfileAccept");
        Key(KeyCode.Return);
        Assert.Equal(AccountMessages.CodeSent, Message());
        Ok();
        Assert.Equal(("verificationContent", "createVerificationCode"), (Page, Selected));
        string first = live.CodeFor(mail);

        // Chooses a code that is certainly wrong, even if the mailed one happens to be "000000".
        Type(first == "000000" ? "111111" : "000000");
        Key(KeyCode.Return);
        Assert.Equal(AccountMessages.ValidationFailed, Message());
        Ok();
        Assert.Equal("verificationContent", Page);
        // The field is emptied after a failure, so the next code can be typed without erasing the
        // old one.
        Assert.Equal("", Field("createVerificationCode"));

        TabTo("b_ResendCode");
        Key(KeyCode.Return);
        Assert.Equal(AccountMessages.CodeSent, Message());
        Ok();
        // The outbox is shared by the class, so mails are filtered by address. The "\r\n" ends the
        // match, so that a longer address with the same beginning is not counted.
        Assert.Equal(2, Directory.GetFiles(live.Server.Options.OutboxDir, "*.eml").Count(f => File.ReadAllText(f).Contains("To: " + mail + "\r\n", StringComparison.Ordinal)));
        // Looked up again after the resend, because first was read from the earlier mail.
        Type(live.CodeFor(mail));
        Key(KeyCode.Return);
        Assert.Equal(AccountMessages.Welcome, Message());
        Ok();
        Assert.Equal("profileContent", Page);
        Assert.Equal(name, m.profileNameLabel!.text);
        Assert.Equal(2, m.profileAvatarQuad!.shownIndex);
        Assert.Equal(IdentifierHash.IdOf(name), OnlineStore.GetPlayerId());
        Assert.True(OnlineStore.GetSessionToken().Length > 0);
        Assert.True(Shown("b_Logout"));
    }

    /// <summary>
    /// Each row breaks one rule: the first has equal passwords but a mail without "@", the second a
    /// proper mail but empty passwords. The form is filled through its fields and button methods,
    /// since the checks matter here and not the keys.
    /// </summary>
    [Theory]
    [InlineData(States.createMailWrong, "no-at-sign", "a", "a")]
    [InlineData(States.createFieldEmpty, "x@example.org", "", "")]
    public void A_registration_that_fails_its_checks_sends_nothing_and_keeps_the_form(States expected, string mail, string pw, string pw2)
    {
        var m = Open();
        m.CreateProfileButtonPressed();
        m.createUsernameInput!.text = live.NewName("Checked");
        (m.createPw01Input!.text, m.createPw02Input!.text, m.createMailInput!.text) = (pw, pw2, mail);
        m.ProfileAcceptButtonPressed();
        Assert.Equal(UserStatsManagement.MessageOf(expected), Message());
        Assert.Equal(expected, m.subTabState);
        m.OkOverlayPressed();
        Assert.Equal(("createContent", mail), (Page, Field("createMail")));
    }

    /// <summary>
    /// Records the focus after each push and compares the whole path at the end. From b_Login,
    /// right goes on and left goes back; stick down held for half a second makes one step, and
    /// after a return to the centre a second push makes the next one.
    /// </summary>
    [Fact]
    public void Arrows_and_the_stick_move_the_ring_one_step_per_push_and_the_stick_must_come_back_first()
    {
        Open();
        var path = new List<string> { Selected };
        Key(KeyCode.RightArrow);
        path.Add(Selected);
        Key(KeyCode.LeftArrow);
        path.Add(Selected);
        host.Input.GamepadLeftStick = new System.Numerics.Vector2(0, -1);
        host.RunSeconds(0.5f);
        path.Add(Selected);
        // The centred stick needs a step of its own, or the screen would see one long push and not
        // move again.
        host.Input.GamepadLeftStick = System.Numerics.Vector2.Zero;
        host.Step();
        host.Input.GamepadLeftStick = new System.Numerics.Vector2(0, -1);
        host.Step();
        host.Input.GamepadLeftStick = System.Numerics.Vector2.Zero;
        host.Step();
        path.Add(Selected);
        Key(KeyCode.Tab, shift: true);
        path.Add(Selected);
        Assert.Equal(["b_Login", "b_CreateProfile", "b_Login", "b_CreateProfile", "b_ProfileTab", "b_CreateProfile"], path);
    }

    /// <summary>
    /// With last as the highest index, the trace from 0 is: right wraps to last, left wraps to 0,
    /// last further lefts count up to last, and one more returns to 0. It holds for any number of
    /// pictures, so adding one needs no change here.
    /// </summary>
    [Fact]
    public void The_avatar_arrows_wrap_around_the_pictures()
    {
        var m = Open();
        m.CreateProfileButtonPressed();
        int last = AvatarPicture.Pictures.Length - 1;
        var seen = new List<int>();
        m.AvatarRightPressed();
        seen.Add(m.createProfileAvatarQuad!.shownIndex);
        m.AvatarLeftPressed();
        seen.Add(m.createProfileAvatarQuad.shownIndex);
        for (int i = 0; i < last; i++)
            m.AvatarLeftPressed();
        seen.Add(m.createProfileAvatarQuad.shownIndex);
        m.AvatarLeftPressed();
        seen.Add(m.createProfileAvatarQuad.shownIndex);
        Assert.Equal([last, 0, last, 0], seen);
    }
}

/// <summary>The service with two log-ins per name and address and one registration per address in ten minutes.</summary>
public sealed class TightLimitsServer : LiveServer
{
    /// <summary>
    /// The window of ten minutes far outlasts the test, so no attempt expires during it. Two
    /// log-ins pass for a name and address and the third is refused; one registration passes and
    /// the second is refused.
    /// </summary>
    protected override void Configure(ServerOptions options)
    {
        options.PasswordIterations = 1;
        options.RateLimits = new RateLimitOptions { Window = TimeSpan.FromMinutes(10), LoginPerNameAndAddress = 2, RegisterPerAddress = 1 };
    }
}

/// <summary>
/// Has its own service, so the low limits do not touch the other account tests. The test below uses
/// up the allowance, and a further test in this class that registers would begin over the limit.
/// </summary>
public sealed class AccountScreenLimitTests(TightLimitsServer live) : AccountScreenScenes(live.Server.BaseAddress.ToString()), IClassFixture<TightLimitsServer>
{
    [Fact]
    public void A_limited_log_in_says_too_many_attempts_and_a_refused_registration_says_nothing_was_created()
    {
        var m = Open();
        var messages = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The attempts guess0 and guess1 are answered as wrong, and guess2 meets the limit. OK
            // returns to the form and Escape to the profile, where LogIn has to begin.
            LogIn("someone", "guess" + i);
            messages.Add(Message());
            Ok();
            Key(KeyCode.Escape);
        }
        Assert.Equal([AccountMessages.LoginWrong, AccountMessages.LoginWrong, AccountMessages.LoginLimited], messages);

        // The second registration from this address is over the limit: the service answers "0".
        var states = new List<States>();
        foreach (var name in new[] { live.NewName("First"), live.NewName("Second") })
        {
            m.CreateProfileButtonPressed();
            m.createUsernameInput!.text = name;
            (m.createPw01Input!.text, m.createPw02Input!.text, m.createMailInput!.text) = ("pw", "pw", name.ToLowerInvariant() + "@example.org");
            m.ProfileAcceptButtonPressed();
            // Called for its wait; the text is not needed. The state is read before OK is pressed,
            // because confirming the message moves the screen on.
            Message();
            states.Add(m.subTabState);
            m.OkOverlayPressed();
            m.ProfileChancelButtonPressed();
        }
        Assert.Equal([States.createInputVerification, States.createNotCreated], states);
        Assert.Equal(AccountMessages.RegistrationFailed, UserStatsManagement.MessageOf(States.createNotCreated));
    }
}

public sealed class CreatedStageLinesTests
{
    /// <summary>
    /// The stream is flat, three entries to a stage: id, name and earned mud. The id does not
    /// appear in the line, lines are joined by a newline with none at the end, and an empty stream
    /// gives an empty text.
    /// </summary>
    public static TheoryData<string[], string> Streams => new()
    {
        { [], "" },
        { ["id1", "Meadow", "40"], "Meadow  earned 40 mud" },
        // Seven entries: the incomplete third triple is left out.
        { ["id1", "Meadow", "40", "id2", "Dune", "0", "id3"], "Meadow  earned 40 mud\nDune  earned 0 mud" },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void One_line_per_complete_triple(string[] stream, string expected) =>
        Assert.Equal(expected, UserStatsManagement.CreatedLines(new UserInfos { levelsCreatedInfoStream = [.. stream] }));
}
