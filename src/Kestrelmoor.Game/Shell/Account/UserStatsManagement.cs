/*
 * Runs the account panel as a state machine whose current state is subTabState. A press enters
 * UpdateView through Main or SetStateAndUpdate; UpdateView records the state in lastSubTabState
 * and passes control to Act, which shows a page, starts a service request or raises the message
 * overlay. Request callbacks return through Answer, which stores an optional message and enters
 * the next state, so one press can pass through several states. OK on a message calls UpdateView
 * with the state unchanged, and that repetition makes Dismiss choose the following page. Creating,
 * verifying and resending read the same registration fields, so their text has to last until the
 * code is accepted.
 */
using System.Globalization;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Account;

/// <summary>
/// The account panel: a profile tab (log-in, registration with the mailed code, log-out, the player's
/// figures) and a statistics tab, with a message overlay. Every press sets a state and runs
/// <see cref="UpdateView"/>; replies of the service set the next state and run it again. While a message
/// is shown (or a request is on its way) the tabs and the page controls cannot be pressed.
/// </summary>
public sealed class UserStatsManagement : Component
{
    public enum MainTabStates
    {
        PROFILE = 0,
        STATS = 1,
        HIDDEN = 2,
    }

    /// <summary>
    /// The states fall into three groups that Act treats differently: pages, requests (IsWaiting)
    /// and messages (IsMessageState). A new message state needs an entry in IsMessageState and
    /// MessageOf to be shown, and one in Dismiss so that its OK leads somewhere. A new request
    /// state belongs in IsWaiting, or the controls stay pressable during the request.
    /// </summary>
    public enum SubTabStates
    {
        idle = 0,
        showProfile = 1,
        showCreateProfile = 2,
        checkCreateProfileInput = 3,
        createPwDontMatch = 4,
        createMailWrong = 5,
        createFieldEmpty = 6,
        createUserNameAlreadyExists = 7,
        createUnverifiedUserOnServer = 8,
        /// <summary>
        /// The news that a code was mailed, reached from both a registration and a resend; its OK
        /// opens the verification page.
        /// </summary>
        createInputVerification = 9,
        checkCreateVerificationCode = 10,
        checkCreateVerificationSuccessfull = 11,
        checkCreateVerificationFailed = 12,
        createShowVerificationSuccessfull = 13,
        logout = 14,
        showLogin = 15,
        /// <summary>The page where the mailed code is typed (with a new code on request).</summary>
        verification = 16,
        showStats = 17,
        checkLogin = 18,
        loginNotSuccessfull = 19,
        loginSuccessfull = 20,
        creatProfileSuccessfull = 21,
        /// <summary>The service created nothing (its reply "0"): the message says so.</summary>
        createNotCreated = 22,
        resendVerificationCode = 23,
        resendFailed = 24,
    }

    /// <summary>
    /// The leading blank belongs to the word, since it is appended straight to the number: 120
    /// becomes "120 mud".
    /// </summary>
    public const string MoneyWord = " mud";
    public const string SharedAccountName = "Every One";

    public bool tabIsActive;
    public MainTabStates mainTabState = MainTabStates.PROFILE;
    public SubTabStates subTabState = SubTabStates.showProfile;
    /// <summary>
    /// The state the last UpdateView handled. When it equals subTabState on entry, the call counts
    /// as the OK of a message, if that state is one.
    /// </summary>
    public SubTabStates lastSubTabState = SubTabStates.showProfile;

    public TextInput? usernameInput, pwInput;
    public TextInput? createUsernameInput, createPw01Input, createPw02Input, createMailInput, createVerificationCodeInput;
    /// <summary>
    /// Stays within 0 and Pictures.Length - 1 as long as it is changed through the two trigger
    /// methods; it is sent along with the registration.
    /// </summary>
    public int createAvatarIndex;

    public string username => usernameInput?.text ?? "";
    public string pw => pwInput?.text ?? "";
    public string createUsername => createUsernameInput?.text ?? "";
    public string createPw01 => createPw01Input?.text ?? "";
    public string createPw02 => createPw02Input?.text ?? "";
    public string createMail => createMailInput?.text ?? "";
    public string createVerificationCode => createVerificationCodeInput?.text ?? "";

    public GetDataFromServer? serverComponent;
    public GameObject? TabGrp, profileContent, statsContent, createContent, loginContent, verificationContent;
    public GameObject? currentMainTab;
    public OkOverlayBox? okOverlayBox;

