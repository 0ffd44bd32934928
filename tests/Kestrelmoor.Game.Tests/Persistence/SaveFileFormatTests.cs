/*
 * Tests the binary save format from both sides: NrbfSaveWriter output is read back by
 * NrbfSaveReader and by the library's NrbfDecoder, and the reader is also fed streams put together
 * by hand with NrbfStreamBuilder. SaveRecordAssert supplies the filled record and the comparison.
 * Well-formed streams laid out differently from the writer's must still read, while truncated,
 * foreign or absurd ones must end in SaveFileFormatException and no other exception type. Each
 * test opens a TestEnv before it touches the save code.
 */
using Kestrelmoor.Rules;
using System.Formats.Nrbf;
using Kestrelmoor.Game.Flow;
using B = Kestrelmoor.Game.Tests.Persistence.NrbfStreamBuilder;

namespace Kestrelmoor.Game.Tests.Persistence;

public class SaveFileFormatTests
{
    /// <summary>
    /// The counts pick different content from FullRecord: 0 gives an empty stage list, 1 a single
    /// stage without items, 3 is the smallest that includes the null name of stage 2, and 80
    /// repeats the item pattern many times.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(80)]
    public void EveryFieldSurvivesAWriteAndARead(int stages)
    {
        using var env = new TestEnv();
        var data = SaveRecordAssert.FullRecord(stages);
        SaveRecordAssert.Same(data, NrbfSaveReader.Read(NrbfSaveWriter.Write(data)));
    }

    [Fact]
    public void AnIndependentReaderSeesTheClassesMembersAndTypes()
    {
        using var env = new TestEnv();
        var data = SaveRecordAssert.FullRecord(4);
        data.stageInfos[3].name = "Hill_01"; // the same text twice is written once and referenced
        // NrbfDecoder knows nothing of the game's types, so a mistake shared by writer and reader,
        // which a round trip would hide, shows up here.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(NrbfSaveWriter.Write(data)));

        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal(["stageInfos", "clearedSectors", "moneySpent", "tuvoUsed", "brakUsed", "killAmount"], root.MemberNames);
        Assert.Equal(7, root.GetInt32("moneySpent"));
        Assert.Equal(123, root.GetInt32("tuvoUsed"));
        Assert.Equal(456, root.GetInt32("brakUsed"));
        Assert.Equal(-2, root.GetInt32("killAmount"));

        var sectors = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("clearedSectors")!).GetArray();
        Assert.All(sectors, s => Assert.Equal("StageList+SectorKeys", ((ClassRecord)s!).TypeName.FullName));
        // An enum is stored as a class whose field value__ holds the number: Hills_01 is 0,
        // Orbanek 9 and Ruvane 6, in the order FullRecord lists them.
        Assert.Equal([0, 9, 6], sectors.Select(s => ((ClassRecord)s!).GetInt32("value__")));

