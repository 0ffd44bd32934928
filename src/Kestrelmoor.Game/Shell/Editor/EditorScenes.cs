/*
 * Registers the builders of the level editor scene and its test-play scene, and assembles each
 * scene from code when it is loaded. BuildEditor creates the LevelEditor component first and lets
 * it build its stage, then hangs the camera, preview, tool bars and dialogs around it. That
 * component is the hub: the bar builders store their buttons, labels and areas in it, and the
 * buttons call back into it, so it has to exist before them. BuildPlay rebuilds the handed-over
 * stage, attaches the stage flow with the editor as its exit scene, and adds the end panel that
 * offers the upload.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Presentation.Looks;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor scene "Editor02" and its test-play scene "EditorPlay".</summary>
public static class EditorScenes
{
    /// <summary>
    /// Shared by the item list, the tool bar and the file bar; the alpha of 0.9 lets a tenth of the
    /// stage behind show through.
    /// </summary>
    public static readonly Color InterfaceColor = new(0.12f, 0.15f, 0.23f, 0.9f);

    /// <summary>
    /// Can be called repeatedly: a name that is already registered keeps its first builder.
    /// BuildEditor returns the editor, so it is wrapped in a lambda that drops the result, while
    /// BuildPlay returns nothing and is passed directly.
    /// </summary>
    public static void RegisterAll()
    {
        if (!SceneManager.Exists(LevelEditor.SceneName))
            SceneManager.Register(LevelEditor.SceneName, s => BuildEditor(s));
        if (!SceneManager.Exists(LevelEditor.PlaySceneName))
            SceneManager.Register(LevelEditor.PlaySceneName, BuildPlay);
    }

    /// <summary>The icon colour of a kind's item button, the colour the figure wears in play (Tuvo teal, Brak orange).</summary>
    public static Color IconColor(entityIds kind) => kind switch
    {
        entityIds.Block => Color.FromHex("#6FAF4A"),
        entityIds.Tuvo => Color.FromHex("#2A9D8F"),
        entityIds.Brak => Color.FromHex("#F28C28"),
        entityIds.Lazy => Color.FromHex("#9B7EDE"),
        entityIds.BlowingOne => Color.FromHex("#7EC8E3"),
        entityIds.ColdOne => Color.FromHex("#CFE8FF"),
        entityIds.FlyingOne => Color.FromHex("#F4A6C1"),
        entityIds.Goodie => Color.FromHex("#FFD700"),
        entityIds.DeadOne => Color.FromHex("#6C757D"),
        entityIds.LyingOne => Color.FromHex("#E9C46A"),
        entityIds.Buzzer => Color.FromHex("#E8B923"),
        entityIds.RedButtonOne => Color.FromHex("#D23C3C"),
        _ => Color.FromHex("#A0A4A8"),
    };

    /// <summary>
    /// The order of the steps matters, because later ones read what earlier ones left in the
    /// editor. The returned component is for callers that build the scene directly; the registered
    /// builder ignores it.
    /// </summary>
    public static LevelEditor BuildEditor(Scene scene)
    {
        FlowSounds.RegisterAll();
        scene.CreateObject("AudioControllerInstance").AddComponent<AudiocontrollerInstance>();
        var editorObject = scene.CreateObject("LevelEditor");
        var saver = editorObject.AddComponent<XmlSaver>();
        var editor = editorObject.AddComponent<LevelEditor>();
        // The saver and the factory are wired up before Begin, since Begin already builds the
        // stage's objects.
        editor.saveManager = saver;
        var factory = editorObject.AddComponent<Factory>();
        factory._levelEditor = editor;

        // The stage handed over is built now, so the camera can frame it; Begin keeps it.
        editor.Begin();
        var settings = scene.FindObjectOfType<StageSettings>();
        var stageCam = StageCameraRig.Build(scene, settings);
        editor.stageCam = stageCam;
        // Has to be set before BuildItemList, which copies this reference into each item button; a
        // camera assigned later would not reach them.
        editor.editorCam = stageCam.GetComponent<Engine.Presentation.Camera>();
        DressSky(editor.editorCam!);
        stageCam.SetPaused(false);
        if (scene.FindObjectsOfType<GameEntity>().Count == 0)
            AimAtMiddle(stageCam);
        // The stage camera zooms in on its target: in the editor that is the object last worked on.
        var focus = scene.CreateObject("EditorFocus").AddComponent<EditorFocus>();
        focus.editor = editor;
        // Placed once by hand, because EditorFocus otherwise moves only in LateUpdate and the
        // camera would be given a target that still stands at its starting position.
        focus.Place();
        stageCam.SetTarget(focus.gameObject);

        var tool = EditorToolBuilder.BuildMoveTool(scene, editor);
        stageCam.moveTool = tool;
        EditorPreview.Build(scene, editor);
        editorObject.AddComponent<EditorTextInput>();

        var root = MenuKit.Root(scene, "EditorCanvas");
        BuildItemList(scene, root, editor);
        BuildToolBar(scene, root, editor);
        BuildFileBar(scene, root, editor);
        var nuke = editorObject.AddComponent<EditorNuke>();
        nuke.editor = editor;
        EditorDialogs.Build(scene, root, editor);

        var notice = MenuKit.Label(scene, "Notice", root.transform, new Vector2(0.5f, 0f), new Vector2(60, 100), new Vector2(820, 60), "", 20, order: 40, color: MenuKit.FocusColor);
        notice.gameObject.SetActive(false);
        editor.noticeLabel = notice;
        editor.helpOverlay = EditorDialogs.BuildHelp(scene, root, editor);
        // Comes after BuildToolBar, which creates the price label with a plain "0" in it.
        editor.UpdatePrice();
        // At most one notice is shown here: a message already waiting wins over the hint for an
        // empty stage, even when the stage is empty too.
        if (editor.pendingNotice is { } text)
            editor.ShowNotice(text);
        else if (editor.createdEntities.Count == 0)
            editor.ShowNotice(Localization.Get("EditorEmptyHint"));
        Log.Info("Editor built");
        return editor;
    }

    /// <summary>The editor's sky wears the stage look (the handed stage's sector, else the hills), not a flat colour.</summary>
    private static void DressSky(Engine.Presentation.Camera cam)
    {
        // The sky is decoration, so a failure to load or apply a look is logged and the editor
        // still opens; only running out of memory is passed on.
        try
        {
            // Null when the scene has no settings, in which case the default look is used. A named
            // look that does not load also falls back to the default, and if that is missing as
            // well the sky is left as it was.
            var settings = cam.scene.FindObjectOfType<StageSettings>(includeInactive: true);
            var name = settings != null ? StageDressing.LookNameOf(settings.document) : StageDressing.DefaultLook;
            if ((StageDressing.Load(name) ?? StageDressing.Load(StageDressing.DefaultLook)) is { } look)
                StageDressing.ApplySky(cam.scene, cam, look);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("The editor's sky stays plain: " + e.Message);
        }
    }

    /// <summary>
    /// Uses the same fixed point that EditorFocus.Place falls back to when nothing is placed, so
    /// the aim and the zoom target agree. Neither is computed from the editor's map size; change
    /// them together.
    /// </summary>
    private static void AimAtMiddle(CamController cam)
    {
        // An empty editor looks at the grid's middle, where the first object goes.
        cam.stageAim = new Vector3(10, 10, 10);
    }

    /// <summary>Height of one row of the item list.</summary>
    public const float ItemRow = 40f;

    private static void BuildItemList(Scene scene, UiRect root, LevelEditor editor)
    {
        var items = editor.elementsToBuild;
        // As many rows as fit between the tool bar and the file bar; the wheel scrolls the rest.
        int rows = Math.Min(items.Count, 12);
        // The height is the visible rows plus a margin of 16: a list of 15 items shows 12 rows,
        // giving 12 * 40 + 16 = 496.
        var panel = MenuKit.Panel(scene, "ItemList", root.transform, new Vector2(0f, 0.5f), new Vector2(118, 0), new Vector2(216, ItemRow * rows + 16), InterfaceColor);
        editor.interfaceAreas.Add(panel.GetComponent<UiRect>()!);
        var scroller = panel.gameObject.AddComponent<ItemListScroller>();
        scroller.visibleRows = rows;
        scroller.editor = editor;
        for (int i = 0; i < items.Count; i++)
        {
            // Declared inside the loop so that each button's click handler captures its own item;
            // capturing the loop counter would leave all handlers with its final value.
            var item = items[i];
            int number = i + 1;
            var b = MenuKit.Button(scene, "Item " + item.entityId, panel.transform, item.entityId.ToString(), new Vector2(0.5f, 0.5f),
                Vector2.Zero, new Vector2(200, 36), () => editor.SetEntityToBuild(item), fontSize: 16);
            b.label.alignment = TextAnchor.MiddleCenter;
            var iconImage = MenuKit.Panel(scene, "Icon " + item.editorSpriteName, b.gameObject.transform, new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(32, 32), Color.White, order: 32);
            iconImage.shadowDistance = 0;
            iconImage.cornerRadius = 0;
            iconImage.preserveAspect = true;
            var eb = b.gameObject.AddComponent<EditorButton>();
            eb.icon = iconImage;
            eb.itemToSpawn = item;
            eb.levelEditor = editor;
            eb.editorCam = editor.editorCam;
            eb.SetIcon(item.editorSpriteName);
            eb.priceText = MenuKit.Label(scene, "Price", b.gameObject.transform, new Vector2(1f, 0.5f), new Vector2(-18, 0), new Vector2(32, 30), "", 16, order: 32, color: MenuKit.Ink);
            eb.SetLabelText(item.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Only the first ten rows get a digit: rows 1 to 9 show their own number and row 10
            // shows 0 (10 % 10).
            if (number <= 10)
                MenuKit.Label(scene, "Key", b.gameObject.transform, new Vector2(0f, 0.5f), new Vector2(44, 10), new Vector2(14, 14), (number % 10).ToString(System.Globalization.CultureInfo.InvariantCulture), 11, order: 33, color: StagePanels.Muted);
            // Buttons and scroller rows are added in item order, so index i means the same item in
            // both lists and in elementsToBuild.
            editor.itemButtons.Add(b);
            scroller.rows.Add(b.gameObject.GetComponent<UiRect>()!);
        }
        // The buttons were all created at the same spot, so they are laid out once the scroller
        // knows every row.
        scroller.Layout();
        // Scrolls to the row of a selected item however it was selected, not only by a click on
        // its button.
        editor.ItemSelected += scroller.ShowRow;
    }

    private static void BuildToolBar(Scene scene, UiRect root, LevelEditor editor)
    {
        var bar = MenuKit.Panel(scene, "ToolBar", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1240, 64), InterfaceColor);
        editor.interfaceAreas.Add(bar.GetComponent<UiRect>()!);
        // The key is looked up in the localization, while the name identifies the button in
        // toolButtons. The shortcut is only drawn on the button here; changing the text does not
        // rebind a key.
        var tools = new (string name, string key, string shortcut, Action act)[]
        {
            ("Build", "EditorBuild", "B", editor.TriggerBuildState),
            ("Destroy", "EditorDestroy", "X", editor.TriggerDestroyState),
            ("Move", "EditorMove", "M", editor.TriggerMoveState),
            ("Rotate", "EditorRotate", "R", editor.TriggerRotateState),
            ("Spawn", "EditorSpawn", "S", editor.SpawnSelected),
            ("Undo", "EditorUndo", "Ctrl+Z", () => editor.Undo()),
            ("Redo", "EditorRedo", "Ctrl+Y", () => editor.Redo()),
            ("Help", "EditorHelp", "H", editor.TriggerToHelp),
        };
        // Buttons are 112 wide at steps of 120, so the eight run from -540 to 300 and end at 356.
        // The money caption begins at 510 - 90 = 420, which leaves no room for a ninth button.
        float x = -540;
        foreach (var (name, key, shortcut, act) in tools)
        {
            var b = MenuKit.Button(scene, name, bar.transform, Localization.Get(key), new Vector2(0.5f, 0.5f), new Vector2(x, 4), new Vector2(112, 40), act, fontSize: 17);
            var keyLabel = MenuKit.Label(scene, "Key", b.gameObject.transform, new Vector2(1f, 0f), new Vector2(-26, 9), new Vector2(48, 14), shortcut, 11, order: 33, color: StagePanels.Muted);
            keyLabel.alignment = TextAnchor.MiddleRight;
            // Both bars write to this one collection, so a name must not occur in both, or the
            // later button replaces the earlier one.
            editor.toolButtons[name] = b;
            x += 120;
        }
        MenuKit.Label(scene, "MoneyCaption", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(510, 12), new Vector2(180, 24), Localization.Get("EditorMoney"), 15, order: 20);
        editor.priceLabel = MenuKit.Label(scene, "Price", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(510, -12), new Vector2(180, 28), "0", 22, order: 20, color: MenuKit.FocusColor);
        bar.gameObject.AddComponent<ToolBarHighlight>().editor = editor;
    }

    private static void BuildFileBar(Scene scene, UiRect root, LevelEditor editor)
    {
        var bar = MenuKit.Panel(scene, "FileBar", root.transform, new Vector2(1f, 0f), new Vector2(-352, 40), new Vector2(680, 60), InterfaceColor);
        editor.interfaceAreas.Add(bar.GetComponent<UiRect>()!);
        // The dialog is read at the click, not now, because the dialogs are built after this bar;
        // while there is none, the click does nothing.
        var tools = new (string name, string key, Action act)[]
        {
            ("SaveAs", "EditorSaveAs", () => editor.shelfDialog?.OpenSaveAs()),
            ("Open", "EditorOpen", () => editor.shelfDialog?.OpenList()),
            ("Nuke", "EditorNuke", editor.RequestNuke),
            ("Play", "EditorTestPlay", () => editor.RequestPlay()),
            ("Exit", "EditorExit", editor.Exit),
        };
        // Five buttons at steps of 134 run from -268 to 268, centred on the bar; adding one means
        // moving the start and widening the bar.
        float x = -268;
        foreach (var (name, key, act) in tools)
        {
            var b = MenuKit.Button(scene, name, bar.transform, Localization.Get(key), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(124, 44), act, fontSize: 18);
            editor.toolButtons[name] = b;
            x += 134;
        }
    }

    /// <summary>"EditorPlay": the handed-over stage played through the stage flow's editor states.</summary>
    public static void BuildPlay(Scene scene)
    {
        var rebuild = scene.CreateObject("ReconstructSavedStage").AddComponent<ReconstructSavedStage>();
        map tileMap;
        try
        {
            tileMap = rebuild.ReconstructLocalContainer();
        }
        catch (UserStageException e)
        {
            // Only a checked stage is handed over, so this is a fault of the caller; back to the editor with the reason.
            Log.Error("The test play's stage was refused: " + e.Message);
            // An empty container still yields a map, so the flow and the end panel below can be
            // built as usual and the test play opens on an empty stage. Exceptions of other types
            // are not caught.
            tileMap = rebuild.Reconstruct(new LevelEditorContainer());
        }
        // Set before Attach, so code that runs while the flow is being set up already sees an
        // editor stage; the flow's own field is set right after.
        StaticGameVar.nextStageType = TypesOfStage.playEditorStage;
        var flow = StageFlowSetup.Attach(scene, tileMap, new StageFlowOptions { exitScene = LevelEditor.SceneName });
        flow.typeOfStage = TypesOfStage.playEditorStage;
        // The upload reads the stage file the test play wrote and sends it through the scene's client.
        var online = scene.CreateObject("Online");
        online.AddComponent<XmlSaver>();
        online.AddComponent<Online.ServerData>().listOnStart = false;
        // Needs the finished flow and map, whose steps it reads at the end of the play. It also
        // takes the played stage from StaticGameVar.lastContainer at this moment, so that has to
        // hold the stage by now.
        EditorEndPanel.Build(scene, flow, tileMap);
        Log.Info("Editor test play built");
    }
}
