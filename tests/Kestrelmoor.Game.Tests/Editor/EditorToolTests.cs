/*
 * Checks the editor's move and rotate tools, the spawn slot and the trash through simulated mouse
 * and keyboard input. Each test opens a stage through its EditorRig, enters a tool by button or
 * key, acts on objects at projected screen points, then compares positions and tool state. Many
 * end with AssertGridMatchesStage, because a tool that moves an object must update the id grid and
 * price along with it. The rig finds handle and ring points only once an object is connected to
 * the tool, so picking comes first.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;
using static Kestrelmoor.Game.Tests.Editor.EditorRig;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>The move and rotate tools, the spawn slot and the trash, driven through the input frame.</summary>
public sealed class EditorToolTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so each one gets its own rig and
    /// host.
    /// </summary>
    private readonly EditorRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Opens a stage, switches to the move tool and picks the object at <paramref name="cell"/> by clicking it.</summary>
    private LevelEditor PickForMove(LevelEditorContainer stage, Vector3 cell)
    {
        var editor = rig.Open(stage);
        rig.ClickButton("Move");
        Assert.Equal(EditorStates.Move, editor.editorState);
        // Clicks the top face, so the object's top must be visible to the camera and not covered
        // by another object.
        rig.ClickFace(cell, Vector3.UnitY);
        // Confirms the pick here, so a later failure in a test concerns the tool and not the
        // selection.
        Assert.Same(At(cell), editor.moveTool!.connectedObject);
        return editor;
    }

    /// <summary>
    /// The grid runs from 0 to 19: 24.2 rounds to 24 and is held at 19, while -3.2 rounds to -3 and
    /// is held at 0. 3.2 rounds to 3, where the second block stands.
    /// </summary>
    public static TheoryData<Vector3, string, Vector3> Releases => new()
    {
        // released at, handle, snapped to: halves go to the even cell, past the grid to its last cell
        { new Vector3(7.5f, 5, 5), "HandleX", new Vector3(8, 5, 5) },
        { new Vector3(6.5f, 5, 5), "HandleX", new Vector3(6, 5, 5) },
        { new Vector3(24.2f, 5, 5), "HandleX", new Vector3(19, 5, 5) },
        { new Vector3(5, 11.4f, 5), "HandleY", new Vector3(5, 11, 5) },
        { new Vector3(5, 5, -3.2f), "HandleZ", new Vector3(5, 5, 0) },
        // a taken cell, and the object's own cell, put it back where it was
        { new Vector3(3.2f, 5, 5), "HandleX", new Vector3(5, 5, 5) },
        { new Vector3(5.3f, 5, 5), "HandleX", new Vector3(5, 5, 5) },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void AHandleReleaseSnapsToAFreeCellOrGoesBack(Vector3 releasedAt, string handle, Vector3 expected)
    {
        // The block at (3, 5, 5) is the taken cell for the row released at 3.2.
        var editor = PickForMove(StageOf((entityIds.Block, 5, 5, 5), (entityIds.Block, 3, 5, 5)), new Vector3(5, 5, 5));
        var obj = editor.moveTool!.connectedObject!;
        rig.host.Input.MoveMouse(rig.HandlePoint(handle));
        rig.host.Step();
        rig.host.Input.Press(KeyCode.Mouse0);
        // Holds the press until the tool is in its handle-moving state; only then does the release
        // count as the end of a drag.
        rig.host.Step(3);
        Assert.Equal(moveStates.handleMove, editor.moveTool.moveState);
        // Written directly, while the button is still down, so the release sees an exact value
        // such as 7.5 that a projected mouse position would hardly reach.
        obj.transform.position = releasedAt;     // where the drag left it
        rig.host.Input.Release(KeyCode.Mouse0);
        rig.host.Step();

        Assert.Equal(expected, obj.transform.position);
        // The tool must follow its object, or the handles would stay at the point of release.
        Assert.Equal(expected, editor.moveTool.transform.position);
        Assert.Null(editor.moveTool.activeMoveHandler);
        AssertGridMatchesStage(editor);
        // Going back to the start is no change and must leave no undo step: a release at 5.3 gives
        // 0, one at 7.5 gives 1.
        bool moved = expected != new Vector3(5, 5, 5);
        Assert.Equal(moved ? 1 : 0, editor.history.UndoCount);
    }

    /// <summary>
    /// Distances are deliberately between cells: 2.6 and 3.3 both end 3 cells on, and -2.4 ends 2
    /// cells back.
    /// </summary>
    public static TheoryData<string, float> Drags => new()
    {
        { "HandleY", 2.6f },
        { "HandleX", 3.3f },
        { "HandleZ", -2.4f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DraggingAHandleMovesTheObjectAlongItsAxisOnlyAndLeavesTheCameraStill(string handle, float along)
    {
        var editor = PickForMove(StageOf((entityIds.Lazy, 10, 10, 10)), new Vector3(10));
        var obj = editor.moveTool!.connectedObject!;
        var axis = editor.moveTool.connectedHandler.First(h => h.gameObject.name == handle).axis;
        var cam = editor.editorCam!.transform;
        // Vector3 is a value type, so this stays the old position even if the camera moves.
        var camBefore = cam.position;
        var start = rig.HandlePoint(handle);
        // The pointer goes where the grabbed point of the handle would be after a move of `along` cells.
        var toward = rig.Screen(obj.transform.position + axis * (1.2f + along)) - rig.Screen(obj.transform.position + axis * 1.2f);
        rig.host.Input.MoveMouse(start);
        rig.host.Step();
        rig.host.Input.Press(KeyCode.Mouse0);
        rig.host.Step();
        // Spreads the drag over twenty frames; the last step, i = 20, puts the pointer exactly at
        // start + toward.
        for (int i = 1; i <= 20; i++)
        {
            rig.host.Input.MoveMouse(start + toward * i / 20f);
            rig.host.Step();
        }
        rig.host.Step(5);
        // While dragging, the line along the axis is drawn through the handle.
        var line = editor.moveTool.movementAxis!.positions;
        Assert.Equal(40f, Vector3.Distance(line[0], line[1]), 2);
        rig.host.Input.Release(KeyCode.Mouse0);
        rig.host.Step();

        var moved = obj.transform.position - new Vector3(10);
        // The dot product gives the signed distance along the axis. Rounding uses the same rule as
        // the snap, halves to even.
        Assert.Equal(MathF.Round(along, MidpointRounding.ToEven), Vector3.Dot(moved, axis));
        Assert.Equal(Vector3.Zero, moved - axis * Vector3.Dot(moved, axis));     // along the axis only
        Assert.Equal(moved, new Vector3(MathF.Round(moved.X), MathF.Round(moved.Y), MathF.Round(moved.Z)));
        Assert.Equal(camBefore, cam.position);
        // Reads the array taken during the drag, so the release has to reset the line's points in
        // place.
        Assert.Equal(Vector3.Zero, line[0]);
        AssertGridMatchesStage(editor);
    }

    [Fact]
    public void TheRingTurnsTheObjectAndItsOpenSidesAQuarterTurnAPress()
    {
        // The second tube is there to show that only the picked one turns.
        var editor = rig.Open(Framed((entityIds.TubeHorizontal, 6, 6, 6), (entityIds.TubeHorizontal, 4, 6, 6)));
        rig.ClickButton("Rotate");
        Assert.Equal(EditorStates.Rotate, editor.editorState);
        rig.ClickFace(new Vector3(6, 6, 6), -Vector3.UnitZ);
        var tube = At(new Vector3(6, 6, 6));
        Assert.Same(tube, editor.moveTool!.connectedObject);
        Assert.True(editor.moveTool.rotateHandler!.gameObject.activeInHierarchy);
        // In the rotate tool the ring takes the place of the move handles.
        Assert.False(editor.moveTool.connectedHandler[0].gameObject.activeInHierarchy);

        var ring = rig.RingPoint();
        rig.ClickAt(ring, holdFrames: 20);       // a long press is still one turn
        Assert.Equal(90f, tube.transform.eulerAngles.Y, 3);
        // A quarter turn about y sends the tube's sides from the x axis to the z axis. Sorted by
        // z, -z comes first; ToIntVector turns them into whole offsets that compare exactly.
        var sides = editor.field[6, 6, 6].openSides!.Select(Factory.ToIntVector).OrderBy(v => v.Z).ToList();
        Assert.Equal([-Vector3.UnitZ, Vector3.UnitZ], sides);
        Assert.Same(tube, editor.lastModifiedEntity);

        // The ring point is searched for again, as the turned tube may now hide the first one.
        rig.ClickAt(rig.RingPoint());
        Assert.Equal(180f, tube.transform.eulerAngles.Y, 3);
        // The saved block carries the turn in whole degrees. Only this tube has x = 6; the others
        // stand at 4, 1 and 14.
        Assert.Equal(180, editor.Snapshot().Blocks.Single(b => b.x == 6).rY);
        // The other tube was never touched.
        Assert.Equal(0f, At(new Vector3(4, 6, 6)).transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void ASpawnedObjectJoinsTheStageOnlyWhenPlaced()
    {
        var editor = rig.Open(StageOf((entityIds.Block, 5, 5, 5)));
        rig.ClickButton("Item Lazy");
        rig.ClickButton("Spawn");
        Assert.Equal(EditorStates.Move, editor.editorState);
        var slot = editor.spawnManager!.currentEntityInSlot!;
        Assert.NotNull(slot);
        Assert.Equal(moveStates.initPlace, editor.moveTool!.moveState);
        // In the slot: seen, but no part of the stage, its price, its grid or its document.
        Assert.DoesNotContain(slot, editor.createdEntities);
        // Only the Block counts, at 1; the Lazy in the slot would add 3.
        Assert.Equal(1, editor.levelPrice);
        Assert.Single(editor.Snapshot().Blocks);
        var slotScreen = rig.Screen(slot.transform.position);
        // The slot sits near pixel (50, 50) of the screen, with 5 pixels allowed either way.
        Assert.InRange(slotScreen.X, 45, 55);
        Assert.InRange(slotScreen.Y, 45, 55);

        // A second spawn replaces an object never placed.
        rig.ClickButton("Spawn");
        // Destroyed objects may still be found by the lookup, so only live ones are counted.
        Assert.Single(SceneManager.ActiveScene!.FindObjectsOfType<UnplacedObject>(), u => !u.gameObject.IsDestroyed);

        // The next click on a face places the slot's object in the cell beyond it, here (5, 6, 5).
        rig.ClickFace(new Vector3(5, 5, 5), Vector3.UnitY);
        var placed = editor.createdEntities.Single(e => e.entityId == entityIds.Lazy);
        Assert.Equal(new Vector3(5, 6, 5), placed.transform.position);
        Assert.Equal(moveStates.idle, editor.moveTool.moveState);
        Assert.Null(editor.spawnManager.currentEntityInSlot);
        // Block 1 plus Lazy 3: the price is charged on placing, not on spawning.
        Assert.Equal(4, editor.levelPrice);
        Assert.Equal(2, editor.Snapshot().Blocks.Count);
        AssertGridMatchesStage(editor);
    }

    [Fact]
    public void ASpawnPlacedInEmptySpaceGoesToTheFallbackCellAndOneNeverPlacedIsDropped()
    {
        var editor = rig.Open();
        rig.ClickButton("Item Goodie");
        // S spawns the chosen item and enters the move tool, like the Spawn button.
        rig.Key(KeyCode.S);
        // With no face under the pointer there is no neighbouring cell to use, so the object goes
        // to (5, 5, 5).
        rig.ClickAt(OpenSky);
        Assert.Equal([(entityIds.Goodie, new Vector3(5, 5, 5))], Placed());

        // Spawned, then the tool left: the unplaced one goes, the stage keeps its own.
        rig.Key(KeyCode.S);
        Assert.NotNull(editor.spawnManager!.currentEntityInSlot);
        rig.Key(KeyCode.B);
        Assert.DoesNotContain(SceneManager.ActiveScene!.FindObjectsOfType<UnplacedObject>(), u => !u.gameObject.IsDestroyed);
        Assert.Equal([(entityIds.Goodie, new Vector3(5, 5, 5))], Placed());

        // A spawn aimed at a taken cell is refused and stays in the slot.
        rig.Key(KeyCode.S);
        // The fallback cell (5, 5, 5) already holds the first Goodie, so this placing is refused.
        rig.ClickAt(OpenSky);
        // Placed leaves out objects still in the slot, so one entry means that the refused spawn
        // did not join the stage.
        Assert.Single(Placed());
        Assert.Contains(EditorSounds.Deny, Audio.PlayLog);
        AssertGridMatchesStage(editor);
    }

    [Fact]
    public void ARightClickOnAnItemSpawnsIt()
    {
        var editor = rig.Open(StageOf((entityIds.Block, 5, 5, 5)));
        var r = SceneManager.ActiveScene!.Find("Item Goodie")!.GetComponent<Engine.Presentation.UiRect>()!.ScreenRect;
        // The right button spawns the item at once, whereas a left click only chooses it.
        rig.ClickAt(new Vector2(r.x + r.w / 2, r.y + r.h / 2), button: KeyCode.Mouse1);
        Assert.Equal(EditorStates.Move, editor.editorState);
        Assert.Equal(entityIds.Goodie, editor.spawnManager!.currentEntityInSlot!.entityId);
        // The spawned kind also becomes the one the build tool places next.
        Assert.Equal(entityIds.Goodie, editor.entityToBuild!.entityId);
        rig.ClickFace(new Vector3(5, 5, 5), Vector3.UnitY);
        Assert.Contains((entityIds.Goodie, new Vector3(5, 6, 5)), Placed());
    }

    [Fact]
    public void TheTrashThrowsTheObjectInHandAway()
    {
        var editor = PickForMove(StageOf((entityIds.Block, 5, 5, 5), (entityIds.Lazy, 5, 6, 5)), new Vector3(5, 6, 5));
        var trash = editor.moveTool!.trashIcon!;
        Assert.True(trash.activeInHierarchy);
        // The trash is an object in the world, not an interface button, so its position is
        // projected to the screen first.
        rig.ClickAt(rig.Screen(trash.transform.position));
        Assert.Equal([(entityIds.Block, new Vector3(5, 5, 5))], Placed());
        Assert.Null(editor.moveTool.connectedObject);
        Assert.False(trash.activeInHierarchy);
        // The thrown object was the last modified one, and that reference must not keep pointing
        // at it.
        Assert.Null(editor.lastModifiedEntity);
        AssertGridMatchesStage(editor);
    }

    [Fact]
    public void EnteringMoveOrRotatePicksUpTheObjectLastModified()
    {
        var editor = rig.Open();
        // The stage is empty, so this builds one block, which becomes the last modified object.
        rig.ClickAt(OpenSky);
        var built = editor.lastModifiedEntity!;
        rig.Key(KeyCode.M);
        // No click was made on the block: entering the tool with M is enough to connect it.
        Assert.Same(built, editor.moveTool!.connectedObject);
        Assert.Equal(built.transform.position, editor.moveTool.transform.position);
        Assert.All(editor.moveTool.connectedHandler, h => Assert.True(h.gameObject.activeInHierarchy));
        rig.Key(KeyCode.B);
        // Leaving for the build tool pauses the move tool and hides its handles, so they cannot
        // catch building clicks.
        Assert.True(editor.moveTool.isPaused);
        Assert.All(editor.moveTool.connectedHandler, h => Assert.False(h.gameObject.activeInHierarchy));
    }
}
