using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Presentation.Looks;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell;

/// <summary>How a stage scene is started.</summary>
public sealed class StageFlowOptions
{
    /// <summary>Start play at once, without the start panel (headless runs and tests).</summary>
    public bool skipStartScreen;

    /// <summary>Taps to play from the start of play.</summary>
    public ReplayScript? replay;

    /// <summary>The scene loaded by the exits; the world selection by default.</summary>
    public string? exitScene;
}

/// <summary>
/// Turns a built stage scene into a played one: the player's controls (<see cref="StagePlay.Prepare"/>),
/// pause switches on the grid and the cameras, the door, the panels, the hover arrow and the pointer
/// indicator, and the stage flow that starts it all from the start panel.
/// </summary>
public static class StageFlowSetup
{
    public const string flowObjectName = "StageFlow";

    public static GameStateHandlerV02 Attach(Scene scene, map tileMap, StageFlowOptions? options = null)
    {
        options ??= new StageFlowOptions();
        FlowSounds.RegisterAll();
        StagePlay.Prepare(scene, tileMap);
        StageDressing.Apply(scene);

        EnsurePause(tileMap.gameObject);
        foreach (var cam in scene.FindObjectsOfType<CamController>(includeInactive: true))
            EnsurePause(cam.gameObject);
        foreach (var cam in scene.FindObjectsOfType<CamControllerV03>(includeInactive: true))
            EnsurePause(cam.gameObject);

        var door = scene.FindObjectOfType<DoorBlende>(includeInactive: true) ?? DoorBlende.Create(scene, shut: true);
        var go = scene.CreateObject(flowObjectName);
        var flow = go.AddComponent<GameStateHandlerV02>();
        flow.mapComponent = tileMap;
        flow.transitionDoor = door;
        flow.skipStartScreen = options.skipStartScreen;
        flow.startReplay = options.replay;
        if (options.exitScene != null)
            flow.stageToLoadAfterFinish = options.exitScene;
        flow.recorder = go.AddComponent<PlayRecorder>();
        flow.gifSharer = go.AddComponent<GifSharer>();
        StageSoundtrack.Attach(flow, scene.FindObjectOfType<StageSettings>(includeInactive: true)?.document.name ?? scene.name);
        StagePanels.Build(scene, flow);
        flow.finishParticle = FinishParticle(scene, tileMap);
        // An installation left alone in a stage returns to its idle screen as it does from a menu.
        if (ExhibitionMode.enabled && scene.FindObjectOfType<MesseController>() == null)
            scene.CreateObject("Messe").AddComponent<MesseController>();

        if (scene.FindObjectOfType<ArrowController>(includeInactive: true) == null)
            scene.CreateObject("ArrowController").AddComponent<ArrowController>();
        if (scene.FindObjectOfType<ToDoIndicator>(includeInactive: true) == null)
            ToDoIndicator.Create(scene);
        if (scene.FindObjectOfType<TextBox>(includeInactive: true) == null)
            CutsceneUi.Title(scene);
        AttachTour(scene);
        return flow;
    }

    /// <summary>A stage with Tuvo and a red button gets the camera tour (its texts speak of the red button).</summary>
    private static void AttachTour(Scene scene)
    {
        if (scene.FindObjectOfType<CS>(includeInactive: true) != null || scene.FindObjectOfType<CamController>(includeInactive: true) is not { } camera)
            return;
        var entities = scene.FindObjectsOfType<GameEntity>(includeInactive: true);
        var tuvo = entities.FirstOrDefault(e => e.entityId == entityIds.Tuvo);
        var button = entities.FirstOrDefault(e => e.entityId == entityIds.RedButtonOne);
        if (tuvo != null && button != null)
            CS.Attach(scene, camera, tuvo.currentTilePos, button.currentTilePos);
    }

    private static void EnsurePause(GameObject go)
    {
        if (go.GetComponent<Pause>() == null)
            go.AddComponent<Pause>();
    }

    private static ParticleEmitter FinishParticle(Scene scene, map tileMap)
    {
        var fx = scene.CreateObject("FinishParticle");
        fx.transform.position = tileMap.fieldDimension * 0.5f;
        var p = fx.AddComponent<ParticleEmitter>();
        p.color = new Color(1f, 0.85f, 0.35f, 1f);
        p.burstCount = 60;
        p.speed = 4f;
        p.lifetime = 1.4f;
        return p;
    }
}
