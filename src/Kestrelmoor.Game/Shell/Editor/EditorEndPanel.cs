using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The end panel of a test play: the player's steps and the solver's fewest beside them, the name
/// field for an upload and the way back to the editor. A finished test play is told to the session's
/// upload gate, which then offers the upload of exactly this stage.
/// </summary>
public sealed class EditorEndPanel : Component
{
    public GameStateHandlerV02? flow;
    public map? tileMap;
    public GameObject? panel;
    public UiText? stepsLabel;
    public UiText? solverLabel;
    public UiText? uploadLabel;
    public UiTextField? nameField;

    /// <summary>The stage as played, as the gate knows it.</summary>
    public StageDocument? playedStage;

    private Task<UploadPermit>? pending;

    /// <summary>The upload gate's answer being waited for, if any (the solver runs off the frame loop).</summary>
    public Task<UploadPermit>? pendingCheck => pending;
    private Action<GameStates>? listener;

    public static EditorEndPanel Build(Scene scene, GameStateHandlerV02 flow, map tileMap)
    {
        var end = scene.CreateObject("EditorEndPanel").AddComponent<EditorEndPanel>();
        end.flow = flow;
        end.tileMap = tileMap;
        end.playedStage = (StaticGameVar.lastContainer ?? new LevelEditorContainer()).ToStageDocument(UserStageBuilder.StageName);
        var root = MenuKit.Root(scene, "EditorEndCanvas");
        var p = MenuKit.Panel(scene, "EditorEnd", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 400), StagePanels.Card, order: 70);
        MenuKit.Label(scene, "Headline", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(560, 50), Localization.Get("EditorFinished"), 34, order: 71, color: StagePanels.Text);
        end.stepsLabel = MenuKit.Label(scene, "Steps", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(560, 34), "", 24, order: 71, color: StagePanels.Text);
        end.solverLabel = MenuKit.Label(scene, "SolverSteps", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -136), new Vector2(560, 30), "", 20, order: 71, color: StagePanels.Muted);
        var fieldRect = MenuKit.Rect(scene, "UploadName", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(420, 44), 72);
        // A white box the name is typed into (the field draws with the box's text style).
        var fieldBox = fieldRect.AddComponent<UiImage>();
        fieldBox.color = Color.White;
        fieldBox.cornerRadius = 0.2f;
        var fieldText = fieldRect.AddComponent<UiText>();
        fieldText.color = MenuKit.Ink;
        fieldText.fontSize = 20;
        fieldText.scaleWithScreen = true;
        if (scene.FindObjectOfType<EditorTextInput>() == null)
            scene.CreateObject("TextInput").AddComponent<EditorTextInput>();
        end.nameField = fieldRect.AddComponent<UiTextField>();
        end.nameField.maxLength = 40;
        end.nameField.onChanged.Add(t => flow.uploadedLevelName = t);
        MenuKit.Label(scene, "UploadNameCaption", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -162), new Vector2(420, 24), Localization.Get("EditorStageName"), 16, order: 71, color: StagePanels.Muted);
        var upload = MenuKit.Button(scene, "Upload", p.transform, Localization.Get("EditorUpload"), new Vector2(0.5f, 0f), new Vector2(-140, 110), new Vector2(240, 52), null, order: 73);
        upload.button.interactable = false;
        end.uploadLabel = MenuKit.Label(scene, "UploadWhy", p.transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(580, 30), "", 16, order: 71, color: StagePanels.Muted);
        MenuKit.Button(scene, "BackToEditor", p.transform, Localization.Get("EditorBackToEditor"), new Vector2(0.5f, 0f), new Vector2(140, 110), new Vector2(240, 52), end.BackToEditor, order: 73);
        p.gameObject.SetActive(false);
        end.panel = p.gameObject;
        return end;
    }

    protected override void Awake()
    {
        listener = OnState;
        GameStateHandlerV02.OnGamestateChanged.Add(listener);
    }

    protected override void OnDestroy()
    {
        if (listener != null)
            GameStateHandlerV02.OnGamestateChanged.Remove(listener);
    }

    private void OnState(GameStates state)
    {
        if (state != GameStates.EditorFinish || flow == null || playedStage == null)
            return;
        int steps = tileMap?.GetSteps() ?? 0;
        var gate = GameSession.Current.uploadGate;
        gate.NoteTestPlayFinished(playedStage, steps);
        Log.Info("Test play finished in " + steps + " steps");
        stepsLabel!.text = Localization.Get("Steps") + " " + steps;
        panel!.SetActive(true);
        uploadLabel!.text = Localization.Get("EditorUploadLater");
        if (gate.prover != null)
        {
            solverLabel!.text = Localization.Get("EditorSolverWorking");
            pending = gate.CheckAsync(playedStage);
        }
        flow.gameState = GameStates.EditorFinishScreen;
        flow.UpdateStates();
    }

    protected override void Update()
    {
        if (pending is not { IsCompleted: true } task)
            return;
        pending = null;
        if (task.IsCompletedSuccessfully && task.Result.fromSolver)
            solverLabel!.text = Localization.Get("EditorSolverSteps") + " " + task.Result.points;
        else
            solverLabel!.text = "";
    }

    public void BackToEditor()
    {
        if (flow == null)
            return;
        flow.gameState = GameStates.EditorExit;
        flow.UpdateStates();
    }
}
