using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Game.Tests.Menus;
using Kestrelmoor.Game.Tests.StageFlow;
using Keys = Kestrelmoor.Game.Flow.StageList.SectorKeys;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>
/// One change of the progress is one write of "/save.kest": each write reads the old file whole and turns
/// the backup, and a finish written in steps leaves a file between them that holds half a result.
/// </summary>
public sealed class SaveWriteTests
{
    private static List<string> CountWrites()
    {
        var writes = new List<string>();
        GameSession.Current.Save.localFileWritten = writes.Add;
        return writes;
    }

    public static TheoryData<string, bool> Finishes() => new()
    {
        { "first", false },  // cleared, the next stage opened, the result
        { "last", false },   // ... and the next sector opened
        { "first", true },   // a replay of a stage cleared before
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void AFinishIsOneWriteHoldingTheWholeResult(string which, bool clearedBefore)
    {
        var sector = Keys.Hills_01;
        StageList.SetActiveSector(sector);
        string name = which == "first" ? StageList.GetFirstLevelOfSector(sector) : StageList.GetLastLevelOfSector(sector);
        using var s = new FlowStage(name: name, skipStart: true);
        StageList.SetActiveSector(sector);
        if (clearedBefore)
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = name, state = StageInfo.StateCleared, undoUsed = true });
        s.Play();

        var writes = CountWrites();
        s.Finish();
        s.flow.FinishExitPressed();
        s.host.RunSeconds(2f);

        Assert.Equal([SaveLoadManager.SaveFilePath], writes);
        var stored = NrbfSaveReader.Read(File.ReadAllBytes(s.env.SavePath));
        Assert.Equal(StageInfo.StateCleared, stored.stageInfos.Single(r => r.name == name).state);
        string? next = StageList.GetNextLevelName(name);
        Assert.NotNull(next);
        Assert.Contains(stored.stageInfos, r => r.name == next && r.state != StageInfo.StateLocked);
        if (which == "last")
            Assert.Contains(Keys.Hills_02, stored.clearedSectors);
    }

    [Fact]
    public void APurchaseInTheWorldSelectionIsOneWrite()
    {
        using var f = new MenuFixture();
        MenuFixture.GiveGoodies(WorldMapScene.Costs[Keys.Ruvane]);
        f.Open("WorldMap_02");
        var writes = CountWrites();
        f.Click("Ruvane");
        f.Click("Unlock");
        f.Host.RunSeconds(1f);

        Assert.Single(writes);
        var stored = NrbfSaveReader.Read(File.ReadAllBytes(f.env.SavePath));
        Assert.Contains(Keys.Ruvane, stored.clearedSectors);
        Assert.Equal(0, stored.GetMoneyAvailable());
    }

    // What is on disk is not what the session plays from: opening a scene must not bring it back.
    private static byte[] ReplaceTheFile(string path)
    {
        var bytes = "not a save record"u8.ToArray();
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    [Fact]
    public void TheWorldSelectionAsksTheSessionForItsRecordInsteadOfReadingTheFileAgain()
    {
        using var f = new MenuFixture();
        f.Open("WorldMap_02");
        var record = SaveLoadManager.currentData;
        Assert.NotNull(record);
        var bytes = ReplaceTheFile(f.env.SavePath);

        f.Open("StartScreen");
        f.Open("WorldMap_02");

        Assert.Same(record, SaveLoadManager.currentData);
        Assert.Equal(bytes, File.ReadAllBytes(f.env.SavePath));
        Assert.True(f.Find<WorldManager>("WorldManager")!.door!.IsOpen); // the map opens once it has the record
    }

    [Fact]
    public void AStageAsksTheSessionForItsRecordInsteadOfReadingTheFileAgain()
    {
        using var s = new FlowStage(skipStart: false);
        var record = SaveLoadManager.currentData;
        Assert.NotNull(record);
        var bytes = ReplaceTheFile(s.env.SavePath);

        SceneManager.LoadScene(s.doc.name);
        s.host.Step();

        Assert.Equal(GameStates.StoryStartScreen, s.flow.gameState); // the start panel came with the record
        Assert.Same(record, SaveLoadManager.currentData);
        Assert.Equal(bytes, File.ReadAllBytes(s.env.SavePath));
    }
}
