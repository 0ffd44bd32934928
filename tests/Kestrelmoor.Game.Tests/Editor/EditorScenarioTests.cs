/*
 * Plays whole editor scenarios on a headless host: building, refusing a taken cell, destroying,
 * pricing, clearing, leaving and returning, test playing, help and a failed save. Each test opens
 * the editor through Open, acts mostly through clicks that step frames, then compares the placed
 * objects with the editor's state, labels and grid. Scenes, the handed-over stage and the sound
 * log are reached through statics, so the constructor prepares them before each test. A scene
 * change replaces the editor, so its reference has to be fetched again afterwards.
 */
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>The editor driven as a player drives it: clicks on faces and buttons through the input frame.</summary>
public sealed class EditorScenarioTests : IDisposable
{
    private readonly TestEnv env = new();

    public EditorScenarioTests()
    {
        // The sound log is static and one test searches it for the deny sound, so a sound from an
        // earlier test must not remain.
        Audio.Reset();
        StagePlay.RegisterBuilders();
        EditorScenes.RegisterAll();
        // Exit leads to this scene by name, and the test checks only that name, so the builder
        // adds nothing.
        SceneManager.Register("StartScreen", _ => { });
    }

    public void Dispose()
    {
        // A replay started by the test-play scenario is held statically; if an assertion fails
        // midway it would otherwise run on into the next test.
        ReplayDriver.Active?.Stop();
        env.Dispose();
    }

    private Engine.Hosting.HeadlessHost host => env.Host;

    private LevelEditor Open(LevelEditorContainer? handed = null)
    {
        // Set before the load because the editor takes its stage from this static; null gives the
        // empty stage that several tests start from.
        StaticGameVar.lastContainer = handed;
        SceneManager.LoadScene(LevelEditor.SceneName);
        host.Step();
        host.RunSeconds(1.5f);
        return Editor;
    }

    /// <summary>
    /// Finds the editor in the scene active at the moment of the call, so it is of use only while
    /// the editor scene is loaded.
    /// </summary>
    private static LevelEditor Editor => SceneManager.ActiveScene!.FindObjectOfType<LevelEditor>()!;

    /// <summary>
    /// The press lasts holdFrames frames: 1 counts as a click, while the test with 20 expects the
    /// editor to ignore it.
    /// </summary>
    private void ClickAt(Vector2 p, int holdFrames = 1)
    {
        host.Input.MoveMouse(p);
        host.Step();
        host.Input.Press(KeyCode.Mouse0);
        host.Step(holdFrames);
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
    }

    private void ClickFace(LevelEditor editor, Vector3 cell, Vector3 normal, int holdFrames = 1)
    {
        // Half a normal from the cell's centre is the middle of that face, so (10, 10, 10) with -z
        // aims at (10, 10, 9.5).
        var s = editor.editorCam!.WorldToScreenPoint(cell + normal * 0.5f);
        ClickAt(new Vector2(s.X, s.Y), holdFrames);
    }

    private void ClickButton(string name)
    {
        var r = SceneManager.ActiveScene!.Find(name)!.GetComponent<UiRect>()!;
        var (x, y, w, h) = r.ScreenRect;
        // Aims at the middle of the rectangle, since ScreenRect gives a corner and a size.
        ClickAt(new Vector2(x + w / 2, y + h / 2));
    }

    /// <summary>
    /// Sorted by x, then y, then z, so expected lists must be written in that order; rotation is
    /// not part of the comparison.
    /// </summary>
    private static List<(entityIds kind, Vector3 at)> Placed() =>
        SceneManager.ActiveScene!.FindObjectsOfType<GameEntity>().Where(e => !e.gameObject.IsDestroyed)
            .Select(e => (e.entityId, e.transform.position)).OrderBy(p => p.position.X).ThenBy(p => p.position.Y).ThenBy(p => p.position.Z).ToList();

    /// <summary>
    /// A point with no object's face under it in these tests, so a click on an empty stage builds
    /// at the default cell.
    /// </summary>
    private static readonly Vector2 OpenSky = new(760, 330);

