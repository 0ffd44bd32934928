/*
 * Checks the player's progress record as GameStats reports and changes it: stage states, hearts,
 * money, sectors and counters. GameStats and SaveLoadManager share one record behind static
 * methods, so every test opens a TestEnv first and most then put a SaveData in place with
 * SaveLoadManager.SaveData. Later changes show in that same object, and Stored tells whether they
 * also reached the file.
 */
using Kestrelmoor.Rules;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using static Kestrelmoor.Game.Flow.StageList;

namespace Kestrelmoor.Game.Tests.Progress;

public class GameStatsTests
{
    /// <summary>
    /// Goodies become that many distinct positions along X, so goodies: 3 gives (0, 0, 0), (1, 0,
    /// 0) and (2, 0, 0).
    /// </summary>
    private static StageInfo Stage(string name, int state, int goodies = 0, int hearts = 0) => new()
    {
        name = name,
        state = state,
        heartsEarned = hearts,
        collectedItems = Enumerable.Range(0, goodies).Select(i => new SaveableVector3(i, 0, 0)).ToList(),
    };

    /// <summary>
    /// Decodes the save file itself and passes by the record in memory, so it shows only what was
    /// really written.
    /// </summary>
    private static SaveData Stored() => NrbfSaveReader.Read(File.ReadAllBytes(SaveLoadManager.SaveFilePath));

    [Fact]
    public void ANewRecordHasNothingClearedEveryRegularSectorOpenAndNoMoney()
    {
        using var env = new TestEnv();
        Assert.False(GameStats.isCleared("Hill_01"));
        Assert.False(File.Exists(env.SavePath)); // a query never reads or writes the disk
        GameStats.RefreshData(); // the start-up step loads (and here creates) the record
        Assert.True(File.Exists(env.SavePath));
        Assert.False(GameStats.isCleared("Hill_01"));
        foreach (var key in GetRegularSectors())
            Assert.True(GameStats.isSectorCleared(key));
        foreach (var key in new[] { SectorKeys.Ruvane, SectorKeys.Tessoly, SectorKeys.Pixel, SectorKeys.Orbanek })
            Assert.False(GameStats.isSectorCleared(key));
        Assert.Equal(0, GameStats.GetMoneyAvailable());
        // Only Hills_01 is listed, although every regular sector just reported itself open: for
        // those the answer does not depend on this list.
        Assert.Equal([SectorKeys.Hills_01], GameStats.GetCleardSectors());
        Assert.Contains("REFRESH", Log.Lines);
        // The record is already loaded, so the second call only logs that there is nothing to do.
        GameStats.RefreshData();
        Assert.Contains("No need for refresh", Log.Lines);
    }

    [Fact]
    public void MoneyIsGoodiesCollectedMinusMoneySpent()
    {
        using var env = new TestEnv();
        var data = new SaveData { moneySpent = 4 };
        data.stageInfos.Add(Stage("A", 2, goodies: 3));
        data.stageInfos.Add(Stage("B", 2, goodies: 2));
        SaveLoadManager.SaveData(data);
        // 3 + 2 goodies less 4 spent leaves 1, while the all-time count ignores spending and stays
        // at 5.
        Assert.Equal(1, GameStats.GetMoneyAvailable());
        Assert.Equal(5, GameStats.GetAlltimeCollected());
    }

