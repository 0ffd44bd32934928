/*
 * Feeds damaged, hostile-shaped and randomly mutated save streams to NrbfSaveReader, alone and
 * through SaveLoadManager. Streams come from NrbfStreamBuilder, which can express layouts that
 * NrbfSaveWriter would not produce, or from real files with bytes changed. A stream must either be
 * refused with SaveFileFormatException, after which the store sets the file aside and restores the
 * backup, or be read in full. What is read must also survive being written and read again, which
 * AssertWritesBackTheSame checks.
 */
using Kestrelmoor.Rules;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using B = Kestrelmoor.Game.Tests.Persistence.NrbfStreamBuilder;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>Damaged members, shared references and mutated files: refused as damage or read whole, never a quietly smaller record.</summary>
public class SaveDamageTests
{
    /// <summary>
    /// The order matters: the builder writes bare values after this layout, so the code that fills
    /// in a stage must follow the same sequence of name, positions, three ints, one bool and three
    /// ints.
    /// </summary>
    private static readonly (string, byte, object?)[] StageInfoTyped =
    [
        ("name", B.String, null), ("collectedItems", B.Class, "SaveableVector3[]"), ("heartsEarned", B.Primitive, B.PInt32),
        ("state", B.Primitive, B.PInt32), ("cost", B.Primitive, B.PInt32), ("undoUsed", B.Primitive, B.PBoolean),
        ("vandrelsKilled", B.Primitive, B.PInt32), ("draws", B.Primitive, B.PInt32), ("time", B.Primitive, B.PInt32),
    ];

    /// <summary>
    /// A record whose stage list holds <paramref name="entries"/> references spread over
    /// <paramref name="distinctStages"/> stage records, each of them referring to one shared array of
    /// <paramref name="goodies"/> positions.
    /// </summary>
    internal static byte[] SharedReferences(int entries, int distinctStages, int goodies)
    {
        // The root refers to lists 10 and 20 before they are written, so the reader has to resolve
        // references forward. The four ints are the counters of the record.
        var b = new B().Header().Library(2)
            .ClassWithMembersAndTypes(1, "SaveData", 2, B.SaveDataMembers)
            .Ref(10).Ref(20).Ints(0, 0, 0, 0)
            .ArraySingleObject(10, entries);
        // Cycles through the stage ids: 10 entries over 3 stages give 100, 101, 102, 100 and so
        // on. distinctStages must not exceed entries, or some stage would be left without a
        // reference, which counts as damage.
        for (int i = 0; i < entries; i++)
            b.Ref(100 + i % distinctStages);
        b.ArraySingleObject(20, 0);
        for (int s = 0; s < distinctStages; s++)
        {
            // Only the first stage carries the layout and the text of the name; later ones point
            // back to id 100 for the layout and to id 90 for the name.
            if (s == 0)
                b.ClassWithMembersAndTypes(100, "StageInfo", 2, StageInfoTyped).Str(90, "Hill_01");
            else
                b.ClassWithId(100 + s, 100).Ref(90);
            // In the order of the layout: the shared positions, then heartsEarned 3, state 2, cost
            // 0, undoUsed false, vandrelsKilled 1, draws 5 and time 6.
            b.Ref(50).Ints(3, 2, 0).Bool(false).Ints(1, 5, 6);
        }
        b.BinaryArrayOfClass(50, goodies, "SaveableVector3", 2);
        for (int k = 0; k < goodies; k++)
        {
            // Later positions borrow the layout of id 60. Their own ids start above a million to
            // stay clear of the stage ids, which count up from 100.
            if (k == 0)
                b.ClassWithMembersAndTypes(60, "SaveableVector3", 2, ("x", B.Primitive, B.PInt32), ("y", B.Primitive, B.PInt32), ("z", B.Primitive, B.PInt32));
            else
                b.ClassWithId(1_000_000 + k, 60);
            b.Ints(k, 1, 2);
        }
        return b.End().Bytes();
    }

