/*
 * Times one save record written and read in two forms, the local byte stream and the cloud JSON,
 * and also the complete local save and load through SaveLoadManager. Setup builds the record once,
 * encodes it both ways as input for the read benchmarks, and points the platform's data path at a
 * new temporary folder. LoadFromFile relies on the save that Setup makes there, and Cleanup
 * removes the folder with whatever the runs left in it.
 */
using Kestrelmoor.Rules;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Bench;

/// <summary>Save and load of a full record: 80 stage records with three goodies each, every sector open.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private SaveData record = null!;
    private byte[] fileBytes = null!;
    private byte[] cloudBytes = null!;
    private string dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        record = FullRecord();
        fileBytes = NrbfSaveWriter.Write(record);
        cloudBytes = CloudSaveJson.ToBytes(record);
        dataDir = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost();
        // Has to be set before the first save, so that the files of Setup and of the benchmarks
        // land in the folder Cleanup deletes.
        Platform.persistentDataPath = dataDir;
        // Leaves a file for LoadFromFile, which may run in a process where SaveToFile never ran.
        SaveLoadManager.StandaloneSave(record);
        Log.MaxKept = 16;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, recursive: true);

    public static SaveData FullRecord()
    {
        var data = new SaveData { moneySpent = 40, tuvoUsed = 900, brakUsed = 700 };
        data.clearedSectors.AddRange([StageList.SectorKeys.Ruvane, StageList.SectorKeys.Tessoly, StageList.SectorKeys.Pixel, StageList.SectorKeys.Orbanek]);
        // The names run from Stage_00 to Stage_79, and undoUsed is true for 27 of the 80 (0, 3,
        // ... 78).
        for (int i = 0; i < 80; i++)
        {
            data.stageInfos.Add(new StageInfo
            {
                name = "Stage_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                state = 2,
                heartsEarned = 3,
                undoUsed = i % 3 == 0,
                draws = 20 + i,
                time = 60 + i,
                collectedItems = [new SaveableVector3(i, 1, 2), new SaveableVector3(i, 2, 3), new SaveableVector3(i, 3, 4)],
            });
        }
        return data;
    }

    [Benchmark]
    public byte[] WriteStream() => NrbfSaveWriter.Write(record);

    [Benchmark]
    public SaveData ReadStream() => NrbfSaveReader.Read(fileBytes);

    /// <summary>The whole local save: stream, temporary file flushed to disk, backup, rename.</summary>
    [Benchmark]
    public void SaveToFile() => SaveLoadManager.StandaloneSave(record);

    /// <summary>The whole local load: file read, parse, current record replaced.</summary>
    [Benchmark]
    public SaveData LoadFromFile() => SaveLoadManager.GetLokalSaveOrCreateOne();

    [Benchmark]
    public byte[] WriteCloudJson() => CloudSaveJson.ToBytes(record);

    [Benchmark]
    public SaveData? ReadCloudJson() => CloudSaveJson.FromBytes(cloudBytes);
}