    /// <summary>
    /// State 0 is locked, 1 unlocked and 2 cleared. Despite its name, isCleared is already true
    /// from state 1 on, so it answers whether a stage may be played.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void PlayableMeansUnlockedOrCleared(int state, bool playable, bool onlyUnlocked)
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("A", state));
        SaveLoadManager.SaveData(data);
        Assert.Equal(playable, GameStats.isCleared("A"));
        Assert.Equal(onlyUnlocked, GameStats.isOnlyUnlocked("A"));
        Assert.False(GameStats.isCleared("B"));
        Assert.Contains("A " + state, Log.Lines);
    }

    [Fact]
    public void StatesOnlyMoveForward()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("Cleared", 2, goodies: 2, hearts: 3));
        data.stageInfos.Add(Stage("Unlocked", 1));
        SaveLoadManager.SaveData(data);

        // Unlocking a cleared stage must not take it back to state 1 or drop its goodies.
        GameStats.SetUnlocked("Cleared");
        Assert.Equal((2, 2), (data.stageInfos[0].state, data.stageInfos[0].collectedItems.Count));

        GameStats.SetIsCleared("Cleared");
        Assert.Equal(3, GameStats.GetHearts("Cleared"));

        GameStats.SetIsCleared("Unlocked");
        Assert.Equal(2, data.stageInfos[1].state);
        Assert.Empty(data.stageInfos[1].collectedItems);

        GameStats.SetUnlocked("New");
        Assert.Equal(("New", 1), (data.stageInfos[2].name, data.stageInfos[2].state));
        // A new record starts with undo marked as used, so merely unlocking a stage does not add
        // to the count of levels cleared without undo.
        Assert.True(data.stageInfos[2].undoUsed);
        Assert.Contains("REFRESH CLEARED Unlocked", Log.Lines);

        // The successor of the last stage is "none": nothing is stored for it.
        GameStats.SetUnlocked(null);
        GameStats.SetIsCleared(null);
        GameStats.SetUnlocked("");
        Assert.Equal(3, data.stageInfos.Count);

        Assert.Equal(["Cleared", "Unlocked", "New"], Stored().stageInfos.Select(s => s.name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MarkingAStageBeforeTheRecordWasLoadedKeepsWhatIsStoredForIt(bool cleared)
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("Hill_01", 2, goodies: 3, hearts: 3));
        SaveLoadManager.SaveData(data);
        env.Restart(); // a new session that has not loaded the record yet

        if (cleared)
            GameStats.SetIsCleared("Hill_01");
        else
            GameStats.SetUnlocked("Hill_01");

        // Marking has to load the file first. Starting from an empty record would write a bare
        // Hill_01 over the three goodies and three hearts.
        var stored = Stored().stageInfos.Single(s => s.name == "Hill_01");
        Assert.Equal((2, 3, 3), (stored.state, stored.collectedItems.Count, stored.heartsEarned));
    }

    [Fact]
    public void HeartsComeFromTheLastRecordOfTheName()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("A", 2, hearts: 1));
        data.stageInfos.Add(Stage("A", 2, hearts: 3));
        SaveLoadManager.SaveData(data);
        // With two records of one name the later one wins: the result is 3, neither the first
        // record's 1 nor the sum 4. An unknown name gives 0.
        Assert.Equal(3, GameStats.GetHearts("A"));
        Assert.Equal(0, GameStats.GetHearts("B"));
    }

    [Fact]
    public void CountersSumOverRecords()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(new StageInfo { name = "A", vandrelsKilled = 2, undoUsed = false });
        data.stageInfos.Add(new StageInfo { name = "B", vandrelsKilled = 3, undoUsed = true });
        data.stageInfos.Add(new StageInfo { name = "C", undoUsed = false });
        SaveLoadManager.SaveData(data);
        // 2 + 3 kills, with C adding none. A and C have undoUsed false, which makes the two levels
        // without undo.
        Assert.Equal(5, GameStats.GetKillAmount());
        Assert.Contains("5 killed", Log.Lines);
        Assert.Equal(2, GameStats.GetLevelsWithNoUndoCleared());
        Assert.Equal(3, GameStats.GetAllLevelsCleared().Count);

        GameStats.AddTuvoTalk(4);
        GameStats.AddBrakTalk(2);
        GameStats.AddBrakTalk(1);
        // Calls add up, so Brak's 2 and 1 give 3. The totals live in memory until a save, as the
        // next two checks show.
        Assert.Equal((4, 3), (GameStats.GetTuvoTalk(), GameStats.GetBrakTalk()));
        Assert.Equal(0, Stored().tuvoUsed); // written with the next save
        SaveLoadManager.SaveCurrentData();
        Assert.Equal((4, 3), (Stored().tuvoUsed, Stored().brakUsed));
    }

    [Fact]
    public void SpentMoneyIsSavedSoTheNextLoadDoesNotRefundIt()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("A", 2, goodies: 5));
        SaveLoadManager.SaveData(data);
        int notified = 0;
        GameStats.OnMoneyRemoved += () => notified++;

        // The world selection's unlock: open the sector, then spend.
        Assert.True(GameStats.GetMoneyAvailable() >= 3);
        GameStats.SetSectorCleared(SectorKeys.Pixel);
        GameStats.SpendMoney(3);
        Assert.Equal(1, notified);
        Assert.Equal(2, GameStats.GetMoneyAvailable());

        // Leaving and coming back reloads the record from the file.
        SaveLoadManager.Load();
        // The file must hold both the opened sector and the 3 spent. If only the sector had been
        // saved, the balance would be back at 5.
        Assert.Equal(2, GameStats.GetMoneyAvailable());
        Assert.True(GameStats.isSectorCleared(SectorKeys.Pixel));
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0. One more than the balance is refused,
    /// and then the sector, the money and the listeners all stay untouched.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, 0)]
    [InlineData(5, 6, false, 5)]
    public void BuyingASectorIsOneSavedChange(int goodies, int price, bool bought, int moneyLeft)
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(Stage("A", 2, goodies: goodies));
        SaveLoadManager.SaveData(data);
        int notified = 0;
        GameStats.OnMoneyRemoved += () => notified++;

        Assert.Equal(bought, GameStats.TryBuySector(SectorKeys.Orbanek, price));
        // A price of 0 is always affordable here, so the refusal can only come from the sector
        // being open. It must not notify a second time either.
        if (bought)
            Assert.False(GameStats.TryBuySector(SectorKeys.Orbanek, 0)); // an open sector is not sold again

        var stored = Stored();
        Assert.Equal(bought, stored.clearedSectors.Contains(SectorKeys.Orbanek));
        Assert.Equal(moneyLeft, stored.GetMoneyAvailable());
        Assert.Equal(bought ? 1 : 0, notified);
    }

    [Fact]
    public void SpendingWithoutListenersOnlyChangesTheRecord()
    {
        using var env = new TestEnv();
        GameStats.SpendMoney(2);
        // SpendMoney does not check the balance: 0 less 2 gives -2. TryBuySector is the call that
        // compares the price first.
        Assert.Equal(-2, GameStats.GetMoneyAvailable());
    }
}