    public UiText? ingameMudLabel, profileNameLabel, profileMudLabel, profileMemberSince, profileLevelsCreated, profileLevelsSolved, profileXp;
    public UiText? statsCreatedList, statsSolvedLabel, statsCreatedLabel, verificationInfo;
    public AvatarPicture? ingameAvatarQuad, profileAvatarQuad, createProfileAvatarQuad;

    public MenuButton? loginButton, logoutButton, createProfileButton;
    public MenuButton? profileTab, statsTab;
    /// <summary>
    /// These lists are the layers SetLayer switches as a whole. A button left out of its list stays
    /// pressable while a message or a request should block it.
    /// </summary>
    public readonly List<MenuButton> worldButtons = new();
    public readonly List<MenuButton> tabButtons = new();
    public readonly List<MenuButton> tabContentButtons = new();
    public readonly List<MenuButton> overlayButtons = new();

    /// <summary>Called when the exit tab closed the panel (the scene goes back where it came from).</summary>
    public Action? closed;

    /// <summary>Raised after every view update, so the focus ring can move to the page shown.</summary>
    public event Action? viewChanged;

    /// <summary>The message of the state being shown; set by the reply that led there.</summary>
    public string pendingMessage = "";

    /// <summary>
    /// Null until FillInUserData has run once; after a log-out it holds the shared account's
    /// figures, not null.
    /// </summary>
    public UserInfos? shownUser { get; private set; }

    private VerifiedAccountFlow? flow;
    /// <summary>
    /// Built on first use, because serverComponent is assigned after construction. The flow keeps
    /// the client it was built with, so assigning another serverComponent later does not reach it.
    /// </summary>
    private VerifiedAccountFlow Flow => flow ??= new VerifiedAccountFlow(serverComponent ?? throw new InvalidOperationException("no server client"));

    protected override void Start()
    {
        string stored = OnlineStore.GetPlayerName();
        // The stored name is only a suggestion: text already in the field wins, and the shared
        // account's name is not offered for log-in.
        if (usernameInput != null && usernameInput.text.Length == 0 && stored != SharedAccountName)
            usernameInput.text = stored;
        okOverlayBox?.gameObject.SetActive(false);
        TriggerMe();
        // State and last state both begin as showProfile, but Dismiss declines page states, so
        // this call still reaches Act and sets up the profile page.
        UpdateView();
    }

    /// <summary>Fetches and fills in the statistics of the stored player.</summary>
    public void TriggerMe()
    {
        if (serverComponent == null)
            return;
        // The id is kept so the reply can be matched with the player stored when it arrives. If
        // someone logged in or out meanwhile, the reply belongs to another player and is dropped,
        // as is an invalid one.
        string id = OnlineStore.GetPlayerId();
        serverComponent.GetUserInfosAdvanced(info =>
        {
            if (!info.IsValid || id != OnlineStore.GetPlayerId())
                return;
            FillInUserData(info);
        }, id);
    }

    public void SetStateAndUpdate(SubTabStates state)
    {
        subTabState = state;
        UpdateView();
    }

    // --- the controls ---

    public void AvatarButtonPressed()
    {
        // The state is left alone, so reopening the panel runs Act for the same page and ShowPage
        // makes it visible again.
        tabIsActive = !tabIsActive;
        UpdateView();
    }

    public void ProfileTabPressed() => Main(MainTabStates.PROFILE, SubTabStates.showProfile);

    public void StatsTabPressed() => Main(MainTabStates.STATS, SubTabStates.showStats);

    public void ExitTabPressed()
    {
        // The view is closed here directly, without UpdateView, which would switch the world
        // buttons off again. subTabState keeps its value for the next opening.
        tabIsActive = false;
        currentMainTab?.SetActive(false);
        TabGrp?.SetActive(false);
        SetLayer(worldButtons, true);
        closed?.Invoke();
    }

    public void LoginButtonPressed() => Main(MainTabStates.PROFILE, SubTabStates.showLogin);

    public void LogoutButtonPressed() => SetStateAndUpdate(SubTabStates.logout);

    public void CreateProfileButtonPressed() => Main(MainTabStates.PROFILE, SubTabStates.showCreateProfile);

    public void LoginChancelPressed() => Main(MainTabStates.PROFILE, SubTabStates.showProfile);

    public void LoginAcceptButtonPressed() => Main(MainTabStates.PROFILE, SubTabStates.checkLogin);

    public void ProfileChancelButtonPressed() => Main(MainTabStates.PROFILE, SubTabStates.showProfile);

