/*
 * Appends NRBF records to one memory stream through a shared writer, so the order of the chained
 * calls is the order of the bytes. A stream starts with Header, then Library, then the root class
 * record followed by its member values in declared order, and closes with End before Bytes is
 * taken. Nothing checks ids, counts or order, which lets tests build damaged streams as easily as
 * valid ones.
 */
using System.Text;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>Writes [MS-NRBF] records by hand, so tests can build streams other writers would produce.</summary>
internal sealed class NrbfStreamBuilder
{
    private readonly MemoryStream ms = new();
    private readonly BinaryWriter w;

    /// <summary>
    /// BinaryWriter stores a string as its UTF-8 byte count, in 7-bit groups, followed by the
    /// bytes, which is the string form NRBF uses: "Hill_01" takes 8 bytes.
    /// </summary>
    public NrbfStreamBuilder() => w = new BinaryWriter(ms, new UTF8Encoding(false));

    /// <summary>
    /// The kind decides what extra must hold: a primitive code for Primitive and PrimitiveArray, a
    /// class name for Class and SystemClass, and nothing for the others.
    /// </summary>
    public const byte Primitive = 0, String = 1, Object = 2, SystemClass = 3, Class = 4, ObjectArray = 5, StringArray = 6, PrimitiveArray = 7;
    public const byte PBoolean = 1, PInt32 = 8, PInt64 = 9;

    /// <summary>
    /// Writes 17 bytes: the record type, the root object's id, the header id -1 and the format
    /// version 1.0. The root class record must use the same rootId.
    /// </summary>
    public NrbfStreamBuilder Header(int rootId = 1)
    {
        w.Write((byte)0);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        return this;
    }

    public NrbfStreamBuilder Library(int id, string name = "OtherWriter, Version=2.0.0.0")
    {
        w.Write((byte)12);
        w.Write(id);
        w.Write(name);
        return this;
    }

    /// <summary>A class record with member types; each type is (kind, extra): a primitive code, a class name, or null.</summary>
    public NrbfStreamBuilder ClassWithMembersAndTypes(int id, string name, int libraryId, params (string member, byte kind, object? extra)[] members)
    {
        w.Write((byte)5);
        WriteClassInfo(id, name, members.Select(m => m.member));
        // The format wants all kind bytes together before any extra data. SaveDataMembers gives 4,
        // 4, 0, 0, 0, 0, then two class names with their library id, then four primitive codes.
        foreach (var m in members)
            w.Write(m.kind);
        foreach (var m in members)
        {
            // The cast unboxes, so extra must be a boxed byte such as PInt32; a plain int literal
            // would throw.
            if (m.kind is Primitive or PrimitiveArray)
                w.Write((byte)m.extra!);
            else if (m.kind == Class)
            {
                w.Write((string)m.extra!);
                w.Write(libraryId);
            }
            else if (m.kind == SystemClass)
                w.Write((string)m.extra!);
        }
        w.Write(libraryId);
        return this;
    }

