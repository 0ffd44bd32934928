using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor scene "Editor02" and its test-play scene "EditorPlay".</summary>
public static class EditorScenes
{
    public static readonly Color InterfaceColor = new(0.12f, 0.15f, 0.23f, 0.9f);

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

    public static LevelEditor BuildEditor(Scene scene)
    {
        FlowSounds.RegisterAll();
        scene.CreateObject("AudioControllerInstance").AddComponent<AudiocontrollerInstance>();
        var editorObject = scene.CreateObject("LevelEditor");
        var saver = editorObject.AddComponent<XmlSaver>();
        var editor = editorObject.AddComponent<LevelEditor>();
        editor.saveManager = saver;
        var factory = editorObject.AddComponent<Factory>();
        factory._levelEditor = editor;

        // The stage handed over is built now, so the camera can frame it; Begin keeps it.
        editor.Begin();
        var settings = scene.FindObjectOfType<StageSettings>();
        var stageCam = StageCameraRig.Build(scene, settings);
        editor.stageCam = stageCam;
        editor.editorCam = stageCam.GetComponent<Engine.Presentation.Camera>();
        stageCam.SetPaused(false);
        if (scene.FindObjectsOfType<GameEntity>().Count == 0)
            AimAtMiddle(stageCam);

        var root = MenuKit.Root(scene, "EditorCanvas");
        BuildItemList(scene, root, editor);
        BuildToolBar(scene, root, editor);
        var nuke = editorObject.AddComponent<EditorNuke>();
        nuke.editor = editor;

        var notice = MenuKit.Label(scene, "Notice", root.transform, new Vector2(0.5f, 0f), new Vector2(60, 40), new Vector2(820, 60), "", 20, order: 40, color: MenuKit.FocusColor);
        notice.gameObject.SetActive(false);
        editor.noticeLabel = notice;
        var help = MenuKit.Panel(scene, "HelpOverlay", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 300), InterfaceColor, order: 60);
        MenuKit.Label(scene, "HelpText", help.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 260), Localization.Get("EditorHelpText"), 22, order: 61);
        help.gameObject.SetActive(false);
        editor.helpOverlay = help.gameObject;
        editor.UpdatePrice();
        if (editor.pendingNotice is { } text)
            editor.ShowNotice(text);
        else if (editor.createdEntities.Count == 0)
            editor.ShowNotice(Localization.Get("EditorEmptyHint"));
        Log.Info("Editor built");
        return editor;
    }

    private static void AimAtMiddle(CamController cam)
    {
        // An empty editor looks at the grid's middle, where the first object goes.
        cam.stageAim = new Vector3(10, 10, 10);
    }

    private static void BuildItemList(Scene scene, UiRect root, LevelEditor editor)
    {
        var items = editor.elementsToBuild;
        var panel = MenuKit.Panel(scene, "ItemList", root.transform, new Vector2(0f, 0.5f), new Vector2(110, -40), new Vector2(200, 40 * items.Count + 16), InterfaceColor);
        editor.interfaceAreas.Add(panel.GetComponent<UiRect>()!);
        float top = 20 * (items.Count - 1);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var b = MenuKit.Button(scene, "Item " + item.entityId, panel.transform, item.entityId.ToString(), new Vector2(0.5f, 0.5f),
                new Vector2(0, top - 40 * i), new Vector2(184, 36), () => editor.SetEntityToBuild(item), fontSize: 17);
            b.label.alignment = TextAnchor.MiddleCenter;
            var icon = MenuKit.Panel(scene, "Icon " + item.editorSpriteName, b.gameObject.transform, new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(28, 28), IconColor(item.entityId), order: 32);
            icon.cornerRadius = item.entityId is entityIds.Block or entityIds.Buzzer or entityIds.RedButtonOne or >= entityIds.TubeVertical and <= entityIds.TubeCross ? 0.1f : 0.5f;
            icon.shadowDistance = 0;
            MenuKit.Label(scene, "Price", b.gameObject.transform, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(40, 30),
                item.price.ToString(System.Globalization.CultureInfo.InvariantCulture), 17, order: 32, color: MenuKit.Ink);
            editor.itemButtons.Add(b);
        }
    }

    private static void BuildToolBar(Scene scene, UiRect root, LevelEditor editor)
    {
        var bar = MenuKit.Panel(scene, "ToolBar", root.transform, new Vector2(0.5f, 1f), new Vector2(120, -40), new Vector2(1000, 64), InterfaceColor);
        editor.interfaceAreas.Add(bar.GetComponent<UiRect>()!);
        var tools = new (string name, string key, Action act)[]
        {
            ("Build", "EditorBuild", editor.TriggerBuildState),
            ("Destroy", "EditorDestroy", editor.TriggerDestroyState),
            ("Help", "EditorHelp", editor.TriggerToHelp),
            ("Nuke", "EditorNuke", editor.DestroyAll),
            ("Play", "EditorTestPlay", () => editor.PlayGame()),
            ("Exit", "EditorExit", editor.Exit),
        };
        float x = -410;
        foreach (var (name, key, act) in tools)
        {
            var b = MenuKit.Button(scene, name, bar.transform, Localization.Get(key), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(125, 46), act, fontSize: 19);
            editor.toolButtons[name] = b;
            x += 135;
        }
        MenuKit.Label(scene, "MoneyCaption", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 12), new Vector2(160, 24), Localization.Get("EditorMoney"), 15, order: 20);
        editor.priceLabel = MenuKit.Label(scene, "Price", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(400, -12), new Vector2(160, 28), "0", 22, order: 20, color: MenuKit.FocusColor);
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
            tileMap = rebuild.Reconstruct(new LevelEditorContainer());
        }
        StaticGameVar.nextStageType = TypesOfStage.playEditorStage;
        var flow = StageFlowSetup.Attach(scene, tileMap, new StageFlowOptions { exitScene = LevelEditor.SceneName });
        flow.typeOfStage = TypesOfStage.playEditorStage;
        EditorEndPanel.Build(scene, flow, tileMap);
        Log.Info("Editor test play built");
    }
}