    public void ProfileAcceptButtonPressed() => Main(MainTabStates.PROFILE, SubTabStates.checkCreateProfileInput);

    public void VerificationAcceptPressed() => Main(MainTabStates.PROFILE, SubTabStates.checkCreateVerificationCode);

    public void ResendCodePressed() => Main(MainTabStates.PROFILE, SubTabStates.resendVerificationCode);

    public void AvatarLeftPressed() => TriggerIncreaseAvatarID();

    public void AvatarRightPressed() => TriggerDecreaseAvatarID();

    public void TriggerIncreaseAvatarID()
    {
        // Wraps at the end: with six pictures, index 5 goes to 0.
        createAvatarIndex = createAvatarIndex + 1 >= AvatarPicture.Pictures.Length ? 0 : createAvatarIndex + 1;
        createProfileAvatarQuad?.Show(createAvatarIndex);
    }

    public void TriggerDecreaseAvatarID()
    {
        // Wraps at the start: with six pictures, index 0 goes to 5.
        createAvatarIndex = createAvatarIndex - 1 < 0 ? AvatarPicture.Pictures.Length - 1 : createAvatarIndex - 1;
        createProfileAvatarQuad?.Show(createAvatarIndex);
    }

    public void OkOverlayPressed()
    {
        // The layers are released before UpdateView, so that the state entered next has the last
        // word on them. The state itself is not changed here: UpdateView finds it equal to
        // lastSubTabState and lets Dismiss move on.
        SetLayer(tabButtons, true);
        SetLayer(tabContentButtons, true);
        okOverlayBox?.gameObject.SetActive(false);
        UpdateView();
    }

    /// <summary>Escape: the message's OK, a form's cancel, or closing the panel.</summary>
    public void Back()
    {
        // The overlay is asked first, because subTabState is then a message state and would fall
        // into the default branch below, closing the panel with the message unanswered. The return
        // holds even when OK cannot be pressed.
        if (okOverlayBox is { shown: true })
        {
            if (okOverlayBox.okButton is { } ok && ok.button.interactable)
                OkOverlayPressed();
            return;
        }
        // Leaving during a request would let its reply change the state of a panel the player had
        // already closed.
        if (IsWaiting(subTabState))
            return;
        switch (subTabState)
        {
            // Cancelling only changes the page; the texts typed into the form stay in their
            // fields.
            case SubTabStates.showLogin or SubTabStates.showCreateProfile or SubTabStates.verification:
                Main(MainTabStates.PROFILE, SubTabStates.showProfile);
                break;
            default:
                ExitTabPressed();
                break;
        }
    }

    private void Main(MainTabStates main, SubTabStates sub)
    {
        mainTabState = main;
        subTabState = sub;
        UpdateView();
    }

    // --- the view ---

    public static bool IsMessageState(SubTabStates s) => s is SubTabStates.createPwDontMatch or SubTabStates.createMailWrong
        or SubTabStates.createFieldEmpty or SubTabStates.createUserNameAlreadyExists or SubTabStates.loginNotSuccessfull
        or SubTabStates.loginSuccessfull or SubTabStates.createInputVerification or SubTabStates.checkCreateVerificationFailed
        or SubTabStates.createShowVerificationSuccessfull or SubTabStates.createNotCreated or SubTabStates.resendFailed;

    /// <summary>States in which a request is on its way: nothing can be pressed until its reply.</summary>
    public static bool IsWaiting(SubTabStates s) => s is SubTabStates.checkCreateProfileInput or SubTabStates.createUnverifiedUserOnServer
        or SubTabStates.checkCreateVerificationCode or SubTabStates.checkCreateVerificationSuccessfull or SubTabStates.checkLogin
        or SubTabStates.logout or SubTabStates.resendVerificationCode;

    public void UpdateView()
    {
        TabGrp?.SetActive(tabIsActive);
        // The tab of the page shown stands out.
        if (profileTab != null)
            profileTab.image.color = mainTabState == MainTabStates.PROFILE ? MenuKit.AccentColor : MenuKit.ButtonColor;
        if (statsTab != null)
            statsTab.image.color = mainTabState == MainTabStates.STATS ? MenuKit.AccentColor : MenuKit.ButtonColor;
        // Buttons outside the panel are held off here; ExitTabPressed turns them on again.
        if (mainTabState is MainTabStates.PROFILE or MainTabStates.STATS)
            SetLayer(worldButtons, false);
        var last = lastSubTabState;
        // Recorded before Act, because Act can re-enter UpdateView: a failed form check answers at
        // once, inside Act. The inner call must compare with the checking state, not with the one
        // before it.
        lastSubTabState = subTabState;
        // An unchanged state means a message was acknowledged. Example: createFieldEmpty is shown,
        // OK calls UpdateView, both states are createFieldEmpty, and Dismiss moves to
        // showCreateProfile. For a page or request state Dismiss returns false and Act simply runs
        // again.
        if (last == subTabState && Dismiss(last))
        {
            viewChanged?.Invoke();
            return;
        }
        Act(last);
        viewChanged?.Invoke();
    }

