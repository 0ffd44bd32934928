/*
 * Plays the part of a builder at the desktop: the tests click, type and press keys through
 * EditorRig and compare the stage's XML before and after. Text takes that XML from the editor's
 * snapshot, so two equal strings mean the same stage, and AssertGridMatchesStage checks the grid
 * against the placed objects as well. Undo, redo, removal, the stage shelf, the check before play
 * and the camera are reached mostly by this same route. A few tests call StageShelf and
 * EditorTextInput directly, because their rules on names and typing can be tested without a scene.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;
using static Kestrelmoor.Game.Tests.Editor.EditorRig;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>What a desktop builder expects of the editor: undo and redo, keys, removal, stages kept by name, the check before play.</summary>
public sealed class EditorBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so each case works with
    /// its own rig and leaves none open for the next.
    /// </summary>
    private readonly EditorRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A small stage that can be played to its end: Tuvo walks two blocks to the finish.</summary>
    private static LevelEditorContainer Ready() => Framed(
        (entityIds.Block, 10, 10, 10), (entityIds.Block, 9, 10, 10), (entityIds.Buzzer, 8, 10, 10), (entityIds.Tuvo, 10, 11, 10));

    private static string Text(LevelEditor editor) => editor.Snapshot().ToXml();

    /// <summary>Each tool's change, made through the input as a player makes it.</summary>
    public static TheoryData<string> Tools => new() { "build", "destroy", "move", "rotate", "spawn", "trash", "nuke", "open" };

    /// <summary>
    /// Expects a stage with a block at (5, 5, 5) and a Lazy on top of it at (5, 6, 5); the clicks
    /// are aimed at these two. Each case has to leave exactly one step in the history, since the
    /// caller undoes it with a single Ctrl+Z.
    /// </summary>
    private void Change(LevelEditor editor, string tool)
    {
        var lazy = new Vector3(5, 6, 5);
        switch (tool)
        {
            case "build":
                // A click on a face builds in the cell next to that face, here (4, 5, 5).
                rig.ClickFace(new Vector3(5, 5, 5), -Vector3.UnitX);
                break;
            case "destroy":
                rig.ClickFace(lazy, Vector3.UnitY, button: KeyCode.Mouse1);
                break;
            case "move":
                rig.ClickButton("Move");
                rig.ClickFace(lazy, Vector3.UnitY);
                // The handle can be looked up only after the click has selected the Lazy. The
                // button then goes down on the handle, so the editor takes what follows as a drag.
                var grip = rig.HandlePoint("HandleY");
                rig.host.Input.MoveMouse(grip);
                rig.host.Step();
                rig.host.Input.Press(KeyCode.Mouse0);
                rig.host.Step(2);
                // The object is put at its new height directly while the button is held, in place
                // of an exact mouse path. 8.2 lies between cells, so the release has to settle the
                // object before the caller compares grid and stage.
                editor.moveTool!.connectedObject!.transform.position = new Vector3(5, 8.2f, 5);
                rig.host.Input.Release(KeyCode.Mouse0);
                rig.host.Step();
                break;
            case "rotate":
                rig.ClickButton("Rotate");
                rig.ClickFace(lazy, Vector3.UnitY);
                rig.ClickAt(rig.RingPoint());
                break;
            case "spawn":
                // The item is picked before the tool, so that Spawn already knows what to place
                // when the face is clicked.
                rig.ClickButton("Item Goodie");
                rig.ClickButton("Spawn");
                rig.ClickFace(new Vector3(5, 5, 5), -Vector3.UnitZ);
                break;
            case "trash":
                rig.ClickButton("Move");
                rig.ClickFace(lazy, Vector3.UnitY);
                // The icon stands in the world, so its position is read after the selection and
                // projected to the screen to find where to click.
                rig.ClickAt(rig.Screen(editor.moveTool!.trashIcon!.transform.position));
                break;
            case "nuke":
                // The key only asks; the stage is emptied by the button that confirms.
                rig.Key(KeyCode.N);
                rig.ClickButton("NukeYes");
                break;
            case "open":
                // The stage is written to the shelf before the dialog opens, so that the dialog
                // has a row "Stage other" to click. Opening it replaces the whole stage, and that
                // too must be one step to undo.
                new StageShelf(Path.Combine(rig.env.DataDir, StageShelf.FolderName)).Save("other", StageOf((entityIds.Brak, 2, 2, 2)));
                rig.Key(KeyCode.O, KeyCode.LeftControl);
                rig.ClickButton("Stage other");
                break;
        }
    }

    /// <summary>
    /// Goes back, forward, forward again and back. The second redo comes when the redo list is used
    /// up, so it must leave the stage as it is, and the last undo shows that it did not disturb the
    /// history.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tools))]
    public void EveryToolsChangeIsUndoneAndRedoneByTheKeys(string tool)
    {
        var editor = rig.Open(Framed((entityIds.Block, 5, 5, 5), (entityIds.Lazy, 5, 6, 5)));
        var before = Text(editor);
        Change(editor, tool);
        var after = Text(editor);
        Assert.NotEqual(before, after);
        AssertGridMatchesStage(editor);

        rig.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(before, Text(editor));
        AssertGridMatchesStage(editor);
        rig.Key(KeyCode.Y, KeyCode.LeftControl);
        Assert.Equal(after, Text(editor));
        AssertGridMatchesStage(editor);
        rig.Key(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift);    // Ctrl+Shift+Z redoes too: nothing left to redo
        Assert.Equal(after, Text(editor));
        rig.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(before, Text(editor));
    }

    /// <summary>
    /// Three clicks give four texts, with texts[0] the empty stage. The loop starts at the last but
    /// one, index 2, because the editor already shows index 3, and each undo must then match the
    /// next earlier text.
    /// </summary>
    [Fact]
    public void UndoReachesBackStepByStepAndANewChangeDropsTheRedos()
    {
        var editor = rig.Open();
        var texts = new List<string> { Text(editor) };
        rig.ClickAt(OpenSky);
        texts.Add(Text(editor));
        rig.ClickFace(new Vector3(10), Vector3.UnitY);
        texts.Add(Text(editor));
        rig.ClickFace(new Vector3(10, 11, 10), Vector3.UnitY);
        texts.Add(Text(editor));
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            rig.Key(KeyCode.Z, KeyCode.LeftControl);
            Assert.Equal(texts[i], Text(editor));
        }
        rig.Key(KeyCode.Z, KeyCode.LeftControl);           // nothing left: stays empty
        Assert.Empty(Placed());
        rig.Key(KeyCode.Y, KeyCode.LeftControl);
        Assert.Equal(texts[1], Text(editor));
        rig.ClickButton("Item Lazy");
        rig.ClickFace(new Vector3(10), -Vector3.UnitX);
        rig.Key(KeyCode.Y, KeyCode.LeftControl);           // the new change dropped the redos
        // After the single redo the stage holds the first object, and the Lazy makes two. A redo
        // that still worked would have brought back the second block or changed the count.
        Assert.Equal(2, Placed().Count);
        Assert.Equal(0, editor.history.RedoCount);
    }

    /// <summary>
    /// The click adds a block at (9, 10, 9), then the test play replaces the editor's scene. The
    /// stage returns through StaticGameVar.lastContainer, and the undo shows that the history
    /// outlives the editor object that recorded it.
    /// </summary>
    [Fact]
    public void UndoReachesBackPastATestPlay()
    {
        var editor = rig.Open(Ready());
        rig.ClickFace(new Vector3(9, 10, 10), -Vector3.UnitZ);
        var built = Text(editor);
        rig.ClickButton("Play");
        Assert.Equal(LevelEditor.PlaySceneName, SceneManager.ActiveScene!.name);
        rig.Open(StaticGameVar.lastContainer);
        // The editor is looked up again, because the variable above still refers to the one from
        // before the test play.
        Assert.Equal(built, Text(EditorRig.Editor));
        rig.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(Ready().ToXml(), Text(EditorRig.Editor));
    }

    [Fact]
    public void ToolAndItemKeysSwitchAndTheHelpListsThem()
    {
        var editor = rig.Open();
        // B comes last so that the editor is back in the build state, where the item keys are
        // tested next.
        foreach (var (key, state) in new[] { (KeyCode.X, EditorStates.Destroy), (KeyCode.M, EditorStates.Move), (KeyCode.R, EditorStates.Rotate), (KeyCode.B, EditorStates.Build) })
        {
            rig.Key(key);
            Assert.Equal(state, editor.editorState);
        }
        rig.Key(KeyCode.Alpha4);
        Assert.Equal(entityIds.Lazy, editor.entityToBuild!.entityId);
        // The digits count from 1, so 4 picks index 3, and 0 stands for the tenth item, index 9.
        rig.Key(KeyCode.Alpha0);
        Assert.Equal(editor.elementsToBuild[9], editor.entityToBuild);
        // Past the rows shown, the list scrolls to the item picked.
        var last = editor.elementsToBuild[^1];
        // Index 9 is picked at this point, so the loop presses the key Count - 10 times to reach
        // the last item. With 14 items that is four presses, from 9 to 13.
        for (int i = 10; i < editor.elementsToBuild.Count; i++)
            rig.Key(KeyCode.RightBracket);
        Assert.Equal(last, editor.entityToBuild);
        Assert.NotNull(SceneManager.ActiveScene!.Find("Item " + last.entityId));
        Assert.Null(SceneManager.ActiveScene.Find("Item Block"));
        rig.Key(KeyCode.PageUp);
        Assert.Equal(editor.elementsToBuild[^2], editor.entityToBuild);

        rig.Key(KeyCode.H);
        rig.host.Step();
        Assert.Equal(EditorStates.HelpOverlay, editor.editorState);
        var help = editor.helpOverlay!;
        Assert.True(help.activeInHierarchy);
        // Inactive children are included, so the list holds the texts of rows that are not showing
        // as well.
        var keys = help.GetComponentsInChildren<Engine.Presentation.UiText>(includeInactive: true).Select(t => t.text).ToList();
        foreach (var expected in new[] { "B", "X", "M", "R", "S", "N", "P", "Ctrl+Z / Ctrl+Y", "Ctrl+S / Ctrl+O", "Right click / Del", "1 … 9, 0" })
            Assert.Contains(expected, keys);
        rig.Key(KeyCode.Space);                     // any key closes it
        Assert.Equal(EditorStates.Build, editor.editorState);
        Assert.False(help.activeSelf);
        // Nothing was placed along the way, so neither the shortcuts nor the key that closed the
        // help acted on the stage.
        Assert.Empty(Placed());
    }

    [Fact]
    public void ARightClickOrDeleteRemovesTheObjectUnderThePointerAndARightDragDoesNot()
    {
        var editor = rig.Open(Framed((entityIds.Block, 5, 5, 5), (entityIds.Lazy, 5, 6, 5), (entityIds.Goodie, 7, 5, 5)));
        int all = Placed().Count;
        // Held for 30 frames, the right button counts as a drag and removes nothing. The same
        // click with the usual short hold follows and does remove the Lazy.
        rig.ClickFace(new Vector3(5, 6, 5), Vector3.UnitY, holdFrames: 30, button: KeyCode.Mouse1);
        Assert.Equal(all, Placed().Count);
        rig.ClickFace(new Vector3(5, 6, 5), Vector3.UnitY, button: KeyCode.Mouse1);
        Assert.DoesNotContain(Placed(), p => p.kind == entityIds.Lazy);
        // Delete acts on what lies under the pointer, so the pointer is moved there and one frame
        // is run before the key is pressed.
        rig.host.Input.MoveMouse(rig.Screen(new Vector3(7, 5, 5)));
        rig.host.Step();
        rig.Key(KeyCode.Delete);
        Assert.DoesNotContain(Placed(), p => p.kind == entityIds.Goodie);
        Assert.Equal(EditorStates.Build, editor.editorState);
        AssertGridMatchesStage(editor);
    }

    /// <summary>
    /// The pointer rests on the top face of each block. Over the block at height 5 the ghost takes
    /// the free cell above, height 6. Over the one at height 19 it does not go up to 20 but stays
    /// in the block's own cell, which is taken, so it warns.
    /// </summary>
    [Fact]
    public void TheGhostShowsWhereAClickBuildsAndWarnsOverATakenCell()
    {
        var editor = rig.Open(Framed((entityIds.Block, 5, 5, 5), (entityIds.Block, 5, 19, 5)));
        var preview = SceneManager.ActiveScene!.FindObjectOfType<EditorPreview>()!;
        rig.host.Input.MoveMouse(rig.Screen(new Vector3(5, 5.5f, 5)));
        rig.host.Step();
        Assert.Equal(new StageCell(5, 6, 5), preview.ghostCell);
        Assert.False(preview.ghostDenied);
        Assert.True(preview.face!.activeSelf);
        // The face of the block lies at 5 + 0.5 = 5.5, and the marker sits 0.01 above it so that
        // the two surfaces do not coincide.
        Assert.Equal(new Vector3(5, 5.51f, 5), preview.face.transform.position);
        Assert.False(preview.ghostFigure!.visible);         // a block is its cube
        rig.Key(KeyCode.Alpha4);
        Assert.True(preview.ghostFigure.visible);           // anything else shows its picture in the ghost
        Assert.Same(EditorIcons.For(entityIds.Lazy), preview.ghostFigure.sprite);

        rig.host.Input.MoveMouse(rig.Screen(new Vector3(5, 19.5f, 5)));
        rig.host.Step();
        Assert.Equal(new StageCell(5, 19, 5), preview.ghostCell);
        Assert.True(preview.ghostDenied);

        // With the destroy tool there is nothing to build, so the ghost gives way to a marker on
        // the block itself, not on the cell beside it.
        rig.Key(KeyCode.X);
        rig.host.Input.MoveMouse(rig.Screen(new Vector3(5, 5.5f, 5)));
        rig.host.Step();
        Assert.False(preview.ghost!.activeSelf);
        Assert.True(preview.doomed!.activeSelf);
        Assert.Equal(new Vector3(5, 5, 5), preview.doomed.transform.position);
    }

    [Fact]
    public void SaveAsAndOpenKeepStagesByNameInTheDataFolder()
    {
        var editor = rig.Open(Ready());
        rig.Key(KeyCode.S, KeyCode.LeftControl);
        var dialog = editor.shelfDialog!;
        Assert.True(dialog.nameField!.focused);
        rig.Type("Hill walk");
        rig.Key(KeyCode.B);                            // a letter typed into the field is no shortcut
        Assert.Equal(EditorStates.Build, editor.editorState);
        rig.Key(KeyCode.Return);
        var file = Path.Combine(rig.env.DataDir, "stages", "Hill walk.xml");
        Assert.True(File.Exists(file));
        // The saved file is read back and written out again, so the comparison covers both saving
        // and loading.
        Assert.Equal(Ready().ToXml(), LevelEditorContainer.Load(file).ToXml());
        Assert.False(editor.DialogOpen);
        // No temporary file may be left beside the stage once the save is done.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp*"));

        rig.Key(KeyCode.N);
        rig.ClickButton("NukeYes");
        Assert.Empty(Placed());
        rig.ClickButton("Open");
        // The kept stage's row lies inside the dialog's card, under its title.
        var row = SceneManager.ActiveScene!.Find("Stage Hill walk")!.GetComponent<Engine.Presentation.UiRect>()!.ScreenRect;
        var card = editor.shelfDialog!.openPanel!.GetComponent<Engine.Presentation.UiRect>()!.ScreenRect;
        Assert.InRange(row.x, card.x, card.x + card.w - row.w);
        // The limit takes off the row's own height and another 40, so the whole row has to fit
        // below that strip. In a card 400 high, a row 30 high may start at most 330 above the
        // card's y.
        Assert.InRange(row.y, card.y, card.y + card.h - row.h - 40);
        rig.ClickButton("Stage Hill walk");
        Assert.Equal(Ready().ToXml(), Text(editor));
        Assert.False(editor.noticeLabel!.gameObject.activeSelf);
        AssertGridMatchesStage(editor);
        // The local file of the test play is another file, untouched by either.
        Assert.False(File.Exists(editor.saveManager!.filePath));
    }

    /// <summary>
    /// Spaces around a name are accepted and trimmed, while separators, colons, dots, blank names
    /// and a name of 41 characters are refused.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Hill walk", true },
        { "  padded  ", true },
        { "Ébène_2-b", true },
        { "", false },
        { "   ", false },
        { "../outside", false },
        { "a/b", false },
        { "C:evil", false },
        { "dots.xml", false },
        { new string('n', 41), false },
    };

    /// <summary>
    /// CleanName returns the trimmed name or null and does not repair a bad one. The reason it
    /// gives is empty exactly when the name is accepted, so a caller can show it as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void ANameNeverLeavesTheStageFolder(string typed, bool accepted)
    {
        var clean = StageShelf.CleanName(typed, out var why);
        Assert.Equal(accepted, clean != null);
        Assert.Equal(accepted, why.Length == 0);
        if (clean != null)
            Assert.Equal(typed.Trim(), clean);
    }

    [Fact]
    public void ABadNameOrARefusedFileIsToldAndChangesNothing()
    {
        var editor = rig.Open(Ready());
        rig.ClickButton("SaveAs");
        rig.Type("../escape");
        rig.ClickButton("SaveConfirm");
        Assert.True(editor.DialogOpen);
        Assert.NotEqual("", editor.shelfDialog!.saveMessage!.text);
        // The shelf lies in the folder "stages" inside the data folder, so "../escape" would have
        // put the file one level up, which is where the test looks.
        Assert.False(File.Exists(Path.Combine(rig.env.DataDir, "escape.xml")));
        rig.Key(KeyCode.Escape);
        Assert.False(editor.DialogOpen);

        var folder = Path.Combine(rig.env.DataDir, "stages");
        Directory.CreateDirectory(folder);
        // The file is written past the dialog, since the editor would not save a kind it does not
        // know. Loading must fail on "Dragon", name it in the message and leave the open stage
        // alone.
        File.WriteAllText(Path.Combine(folder, "broken.xml"), "<LevelEditorCollection><Block><Block><entityType>Dragon</entityType></Block></Block></LevelEditorCollection>");
        var before = Text(editor);
        rig.ClickButton("Open");
        rig.ClickButton("Stage broken");
        Assert.True(editor.DialogOpen);
        Assert.Contains("Dragon", editor.shelfDialog.openMessage!.text);
        Assert.Equal(before, Text(editor));
    }

    /// <summary>
    /// The last value tells whether the finding blocks play. A missing Tuvo or finish does; a
    /// finish judged out of reach is only a warning, which the player may override.
    /// </summary>
    public static TheoryData<string, string, bool> Unready => new()
    {
        { "no Tuvo", StageReadiness.NoTuvoText, true },
        { "no finish", StageReadiness.NoFinishText, true },
        { "finish out of reach", StageReadiness.UnreachableText, false },
    };

    [Theory]
    [MemberData(nameof(Unready))]
    public void ThePlayCheckNamesWhatIsMissingInsteadOfStartingAStageThatCannotEnd(string what, string message, bool blocking)
    {
        // In the last stage the finish stands on a block of its own at (3, 3, 3), far from the
        // Tuvo at (10, 11, 10), with no blocks given between them.
        var stage = what switch
        {
            "no Tuvo" => Framed((entityIds.Block, 10, 10, 10), (entityIds.Buzzer, 9, 10, 10), (entityIds.Brak, 10, 11, 10)),
            "no finish" => Framed((entityIds.Block, 10, 10, 10), (entityIds.Tuvo, 10, 11, 10)),
            _ => Framed((entityIds.Block, 10, 10, 10), (entityIds.Tuvo, 10, 11, 10), (entityIds.Block, 3, 3, 3), (entityIds.Buzzer, 3, 4, 3)),
        };
        var editor = rig.Open(stage);
        rig.ClickButton("Play");
        Assert.Equal(LevelEditor.SceneName, SceneManager.ActiveScene!.name);
        Assert.Equal(message, editor.playCheckText!.text);
        Assert.True(editor.DialogOpen);
        // The file for the test play does not exist yet, so the check runs before anything is
        // saved.
        Assert.False(File.Exists(editor.saveManager!.filePath));
        var anyway = SceneManager.ActiveScene.Find("PlayAnyway");
        Assert.Equal(!blocking, anyway != null);
        if (!blocking)
        {
            rig.ClickButton("PlayAnyway");
            Assert.Equal(LevelEditor.PlaySceneName, SceneManager.ActiveScene!.name);
        }
        else
        {
            rig.ClickButton("PlayCheckBack");
            Assert.False(editor.DialogOpen);
        }
    }

    [Fact]
    public void TheWheelZoomsOutAndBackInOnTheObjectInHandAndTheViewStillDrags()
    {
        var editor = rig.Open(Ready());
        var cam = editor.stageCam!;
        var camera = editor.editorCam!.transform;
        rig.ClickFace(new Vector3(9, 10, 10), -Vector3.UnitZ);
        var built = editor.lastModifiedEntity!.transform.position;
        rig.host.Input.MoveMouse(new Vector2(900, 300));
        // Zooming takes several frames, so each turn of the wheel is followed by a wait until the
        // camera reports the state it should come to rest in.
        foreach (var (wheel, rest) in new[] { (-1f, Kestrelmoor.Game.Presentation.CamController.ZoomStates.overview), (1f, Kestrelmoor.Game.Presentation.CamController.ZoomStates.playView) })
        {
            rig.host.Input.ScrollDelta = wheel;
            rig.host.Step();
            Assert.True(rig.host.RunUntil(() => cam.zoomstate == rest, 600), $"zoom {cam.zoomstate}");
        }
        // Back in the play view it looks at the object last placed.
        var toBuilt = Vector3.Normalize(built - camera.position);
        // A dot product above 0.99 means that the camera looks within about 8 degrees of the
        // object.
        Assert.True(Vector3.Dot(toBuilt, camera.forward) > 0.99f);
        var before = camera.position;
        var start = new Vector2(900, 300);
        rig.host.Input.Press(KeyCode.Mouse0);
        // The drag goes left in 20 steps of 8 pixels, from x = 900 to 740, so it is seen as a
        // movement over many frames. The 30 steps after the release let the view come to rest
        // before it is measured.
        for (int i = 1; i <= 20; i++)
        {
            rig.host.Input.MoveMouse(start + new Vector2(-8 * i, 0));
            rig.host.Step();
        }
        rig.host.Input.Release(KeyCode.Mouse0);
        rig.host.Step(30);
        Assert.True(Vector3.Distance(before, camera.position) > 0.5f, "the drag did not move the view");
    }

    [Fact]
    public void AReadyStageStartsItsTestPlayByTheKey()
    {
        rig.Open(Ready());
        rig.Key(KeyCode.P);
        Assert.Equal(LevelEditor.PlaySceneName, SceneManager.ActiveScene!.name);
    }

    /// <summary>
    /// "\b" deletes the last character and does nothing on an empty text. Once the limit is reached
    /// further letters are dropped, so "abcd" plus "ef" with room for 5 gives "abcde". Other
    /// control characters, such as tab and line break, are left out.
    /// </summary>
    public static TheoryData<string, string, int, string> Typing => new()
    {
        { "ab", "c", 10, "abc" },
        { "abc", "\b", 10, "ab" },
        { "", "\b\b", 10, "" },
        { "abcd", "ef", 5, "abcde" },
        { "a", "\tb\n", 10, "ab" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void TypingKeepsToTheFieldsLength(string text, string typed, int max, string expected) =>
        Assert.Equal(expected, EditorTextInput.Type(text, typed, max));
}
