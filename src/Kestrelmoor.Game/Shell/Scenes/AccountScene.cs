/*
 * Builds the account screen: one panel with three tab buttons, five content pages and a message
 * box above them. Build creates the UserStatsManagement and AccountKeys components first, then
 * hands both to the page builders. Each builder stores its labels, fields and buttons in the
 * management component, whose methods are the buttons' actions, and most also register their items
 * with AccountKeys for keyboard use. The pages and the message box are built hidden, and nothing
 * in this class shows them later. Leaving goes through the management component's closed callback.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Shell.Account;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"Account": the account panel with its profile and statistics tabs, opened from the start menu.</summary>
public static class AccountScene
{
    public const string Name = "Account";
    public const string BackScene = "StartScreen";

    private static readonly Color FieldColor = new(0.97f, 0.95f, 0.9f);
    private static readonly Color Caption = new(0.78f, 0.8f, 0.86f);

    /// <summary>
    /// The order matters at the start: m and keys must exist before the tabs and pages, because the
    /// builders write into them and take m's methods as button actions.
    /// </summary>
    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.2f, 0.42f, 0.78f), new Color(0.78f, 0.88f, 0.96f), new Vector3(0, 4, -12));
        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        door.Open();
        // Items on this screen are chosen through AccountKeys.Select, and AccountKeys is given
        // this navigator as its controller below.
        nav.locked = true;
        var online = scene.CreateObject("Online");
        var server = online.AddComponent<GetDataFromServer>();
        var m = online.AddComponent<UserStatsManagement>();
        m.serverComponent = server;
        var keys = online.AddComponent<AccountKeys>();
        keys.management = m;
        keys.controller = nav;
        m.closed = () => Leave(scene, door);

        var panel = MenuKit.Panel(scene, "TabGrp", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(960, 600), MenuKit.PanelColor);
        m.TabGrp = panel.gameObject;
        var profileTab = Button(scene, m, keys, "b_ProfileTab", panel.transform, "AccountProfile", new Vector2(-300, -44), new Vector2(220, 50), m.ProfileTabPressed);
        var statsTab = Button(scene, m, keys, "b_StatsTab", panel.transform, "AccountStats", new Vector2(-60, -44), new Vector2(220, 50), m.StatsTabPressed);
        var exitTab = Button(scene, m, keys, "b_ExitTab", panel.transform, "Back", new Vector2(330, -44), new Vector2(180, 50), m.ExitTabPressed);
        m.profileTab = profileTab;
        m.statsTab = statsTab;
        // A tab goes into two lists: the button itself for the management component, its
        // navigation item for the keys.
        foreach (var b in new[] { profileTab, statsTab, exitTab })
        {
            m.tabButtons.Add(b);
            keys.tabItems.Add(b.nav);
        }

        ProfilePage(scene, m, keys, panel.transform);
        StatsPage(scene, m, panel.transform);
        LoginPage(scene, m, keys, panel.transform);
        CreatePage(scene, m, keys, panel.transform);
        VerificationPage(scene, m, keys, panel.transform);
        Overlay(scene, m, keys, root.transform);

        // Opened at once: this scene is the panel.
        m.tabIsActive = true;
        Log.Info("Account screen built");
    }

    /// <summary>
    /// The door gets the first try at changing the scene; when it returns false, the scene is
    /// loaded directly, so a refusal does not leave the player stuck here.
    /// </summary>
    private static void Leave(Scene scene, DoorBlende door)
    {
        if (!door.LoadScene(BackScene))
            SceneManager.LoadScene(BackScene);
    }

    /// <summary>
    /// Makes a button placed from the top centre of its parent, so a negative y moves it down. The
    /// name identifies the object, while the key picks its text from the table. The caller still
    /// has to add the result to the tab or content list, and to the page's items.
    /// </summary>
    private static MenuButton Button(Scene scene, UserStatsManagement m, AccountKeys keys, string name, Transform parent, string key, Vector2 offsetFromTop, Vector2 size, Action act, float fontSize = 24f)
    {
        var b = MenuKit.Button(scene, name, parent, Localization.Get(key), new Vector2(0.5f, 1f), offsetFromTop, size, act, order: 40, fontSize: fontSize);
        b.gameObject.GetComponent<UiHover>()?.onPointerEnter.Add(() =>
        {
            // Checked when the pointer enters, not when the button is built, so the message box
            // created last still counts. While it is shown, hovering a button behind it cannot
            // take the selection; a box that is still null does not block.
            if (b.button.interactable && m.okOverlayBox is not { shown: true })
                keys.Select(b.nav);
        });
        return b;
    }

    /// <summary>
    /// An empty container stretched over the panel, so the offsets of its children count from the
    /// panel's own edges. It starts inactive, which hides everything later placed in it.
    /// </summary>
    private static GameObject Page(Scene scene, string name, Transform parent)
    {
        var r = MenuKit.Rect(scene, name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, 30);
        r.stretch = true;
        r.offset = Vector2.Zero;
        r.gameObject.SetActive(false);
        return r.gameObject;
    }

    /// <summary>
    /// Order 35 puts text above the page container at 30 and below the buttons at 40.
    /// </summary>
    private static UiText Text(Scene scene, string name, Transform parent, Vector2 offsetFromTop, Vector2 size, string text, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = MenuKit.Label(scene, name, parent, new Vector2(0.5f, 1f), offsetFromTop, size, text, fontSize, order: 35, color: color);
        t.alignment = align;
        return t;
    }

    /// <summary>
    /// Builds a caption and a text field from an ordinary menu button. The caption sits 350 to the
    /// left of the field: at -290 for the default x of 60, at -230 for x 120. The field adds itself
    /// to the key inputs and to the content buttons, so page builders must not add it to the
    /// content list again.
    /// </summary>
    private static TextInput Field(Scene scene, UserStatsManagement m, AccountKeys keys, string name, Transform parent, string key, float y, bool password = false, float x = 60)
    {
        Text(scene, name + "Caption", parent, new Vector2(x - 350, y), new Vector2(220, 40), Localization.Get(key), 22, Caption, TextAnchor.MiddleRight);
        var b = MenuKit.Button(scene, name, parent, Localization.Get(key), new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(440, 50), null, order: 40, fontSize: 24);
        b.image.color = FieldColor;
        b.label.alignment = TextAnchor.MiddleLeft;
        b.hover.scaleUpValue = 1.03f;
        var field = b.gameObject.AddComponent<UiTextField>();
        field.password = password;
        // The mail field is recognised by its text key and takes 80 characters; the other fields,
        // passwords and the code included, stop at 24. Renaming that key would cut mail addresses
        // to 24.
        field.maxLength = key == "AccountMail" ? 80 : 24;
        var input = b.gameObject.AddComponent<TextInput>();
        input.textField = field;
        input.button = b;
        // The button was made without an action, so this handler is what makes a click select the
        // field. Unlike the buttons from Button, a field gets no hover handler here.
        b.button.onClick.Add(() => keys.Select(b.nav));
        keys.inputs.Add(input);
        m.tabContentButtons.Add(b);
        return input;
    }

    /// <summary>
    /// Makes a round picture with a sign in its middle, the sign's font scaled to the size: 99 for
    /// a picture of 180, 49.5 for one of 90.
    /// </summary>
    private static AvatarPicture Avatar(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 offset, float size)
    {
        var img = MenuKit.Panel(scene, name, parent, anchor, offset, new Vector2(size, size), AvatarPicture.Pictures[0].color, order: 34);
        img.cornerRadius = 1f;
        var pic = img.AddComponent<AvatarPicture>();
        pic.image = img;
        pic.sign = MenuKit.Label(scene, "Sign", img.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), "", size * 0.55f, order: 36, color: MenuKit.Paper);
        // Comes last because the image and the sign must be assigned before a picture is shown.
        pic.Show(0);
        return pic;
    }

    /// <summary>
    /// Stores a page's items for the keys, in the order given, which is independent of the order
    /// they were built in. Only TextInput and MenuButton are accepted; anything else throws while
    /// the scene is being built.
    /// </summary>
    private static void Items(AccountKeys keys, GameObject page, MenuButton? accept, params object[] items)
    {
        keys.pageItems[page] = items.Select(i => i switch
        {
            TextInput t => t.nav!,
            MenuButton b => b.nav,
            _ => throw new ArgumentException("not a ring item"),
        }).ToList();
        // A page without an accept button, such as the profile page, gets no entry, so a lookup in
        // pageAccept has to allow for a missing page.
        if (accept != null)
            keys.pageAccept[page] = accept;
    }

    private static void ProfilePage(Scene scene, UserStatsManagement m, AccountKeys keys, Transform panel)
    {
        var page = Page(scene, "profileContent", panel);
        m.profileContent = page;
        var t = page.transform;
        m.profileAvatarQuad = Avatar(scene, "profileAvatarQuad", t, new Vector2(0.5f, 1f), new Vector2(-300, -230), 180);
        m.profileNameLabel = Text(scene, "profileNameLabel", t, new Vector2(120, -130), new Vector2(560, 60), "", 40, MenuKit.FocusColor);
        // Each row pairs a text key with a setter that stores the row's value label in m. A new
        // row needs just one more entry here.
        var rows = new (string key, Action<UiText> set)[]
        {
            ("AccountMoney", l => m.profileMudLabel = l),
            ("MemberSince", l => m.profileMemberSince = l),
            ("StagesCreated", l => m.profileLevelsCreated = l),
            ("StagesSolved", l => m.profileLevelsSolved = l),
            ("AccountXp", l => m.profileXp = l),
        };
        // Rows step down by 46: -195, -241, -287, -333, -379. This leaves room above the buttons
        // at -520; each added row uses up another 46.
        float y = -195;
        foreach (var (key, set) in rows)
        {
            Text(scene, key + "Caption", t, new Vector2(-20, y), new Vector2(240, 40), Localization.Get(key), 22, Caption);
            set(Text(scene, key + "Value", t, new Vector2(250, y), new Vector2(300, 40), "", 24, MenuKit.Paper));
            y -= 46;
        }
        m.loginButton = Button(scene, m, keys, "b_Login", t, "LogIn", new Vector2(-150, -520), new Vector2(260, 54), m.LoginButtonPressed);
        m.createProfileButton = Button(scene, m, keys, "b_CreateProfile", t, "CreateProfile", new Vector2(150, -520), new Vector2(260, 54), m.CreateProfileButtonPressed);
        // Log out lies at the same height as the other two and overlaps both, so it cannot be
        // shown together with them.
        m.logoutButton = Button(scene, m, keys, "b_Logout", t, "LogOut", new Vector2(0, -520), new Vector2(260, 54), m.LogoutButtonPressed);
        m.tabContentButtons.AddRange([m.loginButton, m.createProfileButton, m.logoutButton]);
        Items(keys, page, null, m.loginButton, m.createProfileButton, m.logoutButton);
    }

    /// <summary>
    /// Takes no keys because the page has only text: it registers no items, and pageItems holds no
    /// entry for it.
    /// </summary>
    private static void StatsPage(Scene scene, UserStatsManagement m, Transform panel)
    {
        var page = Page(scene, "statsContent", panel);
        m.statsContent = page;
        var t = page.transform;
        Text(scene, "StagesCreatedCaption", t, new Vector2(-160, -120), new Vector2(400, 40), Localization.Get("StagesCreated"), 24, Caption);
        m.statsCreatedLabel = Text(scene, "statsCreatedLabel", t, new Vector2(160, -120), new Vector2(200, 40), "", 26, MenuKit.FocusColor);
        // Aligned to the upper left so that a list of several lines grows downwards from a fixed
        // top edge.
        m.statsCreatedList = Text(scene, "statsCreatedList", t, new Vector2(40, -270), new Vector2(640, 200), "", 22, MenuKit.Paper, TextAnchor.UpperLeft);
        Text(scene, "StagesSolvedCaption", t, new Vector2(-160, -500), new Vector2(400, 40), Localization.Get("StagesSolved"), 24, Caption);
        m.statsSolvedLabel = Text(scene, "statsSolvedLabel", t, new Vector2(160, -500), new Vector2(200, 40), "", 26, MenuKit.FocusColor);
    }

    private static void LoginPage(Scene scene, UserStatsManagement m, AccountKeys keys, Transform panel)
    {
        var page = Page(scene, "loginContent", panel);
        m.loginContent = page;
        var t = page.transform;
        Text(scene, "LoginHeadline", t, new Vector2(0, -130), new Vector2(600, 50), Localization.Get("LogIn"), 34, MenuKit.FocusColor, TextAnchor.MiddleCenter);
        m.usernameInput = Field(scene, m, keys, "username", t, "AccountName", -230);
        m.pwInput = Field(scene, m, keys, "pw", t, "AccountPassword", -310, password: true);
        var cancel = Button(scene, m, keys, "b_LoginChancel", t, "Back", new Vector2(-150, -520), new Vector2(240, 54), m.LoginChancelPressed);
        var accept = Button(scene, m, keys, "b_LoginAccept", t, "LogIn", new Vector2(150, -520), new Vector2(240, 54), m.LoginAcceptButtonPressed);
        m.tabContentButtons.AddRange([cancel, accept]);
        // Accept comes before cancel, although cancel stands to its left, so moving on from the
        // password reaches Log in first.
        Items(keys, page, accept, m.usernameInput, m.pwInput, accept, cancel);
    }

    /// <summary>
    /// Four fields 70 apart, then the avatar between its two arrows. The fields are shifted to x
    /// 120, and their captions move with them.
    /// </summary>
    private static void CreatePage(Scene scene, UserStatsManagement m, AccountKeys keys, Transform panel)
    {
        var page = Page(scene, "createContent", panel);
        m.createContent = page;
        var t = page.transform;
        m.createUsernameInput = Field(scene, m, keys, "createUsername", t, "AccountName", -120, x: 120);
        m.createPw01Input = Field(scene, m, keys, "createPw01", t, "AccountPassword", -190, password: true, x: 120);
        m.createPw02Input = Field(scene, m, keys, "createPw02", t, "AccountRepeat", -260, password: true, x: 120);
        m.createMailInput = Field(scene, m, keys, "createMail", t, "AccountMail", -330, x: 120);
        m.createProfileAvatarQuad = Avatar(scene, "createProfileAvatarQuad", t, new Vector2(0.5f, 1f), new Vector2(0, -420), 90);
        var left = Button(scene, m, keys, "b_AvatarLeft", t, "AvatarLeft", new Vector2(-110, -420), new Vector2(60, 54), m.AvatarLeftPressed, 30);
        var right = Button(scene, m, keys, "b_AvatarRight", t, "AvatarRight", new Vector2(110, -420), new Vector2(60, 54), m.AvatarRightPressed, 30);
        // The arrows get a SwitchButton in addition to their click action, and it needs m to be
        // set by hand.
        left.gameObject.AddComponent<SwitchButton>().management = m;
        right.gameObject.AddComponent<SwitchButton>().management = m;
        var cancel = Button(scene, m, keys, "b_ProfileChancel", t, "Back", new Vector2(-150, -530), new Vector2(240, 54), m.ProfileChancelButtonPressed);
        var accept = Button(scene, m, keys, "b_ProfileAccept", t, "CreateProfile", new Vector2(150, -530), new Vector2(240, 54), m.ProfileAcceptButtonPressed);
        m.tabContentButtons.AddRange([left, right, cancel, accept]);
        // The order follows the page from top to bottom: the fields, the arrows, then accept
        // before cancel.
        Items(keys, page, accept, m.createUsernameInput, m.createPw01Input, m.createPw02Input, m.createMailInput, left, right, accept, cancel);
    }

    private static void VerificationPage(Scene scene, UserStatsManagement m, AccountKeys keys, Transform panel)
    {
        var page = Page(scene, "verificationContent", panel);
        m.verificationContent = page;
        var t = page.transform;
        // Starts empty; the text is meant to be set through m.verificationInfo.
        m.verificationInfo = Text(scene, "verificationInfo", t, new Vector2(0, -150), new Vector2(820, 80), "", 24, MenuKit.Paper, TextAnchor.MiddleCenter);
        m.createVerificationCodeInput = Field(scene, m, keys, "createVerificationCode", t, "AccountCode", -270);
        // Uses the same cancel action as the create page, so a change to that method affects both
        // pages.
        var cancel = Button(scene, m, keys, "b_VerifyChancel", t, "Back", new Vector2(-280, -520), new Vector2(240, 54), m.ProfileChancelButtonPressed);
        var resend = Button(scene, m, keys, "b_ResendCode", t, "AccountNewCode", new Vector2(0, -520), new Vector2(260, 54), m.ResendCodePressed);
        var accept = Button(scene, m, keys, "b_VerifyAccept", t, "AccountConfirm", new Vector2(280, -520), new Vector2(240, 54), m.VerificationAcceptPressed);
        m.tabContentButtons.AddRange([cancel, resend, accept]);
        Items(keys, page, accept, m.createVerificationCodeInput, accept, resend, cancel);
    }

    /// <summary>
    /// Hangs on the root and not on the panel, so the stretched shade covers the whole screen. Its
    /// orders, 80 to 86, lie above the 30 to 40 used for the pages' containers, texts and buttons.
    /// </summary>
    private static void Overlay(Scene scene, UserStatsManagement m, AccountKeys keys, Transform root)
    {
        var shade = MenuKit.Rect(scene, "okOverlayBox", root, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One, 80);
        shade.stretch = true;
        shade.offset = Vector2.Zero;
        shade.AddComponent<UiImage>().color = new Color(0f, 0f, 0f, 0.45f);
        var box = shade.AddComponent<OkOverlayBox>();
        var p = MenuKit.Panel(scene, "OverlayPanel", shade.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 260), MenuKit.PanelColor.WithAlpha(1f), order: 82);
        box.label = MenuKit.Label(scene, "OverlayText", p.transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(640, 140), "", 26, order: 84);
        // Made with MenuKit.Button directly, because the hover handler in Button refuses to select
        // anything while this box is shown. It also goes into its own lists, overlayButtons and
        // okItem, apart from the content buttons.
        var ok = MenuKit.Button(scene, "b_OverlayOk", p.transform, Localization.Get("Ok"), new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(200, 54), m.OkOverlayPressed, order: 86);
        box.okButton = ok;
        m.okOverlayBox = box;
        m.overlayButtons.Add(ok);
        keys.okItem = ok.nav;
        // Hiding the shade hides the panel, text and button below it too.
        shade.gameObject.SetActive(false);
    }
}