    /// <summary>The OK of a message moves on: back to the form it came from, or on to the next page.</summary>
    private bool Dismiss(SubTabStates shown)
    {
        SubTabStates next;
        switch (shown)
        {
            case SubTabStates.createPwDontMatch or SubTabStates.createMailWrong or SubTabStates.createFieldEmpty
                or SubTabStates.createUserNameAlreadyExists or SubTabStates.createNotCreated:
                next = SubTabStates.showCreateProfile;
                break;
            case SubTabStates.createShowVerificationSuccessfull or SubTabStates.loginSuccessfull:
                next = SubTabStates.showProfile;
                break;
            case SubTabStates.loginNotSuccessfull:
                next = SubTabStates.showLogin;
                break;
            // A wrong code, a failed resend or the news of a mailed code: the code page, to try again or ask for a new one.
            case SubTabStates.createInputVerification or SubTabStates.checkCreateVerificationFailed or SubTabStates.resendFailed:
                // Only a rejected code is cleared. After a failed resend the typed code stays,
                // since an earlier mail may still match it.
                if (shown == SubTabStates.checkCreateVerificationFailed && createVerificationCodeInput != null)
                    createVerificationCodeInput.text = "";
                next = SubTabStates.verification;
                break;
            default:
                // Not a message, so nothing is dismissed and UpdateView goes on to Act.
                return false;
        }
        // Both fields move together, so that lastSubTabState keeps naming the state on screen. Act
        // is called directly, as UpdateView is already running and raises viewChanged itself.
        subTabState = next;
        lastSubTabState = next;
        Act(next);
        return true;
    }

    private void Act(SubTabStates last)
    {
        // Set before the switch, since the cases may override it: ShowMessage turns both layers
        // off again, although a message state is not a waiting one.
        SetLayer(tabButtons, !IsWaiting(subTabState));
        SetLayer(tabContentButtons, !IsWaiting(subTabState));
        switch (subTabState)
        {
            case SubTabStates.showProfile:
                ShowPage(profileContent);
                // The stored id "0" means no player is logged in. Log-in and registration are
                // offered then, log-out otherwise, so the id has to be stored before this state is
                // entered.
                bool nobody = OnlineStore.GetPlayerId() == "0";
                loginButton?.gameObject.SetActive(nobody);
                createProfileButton?.gameObject.SetActive(nobody);
                logoutButton?.gameObject.SetActive(!nobody);
                break;
            case SubTabStates.showCreateProfile:
                ShowPage(createContent);
                createProfileAvatarQuad?.Show(createAvatarIndex);
                break;
            case SubTabStates.showLogin:
                ShowPage(loginContent);
                break;
            case SubTabStates.showStats:
                ShowPage(statsContent);
                break;
            case SubTabStates.verification:
                ShowPage(verificationContent);
                if (verificationInfo != null)
                    verificationInfo.text = AccountMessages.CodeSent;
                break;
            case SubTabStates.checkCreateProfileInput:
                CheckCreateProfileInput();
                break;
            case SubTabStates.createUnverifiedUserOnServer:
                CreateUnverifiedUser();
                break;
            case SubTabStates.checkCreateVerificationCode:
                CheckVerificationCode();
                break;
            case SubTabStates.resendVerificationCode:
                ResendCode();
                break;
            case SubTabStates.checkLogin:
                CheckLogin();
                break;
            case SubTabStates.logout:
                Logout();
                break;
            // A text delivered with the reply goes before the fixed one; MessageOf fills in when
            // Answer was called without a message.
            case var s when IsMessageState(s):
                ShowMessage(pendingMessage.Length > 0 ? pendingMessage : MessageOf(s));
                break;
        }
    }

