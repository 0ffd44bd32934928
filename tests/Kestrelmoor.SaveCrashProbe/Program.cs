using Kestrelmoor.Rules;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.SaveCrashProbe;

/// <summary>
/// Saves records of alternating length into the data folder given as the first argument, forever.
/// Every record carries its sequence number in each stage's step count, so a reader can tell a whole
/// record from a mixed one. Prints "ready" once the first save is on disk.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Kestrelmoor.SaveCrashProbe DATA_DIR");
            return 2;
        }
        // The probe is its own simulation: the engine's facades read the host it enters.
        using var host = new EngineHost("save crash probe").Enter();
        Platform.persistentDataPath = args[0];
        SaveLoadManager.Load();
        for (int i = 1; ; i++)
        {
            SaveLoadManager.SaveData(Record(i));
            if (i == 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    public static SaveData Record(int sequence)
    {
        var data = new SaveData { moneySpent = sequence, tuvoUsed = sequence % 2 == 0 ? 80 : 3 };
        for (int s = 0; s < data.tuvoUsed; s++)
        {
            data.stageInfos.Add(new StageInfo
            {
                name = "Stage_" + s,
                state = 2,
                draws = sequence,
                collectedItems = [new SaveableVector3(s, sequence, 1), new SaveableVector3(s, sequence, 2)],
            });
        }
        return data;
    }
}
