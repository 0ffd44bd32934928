/*
 * Builds a filled SaveData and compares two of them field by field for the save tests. FullRecord
 * varies the content by stage index, and Same stops at the first field that differs. Both spell
 * the fields out by hand, so a field added to SaveData or StageInfo goes unchecked here until it
 * is added to each of them.
 */
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

internal static class SaveRecordAssert
{
    /// <summary>A record with every field away from its default, odd names included.</summary>
    public static SaveData FullRecord(int stages = 3)
    {
        var data = new SaveData
        {
            clearedSectors = [StageList.SectorKeys.Hills_01, StageList.SectorKeys.Orbanek, StageList.SectorKeys.Ruvane],
            moneySpent = 7,
            tuvoUsed = 123,
            brakUsed = 456,
            killAmount = -2,
        };
        // Stage 2 has the null name and item counts cycle through 0 to 3, so it takes three stages
        // to get the null and four to get three items. The stage index is part of z, which exposes
        // items swapped between stages.
        for (int i = 0; i < stages; i++)
        {
            data.stageInfos.Add(new StageInfo
            {
                name = i switch { 0 => "Hill_01", 1 => "Bücher/Ünïcode ✓", 2 => null, _ => "Stage_" + i },
                collectedItems = Enumerable.Range(0, i % 4).Select(k => new SaveableVector3(k, -k, k * 1000 + i)).ToList(),
                heartsEarned = i % 4,
                state = i % 3,
                cost = i,
                undoUsed = i % 2 == 0,
                vandrelsKilled = i * 2,
                draws = 10 + i,
                time = int.MaxValue - i,
            });
        }
        return data;
    }

    /// <param name="nullNameAsEmpty">The cloud form writes a missing name as empty text.</param>
    public static void Same(SaveData expected, SaveData actual, bool nullNameAsEmpty = false)
    {
        Assert.Equal(expected.clearedSectors, actual.clearedSectors);
        Assert.Equal(expected.moneySpent, actual.moneySpent);
        Assert.Equal(expected.tuvoUsed, actual.tuvoUsed);
        Assert.Equal(expected.brakUsed, actual.brakUsed);
        Assert.Equal(expected.killAmount, actual.killAmount);
        // Checked before the loop so that indexing actual stays in range.
        Assert.Equal(expected.stageInfos.Count, actual.stageInfos.Count);
        for (int i = 0; i < expected.stageInfos.Count; i++)
        {
            StageInfo e = expected.stageInfos[i], a = actual.stageInfos[i];
            // The flag changes the expected side only: a null name then has to come back as empty
            // text.
            Assert.Equal(nullNameAsEmpty ? e.name ?? "" : e.name, a.name);
            Assert.Equal(e.collectedItems, a.collectedItems);
            Assert.Equal(e.heartsEarned, a.heartsEarned);
            Assert.Equal(e.state, a.state);
            Assert.Equal(e.cost, a.cost);
            Assert.Equal(e.undoUsed, a.undoUsed);
            Assert.Equal(e.vandrelsKilled, a.vandrelsKilled);
            Assert.Equal(e.draws, a.draws);
            Assert.Equal(e.time, a.time);
        }
    }
}