    /// <summary>The rule that keeps a save from breaking the next start: what reads, writes back and reads the same.</summary>
    private static void AssertWritesBackTheSame(SaveData read)
    {
        byte[] again = NrbfSaveWriter.Write(read);
        // A file above this size would be refused by the reader at the next start, so the writer's
        // output is held to the reader's limit.
        Assert.True(again.Length <= NrbfSaveReader.MaxStreamBytes);
        SaveRecordAssert.Same(read, NrbfSaveReader.Read(again));
    }

    /// <summary>
    /// Counts through the references, so a shared array counts once for each entry that reaches it:
    /// 10 entries with 200 positions make 2000.
    /// </summary>
    private static int Goodies(SaveData d) => d.stageInfos.Sum(s => s.collectedItems.Count);

    public static TheoryData<string, byte[]> DamagedMembers()
    {
        static B Root(params (string, byte, object?)[] members) => new B().Header().Library(2).ClassWithMembersAndTypes(1, "SaveData", 2, members);
        var renamed = B.SaveDataMembers.Select(m => m.Item1 == "stageInfos" ? ("stageInfoz", m.Item2, m.Item3) : m).ToArray();
        var noTime = StageInfoTyped.Where(m => m.Item1 != "time").ToArray();
        // The values match the members each stream declares. Where killAmount is dropped, for
        // instance, only three counters are written. A refusal therefore comes from the member
        // that is missing, mistyped, unreferenced or too long, and not from values read out of
        // step.
        return new TheoryData<string, byte[]>
        {
            { "stageInfos renamed", Root(renamed).ArraySingleObject(3, 0).ArraySingleObject(4, 0).Ints(0, 0, 0, 0).End().Bytes() },
            { "a counter missing", Root(B.SaveDataMembers[..5]).ArraySingleObject(3, 0).ArraySingleObject(4, 0).Ints(0, 0, 0).End().Bytes() },
            { "a stage without its time", Root(B.SaveDataMembers).Ref(3).ArraySingleObject(4, 0).Ints(0, 0, 0, 0)
                .ArraySingleObject(3, 1).ClassWithMembersAndTypes(5, "StageInfo", 2, noTime).Str(6, "Hill_01").Null().Ints(1, 1, 0).Bool(true).Ints(0, 0).End().Bytes() },
            { "a position without z", Root(B.SaveDataMembers).Ref(3).ArraySingleObject(4, 0).Ints(0, 0, 0, 0)
                .ArraySingleObject(3, 1).ClassWithMembersAndTypes(5, "StageInfo", 2, StageInfoTyped).Str(6, "Hill_01").Ref(7).Ints(1, 1, 0).Bool(true).Ints(0, 0, 0)
                .BinaryArrayOfClass(7, 1, "SaveableVector3", 2).ClassWithMembersAndTypes(8, "SaveableVector3", 2, ("x", B.Primitive, B.PInt32), ("y", B.Primitive, B.PInt32)).Ints(1, 2).End().Bytes() },
            { "a counter that is text", Root([.. B.SaveDataMembers[..5], ("killAmount", B.String, null)]).ArraySingleObject(3, 0).ArraySingleObject(4, 0).Ints(0, 0, 0).Str(5, "7").End().Bytes() },
            { "a stage record nothing refers to", Root(B.SaveDataMembers).ArraySingleObject(3, 0).ArraySingleObject(4, 0).Ints(0, 0, 0, 0)
                .ClassWithMembersAndTypes(5, "StageInfo", 2, StageInfoTyped).Str(6, "Hill_01").Null().Ints(1, 1, 0).Bool(true).Ints(0, 0, 0).End().Bytes() },
            { "a stage name of a thousand letters", Root(B.SaveDataMembers).Ref(3).ArraySingleObject(4, 0).Ints(0, 0, 0, 0)
                .ArraySingleObject(3, 1).ClassWithMembersAndTypes(5, "StageInfo", 2, StageInfoTyped).Str(6, new string('x', 1000)).Null().Ints(1, 1, 0).Bool(true).Ints(0, 0, 0).End().Bytes() },
        };
    }

    /// <summary>
    /// The reader must refuse the stream by itself; after that the same bytes are placed as the
    /// main file, and the store must set them aside unchanged, restore the backup and give one
    /// notice.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void ARecordWithAMissingOrMistypedMemberIsDamagedAndTheBackupTakesOver(string why, byte[] damaged)
    {
        using var env = new TestEnv();
        Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(damaged));

