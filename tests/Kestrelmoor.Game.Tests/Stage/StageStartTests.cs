/*
 * Checks the order in which a stage's map starts its actors and then runs them frame by frame.
 * Populated builds a small stage, attaches fakes to its entities by id and returns it not yet
 * started; a test then calls TriggerAwake, and host.Step for frames. The fakes do no game work:
 * they add lines to the shared Calls list, some with a bit of the grid's state at that moment, and
 * the tests compare that list with the expected one. The tests for a stage without Tuvo and for a
 * stray object use TestStage without fakes.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Stage.TestStage;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>Start-up in its fixed order and the per-frame driver, seen through recording stand-ins of the actors.</summary>
public class StageStartTests
{
    /// <summary>
    /// Static, so it outlives a single test: Populated empties it, and a test that wants only later
    /// calls clears it again. xUnit runs the tests of one class one after another, so their lines
    /// don't mix.
    /// </summary>
    private static readonly List<string> Calls = new();

    private abstract class Recorder : Component
    {
        /// <summary>
        /// Looked up anew at each use, so a fake reports the map as it stands during the call.
        /// </summary>
        protected map Grid => scene.FindObjectOfType<map>()!;

        /// <summary>
        /// The entity id tells apart two objects with the same fake: FakeLazy gives
        /// "BlowingOne.LazyUpdate" on one and "Lazy.LazyUpdate" on the other. An object without a
        /// GameEntity goes by its own name.
        /// </summary>
        protected string Who => gameObject.GetComponent<GameEntity>()?.entityId.ToString() ?? name;

        protected void Note(string call) => Calls.Add($"{Who}.{call}");
    }

    private sealed class FakeChar : Recorder, IStageCharacter
    {
        public void TriggerAwake()
        {
            // by now the grid is connected and the character list is complete
            Note($"TriggerAwake(chars={Grid.Characters!.Count}, linked={Grid.GetFieldNode(transform.position).neighbour.Count > 0})");
        }

        public void TriggerStart() => Note("TriggerStart");

        public void MainCharUpdate() => Note("MainCharUpdate");

        public Vector3 GetCurrentTilePos() => transform.position;
    }

    // A stand-in inhabitant at a real kind's turns, noting its wake and its frame step under the kind's name.
    private abstract class FakeInhabitant(InhabitantKind kind, string step) : Recorder, IStageInhabitant
    {
        /// <summary>
        /// Both turns are read from the real kind, so the expected lists check the game's own
        /// order: DeadOne wakes before LyingOne but steps after it.
        /// </summary>
        public int WakeOrder => kind.wakeOrder;

        public int StepOrder => kind.stepOrder;

        public void TriggerAwake() => Note("TriggerAwake");

        public void StepFrame() => Note(step);
    }

    private sealed class FakeLazy() : FakeInhabitant(LazyOne.LazyKind, "LazyUpdate");

    private sealed class FakeBlowing : Recorder, IBlowingPart
    {
        /// <summary>
        /// Writes its own prefix, because Note would put "BlowingOne" here, the same as for the
        /// FakeLazy on that object.
        /// </summary>
        public void TriggerStart() => Calls.Add("Blowing.TriggerStart");
    }

    private sealed class FakeDead() : FakeInhabitant(DeadOne.DeadKind, "DeadUpdate");

    private sealed class FakeLying() : FakeInhabitant(LyingOne.LyingKind, "LyingUpdate");

    private sealed class FakeFlying() : FakeInhabitant(FlyingOne.FlyingKind, "FlyingUpdate");

    private sealed class FakeCold() : FakeInhabitant(ColdOne.ColdKind, "ColdUpdate");

    private sealed class FakeHistory : Recorder, IStepHistory
    {
        /// <summary>
        /// With nothing selected the id would be blank, so "selected=Tuvo" proves that the
        /// selection is made before the history wakes.
        /// </summary>
        public void TriggerAwake() => Calls.Add($"History.TriggerAwake(selected={Grid.selectedCharacter?.entityId})");

        public void UpdateSaveManager() => Calls.Add("History.UpdateSaveManager");
    }

    private sealed class FakeInput : Recorder, IStageInput
    {
        /// <summary>
        /// On a first start the field is still null and this gives grid=False: the controls are
        /// looked for before the grid is made.
        /// </summary>
        public void FindStageControls(map tileMap) => Calls.Add($"Input.FindStageControls(grid={tileMap.field != null})");

        public void CreateClickFeedback() => Calls.Add($"Input.CreateClickFeedback(inhabitants={Grid.inhabitants.Length}, toConnect={Grid.fieldsToConnect.Count})");

        public void ShowSelection(GameEntity character) => Calls.Add($"Input.ShowSelection({character.entityId})");

        public void FollowSelected() => Calls.Add("Input.FollowSelected");

        public void InitWalkBoxPool() => Calls.Add("Input.InitWalkBoxPool");

        public void RefreshWalkBoxes() => Calls.Add("Input.RefreshWalkBoxes");

        public void HandleFrame() => Calls.Add("Input.HandleFrame");

        public void StoreClickState() => Calls.Add("Input.StoreClickState");

        public void GiveFeedback(System.Numerics.Vector3 p, feedbackType type) => Calls.Add($"Input.GiveFeedback({type})");

        public void ShowWalkResult(System.Numerics.Vector3 p, bool denied, bool unreachable = false) => Calls.Add($"Input.ShowWalkResult({denied})");

        public Kestrelmoor.Engine.Presentation.Camera? AimCamera => null;
    }

    /// <summary>Brak is created before Tuvo, and the inhabitants in an order different from the waking order.</summary>
    private static TestStage Populated()
    {
        // The blocks form a floor at y=1, and the actors stand on it at y=2, except FlyingOne at
        // y=4.
        var s = new TestStage(6, 5, 6).Blocks(0, 5, 1, 1, 0, 5)
            .Put("Brak", 1, 2, 1).Put("Tuvo", 2, 2, 1)
            .Put("ColdOne", 3, 2, 1).Put("FlyingOne", 3, 4, 3).Put("BlowingOne", 4, 2, 1)
            .Put("LyingOne", 1, 2, 3).Put("DeadOne", 2, 2, 3).Put("Lazy", 4, 2, 4);
        s.scene = s.host.NewScene();
        s.m = StageLoader.BuildScene(s.scene, s.doc);
        // The fakes must be in place before TriggerAwake, which has to find them. Blocks match no
        // case and stay without one.
        foreach (var e in s.scene.FindObjectsOfType<GameEntity>())
        {
            var go = e.gameObject;
            switch (e.entityId)
            {
                case entityIds.Tuvo:
                case entityIds.Brak:
                    go.AddComponent<FakeChar>();
                    break;
                case entityIds.Lazy:
                    go.AddComponent<FakeLazy>();
                    break;
                case entityIds.BlowingOne:
                    // Two parts on one object: it wakes and steps as a lazy inhabitant, while its
                    // blowing part gets a TriggerStart of its own, later, once LyingOne has woken.
                    go.AddComponent<FakeLazy>();
                    go.AddComponent<FakeBlowing>();
                    break;
                case entityIds.DeadOne:
                    go.AddComponent<FakeDead>();
                    break;
                case entityIds.LyingOne:
                    go.AddComponent<FakeLying>();
                    break;
                case entityIds.FlyingOne:
                    go.AddComponent<FakeFlying>();
                    break;
                case entityIds.ColdOne:
                    go.AddComponent<FakeCold>();
                    break;
            }
        }
        s.scene.CreateObject("History").AddComponent<FakeHistory>();
        s.scene.CreateObject("Input").AddComponent<FakeInput>();
        Calls.Clear();
        return s;
    }

    [Fact]
    public void TriggerAwakeRunsItsStepsInOrder()
    {
        var s = Populated();
        s.m.TriggerAwake();
        // A character is woken and started before the next one is touched. Among the inhabitants
        // the kind's turn decides, and within one kind the order of creation, which puts
        // BlowingOne before Lazy.
        Assert.Equal(
        [
            "Input.FindStageControls(grid=False)",
            "Input.CreateClickFeedback(inhabitants=6, toConnect=0)",      // inhabitants collected, cells to connect not yet
            "Brak.TriggerAwake(chars=2, linked=True)", "Brak.TriggerStart",
            "Tuvo.TriggerAwake(chars=2, linked=True)", "Tuvo.TriggerStart",
            "Input.ShowSelection(Tuvo)",
            "BlowingOne.TriggerAwake", "Lazy.TriggerAwake",
            "DeadOne.TriggerAwake",
            "LyingOne.TriggerAwake",
            "Blowing.TriggerStart",
            "FlyingOne.TriggerAwake",
            "ColdOne.TriggerAwake",
            "History.TriggerAwake(selected=Tuvo)",
            "Input.InitWalkBoxPool", "Input.RefreshWalkBoxes",
        ], Calls);
        // Brak leads the list because he was created first, yet the start selects Tuvo.
        Assert.Equal([entityIds.Brak, entityIds.Tuvo], s.m.Characters!.Select(c => c.entityId));
        Assert.Equal(1, s.m.curCharacterId);
        Assert.Equal(entityIds.Tuvo, s.m.selectedCharacter!.entityId);
        Assert.Equal(entityIds.Tuvo, s.m.currCharracter()!.entityId);
        Assert.NotNull(s.m.Tuvo);
        Assert.NotNull(s.m.Brak);
        Assert.NotSame(s.m.Tuvo, s.m.Brak);
        Assert.Same(s.m.Tuvo, s.Entity(entityIds.Tuvo).GetComponent<IStageCharacter>());
        // The 8 placed actors and the floor's 6 x 6 = 36 blocks.
        Assert.Equal(8 + 36, s.m.allEntities.Length);
        Assert.NotNull(s.m.saveManager);
    }

    [Fact]
    public void TheDriverRunsEveryActorKindByKindAndNothingWhilePaused()
    {
        var s = Populated();
        s.m.TriggerAwake();
        // The first frame after the start leaves the stage paused, so a test that wants the actors
        // to run must lift the pause itself.
        s.host.Step();
        Assert.True(s.m.isPaused);

        // Drops the lines of the start, so that the empty list speaks for the three paused frames
        // alone.
        Calls.Clear();
        s.host.Step(3);
        Assert.Empty(Calls);

        s.m.PauseMe(false);
        s.host.Step();
        // The lines of one single frame: input is handled before any actor moves, and the click
        // state is stored after the history has been updated.
        Assert.Equal(
        [
            "Input.HandleFrame",
            "Brak.MainCharUpdate", "Tuvo.MainCharUpdate",
            "BlowingOne.LazyUpdate", "Lazy.LazyUpdate",
            "LyingOne.LyingUpdate",
            "DeadOne.DeadUpdate",
            "FlyingOne.FlyingUpdate",
            "ColdOne.ColdUpdate",
            "History.UpdateSaveManager",
            "Input.StoreClickState",
        ], Calls);
    }

    [Fact]
    public void ARepeatedStartRebuildsEverythingAndSelectsTuvoAgain()
    {
        var s = Populated();
        var m = s.m;
        m.TriggerAwake();
        // Leaves Tuvo first, so that his selection after the second start is a real change.
        m.SwitchToCharacter((int)entityIds.Brak);
        Assert.Equal(entityIds.Brak, m.selectedCharacter!.entityId);
        var oldField = m.field;

        // something revealed since: a block appears, Brak has moved
        s.scene.CreateObject("Revealed").AddComponent<GameEntity>().entityId = entityIds.Block;
        // This cell lies above the floor and was empty. Only the transform says where the block
        // is, so finding it in the new grid shows that the start fills cells from positions.
        s.scene.Find("Revealed")!.transform.position = V(5, 3, 5);
        var brak = s.Entity(entityIds.Brak);
        // Moves Brak in the grid; the transform is set as well because the restart goes by it.
        // Left at (1,2,1), he would be entered there again and the check for a Free cell would
        // fail.
        m.MoveEntityInTiles(brak, V(1, 2, 1), V(0, 2, 1), 3);
        brak.transform.position = V(0, 2, 1);
        m.steps = 7;
        // Otherwise the same History line from the first start would satisfy the Contains check
        // below.
        Calls.Clear();

        m.TriggerAwake();
        Assert.NotSame(oldField, m.field);
        Assert.Equal(entityIds.Block, s.N(5, 3, 5).entityId);
        Assert.Equal(entityIds.Brak, s.N(0, 2, 1).entityId);
        Assert.Equal(entityIds.Free, s.N(1, 2, 1).entityId);
        Assert.Equal(entityIds.Tuvo, m.selectedCharacter!.entityId);
        Assert.Equal(2, m.Characters!.Count);
        Assert.Contains("History.TriggerAwake(selected=Tuvo)", Calls);
        Assert.Equal(7, m.steps);     // the stage's step count goes on
    }

    [Fact]
    public void AStageWithoutTuvoStartsWithItsFirstCharacterSelected()
    {
        var s = new TestStage(4, 4, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Brak", 1, 2, 1);
        var m = s.Start();
        Assert.Equal(entityIds.Brak, m.selectedCharacter!.entityId);
        // its object has no character component yet, so it does not count as a player character
        Assert.False(m.IsCurrentCharacter(s.Entity(entityIds.Brak).gameObject));
    }

    [Fact]
    public void IsCurrentCharacterComparesTheSelectedCharactersId()
    {
        var s = Populated();
        s.m.TriggerAwake();
        Assert.True(s.m.IsCurrentCharacter(s.Entity(entityIds.Tuvo).gameObject));
        Assert.False(s.m.IsCurrentCharacter(s.Entity(entityIds.Brak).gameObject));
        Assert.False(s.m.IsCurrentCharacter(s.Entity(entityIds.Lazy).gameObject));
        // No object at all is answered with false, not with an exception.
        Assert.False(s.m.IsCurrentCharacter(null));
    }

    [Fact]
    public void ObjectsPlacedOutsideTheGridByCodeAreAFaultOfThatCode()
    {
        var s = new TestStage(4, 4, 4);
        // Built by hand, since TestStage.Start would start the map before the stray could be
        // added. A size of 4 allows x from 0 to 3, so x=9 is outside. Assert.Throws accepts this
        // exact exception type only, not a derived one.
        s.scene = s.host.NewScene();
        s.m = StageLoader.BuildScene(s.scene, s.doc);
        var stray = s.scene.CreateObject("Stray");
        stray.AddComponent<GameEntity>().entityId = entityIds.Lazy;
        stray.transform.position = V(9, 1, 1);
        Assert.Throws<IndexOutOfRangeException>(() => s.m.TriggerAwake());
    }
}
