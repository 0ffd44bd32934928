/*
 * Plays small stages to check goodies and switches: how a goodie is collected, undone or shown as
 * already taken, and how a switch reveals hidden blocks and re-initialises the stage. Floor builds
 * the stage for the goodies and Bridge the one with a gap for the switches; both take a callback
 * that runs before Start. Tests then tap or push, wait with Rest and look at the objects, the
 * map's nodes and the recorded logs. Saved data and the sound and text logs are static, so tests
 * write or clear them before the part they judge.
 */
using Kestrelmoor.Game.Presentation;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Characters;
using Kestrelmoor.Game.Tests.StageFlow;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using S = Kestrelmoor.Rules.MainChar.States;

namespace Kestrelmoor.Game.Tests.Inhabitants;

public sealed class GoodieSwitchTests : IDisposable
{
    /// <summary>
    /// Created with the instance and so before any stage; the save data and logs used by a stage
    /// rely on it being there.
    /// </summary>
    private readonly TestEnv env = new();
    private PlayStage? stage;

    /// <summary>
    /// The stage goes first, as it was built on top of the environment. A test that builds no stage
    /// leaves the field null.
    /// </summary>
    public void Dispose()
    {
        stage?.Dispose();
        env.Dispose();
    }

    // A floor at y = 1 (x 0..6, z 0..2); Tuvo at (1,2,1), Brak at (5,2,2).
    private PlayStage Floor(Action<PlayStage>? more = null)
    {
        stage = new PlayStage(8, 6, 3) { }.Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 2);
        // Saved progress is matched by this name, so the stage infos written by the tests below
        // must use it too.
        stage.doc.name = "GoodieStage";
        // Comes before Start, so that save data written by the callback is already there when the
        // goodies look for it.
        more?.Invoke(stage);
        stage.Start(realHistory: true);
        return stage;
    }

    private SaveManager History => stage!.scene.FindObjectOfType<SaveManager>()!;

    /// <summary>
    /// Finds collected goodies as well, since they stay in the scene and are only hidden. It throws
    /// if no goodie has that cell.
    /// </summary>
    private Goodie GoodieAt(int x, int y, int z) => stage!.scene.FindObjectsOfType<Goodie>().First(g => g.myTilePos == V(x, y, z));

    private void Rest() => Assert.True(stage!.host.RunUntil(() => History.SaveAllowed() && !History.upcomingSave, 1200));

    /// <summary>
    /// Taps a cell and waits for the stage to settle, so each call ends with a state that Undo can
    /// go back from.
    /// </summary>
    private void WalkTo(int x, int y, int z)
    {
        stage!.TapCell(x, y, z);
        Rest();
    }

    /// <summary>
    /// Return is down for a single step, so one call takes back one move.
    /// </summary>
    private void Undo()
    {
        stage!.host.Input.Press(KeyCode.Return);
        stage.host.Step();
        stage.host.Input.Release(KeyCode.Return);
        stage.host.Step(2);
    }

    /// <summary>
    /// Walks over the goodie twice. The walk from x = 1 to 4 passes it and collects it, and the
    /// walk back to 2 crosses the same cell, so a second sound would show a second collection.
    /// </summary>
    [Fact]
    public void AGoodieIsCollectedOnceAndItsCellHoldsNothingAfterwards()
    {
        var s = Floor(p => p.Put("Goodie", 3, 2, 1));
        var g = GoodieAt(3, 2, 1);
        Assert.Equal(entityIds.Goodie, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        Audio.PlayLog.Clear();
        WalkTo(4, 2, 1);
        Assert.True(g.collected);
        Assert.False(g.spriteRenderer!.visible);
        Assert.False(g.blobShadow!.activeSelf);
        WalkTo(2, 2, 1);
        Assert.Single(Audio.PlayLog, n => n == "CollectExplode");
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        // Rebuilding fills the grid anew from the scene, where the collected goodie still exists;
        // it must not claim its cell again.
        SaveManager.RebuildGrid(s.m);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(3, 2, 1)).entityId);
    }

    /// <summary>
    /// Two walks, one onto the goodie and one off it, need two undos to get back to before it was
    /// collected. Picture, shadow and grid cell must all return, with a beam effect at its place.
    /// </summary>
    [Fact]
    public void AnUndoBringsTheGoodieBackWhereItWasWithTheBeamThere()
    {
        var s = Floor(p => p.Put("Goodie", 3, 2, 1));
        var g = GoodieAt(3, 2, 1);
        WalkTo(3, 2, 1);
        WalkTo(4, 2, 1);
        Assert.True(g.collected);
        Undo();
        Undo();
        Assert.False(g.collected);
        Assert.True(g.spriteRenderer!.visible);
        Assert.True(g.blobShadow!.activeSelf);
        Assert.Equal(entityIds.Goodie, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        Assert.Contains(s.scene.FindObjectsOfType<BeamEffect>(), b => b.transform.position == V(3, 2, 1));
        Assert.Empty(FreshGrid.Differences(s.m));
        // Collected again by the same walk.
        WalkTo(4, 2, 1);
        Assert.True(g.collected);
    }

    [Fact]
    public void ANewPlayShowsTheGoodiesOfAnEarlierPlayTakenAndTheirCellsFree()
    {
        // Two goodies share x = 3: only the one collected shows as taken.
        var s = Floor(p =>
        {
            var data = new SaveData();
            data.stageInfos.Add(new StageInfo { name = "GoodieStage", state = StageInfo.StateCleared, collectedItems = [new SaveableVector3(3, 2, 1)] });
            SaveLoadManager.SaveData(data);
            // Cleared during the setup, so that a sound played while the stage starts would be
            // caught as well.
            Audio.PlayLog.Clear();
            p.Put("Goodie", 3, 2, 1).Put("Goodie", 3, 2, 2);
        });
        // The saved position (3,2,1) has to match in all its parts: the goodie at z = 2 shares x
        // and y and must stay.
        Assert.True(GoodieAt(3, 2, 1).collected);
        Assert.False(GoodieAt(3, 2, 1).spriteRenderer!.visible);
        Assert.False(GoodieAt(3, 2, 2).collected);
        Assert.DoesNotContain("CollectExplode", Audio.PlayLog);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        Assert.Equal(entityIds.Goodie, s.m.GetFieldNode(V(3, 2, 2)).entityId);
        // The taken one is no ground: nothing stands on it, so a tap on the cell above leads nowhere new.
        Assert.False(s.m.isGrounded(V(3, 3, 1)));
    }

    /// <summary>
    /// A goodie with a bonusStage counts as taken when the save already holds that stage as
    /// unlocked. Ruv_01 is in the save and Ruv_02 is not, so only the first starts collected.
    /// </summary>
    [Fact]
    public void ABonusGoodieWhoseStageIsAlreadyOpenStartsTaken()
    {
        var s = Floor(p =>
        {
            var data = new SaveData();
            data.stageInfos.Add(new StageInfo { name = "Ruv_01", state = StageInfo.StateUnlocked });
            SaveLoadManager.SaveData(data);
            p.doc.Add("Goodie", 3, 2, 1).values["bonusStage"] = "Ruv_01";
            p.doc.Add("Goodie", 4, 2, 1).values["bonusStage"] = "Ruv_02";
        });
        Assert.True(GoodieAt(3, 2, 1).collected);
        Assert.True(GoodieAt(3, 2, 1).isBonusUnlockItem);
        Assert.False(GoodieAt(4, 2, 1).collected);
    }

    [Fact]
    public void ATapOnAGoodieWalksToItInsteadOfTalking()
    {
        var s = Floor(p => p.Put("Goodie", 3, 2, 1));
        // Taps the object itself and not its cell, which for other objects could count as talking;
        // the counter below must therefore stay at 0.
        s.TapObject("Goodie");
        Rest();
        Assert.Equal(V(3, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(0, s.m.tuvoTalkCounter);
        Assert.True(GoodieAt(3, 2, 1).collected);
    }

    /// <summary>
    /// The push moves the lazy one from x = 2 onto the goodie at x = 3. Only its arrival is checked
    /// against the goodie, with the characters standing elsewhere.
    /// </summary>
    [Fact]
    public void AnInhabitantPushedOntoAGoodieDoesNotCollectIt()
    {
        var s = Floor(p => p.Put("Goodie", 3, 2, 2).Put("Lazy", 2, 2, 2));
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        lazy.MoveMe(V(1, 0, 0));
        // Lets the push get under way first, so that Rest does not take the stage for settled
        // before anything has moved.
        s.host.Step();
        Rest();
        Assert.Equal(V(3, 2, 2), lazy.currentTilePos);
        Assert.False(GoodieAt(3, 2, 2).collected);
    }

    // ---------------------------------------------------------------- switches

    // The floor ends at x = 3; three hidden blocks at x = 4..6 make a bridge to a landing at x = 7.
    private PlayStage Bridge(Action<PlayStage>? more = null)
    {
        // The floor covers x = 0 to 3 and the landing x = 7 and 8, leaving a gap that cannot be
        // crossed until the hidden blocks at z = 1 fill it.
        stage = new PlayStage(10, 6, 3).Blocks(0, 3, 1, 1, 0, 2).Blocks(7, 8, 1, 1, 0, 2).Put("Tuvo", 0, 2, 1).Put("Brak", 1, 2, 2);
        for (int x = 4; x <= 6; x++)
        {
            var h = stage.doc.Add("HiddenObject", x, 1, 1);
            // The switch refers to hidden objects by this name, so it must match an entry in the
            // reveals list below.
            h.values["name"] = $"bridge{x}";
            h.values["kind"] = "Block";
        }
        // The order of the names is the order of appearance.
        stage.doc.Add("Switch", 3, 2, 1).values["reveals"] = new System.Text.Json.Nodes.JsonArray("bridge4", "bridge5", "bridge6");
        more?.Invoke(stage);
        stage.Start(realHistory: true);
        return stage;
    }

    /// <summary>
    /// Turns the switch on and records frame by frame when each block shows. The first must come
    /// together with the switch, the next ones 0.2 and 0.4 seconds after it, with some room for the
    /// length of a frame.
    /// </summary>
    [Fact]
    public void ASwitchRevealsItsObjectsAFifthOfASecondApartWithOneReInitialisation()
    {
        var s = Bridge();
        // Added after the stage has started, so its count covers what happens from here on. It
        // must end at 1, although three blocks appear.
        var counter = s.scene.CreateObject("Counter").AddComponent<CountingBlowing>();
        // Sorted by name, which puts bridge4, bridge5 and bridge6 at the indices 0 to 2, in the
        // order in which the switch reveals them.
        var hidden = s.scene.FindObjectsOfType<HiddenObject>().OrderBy(h => h.hiddenName).ToList();
        Assert.All(hidden, h => Assert.False(h.shown));
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(4, 1, 1)).entityId);
        // A path lists its end first, so a path whose first node is not the target, or an empty
        // one, means that the landing cannot be reached.
        Assert.NotEqual(s.m.GetFieldNode(V(8, 2, 1)), s.m.CalculatePath(s.m.GetFieldNode(V(0, 2, 1)), s.m.GetFieldNode(V(8, 2, 1))).FirstOrDefault());

        s.TapCell(3, 2, 1);
        var shownAt = new float?[3];
        // Zero stands for "not on yet"; the time is taken in the first frame that finds the switch
        // on.
        float on = 0;
        // An effect lives for several frames and would be counted in each of them. The set keeps
        // every effect object once, including those already gone by the end.
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            var sw = s.scene.FindObjectOfType<Switch>()!;
            if (sw.isOn && on == 0)
                on = Time.time;
            for (int k = 0; k < 3; k++)
                if (hidden[k].shown && shownAt[k] == null)
                    shownAt[k] = Time.time;
            foreach (var fx in s.scene.FindObjectsOfType<SpriteAnimator>().Where(a => a.gameObject.name == "AppearEffect"))
                seen.Add(fx.gameObject);
        }
        int appearEffects = seen.Count;
        Assert.True(on > 0);
        Assert.Equal(on, shownAt[0]);
        Assert.InRange(shownAt[1]!.Value - on, 0.19f, 0.22f);
        Assert.InRange(shownAt[2]!.Value - on, 0.39f, 0.42f);
        Assert.Equal(1, counter.started);
        Assert.Single(Log.Lines, l => l == "IsOn");
        Assert.Equal(3, appearEffects);
        Assert.Equal(entityIds.Block, s.m.GetFieldNode(V(6, 1, 1)).entityId);
        Assert.Empty(FreshGrid.Differences(s.m));

        // The bridge can be walked; the switch stays on.
        Rest();
        // The same query as before the reveal, now from Tuvo's cell: the target leads the list, so
        // the bridge connects.
        Assert.Equal(s.m.GetFieldNode(V(8, 2, 1)), s.m.CalculatePath(s.m.GetFieldNode(s.Tuvo.currentTilePos), s.m.GetFieldNode(V(8, 2, 1))).First());
        s.Tuvo.SetTarget(V(8, 2, 1));
        Assert.True(s.host.RunUntil(() => s.Tuvo.currentTilePos == V(8, 2, 1), 1200));
        // Walking on from the switch and over the bridge must not start a second
        // re-initialisation.
        Assert.Equal(1, counter.started);
    }

    [Fact]
    public void ABlockRevealedFarBelowALedgeLetsTheCharacterOnTheLedgeDropStraightOntoIt()
    {
        // A ledge two cells long with a switch at its end, two layers over the bridge; the block next to the
        // ledge is revealed last, into the running grid, and nothing on the switch's cell leads into the
        // reveal's neighbourhood, so the drop from the switch onto it is a link the reveal must make.
        stage = new PlayStage(8, 7, 3).Blocks(0, 0, 1, 1, 0, 2).Blocks(1, 1, 1, 2, 0, 0).Blocks(1, 2, 1, 3, 1, 1)
            .Blocks(6, 7, 1, 1, 0, 2).Put("Tuvo", 0, 2, 0).Put("Brak", 0, 2, 2);
        // Posts on the landing come first, so the block next to the stairs shows a second after the switch,
        // when the character on it has long come to rest.
        foreach (var (name, x, y, z) in new[] { ("bridge3", 3, 1, 1), ("bridge4", 4, 1, 1), ("bridge5", 5, 1, 1), ("post1", 6, 2, 0), ("post2", 7, 2, 0), ("post3", 7, 2, 2) })
        {
            var h = stage.doc.Add("HiddenObject", x, y, z);
            h.values["name"] = name;
            h.values["kind"] = "Block";
        }
        // bridge3 is sixth, so it appears five intervals of 0.2 seconds, one second in all, after
        // the switch turns on.
        stage.doc.Add("Switch", 2, 4, 1).values["reveals"] = new System.Text.Json.Nodes.JsonArray("bridge5", "post1", "post2", "post3", "bridge4", "bridge3");
        stage.Start(realHistory: true);
        WalkTo(2, 4, 1);
        // Waits for the last block, since the link under test can only exist once bridge3 is
        // shown.
        Assert.True(stage.host.RunUntil(() => !stage.scene.FindObjectOfType<Switch>()!.Revealing, 120));
        Rest();

        Assert.Equal(V(2, 4, 1), stage.Tuvo.currentTilePos);
        // The ledge's blocks reach y = 3, so Tuvo stands at 4, while bridge3 at y = 1 is stood on
        // at 2. The node on the switch must list that lower cell as a neighbour.
        Assert.Contains(stage.m.GetFieldNode(V(3, 2, 1)), stage.m.GetFieldNode(V(2, 4, 1)).neighbour);
        Assert.Empty(FreshGrid.Differences(stage.m));
    }

    /// <summary>
    /// Turning on the switch re-initialises the stage while both characters are moving. Neither may
    /// be cut short: Tuvo must still bounce and Brak must reach its target without a jump in
    /// position.
    /// </summary>
    [Fact]
    public void AReInitialisationLetsEveryCharacterFinishItsMove()
    {
        var s = Bridge();
        var tuvo = s.Tuvo;
        var brak = s.Brak;
        // Tuvo steps onto the switch while Brak is between two cells.
        Assert.NotEmpty(tuvo.SetTarget(V(3, 2, 1)));
        // Brak is sent off only when Tuvo is one cell short of the switch, and three more steps
        // bring Brak between two cells before it turns on.
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(2, 2, 1), 300));
        Assert.NotEmpty(brak.SetTarget(V(3, 2, 2)));
        s.host.Step(3);
        var tuvoStates = new List<S>();
        float lastBrakX = brak.transform.position.X;
        bool brakSnapped = false;
        var sw = s.scene.FindObjectOfType<Switch>()!;
        for (int i = 0; i < 240; i++)
        {
            s.host.Step();
            // Records Tuvo's states from the moment the switch is on, and only when the state
            // changes, so the list is a sequence and not one entry per frame.
            if (sw.isOn && (tuvoStates.Count == 0 || tuvoStates[^1] != tuvo.state))
                tuvoStates.Add(tuvo.state);
            float x = brak.transform.position.X;
            // A step ends with a snap of at most the arrival radius, 0.1.
            if (MathF.Abs(x - lastBrakX) > 0.15f)
            {
                // More than 0.15 along x in one frame is neither a normal step nor the small snap
                // on arrival, so the character was moved. The logged line ends up in the message
                // of the assertion below.
                brakSnapped = true;
                Log.Info($"SNAP frame {i} {lastBrakX} -> {x} state {brak.state} on {sw.isOn}");
            }
            lastBrakX = x;
        }
        Assert.True(sw.isOn);
        Assert.Contains(S.doingBounce, tuvoStates);
        Assert.False(brakSnapped, string.Join("\n", Log.Lines.Where(l => l.StartsWith("SNAP", StringComparison.Ordinal))));
        Assert.Equal(V(3, 2, 1), tuvo.currentTilePos);
        Assert.Equal(V(3, 2, 2), brak.currentTilePos);
        Assert.Contains(Log.Lines, l => l == "IsOn");
        Assert.Equal(entityIds.Tuvo, s.m.selectedCharacter!.entityId);
        Rest();
        Assert.Empty(FreshGrid.Differences(s.m));
        // The history began anew at the re-initialisation, with the stage at rest.
        Assert.Equal(2, History.saveStates.Count);
    }

    /// <summary>
    /// Brak dies in the gap beside the bridge before the switch is used. The re-initialisation must
    /// neither revive it nor play its death again, and must not enter it in the grid.
    /// </summary>
    [Fact]
    public void ACharacterLyingDeadInTheVoidStaysDeadThroughAReInitialisation()
    {
        var s = Bridge();
        var brak = s.Brak;
        brak.BeamMe(V(3, 2, 2));
        // The beam has moved Brak to the floor's edge, and the grid is rebuilt so that it matches
        // the new place before Brak walks on.
        SaveManager.RebuildGrid(s.m);
        // Set directly, without SetTarget looking for a path, because (4,1,2) lies beyond the
        // edge. The hidden blocks are at z = 1, so nothing is there to stand on.
        brak.target = V(4, 1, 2);
        Assert.True(s.host.RunUntil(() => brak.state == S.dead, 300));
        s.host.Step(30);
        // Cleared after the first death, so that a "dead" entry found later can only come from the
        // re-initialisation.
        Audio.PlayLog.Clear();
        s.TapCell(3, 2, 1);
        Assert.True(s.host.RunUntil(() => s.scene.FindObjectOfType<Switch>()!.isOn, 300));
        s.host.Step(30);
        Assert.Equal(S.dead, brak.state);
        Assert.DoesNotContain("dead", Audio.PlayLog);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(brak.currentTilePos).entityId);
        Assert.Equal(entityIds.Tuvo, s.m.selectedCharacter!.entityId);
    }

    [Fact]
    public void OnlyAPlayerCharacterTurnsASwitchOnAndAnUndoDoesNotTurnItOff()
    {
        var s = Bridge(p => p.Put("Lazy", 2, 2, 0));
        var sw = s.scene.FindObjectOfType<Switch>()!;
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        lazy.MoveMe(V(1, 0, 0));
        s.host.Step();
        Rest();
        Assert.Equal(V(3, 2, 0), lazy.currentTilePos);
        Assert.False(sw.isOn);

        WalkTo(3, 2, 1);
        Assert.True(sw.isOn);
        WalkTo(2, 2, 1);
        Undo();
        Assert.True(sw.isOn);
        // (5,1,1) is the middle block of the bridge; the undo of a walk made after the reveal must
        // leave it in the grid.
        Assert.Equal(entityIds.Block, s.m.GetFieldNode(V(5, 1, 1)).entityId);
    }

    /// <summary>
    /// Refines one document step by step. First the switch names an object that does not exist,
    /// then the object exists but has an unknown kind, and at last both are right, so each refusal
    /// has a single cause.
    /// </summary>
    [Fact]
    public void AStageFileMustNameHiddenObjectsThatExist()
    {
        var doc = new StageDocument { name = "Bad", fieldDimension = new Vector3(4, 4, 4) };
        doc.Add("Switch", 1, 2, 1).values["reveals"] = new System.Text.Json.Nodes.JsonArray("nothing");
        // No PlayStage is built here, so the known kinds have to be registered by hand before
        // Validate can check against them.
        StageObjectFactory.ResetToDefaults();
        StagePlay.RegisterBuilders();
        var e = Assert.Throws<StageFileException>(() => StageLoader.Validate(doc));
        Assert.Contains("nothing", e.Message, StringComparison.Ordinal);
        var h = doc.Add("HiddenObject", 2, 1, 1);
        h.values["name"] = "nothing";
        h.values["kind"] = "Nonsense";
        Assert.Throws<StageFileException>(() => StageLoader.Validate(doc));
        h.values["kind"] = "Block";
        // The check is that no exception comes: the same document is accepted once name and kind
        // are both known.
        StageLoader.Validate(doc);
    }
}
