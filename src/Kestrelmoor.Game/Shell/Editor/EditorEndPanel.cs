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
/// field and the upload (<see cref="UploadButton"/>), and the way back to the editor. A finished test
/// play is told to the session's upload gate, which then offers the upload of exactly this stage.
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
    public UploadButton? upload;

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
        // The name field sits where the upload's reference layout puts it; the panel is laid out around it.
        var p = MenuKit.Panel(scene, "EditorEnd", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 460), StagePanels.Card, order: 70);
        MenuKit.Label(scene, "Headline", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -35), new Vector2(700, 44), Localization.Get("EditorFinished"), 34, order: 71, color: StagePanels.Text);
        end.stepsLabel = MenuKit.Label(scene, "Steps", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -65), new Vector2(700, 28), "", 22, order: 71, color: StagePanels.Text);
        end.solverLabel = MenuKit.Label(scene, "SolverSteps", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(700, 22), "", 18, order: 71, color: StagePanels.Muted);
        var caption = MenuKit.Label(scene, "UploadNameCaption", p.transform, new Vector2(0.5f, 1f), new Vector2(-192, -125), new Vector2(350, 18), Localization.Get("EditorStageName"), 15, order: 71, color: StagePanels.Muted);
        caption.alignment = TextAnchor.MiddleLeft;

        var fieldRect = MenuKit.Rect(scene, "UploadName", root.transform, Vector2.Zero, Vector2.Zero, new Vector2(420, 44), 74);
        // A white box the name is typed into (the field draws with the box's text style).
        var fieldBox = fieldRect.AddComponent<UiImage>();
        fieldBox.color = Color.White;
        fieldBox.cornerRadius = 0.2f;
        var fieldText = fieldRect.AddComponent<UiText>();
        fieldText.color = MenuKit.Ink;
        fieldText.fontSize = 26;
        var typing = scene.FindObjectOfType<EditorTextInput>() ?? scene.CreateObject("TextInput").AddComponent<EditorTextInput>();
        end.nameField = fieldRect.AddComponent<UiTextField>();
        end.nameField.maxLength = 40;
        end.nameField.onChanged.Add(t => flow.uploadedLevelName = t);

        var upload = end.gameObject.AddComponent<UploadButton>();
        upload.nameField = end.nameField;
        upload.nameRect = fieldRect;
        upload.endscreen = p.gameObject;
        var uploadButton = MenuKit.Button(scene, "Upload", p.transform, Localization.Get("EditorUpload"), new Vector2(0.5f, 1f), new Vector2(235, -173), new Vector2(220, 52), upload.PushToServer, order: 73);
        upload.button = uploadButton;
        typing.AddSubmit(f =>
        {
            if (f == end.nameField)
                upload.PushToServer();
        });
        upload.UploadUI = uploadButton.gameObject;
        end.uploadLabel = MenuKit.Label(scene, "UploadWhy", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(700, 50), "", 17, order: 71, color: StagePanels.Muted);
        upload.statusLabel = end.uploadLabel;
        // The online clients' feedback line is the panel's own line.
        end.gameObject.AddComponent<TextFeedback>().label = end.uploadLabel;
        end.upload = upload;
        MenuKit.Button(scene, "BackToEditor", p.transform, Localization.Get("EditorBackToEditor"), new Vector2(0.5f, 1f), new Vector2(0, -370), new Vector2(260, 52), end.BackToEditor, order: 73);
        p.gameObject.SetActive(false);
        upload.Enable(false);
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
        uploadLabel!.text = Localization.Get("EditorUploadHint");
        if (upload != null)
        {
            upload.playedContainer = StaticGameVar.lastContainer ?? new LevelEditorContainer();
            upload.solvedSteps = steps;
            upload.Enable(true);
        }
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