        var good = SaveRecordAssert.FullRecord(5);
        SaveLoadManager.SaveData(good);
        SaveLoadManager.SaveData(good); // the backup holds it too
        File.WriteAllBytes(env.SavePath, damaged);

        env.Restart();
        SaveRecordAssert.Same(good, SaveLoadManager.GetLokalSaveOrCreateOne());
        Assert.True(PlayerNotices.TakeAll().Count == 1, why);
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"))));

        // Two more saves: the backup never takes an empty record.
        SaveLoadManager.SaveCurrentData();
        SaveLoadManager.SaveCurrentData();
        SaveRecordAssert.Same(good, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath + ".bak")));
    }

    /// <summary>
    /// There is no Restart here, so it is the save that must notice the broken file. If it took the
    /// file as the new backup unread, the last good record on disk would be lost; instead the
    /// backup still holds the first record.
    /// </summary>
    [Fact]
    public void AFileDamagedWhileTheGameRunsIsKeptAsideInsteadOfBecomingTheBackup()
    {
        using var env = new TestEnv();
        var first = SaveRecordAssert.FullRecord(2);
        SaveLoadManager.SaveData(first);
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(3)); // backup: first
        byte[] broken = File.ReadAllBytes(env.SavePath)[..40];
        File.WriteAllBytes(env.SavePath, broken);

        var third = SaveRecordAssert.FullRecord(4);
        SaveLoadManager.SaveData(third);

        SaveRecordAssert.Same(third, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)));
        SaveRecordAssert.Same(first, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath + ".bak")));
        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"))));
    }

    /// <summary>
    /// The bounds apply to what the references expand to, not to the size of the stream. 1000
    /// entries of 1000 positions make a million and are refused even with a single stored stage,
    /// while 4096 entries of 16 make 65536 and are accepted. 5000 entries fail on the stage count
    /// alone, with no positions at all.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 1000, false)] // a million goodies through one shared stage record
    [InlineData(1000, 1000, 1000, false)] // a thousand stage records sharing one array of a thousand
    [InlineData(5000, 1, 0, false)] // more stage records than the game can have
    [InlineData(64, 1, 1000, true)]
    [InlineData(10, 3, 200, true)]
    [InlineData(4096, 7, 16, true)]
    public void SharedReferencesAreBoundedAndWhatReadsWritesBack(int entries, int distinct, int goodies, bool accepted)
    {
        using var env = new TestEnv();
        byte[] stream = SharedReferences(entries, distinct, goodies);
        if (!accepted)
        {
            Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(stream));
            return;
        }
        var read = NrbfSaveReader.Read(stream);
        Assert.Equal(entries, read.stageInfos.Count);
        Assert.Equal(entries * goodies, Goodies(read));
        AssertWritesBackTheSame(read);
    }

    [Fact]
    public void ARecordAtEveryBoundStillSavesAndReadsBack()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        // The division must leave no remainder; otherwise the total stays below MaxCollectedItems
        // and the one extra position at the end would not cross the bound.
        int perStage = NrbfSaveReader.MaxCollectedItems / NrbfSaveReader.MaxStageRecords;
        for (int i = 0; i < NrbfSaveReader.MaxStageRecords; i++)
        {
            // The six digits make each name different, and the rest fills it to exactly the
            // allowed length. The filler character takes three bytes in UTF-8, so the names also
            // weigh heavily on the size limit.
            data.stageInfos.Add(new StageInfo
            {
                name = i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + new string('✓', NrbfSaveReader.MaxStageNameChars - 6),
                collectedItems = Enumerable.Range(0, perStage).Select(k => new SaveableVector3(k, i, -k)).ToList(),
            });
        }
        AssertWritesBackTheSame(data);
        // One position more than the bound allows, so the limit is shown to be exact.
        data.stageInfos[0].collectedItems.Add(new SaveableVector3(0, 0, 0));
        Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(NrbfSaveWriter.Write(data)));
    }

    public static TheoryData<string, int> Mutations() => new()
    {
        { "bit flips", 300 },
        { "truncations", 150 },
        { "shared references", 150 },
    };

    /// <summary>
    /// Seeded mutations of a real save file, loaded through the store with a good backup beside it:
    /// either the file reads and nothing of it is lost, or it is kept aside byte for byte, the backup
    /// takes over and the player is told. Never a crash, never a smaller record without a word.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void MutatedSaveFilesAreReadWholeOrReplacedByTheBackupWithANotice(string kind, int rounds)
    {
        using var env = new TestEnv();
        var original = SaveRecordAssert.FullRecord(6);
        var backup = SaveRecordAssert.FullRecord(4);
        byte[] full = NrbfSaveWriter.Write(original);
        byte[] backupBytes = NrbfSaveWriter.Write(backup);
        // The seed depends only on the length of the kind, for example 9 * 7919 = 71271 for "bit
        // flips", so a failing round can be repeated. A string hash would differ between
        // processes.
        var random = new Random(kind.Length * 7919);
        int refused = 0;
        for (int round = 0; round < rounds; round++)
        {
            byte[] mutated;
            // Holds for changed copies of the original; the shared reference case replaces both
            // numbers with those of its own stream.
            int expectStages = original.stageInfos.Count, expectGoodies = Goodies(original);
            switch (kind)
            {
                case "bit flips":
                    mutated = (byte[])full.Clone();
                    // Flips one to four bits, depending on the round. The same bit may be drawn
                    // twice and so be restored.
                    for (int k = 0; k <= round % 4; k++)
                        mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case "truncations":
                    // The upper end is excluded, so at least one byte is missing, and a draw of 0
                    // gives an empty file.
                    mutated = full[..random.Next(full.Length)];
                    break;
                default:
                    int entries = random.Next(1, 3000), distinct = random.Next(1, 50), goodies = random.Next(0, 300);
                    // Caps the stage records at the number of entries, because a stage that
                    // nothing refers to would be refused as damage whatever its size.
                    mutated = SharedReferences(entries, Math.Min(distinct, entries), goodies);
                    (expectStages, expectGoodies) = (entries, entries * goodies);
                    break;
            }
            // Files set aside in earlier rounds would otherwise be found again and spoil the check
            // for a single one.
            foreach (var f in Directory.GetFiles(env.DataDir))
                File.Delete(f);
            File.WriteAllBytes(env.SavePath, mutated);
            File.WriteAllBytes(env.SavePath + ".bak", backupBytes);
            // Comes after the files are in place, so the load below starts fresh and reads them.
            // Clearing the log ties the check for unknown sectors to this round.
            env.Restart();
            Log.Clear();

            var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();

            var notices = PlayerNotices.TakeAll();
            var aside = Directory.GetFiles(env.DataDir, "save.kest.unreadable-*");
            // Without a notice the file counts as accepted, so the stage and position counts must
            // be complete. Values are not compared with the original, since a flipped bit may turn
            // one valid number into another.
            if (notices.Count == 0)
            {
                Assert.Empty(aside);
                Assert.Equal(expectStages, loaded.stageInfos.Count);
                Assert.Equal(expectGoodies, Goodies(loaded));
                // A flipped bit can turn a sector into an unknown one. Losing it is accepted only
                // if the log says so. The shared reference streams have an empty sector list to
                // begin with and are left out.
                if (loaded.clearedSectors.Count != original.clearedSectors.Count && kind != "shared references")
                    Assert.Contains(Log.Lines, l => l.Contains("unknown sector", StringComparison.Ordinal));
                AssertWritesBackTheSame(loaded);
            }
            else
            {
                refused++;
                // A notice obliges the store to do the whole recovery: the refused bytes kept
                // exactly, the backup loaded, and the main file rewritten from it.
                Assert.Equal(["The save file was damaged. Your progress was restored from the backup."], notices);
                Assert.Equal(mutated, File.ReadAllBytes(Assert.Single(aside)));
                SaveRecordAssert.Same(backup, loaded);
                SaveRecordAssert.Same(backup, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)));
            }
        }
        Assert.True(refused > 0 || kind == "shared references", kind + ": no mutation was refused, so the damage path was never tried");
    }
}