        var stages = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("stageInfos")!).GetArray();
        Assert.Equal(4, stages.Length);
        var first = (ClassRecord)stages[1]!;
        Assert.Equal("StageInfo", first.TypeName.FullName);
        Assert.Equal(["name", "collectedItems", "heartsEarned", "state", "cost", "undoUsed", "vandrelsKilled", "draws", "time"], first.MemberNames);
        Assert.Equal("Bücher/Ünïcode ✓", first.GetString("name"));
        Assert.False(first.GetBoolean("undoUsed"));
        Assert.Equal(int.MaxValue - 1, first.GetInt32("time"));
        Assert.Null(((ClassRecord)stages[2]!).GetString("name"));
        Assert.Equal("Hill_01", ((ClassRecord)stages[3]!).GetString("name"));

        var items = ((SZArrayRecord<SerializationRecord>)((ClassRecord)stages[3]!).GetArrayRecord("collectedItems")!).GetArray();
        Assert.Equal(3, items.Length);
        var v = (ClassRecord)items[2]!;
        Assert.Equal("SaveableVector3", v.TypeName.FullName);
        // For stage i, item k is (k, -k, k * 1000 + i), so item 2 of stage 3 gives (2, -2, 2003).
        Assert.Equal((2, -2, 2003), (v.GetInt32("x"), v.GetInt32("y"), v.GetInt32("z")));
    }

    [Fact]
    public void AStreamFromAnotherWriterWithRepeatedClassesForwardReferencesAndNullRunsReads()
    {
        using var env = new TestEnv();
        const int lib = 2;
        // The ids tie the stream together: 10 is the stage array, 20 the sectors, 30 the items,
        // and string 12 is shared by both stages. Values follow member order, so the first stage's
        // 2, 2, 0, false, 1, 14, 33 are hearts, state, cost, undoUsed, vandrelsKilled, draws and
        // time. Type names carry a namespace here, unlike the bare names the writer emits, and
        // must be accepted too.
        byte[] stream = new B()
            .Header()
            .Library(lib)
            // Root: the stage list and the sectors are referenced before they appear; the sectors are a plain int array.
            .ClassWithMembersAndTypes(1, "Kestrelmoor.Game.Flow.SaveData", lib,
                ("stageInfos", B.Class, "Kestrelmoor.Game.Flow.StageInfo[]"), ("clearedSectors", B.PrimitiveArray, B.PInt32),
                ("moneySpent", B.Primitive, B.PInt32), ("tuvoUsed", B.Primitive, B.PInt32), ("brakUsed", B.Primitive, B.PInt32), ("killAmount", B.Primitive, B.PInt32))
            .Ref(10).Ref(20).Ints(3, 7, 9, 0)
            // Stages as an object array: one without member types, a run of two nulls, one repeating its class, one null.
            .ArraySingleObject(10, 5)
            .ClassWithMembers(11, "Kestrelmoor.Game.Flow.StageInfo", lib, B.StageInfoMemberNames)
            .Str(12, "Hill_01").Ref(30).Ints(2, 2, 0).Bool(false).Ints(1, 14, 33)
            .Nulls(2)
            .ClassWithId(13, 11)
            .Ref(12).Null().Ints(1, 1, 0).Bool(true).Ints(0, 3, 4)
            .Null()
            .ArraySinglePrimitiveInt32(20, 0, 6, 6, 42)
            .BinaryArrayOfClass(30, 3, "Kestrelmoor.Game.Flow.SaveableVector3", lib, shape: 3)
            .ClassWithMembersAndTypes(31, "Kestrelmoor.Game.Flow.SaveableVector3", lib, ("x", B.Primitive, B.PInt32), ("y", B.Primitive, B.PInt32), ("z", B.Primitive, B.PInt32))
            .Ints(1, 2, 3)
            .Null()
            .ClassWithId(32, 31).Ints(4, 5, 6)
            .End()
            .Raw(0xDE, 0xAD, 0xBE, 0xEF) // what a longer earlier stream left behind
            .Bytes();

        var data = NrbfSaveReader.Read(stream);

        Assert.Equal((3, 7, 9, 0), (data.moneySpent, data.tuvoUsed, data.brakUsed, data.killAmount));
        // Duplicates dropped, the unknown sector 42 ignored.
        Assert.Equal([StageList.SectorKeys.Hills_01, StageList.SectorKeys.Ruvane], data.clearedSectors);
        // Null slots in the stage array are skipped: five slots, three of them null, leave two
        // stages.
        Assert.Equal(2, data.stageInfos.Count);
        var a = data.stageInfos[0];
        Assert.Equal(("Hill_01", 2, 2, 0, false, 1, 14, 33), (a.name, a.heartsEarned, a.state, a.cost, a.undoUsed, a.vandrelsKilled, a.draws, a.time));
        // The null between the two vectors is dropped as well, and the others keep their order.
        Assert.Equal([new SaveableVector3(1, 2, 3), new SaveableVector3(4, 5, 6)], a.collectedItems);
        var b = data.stageInfos[1];
        Assert.Equal("Hill_01", b.name);
        // A null collectedItems reads as an empty list instead of null.
        Assert.Empty(b.collectedItems);
        Assert.Equal((1, 1, true, 3, 4), (b.heartsEarned, b.state, b.undoUsed, b.draws, b.time));
    }

    [Fact]
    public void BoxedSectorValuesLongNullRunsAndSystemClassesRead()
    {
        using var env = new TestEnv();
        // The arrays stand inline instead of behind references. 300 nulls exceed 255, the largest
        // count one byte can hold. The sector array mixes a boxed int, an enum class, a second
        // instance reusing class 4, and a null: 8, 2, 8 and null become Pixel (8) and Book_01 (2),
        // the repeated 8 being dropped.
        byte[] stream = new B()
            .Header()
            .Library(5)
            .ClassWithMembersAndTypes(1, "SaveData", 5, B.SaveDataMembers)
            .ArraySingleObject(2, 300).Nulls(300)
            .ArraySingleObject(3, 4)
            .TypedInt(8)
            .SystemClassWithMembers(4, "StageList+SectorKeys", "value__").Int(2)
            .ClassWithId(6, 4).Int(8)
            .Null()
            .Ints(1, 2, 3, 4)
            .End()
            .Bytes();
        var data = NrbfSaveReader.Read(stream);
        Assert.Empty(data.stageInfos);
        Assert.Equal([StageList.SectorKeys.Pixel, StageList.SectorKeys.Book_01], data.clearedSectors);
        Assert.Equal((1, 2, 3, 4), (data.moneySpent, data.tuvoUsed, data.brakUsed, data.killAmount));
    }

    [Fact]
    public void EveryTruncationIsRefused()
    {
        using var env = new TestEnv();
        byte[] full = NrbfSaveWriter.Write(SaveRecordAssert.FullRecord(3));
        // Runs through every prefix, from the empty one to the one that lacks just the last byte,
        // so a record with all its fields present is still refused without its end marker.
        for (int length = 0; length < full.Length; length++)
            Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(full.AsSpan(0, length)));
    }

    [Fact]
    public void DamagedBytesAreEitherReadOrRefusedNeverACrash()
    {
        using var env = new TestEnv();
        byte[] full = NrbfSaveWriter.Write(SaveRecordAssert.FullRecord(5));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            byte[] damaged = (byte[])full.Clone();
            // Changes one to four bytes. A hit may land in a plain value or write the byte already
            // there, which is why a successful read is allowed as well.
            for (int k = 0; k < 1 + round % 4; k++)
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            try
            {
                _ = NrbfSaveReader.Read(damaged);
            }
            catch (SaveFileFormatException)
            {
            }
        }
        // This part drops the valid frame altogether: 1 to 399 random bytes, since the upper bound
        // of Next is exclusive.
        for (int round = 0; round < 200; round++)
        {
            byte[] noise = new byte[random.Next(1, 400)];
            random.NextBytes(noise);
            if (round % 2 == 0)
                noise[0] = 0; // looks like a header
            try
            {
                _ = NrbfSaveReader.Read(noise);
            }
            catch (SaveFileFormatException)
            {
            }
        }
    }

    public static TheoryData<string, byte[]> ForeignOrAbsurdStreams()
    {
        // Root stops after the class description, so what a row appends next is read as the value
        // of stageInfos, then clearedSectors, then the four ints. Each call starts a new builder,
        // so rows share no bytes.
        static B Root() => new B().Header().Library(2).ClassWithMembersAndTypes(1, "SaveData", 2, B.SaveDataMembers);
        // The raw string lengths hold seven bits per byte, lowest first: FF FF FF FF 07 is
        // 2,147,483,647, while the next row still sets the continuation bit in its fifth byte. The
        // member count 40 42 0F 00 is 1,000,000 in little-endian order. A reader that reserved
        // memory from such counts would do so before finding the data missing.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a header", [5, 1, 2, 3] },
            { "a different class as root", new B().Header().Library(2).ClassWithMembersAndTypes(1, "System.Collections.Hashtable", 2, ("x", B.Primitive, B.PInt32)).Int(1).End().Bytes() },
            { "a string as root", new B().Header().Str(1, "hello").End().Bytes() },
            { "no root object", new B().Header().End().Bytes() },
            { "array of two billion", Root().ArraySingleObject(3, int.MaxValue).Bytes() },
            { "negative array length", Root().ArraySingleObject(3, -1).Bytes() },
            { "primitive array longer than the file", new B().Header().ArraySinglePrimitiveInt32(1).Raw().Bytes()[..^4].Concat(BitConverter.GetBytes(1_000_000)).Concat(new byte[] { 8 }).ToArray() },
            { "string of two gigabytes", new B().Header().Raw(6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07).Bytes() },
            { "string length over five bytes", new B().Header().Raw(6, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).Bytes() },
            { "a million members", new B().Header().Raw(5, 1, 0, 0, 0, 1, (byte)'S', 0x40, 0x42, 0x0F, 0).Bytes() },
            { "null run longer than the array", Root().ArraySingleObject(3, 2).Nulls(3).Bytes() },
            { "reference to nothing", Root().Ref(99).Null().Ints(0, 0, 0, 0).End().Bytes() },
            { "object id used twice", Root().Str(1, "x").Bytes() },
            { "repeated class information that never came", Root().ArraySingleObject(3, 1).ClassWithId(4, 77).Bytes() },
            { "a stage list that is a string", Root().Str(3, "oops").Null().Ints(0, 0, 0, 0).End().Bytes() },
            { "a remote method call", new B().Header().Raw(21, 0, 0, 0, 0).Bytes() },
            { "unknown record kind", Root().Raw(99).Bytes() },
            { "members without types that a save record lacks", new B().Header().ClassWithMembers(1, "SaveData", 2, "mystery").Int(1).End().Bytes() },
            { "boolean byte 7", Root().ArraySingleObject(3, 1).ClassWithMembers(4, "StageInfo", 2, B.StageInfoMemberNames).Null().Null().Ints(0, 0, 0).Raw(7).Ints(0, 0, 0).Null().Ints(0, 0, 0, 0).End().Bytes() },
            { "version 2 stream", new B().Raw(0).Ints(1, -1, 2, 0).End().Bytes() },
        };
    }

    [Theory]
    [MemberData(nameof(ForeignOrAbsurdStreams))]
    public void ForeignOrAbsurdStreamsAreRefused(string why, byte[] stream)
    {
        using var env = new TestEnv();
        var error = Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(stream));
        Assert.False(string.IsNullOrEmpty(error.Message), why);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        using var env = new TestEnv();
        var b = new B().Header();
        // Each array has one slot, filled by the next array, which gives 200 levels with distinct
        // ids. A reader that recursed without a limit could overflow the stack, which .NET code
        // cannot catch.
        for (int i = 0; i < 200; i++)
            b.ArraySingleObject(i + 1, 1);
        Assert.Throws<SaveFileFormatException>(() => NrbfSaveReader.Read(b.Bytes()));
    }
}
