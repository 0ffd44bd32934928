/*
 * Plays the shared stages through the game's own scenes and input, from test play and upload to
 * the map, a download and a posted score, with each reply coming over HTTP. SharedStagesScenes
 * holds the player's steps, and the classes derived from it pick the service by the address they
 * hand to its constructor: a live one, one that stays silent, or ScriptedService. A step acts
 * through the host's input and then pumps until the game reaches the expected state, because
 * replies arrive some frames later. Login, current stage, active scene and replay are static
 * state, so the order of calls matters: log in before uploading, and have the map ready before
 * looking up a marker.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Game.Shell.Scenes;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The scenes and input of the shared stages, driven as players drive them, against the real service.</summary>
public abstract class SharedStagesScenes : OnlineTestBase
{
    protected SharedStagesScenes(string? serverAddress) : base(serverAddress)
    {
        Audio.Reset();
        // The scenes are loaded by name later on, by the tests and by the game's buttons, so their
        // builders have to be registered before a test body runs.
        StagePlay.RegisterBuilders();
        EditorScenes.RegisterAll();
        MenuScenes.RegisterSharedStages();
        // An empty scene will do here, since the tests that leave the map check only the name of
        // the active scene. A StartScreen registered earlier is kept.
        if (!SceneManager.Exists("StartScreen"))
            SceneManager.Register("StartScreen", _ => { });
    }

    /// <summary>Two blocks, the finish button beyond them and Tuvo on top: one tap on the button finishes it.</summary>
    public static LevelEditorContainer SmallStage()
    {
        // The blocks lie in a row at x 10 and 9 with the Buzzer at x 8, and Tuvo stands at y 11 on
        // the first block. Each call returns a new container, so a test may change its own.
        var c = new LevelEditorContainer();
        c.Blocks.Add(new LevelEditorBlock { entityType = entityIds.Block, x = 10, y = 10, z = 10 });
        c.Blocks.Add(new LevelEditorBlock { entityType = entityIds.Block, x = 9, y = 10, z = 10 });
        c.Blocks.Add(new LevelEditorBlock { entityType = entityIds.Buzzer, x = 8, y = 10, z = 10 });
        c.Blocks.Add(new LevelEditorBlock { entityType = entityIds.Tuvo, x = 10, y = 11, z = 10 });
        return c;
    }

    /// <summary>
    /// The cell is that of the Buzzer in SmallStage; if either one moves, the other must follow or
    /// no replay reaches the finish.
    /// </summary>
    public const string FinishingTap = "{ \"taps\": [ { \"frame\": 30, \"cell\": [8, 10, 10] } ] }";

    protected static Scene Active => SceneManager.ActiveScene!;

    /// <summary>
    /// Move, press and release get a step each, so the scene sees the pointer in place before the
    /// button goes down, and the press and the release in different frames.
    /// </summary>
    protected void Click(Vector2 p)
    {
        host.Input.MoveMouse(p);
        host.Step();
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
    }

    /// <summary>
    /// Looks among inactive objects too, so that a hidden button fails with its name in the message
    /// instead of a null reference. The click goes to the middle of the rectangle: one at (100, 40)
    /// sized 60 by 20 is clicked at (130, 50).
    /// </summary>
    protected void ClickButton(string name)
    {
        var r = Active.FindIncludingInactive(name)!.GetComponent<UiRect>()!;
        Assert.True(r.isActiveAndEnabled, name + " is not shown");
        var (x, y, w, h) = r.ScreenRect;
        Click(new Vector2(x + w / 2, y + h / 2));
    }

    /// <summary>Brings the marker into view when it is not (as a drag would) and clicks it.</summary>
    protected void ClickMarker(WorldMapSelector marker)
    {
        if (!marker.gameObject.activeSelf)
        {
            // Markers far from the view are inactive and cannot be clicked. The camera is put
            // right above the marker with its own Z kept, and newDragPos gets the same point so
            // that the drag target does not disagree with the position. The steps let the map
            // switch the marker on.
            var cam = Camera.main!.GetComponent<CardCam>()!;
            cam.transform.position = new Vector3(marker.transform.position.X, marker.transform.position.Y, cam.transform.position.Z);
            cam.newDragPos = cam.transform.position;
            host.Step(2);
        }
        Assert.True(marker.gameObject.activeSelf);
        var s = Camera.main!.WorldToScreenPoint(marker.transform.position);
        Click(new Vector2(s.X, s.Y));
    }

    /// <summary>
    /// Waits for the stored name as well as the token, because after an earlier log-in the old
    /// player's token would already satisfy the length check. The id, password and mail address all
    /// derive from the name, so different names give separate accounts.
    /// </summary>
    protected void Login(string name)
    {
        var management = Active.CreateObject("login").AddComponent<UserManagement>();
        management.addUserAndLogin(IdentifierHash.IdOf(name), name, "pw-" + name, name.ToLowerInvariant() + "@example.org", 0);
        Assert.True(Pump(() => OnlineStore.GetPlayerName() == name && OnlineStore.GetSessionToken().Length > 0 && !management.coroutineRunning), "log-in of " + name);
    }

    protected void Load(string sceneName)
    {
        SceneManager.LoadScene(sceneName);
        host.Step();
    }

    /// <summary>The test play of the stage up to its end panel; the editor scene is where it starts.</summary>
    protected EditorEndPanel TestPlay(LevelEditorContainer stage)
    {
        // The stage reaches the editor scene only through this static field, so it has to be set
        // before the load.
        StaticGameVar.lastContainer = stage;
        Load(LevelEditor.SceneName);
        host.RunSeconds(1.5f);
        ClickButton("Play");
        Assert.Equal(LevelEditor.PlaySceneName, Active.name);
        var flow = Active.FindObjectOfType<GameStateHandlerV02>()!;
        // The replay may start only when the flow is both in its start state and playing. The
        // message is built after Pump has returned, so it shows the state in which the wait gave
        // up.
        Assert.True(Pump(() => flow.gameState == GameStates.EditorStart && flow.IsPlaying), $"state {flow.gameState}");
        ReplayDriver.Start(ReplayScript.Parse(FinishingTap));
        Assert.True(Pump(() => flow.gameState == GameStates.EditorFinishScreen), $"state {flow.gameState}");
        return Active.FindObjectOfType<EditorEndPanel>()!;
    }

    /// <summary>
    /// The click puts the focus into the field, and the following step takes in the text. Typing
    /// adds to what the field already holds.
    /// </summary>
    protected void TypeName(string name)
    {
        ClickButton("UploadName");
        host.Input.TypedText = name;
        host.Step();
    }

    /// <summary>
    /// Loads nothing itself: it waits for a map that Load, an upload or a posted score has brought
    /// up. Ready does not mean that a list arrived, since a map whose list failed gets there too.
    /// </summary>
    protected OpenWorldManagement OpenWorld()
    {
        Assert.True(Pump(() => Active.name == OpenWorldScene.Name), "the open world was not loaded; at " + Active.name);
        var management = Active.FindObjectOfType<OpenWorldManagement>()!;
        Assert.True(Pump(() => management.worldState == OpenWorldManagement.WorldStates.ready), "the map never got ready");
        host.RunSeconds(1.2f);
        return management;
    }

    protected static ServerData Server => Active.FindObjectOfType<ServerData>()!;

    /// <summary>The news as the service lists them now, fetched through the scene's client.</summary>
    protected List<string> News()
    {
        // A reply puts a new list into newsData, so comparing references notices it even when the
        // news are the same as before. Empty entries are dropped so that the count is the number
        // of news items.
        var server = Server;
        var before = server.newsData;
        server.GetNews();
        Assert.True(Pump(() => !ReferenceEquals(server.newsData, before)), "no news reply");
        return server.newsData.Where(n => n.Length > 0).ToList();
    }

    public override void Dispose()
    {
        // The active replay is static and would run on into the next test if an assertion failed
        // halfway, so it is stopped before the base class tears down.
        ReplayDriver.Active?.Stop();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// All tests here share one LiveServer, and the stages and news of earlier tests stay on it. Names
/// therefore come from NewName, and news are checked by difference or by the newest entries, not by
/// a fixed total.
/// </summary>
public sealed class SharedStagesEndToEndTests(LiveServer live) : SharedStagesScenes(live.Server.BaseAddress.ToString()), IClassFixture<LiveServer>
{
    [Fact]
    public void A_stage_built_and_test_played_goes_up_shows_on_the_map_and_a_second_player_solves_it_and_posts_the_score()
    {
        string creator = live.NewName("Builder"), solver = live.NewName("Solver"), stageName = live.NewName("Meadow");
        Login(creator);
        var end = TestPlay(SmallStage());
        Assert.True(end.panel!.activeSelf);
        TypeName(stageName);
        ClickButton("Upload");
        var world = OpenWorld();

        // The id follows from the stage name, so the test can find the marker without having seen
        // the upload's reply.
        string id = SharedStages.StageId(stageName, null);
        // By the time the map is ready the flag is down again, and the camera stands exactly over
        // the new marker.
        Assert.False(StaticGameVar.justCreatedAStage);
        var map = world.map!;
        var marker = map.GetSlectorOfLevel(id);
        Assert.NotNull(marker);
        Assert.Equal(WorldMapSelector.SelectorStates.created, marker.selectorState);
        var cam = Camera.main!.transform.position;
        Assert.Equal((marker.transform.position.X, marker.transform.position.Y), (cam.X, cam.Y));

        // Another player on another visit: the stage is downloaded, played from its text and solved by replay.
        Login(solver);
        // The map is loaded afresh because a marker's state depends on who is logged in: the stage
        // that was created for the builder is unsolved for the solver.
        Load(OpenWorldScene.Name);
        world = OpenWorld();
        marker = world.map!.GetSlectorOfLevel(id)!;
        Assert.Equal(WorldMapSelector.SelectorStates.unsolved, marker.selectorState);
        ClickMarker(marker);
        Assert.Equal(OpenWorldManagement.WorldStates.showInfo, world.worldState);
        var info = world.map.infoScreen!;
        Assert.Equal(stageName + "\n created by " + creator, info.infoText!.text);
        // The panel opens with the loading text and the scores come in later, so the test waits
        // for the text to change before it compares.
        Assert.True(Pump(() => info.highscoreText!.text != SharedStages.LoadingText));
        Assert.Equal(SharedStages.NoHighscoreText, info.highscoreText!.text);
        ClickButton("b_PlayLevel");
        Assert.True(Pump(() => Active.name == SharedStageScene.Name), "at " + Active.name);
        Assert.Equal(id, StaticGameVar.GetCurrentWorldInfo().uniqueID);
        var flow = Active.FindObjectOfType<GameStateHandlerV02>()!;
        Assert.True(Pump(() => flow.gameState == GameStates.UploadedStart && flow.IsPlaying), $"state {flow.gameState}");
        ReplayDriver.Start(ReplayScript.Parse(FinishingTap));
        Assert.True(Pump(() => Active.FindIncludingInactive("SharedEnd")!.activeSelf), $"state {flow.gameState}");
        // The count must be read before the score is posted, because posting leaves this scene and
        // its map object goes with it.
        int steps = Active.FindObjectOfType<Rules.map>()!.GetSteps();
        ClickButton("b_PostScore");
        world = OpenWorld();

        var news = News();
        // News are listed newest first, so the solving comes before the creation. The first check
        // ties the line to SolvedNews; the second spells it out, so that a change to the markup or
        // the upper case in SolvedNews is noticed as well.
        Assert.Equal(SharedStages.SolvedNews(solver, stageName, steps), news[0]);
        Assert.Equal("<color=red>" + solver.ToUpperInvariant() + "</color> has solved <b>" + stageName.ToUpperInvariant() + "</b> with " + steps + " steps", news[0]);
        Assert.Equal("A new stage was created by " + creator, news[1]);
        marker = world.map!.GetSlectorOfLevel(id)!;
        // The map may be ready before the solved mark is set, hence a wait instead of a plain
        // check.
        Assert.True(Pump(() => marker.selectorState == WorldMapSelector.SelectorStates.solved), "the solved stage is not marked");
        ClickMarker(marker);
        Assert.True(Pump(() => world.map.infoScreen!.highscoreText!.text.Contains(solver, StringComparison.Ordinal)));
        // Places are counted from 0, so the best and only score stands at "0.".
        Assert.Equal("Highscore \n0.  " + solver + " steps: " + steps + "\n", world.map.infoScreen!.highscoreText!.text);
    }

    [Fact]
    public void A_refused_upload_posts_no_news_keeps_the_panel_and_the_button_works_again()
    {
        // Nobody is logged in: the service refuses.
        int newsBefore = NewsNow();
        var end = TestPlay(SmallStage());
        TypeName(live.NewName("Nobody"));
        ClickButton("Upload");
        var upload = end.upload!;
        Assert.True(Pump(() => !upload.busy));
        Assert.Equal(403, upload.lastReply!.status);
        Assert.Equal("Please log in to upload stages.", end.uploadLabel!.text);
        Assert.Equal(LevelEditor.PlaySceneName, Active.name);
        Assert.False(StaticGameVar.justCreatedAStage);
        Assert.True(upload.button!.button.interactable);
        // An accepted upload moves on to the map, so some time is let pass to show that a refused
        // one does not do so late.
        host.RunSeconds(3f);
        Assert.Equal(LevelEditor.PlaySceneName, Active.name);
        Assert.Equal(newsBefore, News().Count);

        // Logged in now, the same panel uploads.
        Login(live.NewName("Latecomer"));
        // Login adds its object to the running scene without loading another, so the panel and the
        // typed name are still there and only the button has to be clicked again.
        ClickButton("Upload");
        Assert.True(Pump(() => Active.name == OpenWorldScene.Name));
    }

    [Fact]
    public void A_taken_name_is_said_to_be_taken_and_another_name_goes_up()
    {
        string name = live.NewName("Taken");
        Login(live.NewName("First"));
        TestPlay(SmallStage());
        TypeName(name);
        ClickButton("Upload");
        OpenWorld();
        // Counted after the first player's upload, whose news item is thus included; the refused
        // upload must leave the number as it is and the renamed one adds exactly one.
        int newsBefore = NewsNow();

        Login(live.NewName("Second"));
        var end = TestPlay(SmallStage());
        TypeName(name);
        ClickButton("Upload");
        var upload = end.upload!;
        // An upload that has not started is not busy either, so the reply is asked for too.
        Assert.True(Pump(() => !upload.busy && upload.lastReply != null));
        Assert.Equal(409, upload.lastReply!.status);
        Assert.Equal("A stage with this name exists already. Please choose another name.", end.uploadLabel!.text);
        Assert.True(end.nameField!.focused);
        Assert.False(StaticGameVar.justCreatedAStage);
        Assert.Equal(LevelEditor.PlaySceneName, Active.name);
        Assert.Equal(newsBefore, News().Count);

        // The refusal has put the focus back into the name field, so the text is added without a
        // click and the full name becomes the taken one followed by " Two".
        host.Input.TypedText = " Two";
        host.Step();
        ClickButton("Upload");
        var world = OpenWorld();
        Assert.NotNull(world.map!.GetSlectorOfLevel(SharedStages.StageId(name + " Two", null)));
        Assert.Equal(newsBefore + 1, News().Count);
    }

    [Fact]
    public void A_double_click_on_upload_sends_once()
    {
        Login(live.NewName("Hasty"));
        int newsBefore = NewsNow();
        var end = TestPlay(SmallStage());
        TypeName(live.NewName("Twice"));
        // Two direct calls with no step between them come closer together than clicks can, as
        // Click alone takes three steps. With the real click after them there are three attempts,
        // and one news item shows that one was sent.
        end.upload!.PushToServer();
        end.upload.PushToServer();
        ClickButton("Upload");
        OpenWorld();
        Assert.Equal(newsBefore + 1, News().Count);
    }

    [Fact]
    public void A_refused_score_posts_no_news_and_stays_on_the_stage()
    {
        Login(live.NewName("Maker"));
        string name = live.NewName("Scoreless");
        TestPlay(SmallStage());
        TypeName(name);
        ClickButton("Upload");
        var world = OpenWorld();
        var marker = world.map!.GetSlectorOfLevel(SharedStages.StageId(name, null))!;
        // The token is cleared only now, because the upload above needs it. The stage can still be
        // played, but the service answers the score with 403.
        OnlineStore.SetSessionToken("");
        int newsBefore = NewsNow();

        ClickMarker(marker);
        ClickButton("b_PlayLevel");
        Assert.True(Pump(() => Active.name == SharedStageScene.Name));
        var flow = Active.FindObjectOfType<GameStateHandlerV02>()!;
        Assert.True(Pump(() => flow.IsPlaying));
        ReplayDriver.Start(ReplayScript.Parse(FinishingTap));
        Assert.True(Pump(() => Active.FindIncludingInactive("SharedEnd")!.activeSelf));
        var finish = Active.FindObjectOfType<FinishButton>()!;
        ClickButton("b_PostScore");
        Assert.True(Pump(() => finish.lastReply != null && !finish.busy));
        Assert.Equal(403, finish.lastReply!.status);
        Assert.Equal("Please log in to post scores.", finish.statusLabel!.text);
        // Gives a wrongly planned change of scene time to happen before the scene is checked.
        host.RunSeconds(6f);
        Assert.Equal(SharedStageScene.Name, Active.name);
        Assert.True(finish.postButton!.button.interactable);
        Assert.Equal(newsBefore, News().Count);
    }

    [Fact]
    public void While_the_panel_is_open_another_marker_changes_nothing_and_play_starts_the_shown_stage()
    {
        Login(live.NewName("Pair"));
        string first = live.NewName("First"), second = live.NewName("Second");
        foreach (var name in new[] { first, second })
        {
            TestPlay(SmallStage());
            TypeName(name);
            ClickButton("Upload");
            OpenWorld();
        }
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        var a = world.map!.GetSlectorOfLevel(SharedStages.StageId(first, null))!;
        var b = world.map.GetSlectorOfLevel(SharedStages.StageId(second, null))!;
        // The wide view keeps both markers active, so ClickMarker does not have to move the camera
        // while the panel is open.
        Camera.main!.GetComponent<CardCam>()!.SetZoom(20);
        Camera.main.orthographicSize = 20;
        ClickMarker(a);
        // This click falls on the map behind the open panel and must not replace the selection,
        // which is why the stage started below is the first one.
        ClickMarker(b);
        Assert.Equal(first, world.map.infoOfselected!.LevelName);
        Assert.StartsWith(first + "\n", world.map.infoScreen!.infoText!.text, StringComparison.Ordinal);
        ClickButton("b_PlayLevel");
        Assert.True(Pump(() => Active.name == SharedStageScene.Name));
        Assert.Equal(first, StaticGameVar.GetCurrentWorldInfo().LevelName);
    }

    /// <summary>
    /// Counts the news from whichever scene is active. Where there is no ServerData, a temporary
    /// one fetches them and is removed again, so that later searches for a ServerData do not find
    /// it.
    /// </summary>
    private int NewsNow()
    {
        if (Active.FindObjectOfType<ServerData>() != null)
            return News().Count;
        var probe = Active.CreateObject("newsProbe").AddComponent<ServerData>();
        host.Step();
        var before = probe.newsData;
        // The reply may already have come during the step above, before the old list was noted.
        // Then the reference no longer changes, and a filled list counts as the answer instead.
        Assert.True(Pump(() => !ReferenceEquals(probe.newsData, before) || probe.newsData.Count > 0));
        int n = probe.newsData.Count(x => x.Length > 0);
        Active.Destroy(probe.gameObject);
        host.Step();
        return n;
    }
}

/// <summary>A fresh service without any stage: the map every new installation opens on.</summary>
public sealed class EmptyOpenWorldTests(LiveServer live) : SharedStagesScenes(live.Server.BaseAddress.ToString()), IClassFixture<LiveServer>
{
    /// <summary>
    /// This class gets a LiveServer of its own, and the list is empty only as long as no test in
    /// the class uploads a stage.
    /// </summary>
    [Fact]
    public void An_empty_list_shows_the_empty_map_with_its_hint_and_the_player_can_build_or_leave()
    {
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        Assert.Empty(world.map!.selectors);
        Assert.True(world.emptyHint!.gameObject.activeSelf);
        Assert.Equal(Localization.Get("SharedEmpty"), world.emptyHint.text);
        Assert.True(Pump(() => Active.FindObjectOfType<OpenWorldMaster>()!.statsStarted));
        ClickButton("b_Builder");
        Assert.True(Pump(() => Active.name == LevelEditor.SceneName));
        host.RunSeconds(1.5f);
        // The editor's Back lands on the map again.
        ClickButton("Exit");
        Assert.True(Pump(() => Active.name == OpenWorldScene.Name));
    }

    [Fact]
    public void The_account_screen_opens_from_the_map()
    {
        // The shared constructor does not register the account scene, so it has to be done before
        // the button asks for it.
        MenuScenes.RegisterAccount();
        Load(OpenWorldScene.Name);
        Assert.True(Pump(() => Active.FindObjectOfType<OpenWorldMaster>()!.statsStarted));
        ClickButton("b_Account");
        Assert.True(Pump(() => Active.name == AccountScene.Name));
    }
}

/// <summary>The map without a service, and with one that never answers.</summary>
public sealed class OpenWorldWithoutServiceTests : SharedStagesScenes
{
    /// <summary>
    /// Static, so that the listener already has its port when the constructor builds the address
    /// for the base class. Both tests use the same one.
    /// </summary>
    private static readonly TcpListener Silent = StartSilent();

    // Accepts connections and never answers: every request runs into its time limit.
    private static TcpListener StartSilent()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _ = Task.Run(async () =>
        {
            // The clients are kept in a list so that they are not collected and closed; a closed
            // connection would end the request early instead of letting it run into the time
            // limit.
            var held = new List<TcpClient>();
            while (true)
                held.Add(await l.AcceptTcpClientAsync().ConfigureAwait(false));
        });
        return l;
    }

    public OpenWorldWithoutServiceTests() : base("http://127.0.0.1:" + ((IPEndPoint)Silent.LocalEndpoint).Port + "/")
    {
        // Keeps the waiting short. The limit has to stay well below the 20 that the upload test
        // grants its Pump.
        OnlineConfig.requestTimeout = TimeSpan.FromSeconds(3);
    }

    [Fact]
    public void No_list_still_gives_a_map_that_says_why_and_lets_the_player_leave()
    {
        Load(OpenWorldScene.Name);
        // The map gets ready without a list too, so that the player can read the reason and still
        // use the exit.
        var world = OpenWorld();
        Assert.True(world.listFailed);
        Assert.StartsWith(ServerData.NoConnectionText, world.emptyHint!.text, StringComparison.Ordinal);
        Assert.True(Active.FindIncludingInactive("NoConnection")!.activeSelf);
        Assert.False(Active.FindObjectOfType<OpenWorldMaster>()!.statsStarted);
        ClickButton("b_Exit");
        Assert.True(Pump(() => Active.name == "StartScreen"));
    }

    [Fact]
    public void An_upload_that_times_out_says_so_and_changes_nothing()
    {
        // There is no service to log in to, so the login is written straight into the store.
        OnlineStore.StoreLogin("12345", "Waiter", "token");
        var end = TestPlay(SmallStage());
        TypeName("Patience");
        ClickButton("Upload");
        var upload = end.upload!;
        Assert.True(upload.busy);
        Assert.False(upload.button!.button.interactable);
        Assert.True(Pump(() => !upload.busy, 20));
        // Status 0 stands for no HTTP answer at all, unlike the 403 and 409 of a service that
        // refuses.
        Assert.Equal(0, upload.lastReply!.status);
        Assert.Equal(ServerData.NoConnectionText, end.uploadLabel!.text);
        Assert.False(StaticGameVar.justCreatedAStage);
        Assert.True(upload.button.button.interactable);
        host.RunSeconds(3f);
        Assert.Equal(LevelEditor.PlaySceneName, Active.name);
    }
}

/// <summary>
/// A small stand-in service that answers the list, the news and each stage's scores as the test says,
/// late or failing per stage: what the real service cannot be made to do on purpose.
/// </summary>
public sealed class ScriptedService : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by the stage's uniqueID. An id that is not entered is answered at once with status 200
    /// and an empty body.
    /// </summary>
    public readonly Dictionary<string, (int delayMs, int status, string body)> scores = new();
    /// <summary>
    /// The list and the news are read when a request comes in, so a test has to set them before it
    /// loads the map.
    /// </summary>
    public string list = "";
    public string news = "";

    public ScriptedService()
    {
        // The listener must be started before Address is read, because the system assigns the free
        // port only then.
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Every connection is answered in its own task, so a reply held back for one stage
            // does not delay the others.
            _ = Task.Run(() => Answer(client));
        }
    }

    /// <summary>
    /// Handles one request per connection: it reads until headers and body are complete, picks the
    /// reply by the path, waits if told to, and closes the connection when it returns.
    /// </summary>
    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var buffer = new byte[65536];
        int read = 0;
        string request = "";
        while (true)
        {
            // A request may arrive in several pieces, so each read continues behind the bytes
            // already there. Zero bytes mean that no more will come, and nothing is answered.
            int n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
                return;
            read += n;
            request = System.Text.Encoding.UTF8.GetString(buffer, 0, read);
            int head = request.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (head < 0)
                continue;
            var lengthLine = request[..head].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // With the blank line at index 120 and a Content-Length of 30, the request is complete
            // at 120 + 4 + 30 = 154 bytes. The index counts characters and read counts bytes,
            // which agree while the headers are ASCII.
            if (read >= head + 4 + length)
                break;
        }
        string path = request.Split(' ')[1];
        string bodyIn = request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // The plus signs become spaces before the unescaping, so that an escaped plus survives:
        // "a+b%2Bc" turns into "a b+c". Parts without an equals sign are skipped, and a key that
        // comes twice throws.
        var form = bodyIn.Split('&').Where(p => p.Contains('=')).ToDictionary(p => Uri.UnescapeDataString(p[..p.IndexOf('=')]), p => Uri.UnescapeDataString(p[(p.IndexOf('=') + 1)..].Replace('+', ' ')));
        (int delay, int status, string body) reply = path switch
        {
            _ when path.Contains("display.php", StringComparison.Ordinal) => (0, 200, list),
            _ when path.Contains("getNews.php", StringComparison.Ordinal) => (0, 200, news),
            _ when path.Contains("getScore.php", StringComparison.Ordinal) => scores.GetValueOrDefault(form.GetValueOrDefault("uniqueID", ""), (0, 200, "")),
            _ => (0, 200, ""),
        };
        if (reply.delay > 0)
            await Task.Delay(reply.delay).ConfigureAwait(false);
        // The length header has to count bytes, not characters, since stage names may contain
        // characters that take several bytes in UTF-8.
        var bytes = System.Text.Encoding.UTF8.GetBytes(reply.body);
        var headText = $"HTTP/1.1 {reply.status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(headText)).ConfigureAwait(false);
        await stream.WriteAsync(bytes).ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that a pending accept ends with the cancellation that Serve
        // catches.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}

/// <summary>
/// One static service serves all tests of the class, and its address must exist before the base
/// constructor runs. What a test puts into it stays, so each test sets the list it needs.
/// </summary>
public sealed class OpenWorldScoresTests : SharedStagesScenes
{
    private static readonly ScriptedService Service = new();

    /// <summary>
    /// Every field ends with a semicolon, including the last, so records can simply be joined into
    /// a list. No argument may contain a semicolon itself. Without a level the record carries a
    /// document with no entities.
    /// </summary>
    private static string Record(string name, string creator, string id, string? level = null) =>
        name + ";" + creator + ";" + (level ?? UserStageDocument.Write([])) + ";" + id + ";0;0;9;";

    /// <summary>
    /// Each text fails at a different point: an unknown entity type, a document type declaration,
    /// no XML at all, and a stage that reads but breaks the rules.
    /// </summary>
    public static TheoryData<string> BadLevels => new()
    {
        "<LevelEditorCollection><Block><Block><entityType>Dragon</entityType></Block></Block></LevelEditorCollection>",
        "<!DOCTYPE x [<!ENTITY e \"e\">]><LevelEditorCollection/>",
        "not a document",
        // Three player characters: reads, but is no stage.
        "<LevelEditorCollection><Block>" + string.Concat(Enumerable.Range(0, 3).Select(i => $"<Block><entityType>Tuvo</entityType><x>{i}</x></Block>")) + "</Block></LevelEditorCollection>",
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_downloaded_stage_that_does_not_read_or_build_says_why_and_leads_back(string level)
    {
        Service.list = Record("Broken", "Mallory", "301", level);
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        ClickMarker(world.map!.GetSlectorOfLevel("301")!);
        ClickButton("b_PlayLevel");
        Assert.True(Pump(() => Active.name == SharedStageScene.Name));
        host.Step(5);
        Assert.NotNull(Active.FindIncludingInactive("SharedRefused"));
        // The refusal must not leave a half-built stage behind, so no game entity may exist beside
        // the message.
        Assert.Empty(Active.FindObjectsOfType<Kestrelmoor.Rules.GameEntity>());
        ClickButton("b_SharedBack");
        Assert.True(Pump(() => Active.name == OpenWorldScene.Name));
    }

    public OpenWorldScoresTests() : base(Service.Address)
    {
    }

    [Fact]
    public void A_late_score_reply_for_another_stage_is_dropped_and_a_failed_one_says_so()
    {
        Service.list = Record("Slow", "Ann", "101") + Record("Fast", "Bob", "102") + Record("Broken", "Cy", "103");
        Service.scores["101"] = (700, 200, "9;Slow Player;");
        Service.scores["102"] = (0, 200, "1;Fast Player;");
        Service.scores["103"] = (0, 500, "");
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        var map = world.map!;
        Camera.main!.GetComponent<CardCam>()!.SetZoom(20);
        Camera.main.orthographicSize = 20;
        var info = map.infoScreen!.highscoreText!;

        ClickMarker(map.GetSlectorOfLevel("101")!);
        ClickButton("b_Chancel");
        ClickMarker(map.GetSlectorOfLevel("102")!);
        Assert.True(Pump(() => info.text.Contains("Fast Player", StringComparison.Ordinal)));
        // The pause is real time and longer than the 700 ms of the first stage's reply, so that
        // reply is in before the next steps handle it. The text must still show the second stage's
        // score.
        Thread.Sleep(900);
        host.Step(5);
        Assert.Equal("Highscore \n0.  Fast Player steps: 1\n", info.text);

        ClickButton("b_Chancel");
        ClickMarker(map.GetSlectorOfLevel("103")!);
        Assert.True(Pump(() => info.text == SharedStages.ScoresFailedText), info.text);

        // Escape closes the panel first, and only then leaves the map.
        foreach (var expected in new[] { OpenWorldScene.Name, "StartScreen" })
        {
            // The first round expects the map to stay and the panel to be closed, the second
            // expects the start screen. The two seconds matter in the first round, where Pump
            // would be content at once even if the map were about to be left.
            host.Input.Press(KeyCode.Escape);
            host.Step();
            host.Input.Release(KeyCode.Escape);
            host.Step();
            host.RunSeconds(2f);
            Assert.True(Pump(() => Active.name == expected), "at " + Active.name);
            if (expected == OpenWorldScene.Name)
                Assert.False(map.infoScreen.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_large_map_keeps_only_the_cells_near_the_view_active_and_follows_the_camera()
    {
        Service.list = string.Concat(Enumerable.Range(0, 400).Select(i => Record("S" + i, "M", (5000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        var map = world.map!;
        Assert.Equal(400, map.selectors.Count);
        var cam = Camera.main!;
        // The camera's Z is set to 0 so that only the distance in the plane of the map decides.
        var near = map.selectors.OrderBy(m => Vector3.Distance(m.transform.position, cam.transform.position with { Z = 0 })).First();
        var far = map.selectors.OrderByDescending(m => m.transform.position.Y).First();
        Assert.True(near.gameObject.activeSelf);
        Assert.False(far.gameObject.activeSelf);
        // The lower bound catches a map that shows nothing, the upper one a map that keeps its 400
        // markers active.
        Assert.InRange(map.selectors.Count(m => m.gameObject.activeSelf), 1, 80);

        cam.transform.position = new Vector3(far.transform.position.X, far.transform.position.Y, cam.transform.position.Z);
        cam.GetComponent<CardCam>()!.newDragPos = cam.transform.position;
        host.Step(2);
        Assert.True(far.gameObject.activeSelf);
        Assert.False(near.gameObject.activeSelf);
        ClickMarker(far);
        Assert.Equal(far.info.uniqueID, map.infoOfselected!.uniqueID);
    }

    /// <summary>
    /// Each row holds stage name, creator and expected marker label. These labels keep the first
    /// five characters and add three dots, with a tab shown as a space: "Tab", a tab and "here"
    /// become "Tab h...".
    /// </summary>
    public static TheoryData<string, string, string> HostileNames => new()
    {
        { "<b>Evil</b>", "<color=red>Eve</color>", "<b>Ev..." },
        { "Tab\there", "Line\nBreak", "Tab h..." },
        { "{0}%s\\n", "&amp &lt", "{0}%s..." },
        { "\u202eSneaky", "\u200bZero", "\u202eSnea..." },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Other_players_names_show_literally_on_the_marker_and_in_the_panel(string stage, string creator, string label)
    {
        Service.list = Record(stage, creator, "201");
        // Two entries: one with the markup that SolvedNews writes around the names, and the bare
        // stage name, whose own tags must not take effect.
        Service.news = SharedStages.SolvedNews(creator, stage, 3) + ";" + stage;
        Load(OpenWorldScene.Name);
        var world = OpenWorld();
        var marker = world.map!.GetSlectorOfLevel("201")!;
        Assert.Equal(label, marker._textMesh!.text);
        ClickMarker(marker);
        Assert.Equal(SharedStages.Shown(stage, 48) + "\n created by " + SharedStages.Shown(creator, 48), world.map.infoScreen!.infoText!.text);
        // Once the panel's own line break is taken out no other may remain, so a creator called
        // "Line\nBreak" cannot add a line.
        Assert.DoesNotContain('\n', world.map.infoScreen.infoText.text.Replace("\n created by ", "", StringComparison.Ordinal));

        ClickButton("b_Chancel");
        ClickButton("b_News");
        var news = Active.FindObjectOfType<NewsManager>()!;
        Assert.True(news.isOpen);
        Assert.True(world.map.isPaused);
        var first = news.lines[0];
        Assert.True(Pump(() => first.text.Length > 0), "no news arrived");
        // SolvedNews puts both names in upper case, so the expected text does the same. The tags
        // it adds are gone from the text and show up only as the colour of a run, while tags
        // inside the names stay readable.
        Assert.Equal("- " + SharedStages.Shown(creator.ToUpperInvariant(), 48) + " has solved " + SharedStages.Shown(stage.ToUpperInvariant(), 48) + " with 3 steps", first.text);
        Assert.Equal(NewsManager.NewsRed, first.runs![1].color);
        Assert.Equal("- " + SharedStages.Shown(stage, 300), news.lines[1].text);
        Assert.Null(news.lines[1].runs![1].color);
        ClickButton("b_NewsClose");
        Assert.False(world.map.isPaused);
    }
}