    /// <summary>The fixed text of a message state.</summary>
    public static string MessageOf(SubTabStates s) => s switch
    {
        SubTabStates.createPwDontMatch => AccountMessages.PasswordsDontMatch,
        SubTabStates.createMailWrong => AccountMessages.MailInvalid,
        SubTabStates.createFieldEmpty => AccountMessages.FieldsEmpty,
        SubTabStates.createUserNameAlreadyExists => AccountMessages.NameTaken,
        SubTabStates.createInputVerification => AccountMessages.CodeSent,
        SubTabStates.checkCreateVerificationFailed => AccountMessages.ValidationFailed,
        SubTabStates.createShowVerificationSuccessfull => AccountMessages.Welcome,
        SubTabStates.loginNotSuccessfull => AccountMessages.LoginWrong,
        SubTabStates.loginSuccessfull => AccountMessages.LoginOk,
        SubTabStates.createNotCreated => AccountMessages.RegistrationFailed,
        SubTabStates.resendFailed => AccountMessages.ResendFailed,
        _ => "",
    };

    private void ShowMessage(string message)
    {
        // Used up once, so that the next message state without its own text does not show this
        // one. The text being shown is already held in the parameter.
        pendingMessage = "";
        SetLayer(tabContentButtons, false);
        SetLayer(tabButtons, false);
        okOverlayBox?.SetOverlayText(message);
        okOverlayBox?.gameObject.SetActive(true);
        SetLayer(overlayButtons, true);
    }

    /// <summary>
    /// The way back from a request into the state machine. The message is stored before the state
    /// changes, because Act reads it during that same call.
    /// </summary>
    private void Answer(SubTabStates state, string message = "")
    {
        // A reply can arrive after the scene has gone; the destroyed panel must not touch its
        // view.
        if (IsDestroyed)
            return;
        pendingMessage = message;
        SetStateAndUpdate(state);
    }

    private void CheckCreateProfileInput()
    {
        // The local checks run before the service is asked, so a faulty form costs no request. The
        // returned text also tells which message state to enter; anything but the two named texts
        // counts as an empty field.
        string? problem = AccountFormChecks.CheckVerifiedRegistration(AccountChecks.NormalName(createUsername), createPw01, createPw02, createMail);
        if (problem != null)
        {
            Answer(problem switch
            {
                AccountMessages.PasswordsDontMatch => SubTabStates.createPwDontMatch,
                AccountMessages.MailInvalid => SubTabStates.createMailWrong,
                _ => SubTabStates.createFieldEmpty,
            });
            return;
        }
        // Only the reply 1 counts as taken. Any other value moves on to
        // createUnverifiedUserOnServer, whose Act case sends the registration.
        serverComponent!.CheckUserExists(taken => Answer(taken == 1 ? SubTabStates.createUserNameAlreadyExists : SubTabStates.createUnverifiedUserOnServer),
            AccountChecks.NormalName(createUsername));
    }

    private void CreateUnverifiedUser()
    {
        // The id is derived from the normalised name, and the same name is sent beside it, so the
        // two agree. Hashing the raw field text could give a different id for the same player.
        string name = AccountChecks.NormalName(createUsername);
        serverComponent!.AddUnverifiedUserAdvanced(reply => Answer(reply == "0" ? SubTabStates.createNotCreated : SubTabStates.createInputVerification),
            IdentifierHash.IdOf(name), name, createPw01, createMail, createAvatarIndex);
    }

    /// <summary>
    /// The code is trimmed, so blanks around a pasted code do no harm. Success needs both the
    /// Welcome step and a user; the figures are filled in before the message, so the profile behind
    /// its OK is already current.
    /// </summary>
    private void CheckVerificationCode() => Flow.Verify(createUsername, createVerificationCode.Trim(), r =>
    {
        if (r.step == VerifiedStep.Welcome && r.user != null)
        {
            FillInUserData(r.user);
            Answer(SubTabStates.createShowVerificationSuccessfull, r.message);
        }
        else
            Answer(SubTabStates.checkCreateVerificationFailed, r.message);
    });

    /// <summary>
    /// Name, password and mail are read again from the registration form, which is hidden but still
    /// filled. Success reuses createInputVerification, so the player sees the same news as after
    /// registering.
    /// </summary>
    private void ResendCode()
    {
        string name = AccountChecks.NormalName(createUsername);
        serverComponent!.ResendCode(reply => Answer(reply == "0" ? SubTabStates.resendFailed : SubTabStates.createInputVerification),
            name, createPw01, createMail);
    }

