/*
 * Exercises the world map scene WorldMap_02 from the player's side: unlocking a bonus sector with
 * goodies, rating sectors by hearts, and entering a sector. Each test builds a MenuFixture,
 * prepares the saved or static state, opens the map, then clicks, presses keys and runs simulated
 * seconds before it asserts. Results are read from the scene's components, from the scene loads
 * the fixture records, and from statics such as GameStats, StageList and Audio. State is prepared
 * before Open, so the map has it when it is built.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Game.Shell.Scenes;
using Keys = Kestrelmoor.Game.Flow.StageList.SectorKeys;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class WorldMapTests
{
    /// <summary>
    /// Looks the sector up by the key's own name, so the scene object must be called exactly as the
    /// enum member, for example "Ruvane".
    /// </summary>
    private static WorldSelectBonus Bonus(MenuFixture f, Keys key) =>
        f.Find<WorldSelectBonus>(key.ToString())!;

    /// <summary>
    /// The rows sit on both sides of the price: 4 goodies fall short and 5 suffice, so having
    /// exactly the price counts as being able to pay. A new price for Ruvane needs new rows.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void EveryLockedBonusSectorShowsItsPriceMarkedOnceThePlayerCanPayIt(int goodies, bool canPay)
    {
        using var f = new MenuFixture();
        MenuFixture.GiveGoodies(goodies);
        f.Open("WorldMap_02");
        var ruvane = Bonus(f, Keys.Ruvane);
        Assert.True(ruvane.canBuyHint!.activeSelf);
        var price = ruvane.canBuyHint.GetComponent<Kestrelmoor.Engine.Presentation.UiText>()!;
        Assert.Contains(WorldMapScene.Costs[Keys.Ruvane].ToString(System.Globalization.CultureInfo.InvariantCulture), price.text, StringComparison.Ordinal);
        // Compares both ways: when the player cannot pay, the price must have some colour other
        // than FocusColor.
        Assert.Equal(canPay, price.color == Kestrelmoor.Game.Shell.Menus.MenuKit.FocusColor);
        Assert.Equal(canPay, ruvane.CanAfford);
    }

    [Fact]
    public void ASectorBoughtWithExactlyItsPriceStaysBoughtAfterLeavingAndRestarting()
    {
        using var f = new MenuFixture();
        int price = WorldMapScene.Costs[Keys.Ruvane];
        // Exactly the price, so that a correct purchase leaves a balance of 0 and an amount taken
        // twice or not at all would show.
        MenuFixture.GiveGoodies(price);
        f.Open("WorldMap_02");
        var ruvane = Bonus(f, Keys.Ruvane);
        Assert.True(ruvane.canBuyHint!.activeSelf);
        var loads = f.CountLoads();
        f.Click("Ruvane");
        var window = f.Find<UnlockWindow>("UnlockWindow")!;
        Assert.True(window.isOpen);
        f.Click("Unlock");
        Assert.False(window.isOpen);
        Assert.True(ruvane.isUnlocked);
        Assert.False(ruvane.canBuyHint.activeSelf);
        Assert.Equal(0, GameStats.GetMoneyAvailable());
        Assert.Contains("bonusUnlock", Audio.PlayLog);
        // Gives a delayed scene load time to happen; without this wait the empty list would prove
        // little.
        f.Host.RunSeconds(1f);
        Assert.Empty(loads); // unlocking does not enter the sector

        // A fresh start reads the file: still open, still spent.
        f.Restart();
        Assert.True(GameStats.isSectorCleared(Keys.Ruvane));
        Assert.Equal(0, GameStats.GetMoneyAvailable());

        f.Open("WorldMap_02");
        // Recording starts again after Open, so the map's own load is not in the list.
        loads = f.CountLoads();
        f.Click("Ruvane");
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["HillSelect"], loads);
        // Hills_02 leads to HillSelect as well, so the scene name alone does not tell which sector
        // was entered; the active key does.
        Assert.Equal(Keys.Ruvane, StageList.activeSectorKey);
    }

    [Fact]
    public void TooFewGoodiesOnlyShakeAndRemindAndNothingIsStored()
    {
        using var f = new MenuFixture();
        // One goodie short, the nearest amount that must still be refused.
        MenuFixture.GiveGoodies(WorldMapScene.Costs[Keys.Ruvane] - 1);
        f.Open("WorldMap_02");
        f.Click("Ruvane");
        var window = f.Find<UnlockWindow>("UnlockWindow")!;
        Assert.Contains(Localization.Get("NotEnoughMoney"), window.l_des!.text);
        // The map under the dialog is paused: its buttons ignore the pointer.
        Assert.False(f.Find<Kestrelmoor.Engine.Presentation.UiButton>("Hills_01")!.interactable);
        f.Click("Unlock");
        Assert.True(window.isOpen);
        Assert.True(window.l_collectMore!.gameObject.activeSelf);
        Assert.Contains("levellocked", Audio.PlayLog);
        // Long enough for the reminder to hide again by itself, with no input.
        f.Host.RunSeconds(2.5f);
        Assert.False(window.l_collectMore.gameObject.activeSelf);
        Assert.False(GameStats.isSectorCleared(Keys.Ruvane));
        // Escape closes the dialog and the map answers again; a second Escape leaves.
        var loads = f.CountLoads();
        f.Key(KeyCode.Escape);
        Assert.False(window.isOpen);
        Assert.True(f.Find<Kestrelmoor.Engine.Presentation.UiButton>("Hills_01")!.interactable);
        // Had the first Escape also reached the map, the load of StartScreen would show up within
        // this second.
        f.Host.RunSeconds(1f);
        Assert.Empty(loads);
        f.Key(KeyCode.Escape);
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["StartScreen"], loads);
    }

    // Hills_02 has three stages: 0 hearts none, below one per stage 1, below three per stage 2, else 3.
    [Theory]
    [InlineData(new[] { 3, 3, 2 }, 2)]
    [InlineData(new[] { 3, 3, 3 }, 3)]
    [InlineData(new[] { 1, 0, 0 }, 1)]
    [InlineData(new[] { 1, 1, 1 }, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    public void TheSignRatesASectorByItsHearts(int[] hearts, int expected)
    {
        // Traced by the sum of hearts: 3+3+2 = 8 is below 9 and gives 2, 1+0+0 = 1 is below 3 and
        // gives 1, and 1+1+1 = 3 is no longer below 3 and gives 2.
        using var f = new MenuFixture();
        for (int i = 0; i < hearts.Length; i++)
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = $"H2_{i + 1:00}", state = StageInfo.StateCleared, heartsEarned = hearts[i] });
        // Counted from the save data before the map exists; the sign built later has to agree with
        // it.
        Assert.Equal(expected, WorldMapLevelInfoLabel.ReturnNumberOfHearts(Keys.Hills_02));
        f.Open("WorldMap_02");
        var sign = f.Find<WorldMapLevelInfoLabel>("Hills_02")!.sign!;
        Assert.Equal(expected, sign.heartsShown);
        Assert.False(sign.isVisible); // shown only while the pointer is on the button
        f.Click("Hills_01"); // leaves the pointer over Hills_01, not Hills_02
        Assert.False(sign.isVisible);
    }

    [Fact]
    public void TheMarkerStandsOnTheSectorLastPlayedAndARegularSectorOpensItsSelect()
    {
        using var f = new MenuFixture();
        StageList.SetActiveSector(Keys.Book_01);
        f.Open("WorldMap_02");
        var manager = f.Find<WorldManager>("WorldManager")!;
        var book = f.Find<WorldSelectButton>("Book_01")!;
        // Compared to three decimals, since positions are floating-point values.
        Assert.Equal(book.mapPosition.X, manager.characters!.position.X, 3);
        Assert.Same(f.Find<UiControllerNavigation>("Book_01"), manager.controller!.activeButton);
        var loads = f.CountLoads();
        f.Click("Hills_02");
        // Clicked before any time has run, while the load is pending. If it were taken, a second
        // load or the key Hills_01 would give it away below.
        f.Click("Hills_01"); // a second choice while the first loads does nothing
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["HillSelect"], loads);
        Assert.Equal(Keys.Hills_02, StageList.activeSectorKey);
    }
}