    /// <summary>A class record with member names only: the reader must know the member types.</summary>
    public NrbfStreamBuilder ClassWithMembers(int id, string name, int libraryId, params string[] members)
    {
        w.Write((byte)3);
        WriteClassInfo(id, name, members);
        w.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Carries no library id, unlike the two class records above, because system classes belong to
    /// no listed library.
    /// </summary>
    public NrbfStreamBuilder SystemClassWithMembers(int id, string name, params string[] members)
    {
        w.Write((byte)2);
        WriteClassInfo(id, name, members);
        return this;
    }

    private void WriteClassInfo(int id, string name, IEnumerable<string> members)
    {
        // The count goes out before the names, so the sequence is turned into a list first.
        var list = members.ToList();
        w.Write(id);
        w.Write(name);
        w.Write(list.Count);
        foreach (var m in list)
            w.Write(m);
    }

    /// <summary>
    /// Reuses the member layout of the class record whose id is metadataId, so that record must
    /// come earlier in the stream. Only the values follow.
    /// </summary>
    public NrbfStreamBuilder ClassWithId(int id, int metadataId)
    {
        w.Write((byte)1);
        w.Write(id);
        w.Write(metadataId);
        return this;
    }

    public NrbfStreamBuilder Str(int id, string value)
    {
        w.Write((byte)6);
        w.Write(id);
        w.Write(value);
        return this;
    }

    /// <summary>
    /// The target may come later in the stream, which lets a list name its elements before they are
    /// written.
    /// </summary>
    public NrbfStreamBuilder Ref(int id)
    {
        w.Write((byte)9);
        w.Write(id);
        return this;
    }

    public NrbfStreamBuilder Null()
    {
        w.Write((byte)10);
        return this;
    }

    public NrbfStreamBuilder Nulls(int count)
    {
        // The short record has one byte for the count, so 255 takes 2 bytes in all and 256 takes
        // 5.
        if (count <= 255)
        {
            w.Write((byte)13);
            w.Write((byte)count);
        }
        else
        {
            w.Write((byte)14);
            w.Write(count);
        }
        return this;
    }

    /// <summary>
    /// A bare value with no record byte, for a member whose layout already declares it as Int32.
    /// </summary>
    public NrbfStreamBuilder Int(int value)
    {
        w.Write(value);
        return this;
    }

    public NrbfStreamBuilder Ints(params int[] values)
    {
        foreach (var v in values)
            w.Write(v);
        return this;
    }

    public NrbfStreamBuilder Bool(bool value)
    {
        w.Write(value);
        return this;
    }

    /// <summary>
    /// Carries its own type code, for a place where the layout does not fix the type, such as an
    /// element of an object array.
    /// </summary>
    public NrbfStreamBuilder TypedInt(int value)
    {
        w.Write((byte)8);
        w.Write(PInt32);
        w.Write(value);
        return this;
    }

    /// <summary>
    /// Writes only the array's head; the caller must append records that fill length elements.
    /// </summary>
    public NrbfStreamBuilder ArraySingleObject(int id, int length)
    {
        w.Write((byte)16);
        w.Write(id);
        w.Write(length);
        return this;
    }

    public NrbfStreamBuilder ArraySinglePrimitiveInt32(int id, params int[] values)
    {
        w.Write((byte)15);
        w.Write(id);
        w.Write(values.Length);
        w.Write(PInt32);
        foreach (var v in values)
            w.Write(v);
        return this;
    }

    public NrbfStreamBuilder BinaryArrayOfClass(int id, int length, string elementClass, int libraryId, byte shape = 0)
    {
        w.Write((byte)7);
        w.Write(id);
        w.Write(shape);
        w.Write(1);
        w.Write(length);
        // Only shape 3, a single-dimension array with an offset, has a lower bound; for shape 0
        // the extra four bytes would shift everything after them.
        if (shape == 3)
            w.Write(0); // lower bound
        w.Write(Class);
        w.Write(elementClass);
        w.Write(libraryId);
        return this;
    }

    public NrbfStreamBuilder Raw(params byte[] bytes)
    {
        w.Write(bytes);
        return this;
    }

    public NrbfStreamBuilder End()
    {
        w.Write((byte)11);
        return this;
    }

    public byte[] Bytes()
    {
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Values must follow in this order: the two arrays or references to them, then the four
    /// integers.
    /// </summary>
    public static readonly (string, byte, object?)[] SaveDataMembers =
    [
        ("stageInfos", Class, "StageInfo[]"), ("clearedSectors", Class, "StageList+SectorKeys[]"),
        ("moneySpent", Primitive, PInt32), ("tuvoUsed", Primitive, PInt32), ("brakUsed", Primitive, PInt32), ("killAmount", Primitive, PInt32),
    ];

    public static readonly string[] StageInfoMemberNames = ["name", "collectedItems", "heartsEarned", "state", "cost", "undoUsed", "vandrelsKilled", "draws", "time"];
}