    /// <summary>
    /// Each row is a clicked face of the block at (10, 10, 10) and the cell next to it: the centre
    /// plus the normal, so -z gives (10, 10, 9).
    /// </summary>
    public static TheoryData<Vector3, Vector3> Faces => new()
    {
        { Vector3.UnitY, new Vector3(10, 11, 10) },
        { -Vector3.UnitZ, new Vector3(10, 10, 9) },
        { -Vector3.UnitX, new Vector3(9, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void TheFirstClickBuildsInTheMiddleAndLaterOnesOnTheClickedFace(Vector3 normal, Vector3 expected)
    {
        var editor = Open();
        // The notice shows while the stage is empty and goes with the first block.
        Assert.True(editor.noticeLabel!.gameObject.activeSelf);
        ClickAt(OpenSky);
        Assert.Equal([(entityIds.Block, new Vector3(10, 10, 10))], Placed());
        Assert.False(editor.noticeLabel.gameObject.activeSelf);
        ClickFace(editor, new Vector3(10), normal);
        Assert.Contains((entityIds.Block, expected), Placed());
        Assert.False(editor.isFree((int)expected.X, (int)expected.Y, (int)expected.Z));
        // New objects are added at the end of the list, so the last one must also be the last
        // modified.
        Assert.Same(editor.createdEntities[^1], editor.lastModifiedEntity);
    }

    [Fact]
    public void APressHeldPastAClickPlacesNothing()
    {
        Open();
        // Twenty frames is longer than a click; the same point with a one-frame press does build.
        ClickAt(OpenSky, holdFrames: 20);
        Assert.Empty(Placed());
    }

    [Fact]
    public void ATakenCellIsRefusedWithTheDenyFeedback()
    {
        // Layer 19 is the top of the grid, so the cell above the block does not exist. With no
        // entityType given, the block is a plain Block.
        var top = new LevelEditorContainer { Blocks = [new LevelEditorBlock { x = 5, y = 19, z = 5 }] };
        var editor = Open(top);
        var denied = new List<StageCell>();
        editor.OnBuildDenied += denied.Add;
        // The outer face of the top layer clamps back onto the clicked block itself.
        ClickFace(editor, new Vector3(5, 19, 5), Vector3.UnitY);
        // The event fires exactly once and carries the clamped cell (5, 19, 5), not the (5, 20, 5)
        // that the face points at.
        Assert.Equal([new StageCell(5, 19, 5)], denied);
        Assert.Single(Placed());
        Assert.Contains(EditorSounds.Deny, Audio.PlayLog);
    }

    [Fact]
    public void DestroyRemovesTheClickedObjectButNotOneBehindTheInterface()
    {
        var editor = Open(new LevelEditorContainer { Blocks = [new LevelEditorBlock { x = 10, y = 10, z = 10 }, new LevelEditorBlock { entityType = entityIds.Lazy, x = 12, y = 10, z = 10 }] });
        // A Block costs 1 and a Lazy 3.
        Assert.Equal(1 + 3, editor.levelPrice);
        // Marks the Lazy as last modified so that destroying it below can show that this reference
        // is cleared.
        editor.SetLastModifiedEntity(editor.createdEntities.First(e => e.entityId == entityIds.Lazy));
        ClickButton("Destroy");
        Assert.Equal(EditorStates.Destroy, editor.editorState);

        // The item list drawn over the block: the click belongs to the interface.
        var list = SceneManager.ActiveScene!.Find("ItemList")!.GetComponent<UiRect>()!;
        // The middle of the block's top face, the point a destroying click would aim at.
        var s = editor.editorCam!.WorldToScreenPoint(new Vector3(10, 10.5f, 10));
        var (x, y, w, h) = list.ScreenRect;
        // Moves the list's centre onto that point; offset is in unscaled interface units, so the
        // distance in screen pixels is divided by the screen factor.
        list.offset += (new Vector2(s.X, s.Y) - new Vector2(x + w / 2, y + h / 2)) / UiRect.ScreenFactor;
        host.Step();
        Assert.True(list.Contains(new Vector2(s.X, s.Y)));
        ClickAt(new Vector2(s.X, s.Y));
        Assert.Equal(2, Placed().Count);
        // With the list hidden, nothing of it can take the clicks that follow.
        list.gameObject.SetActive(false);
        ClickButton("Destroy");

        ClickFace(editor, new Vector3(12, 10, 10), Vector3.UnitY);
        Assert.Equal([(entityIds.Block, new Vector3(10))], Placed());
        Assert.True(editor.isFree(12, 10, 10));
        Assert.Null(editor.lastModifiedEntity);
        Assert.Equal(1, editor.levelPrice);
        // The label shows the price as a cost, with a minus sign: 1 becomes -1.
        Assert.Equal("-1", editor.priceLabel!.text);
    }

    [Fact]
    public void PriceFollowsThePlacedObjectsAndTheNukeFreesEveryCell()
    {
        var editor = Open();
        // The item is chosen before the first click, so the object built in the middle is a Lazy
        // at 3; the Block on top brings the total to 4.
        ClickButton("Item Lazy");
        ClickAt(OpenSky);
        Assert.Equal("-3", editor.priceLabel!.text);
        ClickButton("Item Block");
        ClickFace(editor, new Vector3(10), Vector3.UnitY);
        Assert.Equal("-4", editor.priceLabel.text);
        // The nuke asks first: kept when the player says so, cleared when confirmed.
        ClickButton("Nuke");
        Assert.True(SceneManager.ActiveScene!.Find("NukeConfirm")!.activeInHierarchy);
        ClickButton("NukeNo");
        Assert.Equal(2, Placed().Count);
        ClickButton("Nuke");
        ClickButton("NukeYes");
        Assert.Null(SceneManager.ActiveScene!.Find("NukeConfirm"));
        Assert.Empty(Placed());
        // An empty stage shows a plain 0 without the minus sign.
        Assert.Equal("0", editor.priceLabel.text);
        // Checks the grid cell by cell, since a cell left marked would refuse later building
        // though no object stands there.
        foreach (var node in editor.field)
            Assert.Equal(entityIds.Free, node.entityId);
    }

    [Fact]
    public void ExitKeepsTheStageForTheNextVisitWithoutWritingTheFile()
    {
        var editor = Open();
        ClickAt(OpenSky);
        ClickButton("Exit");
        Assert.Equal("StartScreen", SceneManager.ActiveScene!.name);
        // The old editor reference still gives the path after its scene is gone; Exit must leave
        // the file unwritten.
        Assert.False(File.Exists(editor.saveManager!.filePath));
        // Exit put the stage into the static, and Open writes the same value back, so the new
        // editor loads what Exit kept.
        Open(StaticGameVar.lastContainer);
        Assert.Equal([(entityIds.Block, new Vector3(10))], Placed());
    }

    [Fact]
    public void ARefusedHandOverStartsEmptyWithANotice()
    {
        // Two Tuvo and a Brak are too many player characters. They stand in separate cells, (0, 0,
        // 0) to (2, 0, 0), so a shared cell cannot be the reason for the refusal.
        var three = new LevelEditorContainer { Blocks = [new() { entityType = entityIds.Tuvo }, new() { entityType = entityIds.Tuvo, x = 1 }, new() { entityType = entityIds.Brak, x = 2 }] };
        var editor = Open(three);
        Assert.Empty(Placed());
        Assert.Contains("player characters", editor.noticeLabel!.text);
    }

    [Fact]
    public void ATestPlayedStageIsOfferedAndAChangedOneIsNot()
    {
        var editor = Open();
        ClickAt(OpenSky);                                           // block (10, 10, 10)
        ClickFace(editor, new Vector3(10), -Vector3.UnitX);         // block (9, 10, 10)
        ClickButton("Item Buzzer");
        ClickFace(editor, new Vector3(9, 10, 10), -Vector3.UnitX);  // finish button (8, 10, 10)
        ClickButton("Item Tuvo");
        ClickFace(editor, new Vector3(10), Vector3.UnitY);          // Tuvo (10, 11, 10)
        // Written as a condition with a message so that a failure lists what was placed.
        Assert.True(Placed().Count == 4, string.Join(" ", Placed()));
        var built = Placed();

        // Set before playing so that the finish panel gets a known answer, 2 steps, without a real
        // search.
        GameSession.Current.uploadGate.prover = new FixedProver(StageProof.Solvable(2));
        ClickButton("Play");
        Assert.Equal(LevelEditor.PlaySceneName, SceneManager.ActiveScene!.name);
        Assert.True(File.Exists(editor.saveManager!.filePath));
        var flow = SceneManager.ActiveScene.FindObjectOfType<GameStateHandlerV02>()!;
        // The replay must not start before play does, so this waits until the flow has both
        // entered its start state and is playing.
        Assert.True(host.RunUntil(() => flow.gameState == GameStates.EditorStart && flow.IsPlaying, 600), $"state {flow.gameState}");
        // Taps the finish button's cell (8, 10, 10), which brings the stage to its finish screen
        // without further input.
        ReplayDriver.Start(ReplayScript.Parse("{ \"taps\": [ { \"frame\": 30, \"cell\": [8, 10, 10] } ] }"));
        Assert.True(host.RunUntil(() => flow.gameState == GameStates.EditorFinishScreen, 1200), $"state {flow.gameState}");
        var gate = GameSession.Current.uploadGate;
        // Documents are built with the same stage name throughout, so the gate's answer depends on
        // the objects and not on the name.
        var played = StaticGameVar.lastContainer!.ToStageDocument(UserStageBuilder.StageName);
        Assert.True(gate.WasFinished(played));
        Assert.True(SceneManager.ActiveScene.Find("EditorEnd")!.activeInHierarchy);
        var end = SceneManager.ActiveScene.FindObjectOfType<EditorEndPanel>()!;
        // The prover answers on a worker thread; the panel shows the answer on the frame after it came
        // (and lets go of the answer then: a quick one may be taken within the finish frame itself).
        Assert.True(SpinWait.SpinUntil(() => end.pendingCheck is null or { IsCompleted: true }, TimeSpan.FromMinutes(1)));
        host.Step();
        // The 2 is the number given to the fixed prover above.
        Assert.EndsWith(" 2", end.solverLabel!.text, StringComparison.Ordinal);
        Assert.StartsWith("Steps ", end.stepsLabel!.text, StringComparison.Ordinal);

        ClickButton("BackToEditor");
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == LevelEditor.SceneName, 600));
        host.RunSeconds(1.5f);
        Assert.Equal(built, Placed());
        // Returning loaded the scene anew, so the editor held until now belongs to the old one.
        editor = Editor;
        // The stage was rebuilt from its container and written out again, and the gate must still
        // recognise it.
        Assert.True(gate.WasFinished(editor.saveManager!.CreateNewContainer().ToStageDocument(UserStageBuilder.StageName)));

        // Adds a fifth object at (9, 10, 9); the document now differs from the one played, so the
        // earlier finish no longer counts.
        ClickFace(editor, new Vector3(9, 10, 10), -Vector3.UnitZ);
        Assert.Equal(5, Placed().Count);
        Assert.False(gate.WasFinished(editor.saveManager.CreateNewContainer().ToStageDocument(UserStageBuilder.StageName)));
    }

    /// <summary>
    /// Gives the same proof for any stage and ignores cancellation, which makes the number on the
    /// finish panel predictable.
    /// </summary>
    private sealed class FixedProver(StageProof proof) : IStageProver
    {
        public StageProof Prove(StageDocument stage, CancellationToken cancel) => proof;
    }

    [Fact]
    public void HelpShowsForOneFrameStepThenWaitsForAPressAndReturnsToBuild()
    {
        var editor = Open();
        ClickButton("Help");
        // Help is entered through an intermediate state, seen here in lastState; the overlay
        // itself is checked one frame later.
        Assert.Equal(EditorStates.ToHelp, editor.lastState);
        host.Step();
        Assert.Equal(EditorStates.HelpOverlay, editor.editorState);
        Assert.True(editor.helpOverlay!.activeSelf);
        ClickAt(OpenSky);
        Assert.Equal(EditorStates.Build, editor.editorState);
        Assert.False(editor.helpOverlay.activeSelf);
        // The press that closed the help placed nothing.
        Assert.Empty(Placed());
    }

    [Fact]
    public void AFailedWriteKeepsTheEditorAsItWas()
    {
        // The same four objects that the test-play scenario plays successfully, so the failing
        // write is what holds Play back here.
        var ready = new LevelEditorContainer
        {
            Blocks =
            [
                new LevelEditorBlock { x = 10, y = 10, z = 10 }, new LevelEditorBlock { x = 9, y = 10, z = 10 },
                new LevelEditorBlock { entityType = entityIds.Buzzer, x = 8, y = 10, z = 10 }, new LevelEditorBlock { entityType = entityIds.Tuvo, x = 10, y = 11, z = 10 },
            ],
        };
        var editor = Open(ready);
        // Changed only after opening, when the save manager exists. The path runs through a name
        // that the next line creates as a plain file, so no folder can be made there and the write
        // fails.
        editor.saveManager!.filePath = Path.Combine(env.DataDir, "missing-folder", "sub", "createdStage.xml");
        File.WriteAllText(Path.Combine(env.DataDir, "missing-folder"), "a file where the folder should be");
        ClickButton("Play");
        // A failed write must keep the player in the editor, still in edit mode, with the stage
        // intact and a notice shown.
        Assert.Equal(LevelEditor.SceneName, SceneManager.ActiveScene!.name);
        Assert.True(editor.editMode);
        Assert.Equal(4, Placed().Count);
        Assert.True(editor.noticeLabel!.gameObject.activeSelf);
    }
}
