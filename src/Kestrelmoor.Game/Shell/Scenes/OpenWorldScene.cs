/*
 * Assembles the scene of shared stages by creating objects, adding components and handing them
 * references to each other. Build works in a fixed order: camera, server objects, map, the two
 * managers, the corner buttons, then the panels. The later helpers rely on the earlier objects,
 * and the Escape wiring at the end finds panels and close buttons by name. The map lies in the x-y
 * plane, and smaller z is nearer the camera.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// "OpenWorld02": the shared stages on a meadow map seen from above, dragged and zoomed with the card
/// camera. A marker opens the stage's panel (name, creator, scores, play); the buttons lead back to the
/// start menu, into the editor, to the news and to the help. Uploads and solved shared stages return here.
/// </summary>
public static class OpenWorldScene
{
    public const string Name = "OpenWorld02";

    public static readonly Color Meadow = new(0.48f, 0.74f, 0.4f);

    /// <summary>
    /// Object names as InfoPanel, HelpOverlay and NewsPanel give them. Build looks the panels up by
    /// these strings, so renaming a panel in its helper means renaming it here too; a new panel
    /// must be listed, or Escape would press Exit while it is open.
    /// </summary>
    private static readonly string[] Panels = ["InfoScreen", "HelpPanel", "NewsPanel"];
    private static readonly string[] PanelCloseButtons = ["b_Chancel", "b_HelpClose", "b_NewsClose"];

    public static void Build(Scene scene)
    {
        var cam = MenuKit.MenuCamera(scene, new Color(0.3f, 0.55f, 0.85f), new Color(0.75f, 0.88f, 0.96f));
        cam.orthographic = true;
        cam.transform.position = new Vector3(10, 5, -20);
        cam.transform.rotation = Quaternion.Identity;
        var cardCam = cam.gameObject.AddComponent<CardCam>();
        cam.orthographicSize = cardCam.zoomMin;
        cam.gameObject.AddComponent<Pause>();

        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        var online = scene.CreateObject("Online");
        var server = online.AddComponent<ServerData>();
        // The map asks for the list itself; one download of it is enough.
        server.listOnStart = false;
        var lists = online.AddComponent<GetDataFromServer>();
        var stats = online.AddComponent<UserManagement>();

        var mapObject = scene.CreateObject("WorldMap");
        mapObject.AddComponent<Pause>();
        var map = mapObject.AddComponent<WorldMap>();
        map.serverData = server;
        map._cam = cardCam;
        map.Door = door;
        // Markers and decorations are passed as methods, so nothing is created at this point;
        // whoever calls them supplies the scene and the parent transform.
        map.worldPoint = Marker;
        map.deco.AddRange([Tree, Rock, Flowers, Pond]);
        var effect = scene.CreateObject("CreateEffect").AddComponent<ParticleEmitter>();
        effect.color = MenuKit.FocusColor;
        effect.particleSize = 0.25f;
        effect.speed = 4f;
        effect.lifetime = 1.2f;
        map.createEffect = effect;
        Ground(scene);

        var management = mapObject.AddComponent<OpenWorldManagement>();
        management.serverComponent = lists;
        management.map = map;
        var master = scene.CreateObject("OpenWorldMaster").AddComponent<OpenWorldMaster>();
        master._openWorld = management;
        master._userStats = stats;
        master.door = door;

        var headline = MenuKit.Panel(scene, "HeadlinePanel", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(420, 60), MenuKit.PanelColor, order: 19);
        MenuKit.Label(scene, "Headline", headline.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 56), Localization.Get("SharedStages"), 36, order: 20, color: MenuKit.FocusColor);
        var avatar = MenuKit.Panel(scene, "Avatar", root.transform, new Vector2(0f, 1f), new Vector2(130, -40), new Vector2(220, 46), MenuKit.PanelColor, order: 20);
        MenuKit.Label(scene, "PlayerName", avatar.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 36),
            SharedStages.Shown(OnlineStore.GetPlayerName(), 24), 20, order: 21, color: MenuKit.Paper);
        map.avatarIngameIcon = avatar.gameObject;

        // Exit, build, help and news get no action here. The first three are handed to the master,
        // and NewsPanel attaches the handler of the fourth once its NewsManager exists.
        var exit = MenuKit.Button(scene, "b_Exit", root.transform, Localization.Get("Back"), new Vector2(0f, 0f), new Vector2(110, 50), new Vector2(170, 50), null, order: 30);
        var build = MenuKit.Button(scene, "b_Builder", root.transform, Localization.Get("BuildStage"), new Vector2(1f, 0f), new Vector2(-150, 50), new Vector2(250, 50), null, order: 30);
        var help = MenuKit.Button(scene, "b_HelpOverlay", root.transform, Localization.Get("EditorHelp"), new Vector2(1f, 1f), new Vector2(-90, -40), new Vector2(130, 46), null, order: 30);
        var news = MenuKit.Button(scene, "b_News", root.transform, Localization.Get("SharedNews"), new Vector2(1f, 1f), new Vector2(-240, -40), new Vector2(150, 46), null, order: 30);
        // The player's profile and log-in: uploads and scores need an account.
        var account = MenuKit.Button(scene, "b_Account", root.transform, Localization.Get("Account"), new Vector2(1f, 0f), new Vector2(-380, 50), new Vector2(170, 50),
            () => map.Leave(AccountScene.Name), order: 30);
        master.b_Exit = exit;
        master.b_Builder = build;
        master.b_HelpOverlay = help;
        // Must be filled before NewsPanel runs, because AddRange there copies the entries present
        // at that moment; a button added later would be missing from the news manager's list.
        map.worldUiButtons.AddRange([exit.gameObject, build.gameObject, help.gameObject, news.gameObject, account.gameObject]);
        // Listed in screen order from left to right: exit at the left edge, account 380 and build
        // 150 in from the right edge.
        UiControllerNavigation.LinkRow([exit.nav, account.nav, build.nav]);
        nav.activeButton = exit.nav;
        MenuScenes.HoverSelects(nav, [exit, build, help, news, account]);

        var hint = MenuKit.Label(scene, "EmptyHint", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 90), "", 26, order: 25, color: MenuKit.Ink);
        hint.gameObject.SetActive(false);
        management.emptyHint = hint;

        InfoPanel(scene, root, map, management);
        // The help panel's close button calls the master, so the master has to exist by now.
        master.helpOverlay = HelpOverlay(scene, root, master);
        NewsPanel(scene, root, server, map, news);
        Feedback(scene, root);

        // Escape closes the open panel first and leaves the map only when none is open.
        var panels = Panels.Select(n => scene.FindIncludingInactive(n)!).ToArray();
        // The lambda reads activeSelf on each call, so it follows panels opened and closed after
        // Build. With all three inactive it returns false and Escape may press Exit; with the news
        // open it returns true. The lookup had to include inactive objects because each helper
        // hides its panel before returning.
        MenuScenes.EscapePresses(scene, exit, () => panels.Any(p => p.activeSelf));
        foreach (var close in PanelCloseButtons)
            scene.CreateObject("EscapeCloses").AddComponent<PressKeyToSwitch>().button = scene.FindIncludingInactive(close)!.GetComponent<UiButton>();
    }

    /// <summary>
    /// Builds the stage panel with empty texts and two buttons without actions, then shares it out:
    /// the map gets the WorldMapInfoScreen, the management gets the same two buttons and the panel
    /// object.
    /// </summary>
    private static void InfoPanel(Scene scene, UiRect root, WorldMap map, OpenWorldManagement management)
    {
        var p = MenuKit.Panel(scene, "InfoScreen", root.transform, new Vector2(1f, 0.5f), new Vector2(-250, -10), new Vector2(440, 420), MenuKit.PanelColor, order: 60);
        var info = p.AddComponent<WorldMapInfoScreen>();
        info.infoText = MenuKit.Label(scene, "InfoText", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(400, 80), "", 24, order: 61, color: MenuKit.FocusColor);
        info.highscoreText = MenuKit.Label(scene, "HighscoreText", p.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(400, 200), "", 19, order: 61, color: MenuKit.Paper);
        info.highscoreText.alignment = TextAnchor.UpperCenter;
        info.playButton = MenuKit.Button(scene, "b_PlayLevel", p.transform, Localization.Get("Play"), new Vector2(0.5f, 0f), new Vector2(-100, 50), new Vector2(180, 52), null, order: 63);
        info.closeButton = MenuKit.Button(scene, "b_Chancel", p.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(100, 50), new Vector2(180, 52), null, order: 63);
        management.b_PlayLevel = info.playButton;
        management.b_Chancel = info.closeButton;
        management.levelInfoContent = p.gameObject;
        map.infoScreen = info;
        p.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the help panel hidden and returns it for master.helpOverlay. Its close button goes
    /// through the master's state instead of hiding the panel directly, so the state and the
    /// visible panel do not drift apart.
    /// </summary>
    private static GameObject HelpOverlay(Scene scene, UiRect root, OpenWorldMaster master)
    {
        var p = MenuKit.Panel(scene, "HelpPanel", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 300), MenuKit.PanelColor, order: 80);
        MenuKit.Label(scene, "HelpText", p.transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(660, 180), Localization.Get("SharedHelpText"), 21, order: 81);
        MenuKit.Button(scene, "b_HelpClose", p.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(180, 50),
            () => master.SetAndUpdateState(OpenWorldMaster.MainStates.start), order: 83);
        p.gameObject.SetActive(false);
        return p.gameObject;
    }

    /// <summary>
    /// Chosen to fit the 470 high panel: offsets run from -86 to -86 - 38 * 7 = -352, and the close
    /// button sits at 44 - 470 = -426. A ninth row at -390 would crowd it.
    /// </summary>
    public const int NewsLines = 8;

    /// <summary>
    /// Ties the news panel to its manager. The open button was created before the manager existed,
    /// so its click handler is added here at the end; the manager also receives a copy of the map's
    /// button list.
    /// </summary>
    private static void NewsPanel(Scene scene, UiRect root, ServerData server, WorldMap map, MenuButton open)
    {
        var manager = scene.CreateObject("NewsManager").AddComponent<NewsManager>();
        manager.serverData = server;
        var p = MenuKit.Panel(scene, "NewsPanel", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(860, 470), MenuKit.PanelColor, order: 90);
        MenuKit.Label(scene, "NewsTitle", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(800, 44), Localization.Get("SharedNews"), 32, order: 91, color: MenuKit.FocusColor);
        for (int i = 0; i < NewsLines; i++)
        {
            var line = MenuKit.Label(scene, "NewsLine" + i, p.transform, new Vector2(0.5f, 1f), new Vector2(0, -86 - 38 * i), new Vector2(800, 34), "", 19, order: 91, color: MenuKit.Paper);
            line.alignment = TextAnchor.MiddleLeft;
            manager.lines.Add(line);
        }
        MenuKit.Button(scene, "b_NewsClose", p.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(180, 50), manager.HideNews, order: 93);
        p.gameObject.SetActive(false);
        manager.newsPanel = p.gameObject;
        manager.worldButtons.AddRange(map.worldUiButtons);
        open.button.onClick.Add(manager.ShowNews);
    }

    /// <summary>
    /// Builds two status strips, both hidden at first and ordered above the panels: a feedback line
    /// that starts empty, and a red notice with fixed text.
    /// </summary>
    private static void Feedback(Scene scene, UiRect root)
    {
        var line = MenuKit.Panel(scene, "Feedback", root.transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(700, 40), MenuKit.PanelColor, order: 95);
        var feedback = line.AddComponent<TextFeedback>();
        feedback.label = MenuKit.Label(scene, "FeedbackText", line.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 34), "", 19, order: 96, color: MenuKit.Paper);
        feedback.background = line.gameObject;
        line.gameObject.SetActive(false);
        var none = MenuKit.Panel(scene, "NoConnection", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(420, 40), new Color(0.6f, 0.16f, 0.16f, 0.9f), order: 95);
        none.AddComponent<NoConnectionUi>();
        MenuKit.Label(scene, "NoConnectionText", none.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 34), ServerData.NoConnectionText, 19, order: 96, color: MenuKit.Paper);
        none.gameObject.SetActive(false);
    }

    /// <summary>The meadow under the map, large enough for any camera position the border allows.</summary>
    private static void Ground(Scene scene)
    {
        var go = scene.CreateObject("Ground");
        // Centred on (22.5, 60) with a scale of 200 by 260, a unit cube reaches from -77.5 to
        // 122.5 in x and from -70 to 190 in y. Its front lies at z 1.5, behind the marker and
        // decoration shapes, whose local z stays below 0.7.
        go.transform.position = new Vector3(22.5f, 60, 2);
        go.transform.localScale = new Vector3(200, 260, 1);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.isStatic = true;
        mr.material.color = Meadow;
    }

    /// <summary>
    /// Position and size are local to the parent, so a figure moves as a whole with its root
    /// object. The renderer is returned for callers that keep hold of a part, as Marker does with
    /// its icon.
    /// </summary>
    private static MeshRenderer Shape(Scene scene, Transform parent, MeshKind mesh, Vector3 at, Vector3 size, Color color)
    {
        var go = scene.CreateObject("Shape", parent);
        go.transform.localPosition = at;
        go.transform.localScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material.color = color;
        return mr;
    }

    /// <summary>
    /// Stacks a marker toward the camera by falling z: pale plate at 0.3, coloured icon at 0, white
    /// disc at -0.4, label at -0.5. The 2.6 wide icon on the 3.1 wide plate leaves a rim of 0.25 on
    /// each side. The label's text is not set here.
    /// </summary>
    public static WorldMapSelector Marker(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("StageMarker", parent);
        var marker = go.AddComponent<WorldMapSelector>();
        Shape(scene, go.transform, MeshKind.Cube, new Vector3(0, 0.3f, 0.3f), new Vector3(3.1f, 3.1f, 0.3f), new Color(0.96f, 0.93f, 0.84f));
        marker.icon = Shape(scene, go.transform, MeshKind.Cube, new Vector3(0, 0.3f, 0), new Vector3(2.6f, 2.6f, 0.5f), WorldMapSelector.UnsolvedColor);
        Shape(scene, go.transform, MeshKind.Sphere, new Vector3(0, 0.3f, -0.4f), new Vector3(1f, 1f, 0.3f), new Color(1f, 1f, 1f, 0.9f));
        var label = scene.CreateObject("Label", go.transform);
        label.transform.localPosition = new Vector3(0, -1.9f, -0.5f);
        marker._textMesh = label.AddComponent<TextMesh>();
        marker._textMesh.characterSize = 0.9f;
        marker._textMesh.color = MenuKit.Ink;
        var box = go.AddComponent<BoxCollider>();
        // Centred on the marker's origin, the box spans y from -2.2 to 2.2 and so takes in the
        // plate, whose top is at 1.85, as well as the label at -1.9. A box fitted to the plate
        // alone would leave out the label.
        box.size = new Vector3(3.2f, 4.4f, 1.2f);
        go.AddComponent<WorldClickable>();
        return marker;
    }

    /// <summary>
    /// The trunk runs from y -1.6 to 0 and is set back to z 0.4, so the crown, which reaches down
    /// to -0.5, hides its upper end.
    /// </summary>
    private static GameObject Tree(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("Tree", parent);
        Shape(scene, go.transform, MeshKind.Cube, new Vector3(0, -0.8f, 0.4f), new Vector3(0.5f, 1.6f, 0.5f), new Color(0.45f, 0.3f, 0.18f));
        Shape(scene, go.transform, MeshKind.Sphere, new Vector3(0, 0.6f, 0), new Vector3(2.2f, 2.2f, 1f), new Color(0.2f, 0.52f, 0.24f));
        return go;
    }

    private static GameObject Rock(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("Rock", parent);
        Shape(scene, go.transform, MeshKind.Sphere, new Vector3(-0.4f, -0.3f, 0), new Vector3(1.8f, 1.2f, 0.8f), new Color(0.55f, 0.56f, 0.58f));
        Shape(scene, go.transform, MeshKind.Sphere, new Vector3(0.7f, -0.5f, 0), new Vector3(1f, 0.8f, 0.6f), new Color(0.62f, 0.63f, 0.65f));
        return go;
    }

    private static GameObject Flowers(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("Flowers", parent);
        var colors = new[] { new Color(0.95f, 0.45f, 0.6f), new Color(0.98f, 0.85f, 0.25f), new Color(0.95f, 0.95f, 0.95f) };
        // Five blossoms from x -1.2 to 1.2 in steps of 0.6, alternating between y -0.3 and 0.3.
        // With three colours, i % 3 starts over at the fourth: i = 3 is pink again, at x 0.6 and y
        // 0.3.
        for (int i = 0; i < 5; i++)
            Shape(scene, go.transform, MeshKind.Sphere, new Vector3(-1.2f + 0.6f * i, (i % 2) * 0.6f - 0.3f, 0), new Vector3(0.45f, 0.45f, 0.3f), colors[i % 3]);
        return go;
    }

    private static GameObject Pond(Scene scene, Transform parent)
    {
        var go = scene.CreateObject("Pond", parent);
        Shape(scene, go.transform, MeshKind.Sphere, Vector3.Zero, new Vector3(3f, 1.6f, 0.2f), new Color(0.3f, 0.55f, 0.85f));
        return go;
    }
}