    /// <summary>
    /// The outcome and the player's figures come through separate callbacks. The second one
    /// bypasses Answer and therefore needs its own check for a destroyed panel.
    /// </summary>
    private void CheckLogin() => Flow.Login(AccountChecks.NormalName(username), pw,
        r => Answer(r.step == VerifiedStep.LoggedIn ? SubTabStates.loginSuccessfull : SubTabStates.loginNotSuccessfull, r.message),
        info =>
        {
            if (!IsDestroyed)
                FillInUserData(info);
        });

    private void Logout() => Flow.Logout(r =>
    {
        if (IsDestroyed)
            return;
        // The password is emptied so the next person at the log-in page does not find it; the user
        // name stays.
        if (pwInput != null)
            pwInput.text = "";
        // Without a user in the result, an empty record for the shared account resets the labels,
        // so the former player's figures do not remain on screen.
        FillInUserData(r.user ?? new UserInfos { userName = SharedAccountName, userId = OnlineStore.DefaultUserId });
        Answer(SubTabStates.showProfile);
    });

    /// <summary>Shows the page and hides the one shown before.</summary>
    private void ShowPage(GameObject? page)
    {
        // The page already shown is not switched off first, which spares it a needless off and on.
        // With a null page the old one is hidden and nothing takes its place.
        if (currentMainTab != null && currentMainTab != page)
            currentMainTab.SetActive(false);
        currentMainTab = page;
        // With the panel closed the page is only noted as current and stays inactive until the
        // panel opens.
        page?.SetActive(tabIsActive);
    }

    /// <summary>
    /// Changes whether the buttons react, not whether they are visible.
    /// </summary>
    private static void SetLayer(List<MenuButton> layer, bool on)
    {
        foreach (var b in layer)
            b.button.interactable = on;
    }

    /// <summary>The user's figures into the labels, the avatar pictures and the session's statistics slot.</summary>
    public void FillInUserData(UserInfos userInfos)
    {
        shownUser = userInfos;
        string money = userInfos.money.ToString(CultureInfo.InvariantCulture) + MoneyWord;
        SetText(ingameMudLabel, money);
        SetText(profileMudLabel, money);
        SetText(profileNameLabel, userInfos.userName);
        SetText(profileLevelsSolved, userInfos.LevelsSolvedCount.ToString(CultureInfo.InvariantCulture));
        SetText(profileLevelsCreated, userInfos.LevelsCreatedCount.ToString(CultureInfo.InvariantCulture));
        SetText(profileMemberSince, userInfos.memberSince);
        // Experience is the sum of solved and created stages: 7 solved and 3 created show "10".
        SetText(profileXp, (userInfos.LevelsSolvedCount + userInfos.LevelsCreatedCount).ToString(CultureInfo.InvariantCulture));
        SetText(statsCreatedLabel, userInfos.LevelsCreatedCount.ToString(CultureInfo.InvariantCulture));
        SetText(statsSolvedLabel, userInfos.LevelsSolvedCount.ToString(CultureInfo.InvariantCulture));
        SetText(statsCreatedList, userInfos.LevelsCreatedCount == 0 ? "\u2013" : CreatedLines(userInfos));
        // An avatar id outside the pictures leaves the picture shown before, because Show ignores
        // it.
        ingameAvatarQuad?.Show(userInfos.avatarId);
        profileAvatarQuad?.Show(userInfos.avatarId);
        StaticGameVar.SetCurrentUserInfo(userInfos);
        // Stage markers present in the scene are set anew for this user, so a log-in or log-out
        // also changes what they show.
        foreach (var marker in SceneManager.FindObjectsOfType<ISharedStageMarker>())
            marker.SetState(userInfos.StageStateFor(marker.uniqueID));
    }

    /// <summary>One line per complete triple of created-stage entries: the stage's name and what it earned.</summary>
    public static string CreatedLines(UserInfos info)
    {
        var lines = new List<string>();
        var s = info.levelsCreatedInfoStream;
        // The bound drops an incomplete triple at the end. With 7 entries i takes 0 and 3; at 6, 6
        // + 2 is not below 7, so the last entry gives no line. The first entry of each triple is
        // not displayed.
        for (int i = 0; i + 2 < s.Count; i += 3)
            lines.Add(SharedStages.Shown(s[i + 1], SharedStages.MaxShownName) + "  earned " + s[i + 2] + MoneyWord);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Labels are optional: a panel built without one of them still fills in the rest.
    /// </summary>
    private static void SetText(UiText? label, string text)
    {
        if (label != null)
            label.text = text;
    }
}
