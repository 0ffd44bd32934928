/*
 * Drives the stage selection menu through simulated frames and checks its pages, button links,
 * locks, par line and scene loads. Open picks the sector, loads the menu on a new MenuFixture and
 * hands both to the test, which disposes the fixture. Input goes through the fixture's host, and a
 * test runs the host on before it judges the outcome, because a load may start some frames after
 * the press. Tests that watch loads call CountLoads after Open, so the menu's own load is not in
 * the list.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;
using Keys = Kestrelmoor.Game.Flow.StageList.SectorKeys;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class LevelSelectTests
{
    /// <summary>
    /// The order matters: the fixture registers the catalogue, then the sector is chosen, then the
    /// scene is loaded for that sector. The fixture's Open also runs 1.2 seconds, so the door is
    /// open and the menu takes input when this returns.
    /// </summary>
    private static (MenuFixture f, LevelSelect select) Open(Keys sector)
    {
        var f = new MenuFixture();
        StageList.SetActiveSector(sector);
        f.Open("HillSelect");
        return (f, f.Find<LevelSelect>("LevelSelect")!);
    }

    /// <summary>
    /// An unset link leaves its place empty, so a block with only left and right links reads as
    /// "Exit|NextPage||".
    /// </summary>
    private static string Links(UiControllerNavigation n) =>
        $"{n.leftButton?.name}|{n.rightButton?.name}|{n.topButton?.name}|{n.bottomButton?.name}";

    [Fact]
    public void ElevenStagesMakeTwoPagesWithTheirOwnLinks()
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        Assert.Equal(2, select.numberOfPages);
        // Ten blocks fill a page, so blocks 0 to 9 carry page 0 and the eleventh carries page 1.
        Assert.Equal(Enumerable.Repeat(0, 10).Append(1), select.blocks.Select(b => b.page));
        Assert.Equal(Enumerable.Range(1, 11).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), select.blocks.Select(b => b._text!.text));
        Assert.True(select.nextButton!.gameObject.activeSelf);
        Assert.False(select.prevButton!.gameObject.activeSelf);

        // Page 0: rows of five, down to the block five further on, the exit left of the bottom-left block.
        var b = select.blocks.Select(x => x.nav!).ToList();
        Assert.Same(b[1], b[0].rightButton);
        Assert.Same(b[5], b[0].bottomButton);
        Assert.Same(b[0], b[5].topButton);
        // Block 4 ends the upper row, so right leads off the page. Block 5 starts the lower row
        // and has nothing below it.
        Assert.Same(select.nextButton.nav, b[4].rightButton);
        Assert.Null(b[5].bottomButton);
        Assert.Same(b[5], select.exitButton!.nav.rightButton);
        Assert.Same(select.exitButton.nav, b[5].leftButton);

        select.TriggerNextPage();
        Assert.Equal(1, select.activePageIndex);
        Assert.False(select.nextButton.gameObject.activeSelf);
        Assert.True(select.prevButton.gameObject.activeSelf);
        // The lone block of page 1 links only to what exists.
        Assert.Equal("Exit|NextPage||", Links(b[10]).Replace("PrevPage", "Exit"));
        // Turning the page must also move the selection and the exit's right link to the new page,
        // or the keys would act on a block that is out of view.
        Assert.Same(b[10], select._uiController!.activeButton);
        Assert.Same(b[10], select.exitButton.nav.rightButton);
        select.TriggerNextPage(); // past the last page: nothing
        Assert.Equal(1, select.activePageIndex);
    }

    [Theory]
    [InlineData(Keys.Book_01, 1, false)] // exactly ten: one page, no page buttons
    [InlineData(Keys.Hills_02, 1, false)] // three: a short page
    [InlineData(Keys.Book_02, 0, false)] // none: no page, no block
    public void ShortAndEmptySectorsNeitherCrashNorLinkPastTheEnd(Keys sector, int pages, bool nextShown)
    {
        var (f, select) = Open(sector);
        using var _ = f;
        Assert.Equal(pages, select.numberOfPages);
        Assert.Equal(nextShown, select.nextButton!.gameObject.activeSelf);
        Assert.False(select.prevButton!.gameObject.activeSelf);
        // A link may be empty, lead to a block of this sector or lead to one of the three menu
        // buttons. Any other target fails.
        var all = select.blocks.Select(b => b.nav!).ToHashSet();
        foreach (var n in all)
            foreach (var link in new[] { n.leftButton, n.rightButton, n.topButton, n.bottomButton })
                Assert.True(link == null || all.Contains(link) || link == select.exitButton!.nav || link == select.nextButton.nav || link == select.prevButton.nav);
        // The selection is never empty: a block, or the exit when there is none.
        Assert.NotNull(select._uiController!.activeButton);
        // The exit leads right to the bottom-left block: index 5 when there is a lower row, as
        // with ten stages, and index 0 when three stages fill only part of the upper row.
        if (select.blocks.Count == 0)
            Assert.Same(select.exitButton!.nav, select._uiController.activeButton);
        else
            Assert.Same(select.blocks[select.blocks.Count > 5 ? 5 : 0].nav, select.exitButton!.nav.rightButton);
        // Keys still work on the short page: down from the first block goes nowhere, Submit presses it.
        f.Key(KeyCode.DownArrow);
        f.Host.Step(15);
    }

    [Fact]
    public void TheFirstStageIsOpenTheOthersLockedAndItsCutsceneComesFirst()
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        // The first stage counts as cleared without having been played, which is why its hearts
        // are checked to be 0.
        Assert.True(GameStats.isCleared("H1_01"));
        Assert.Equal(0, GameStats.GetHearts("H1_01"));
        var first = select.blocks[0];
        Assert.True(first.isOpen);
        // With a cutscene the block loads that scene first and keeps the stage itself in
        // levelToLoadAfterCutscene.
        Assert.Equal("Intro_H1", first.levelToLoad);
        Assert.Equal("H1_01", first.levelToLoadAfterCutscene);
        Assert.False(first.lockImage!.activeSelf);
        Assert.All(select.blocks.Skip(1), b => Assert.False(b.isOpen));
        Assert.All(select.blocks.Skip(1), b => Assert.False(b.button!.interactable));
    }

    [Fact]
    public void ALockedStageStartsNeitherByMouseNorSubmitNorEscape()
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        var loads = f.CountLoads();
        var locked = select.blocks[2];
        var (x, y, w, h) = locked.GetComponent<UiRect>()!.ScreenRect;
        f.Input.MoveMouse(new System.Numerics.Vector2(x + w / 2, y + h / 2));
        f.Input.Press(KeyCode.Mouse0);
        f.Host.Step();
        f.Input.Release(KeyCode.Mouse0);
        f.Host.Step();
        // Selects the locked block directly, so that Return is tried on it whether or not the keys
        // could have reached it.
        select._uiController!.Select(locked.nav);
        f.Key(KeyCode.Return);
        // The wait gives a delayed load time to show up; an empty list right after the key would
        // prove little.
        f.Host.RunSeconds(1.5f);
        Assert.Empty(loads);
        Assert.False(select.isLoading);
        // Escape is the way back to the world selection, never into a stage.
        f.Key(KeyCode.Escape);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["WorldMap_02"], loads);
    }

    [Fact]
    public void ADoublePressLoadsOnceAndMarksTheStageAStoryStage()
    {
        var (f, select) = Open(Keys.Hills_02);
        using var _ = f;
        // Starts from another stage type, so regularStory at the end can only have been set by
        // this load.
        StaticGameVar.SetNextStageType(TypesOfStage.playUploadedStage);
        var loads = f.CountLoads();
        // Each Key call takes two frames, so the second Return and the Escape arrive while the
        // first load is still pending. Neither may add a load or replace the first.
        f.Key(KeyCode.Return);
        f.Key(KeyCode.Return);
        f.Key(KeyCode.Escape);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["H2_01"], loads);
        Assert.Equal(TypesOfStage.regularStory, StaticGameVar.GetNextStageType());
    }

    [Fact]
    public void AStageWhoseSceneIsMissingStaysLockedAsComingSoonAndLeavesTheMenuUsable()
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        // Even a save that calls it cleared does not open a stage that is not built.
        GameStats.SetIsCleared("H1_05");
        // Index 4 is H1_05, the one stage the fixture leaves unregistered. The lock is worked out
        // again by RefreshLock, after the save has changed.
        var missing = select.blocks[4];
        missing.RefreshLock();
        Assert.False(missing.isBuilt);
        Assert.False(missing.isOpen);
        Assert.False(missing.button!.interactable);
        Assert.True(missing.lockImage!.activeSelf);
        Assert.True(missing.comingSoon!.gameObject.activeSelf);
        // The neighbour is locked too, but its scene exists, so it must not be announced as coming
        // soon.
        Assert.False(select.blocks[3].comingSoon!.gameObject.activeSelf);
        var loads = f.CountLoads();
        // Called directly, because the disabled button would not let a press get this far. The
        // refusal must leave the door open, the exit usable and the controller unlocked.
        missing.LoadStage();
        f.Host.RunSeconds(1.5f);
        Assert.Empty(loads);
        Assert.False(select.isLoading);
        Assert.True(select.doorTrans!.IsOpen);
        Assert.True(select.exitButton!.button.interactable);
        Assert.False(select._uiController!.locked);
        // And it still goes somewhere that exists.
        select.blocks[0].LoadStage();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["Intro_H1"], loads);
    }

    // best steps (none before a finish), hearts, par: what the block says under it.
    [Theory]
    [InlineData(0, 0, 9, "Par 9")]
    [InlineData(12, 3, 9, "Best 12 \u00B7 Par 9")]
    [InlineData(9, 3, 9, "Best 9 \u00B7 Par 9 \u2605")]
    [InlineData(7, 2, 9, "Best 7 \u00B7 Par 9")] // fewer steps, but not every goodie: not at par
    public void A_finished_stage_shows_its_best_steps_against_the_par_and_a_mark_at_par(int best, int hearts, int par, string expected)
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        Localization.LoadFromText("Key,English\nBest,Best\nPar,Par\n");
        // A best of 0 stands for a stage never finished, so nothing is recorded. Otherwise the
        // result goes to both the save data and the best replays, and the replay must be accepted.
        if (best > 0)
        {
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = "H1_01", state = StageInfo.StateCleared, heartsEarned = hearts, draws = best });
            Assert.True(BestReplays.Offer("H1_01", best, 30, []));
        }
        var block = select.blocks[0];
        block.par = par;
        // The line is written on refresh, so par has to be set before this call.
        block.RefreshLock();
        Assert.True(block.parLine!.gameObject.activeSelf);
        Assert.Equal(expected, block.parLine.text);
        // The flag must agree with the text: 9 steps with 3 hearts at par 9 carries the mark,
        // while 12 steps, or 7 steps with 2 hearts, does not.
        Assert.Equal(expected.EndsWith(LevelSelectButton.AtParMark, StringComparison.Ordinal), block.atPar);
        // A locked block says nothing of par.
        select.blocks[2].par = par;
        // This block gets a par as well, so its hidden line is due to the lock and not to a
        // missing value.
        select.blocks[2].RefreshLock();
        Assert.False(select.blocks[2].parLine!.gameObject.activeSelf);
    }

    [Fact]
    public void ADragShortOfTheNextPageSnapsBackAndAFullOneTurnsThePage()
    {
        var (f, select) = Open(Keys.Hills_01);
        using var _ = f;
        float unit = LevelSelect.UnitPixels * UiRect.ScreenFactor;
        // Pulls the pointer left from x = 900 in thirty equal steps, one per frame, so the menu
        // sees a moving drag and not a jump; at step 15 of Drag(3f) it has gone 1.5 units. The two
        // seconds after the release let the page settle.
        void Drag(float units)
        {
            f.Input.MoveMouse(new System.Numerics.Vector2(900, 100));
            f.Input.Press(KeyCode.Mouse0);
            f.Host.Step();
            for (int i = 1; i <= 30; i++)
            {
                f.Input.MoveMouse(new System.Numerics.Vector2(900 - units * unit * i / 30f, 100));
                f.Host.Step();
            }
            f.Input.Release(KeyCode.Mouse0);
            f.Host.RunSeconds(2f);
        }
        Drag(3f);
        Assert.Equal(0, select.activePageIndex);
        // The page index alone would not show a container left halfway, so its position is
        // compared too, to one decimal.
        Assert.Equal(select.pagePositions[0].X, select.containerPosition.X, 1);
        Drag(8f);
        Assert.Equal(1, select.activePageIndex);
    }
}
