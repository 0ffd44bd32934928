/*
 * Turns the bytes of a binary object-graph stream into a SaveData in two passes that meet in a
 * Graph. Parser walks the bytes once from front to back, moving one shared position, and files
 * class instances, arrays and strings under their object ids while references stay bare ids.
 * Mapper then starts at the root id, looks references up and builds the stage, vector and sector
 * values, marking the nodes it comes across. The order matters: a reference may name a record
 * further on, so no lookup is made until parsing has finished. Both passes refuse bad input by
 * throwing SaveFileFormatException, and both hold state for one read, so Read makes a new one of
 * each.
 */
using Kestrelmoor.Rules;
using System.Buffers.Binary;
using System.Text;

namespace Kestrelmoor.Game.Flow;

/// <summary>A byte stream that is not a readable save record: truncated, foreign, inconsistent or out of bounds.</summary>
public sealed class SaveFileFormatException(string message) : Exception(message);

/// <summary>
/// Reads a save record from an [MS-NRBF] stream written by any conforming writer: class instances with
/// full, member-only or repeated class information, single-dimension arrays of every record kind,
/// strings, member references (also to records further on) and runs of nulls. It builds no types of
/// its own choosing: the stream is parsed into plain nodes, then only the three record classes and the
/// sector values are taken from them. Every length is bounded; reading stops at the end record, so
/// bytes after it are ignored.
/// </summary>
public static class NrbfSaveReader
{
    public const int MaxStreamBytes = 16 << 20;
    /// <summary>
    /// Counts encoded bytes, not characters. Class, member and library names pass the same check in
    /// ReadString; stage names meet the tighter MaxStageNameChars later, in the mapper.
    /// </summary>
    internal const int MaxStringBytes = 1 << 20;
    internal const int MaxMembers = 1024;
    internal const int MaxArrayLength = 1 << 16;
    /// <summary>
    /// Bounds the sum over the arrays of a stream: 1,048,576 elements are sixteen arrays of the
    /// full MaxArrayLength. A per-array limit alone would not do, because a run of nulls fills a
    /// long array from a few bytes.
    /// </summary>
    internal const long MaxTotalElements = 1 << 20;
    /// <summary>
    /// Parsing recurses once per nesting level, so this limit also bounds the call stack; a stack
    /// overflow would end the process instead of raising an exception a caller can handle.
    /// </summary>
    internal const int MaxDepth = 32;

    // What a real record can hold, with room to spare: the catalogue has about a hundred stages of a
    // few goodies each. Within these bounds whatever the reader accepts the writer writes back in far
    // less than MaxStreamBytes, so an accepted record can always be saved and read again.
    public const int MaxStageRecords = 4096;
    /// <summary>
    /// Summed over the stage records together, not per stage: one stage may use up the whole
    /// allowance, and a stage listed twice counts twice.
    /// </summary>
    public const int MaxCollectedItems = 1 << 16;
    public const int MaxStageNameChars = 256;

    /// <summary>
    /// The size is checked before the copy, so an oversized input costs no second buffer. The copy
    /// is needed because Parser keeps the bytes in a field, which a span cannot be.
    /// </summary>
    public static SaveData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxStreamBytes)
            throw new SaveFileFormatException($"stream of {bytes.Length} bytes is larger than a save record can be");
        var graph = new Parser(bytes.ToArray()).Parse();
        return new Mapper(graph).MapRoot();
    }

    // ---- parsed nodes -------------------------------------------------------------------------

    internal sealed class ClassMeta(string name, string[] members, NrbfBinaryType[]? types, object?[]? infos)
    {
        public string Name { get; } = name;
        public string[] Members { get; } = members;
        /// <summary>Null for records written without member types; the reader then needs the class's known layout.</summary>
        public NrbfBinaryType[]? Types { get; } = types;
        /// <summary>
        /// Runs parallel to Types and depends on it: an NrbfPrimitiveType for Primitive and
        /// PrimitiveArray, a class name for Class and SystemClass, otherwise null. ReadClass fills
        /// both arrays from the stream or from KnownLayout before it creates a ClassMeta, which is
        /// why ReadClassValues can index them without a null check.
        /// </summary>
        public object?[]? Infos { get; } = infos;
    }

    /// <summary>
    /// The values stand in the order of Meta.Members. A value is null, a boxed primitive, a string,
    /// a nested node or an unresolved Ref, so consumers must pass object values through
    /// Mapper.Resolve before testing their type.
    /// </summary>
    internal sealed class ClassNode(ClassMeta meta, object?[] values)
    {
        public ClassMeta Meta { get; } = meta;
        public object?[] Values { get; } = values;

        /// <summary>
        /// The result tells an absent member from one that is present and null; the value is null
        /// in both cases. If a name occurs twice among the members, the first one is taken.
        /// </summary>
        public bool TryGet(string member, out object? value)
        {
            int i = Array.IndexOf(Meta.Members, member);
            value = i >= 0 ? Values[i] : null;
            return i >= 0;
        }
    }

    /// <summary>
    /// Holds primitive arrays (boxed) and object arrays alike, so the mapper needs one case for
    /// both. Elements covered by a run of nulls are plain nulls here.
    /// </summary>
    internal sealed class ArrayNode(object?[] items)
    {
        public object?[] Items { get; } = items;
    }

    /// <summary>
    /// Kept as an id because the target may not have been read yet, and because two references to
    /// one id must end at the same node.
    /// </summary>
    internal readonly record struct Ref(int Id);

    /// <summary>
    /// Exists just between ReadRecord and its caller: ReadClassValues and ReadElements spread it
    /// over the slots it covers, and Parse refuses it at top level, so it does not get into a node.
    /// </summary>
    private readonly record struct NullRun(int Count);

    internal sealed class Graph(int rootId, Dictionary<int, object> objects)
    {
        public int RootId { get; } = rootId;
        public Dictionary<int, object> Objects { get; } = objects;
    }

    // ---- stream parser ------------------------------------------------------------------------

    private sealed class Parser(byte[] data)
    {
        /// <summary>
        /// The second argument makes the decoder throw on malformed bytes instead of putting in
        /// replacement characters, so a damaged name is refused and not silently changed.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(false, true);

        private int pos;
        private long totalElements;
        /// <summary>
        /// Holds ClassNode, ArrayNode and string values, and no Ref. One lookup in Mapper.Resolve
        /// is therefore enough.
        /// </summary>
        private readonly Dictionary<int, object> objects = new();
        /// <summary>
        /// Keyed by the object id of the record that spelled the class out; a ClassWithId record
        /// names that id to reuse the member list. Instances that merely repeat a class add nothing
        /// here.
        /// </summary>
        private readonly Dictionary<int, ClassMeta> metas = new();
        /// <summary>
        /// Serves to detect a library id that is defined twice. The library ids that class records
        /// carry are not looked up in it.
        /// </summary>
        private readonly HashSet<int> libraries = new();

        public Graph Parse()
        {
            if (data.Length == 0)
                throw Fail("the file is empty");
            if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader)
                throw Fail("the stream does not start with a header record");
            int rootId = ReadInt32();
            ReadInt32(); // header id
            int major = ReadInt32(), minor = ReadInt32();
            if (major != 1 || minor != 0)
                throw Fail($"unsupported format version {major}.{minor}");
            // The end record is peeked at here and not left to ReadRecord, which refuses it like
            // other unexpected kinds. An end record in the middle of an object is thus an error,
            // and a stream that runs out without one fails in PeekByte.
            while (true)
            {
                if (PeekByte() == (byte)NrbfRecordType.MessageEnd)
                {
                    pos++;
                    break;
                }
                // The value itself can be dropped because class, array and string records have
                // entered themselves in objects. What remains, such as a reference, a null or a
                // lone primitive, has no place at top level.
                var value = ReadRecord(0);
                if (value is Ref or NullRun || value == null || value is not (ClassNode or ArrayNode or string))
                    throw Fail("a top-level record is not an object");
            }
            return new Graph(rootId, objects);
        }

        /// <summary>Reads one value record (after any library records) and returns a node, a string, a reference, a null run, null or a primitive.</summary>
        private object? ReadRecord(int depth)
        {
            if (depth > MaxDepth)
                throw Fail("objects are nested too deeply");
            while (true)
            {
                // Remembered for the message of the default case, since reading the kind byte has
                // already moved the position on.
                int at = pos;
                var type = (NrbfRecordType)ReadByte();
                switch (type)
                {
                    case NrbfRecordType.BinaryLibrary:
                        int libId = ReadInt32();
                        ReadString();
                        if (!libraries.Add(libId))
                            throw Fail($"library id {libId} is used twice");
                        // A library record is no value, so the loop goes on to the record behind
                        // it. The caller still gets exactly one value, even if several libraries
                        // come first.
                        continue;
                    case NrbfRecordType.ClassWithMembersAndTypes:
                    case NrbfRecordType.SystemClassWithMembersAndTypes:
                    case NrbfRecordType.ClassWithMembers:
                    case NrbfRecordType.SystemClassWithMembers:
                        return ReadClass(type, depth);
                    case NrbfRecordType.ClassWithId:
                    {
                        int id = ReadInt32();
                        int metadataId = ReadInt32();
                        // The class information must stand earlier in the stream: unlike object
                        // references, it is needed at once to know how many values follow and how
                        // they are laid out.
                        if (!metas.TryGetValue(metadataId, out var meta))
                            throw Fail($"class record {id} repeats the unknown class information {metadataId}");
                        return ReadClassValues(id, meta, depth);
                    }
                    case NrbfRecordType.BinaryObjectString:
                    {
                        int id = ReadInt32();
                        string s = ReadString();
                        Register(id, s);
                        return s;
                    }
                    case NrbfRecordType.MemberReference:
                        return new Ref(ReadInt32());
                    case NrbfRecordType.ObjectNull:
                        return null;
                    case NrbfRecordType.ObjectNullMultiple256:
                        return new NullRun(ReadByte());
                    case NrbfRecordType.ObjectNullMultiple:
                    {
                        int n = ReadInt32();
                        if (n < 0)
                            throw Fail("negative run of nulls");
                        return new NullRun(n);
                    }
                    case NrbfRecordType.MemberPrimitiveTyped:
                    {
                        var prim = (NrbfPrimitiveType)ReadByte();
                        return ReadPrimitive(prim);
                    }
                    case NrbfRecordType.ArraySingleObject:
                    case NrbfRecordType.ArraySingleString:
                    {
                        int id = ReadInt32();
                        int length = ReadLength();
                        var node = new ArrayNode(ReadElements(length, depth));
                        // The array is entered after its elements, while a class instance is
                        // entered before its members. References inside the array do not mind, as
                        // they are resolved after parsing, and a clash of ids is found in either
                        // order.
                        Register(id, node);
                        return node;
                    }
                    case NrbfRecordType.ArraySinglePrimitive:
                    {
                        int id = ReadInt32();
                        int length = ReadLength();
                        var prim = (NrbfPrimitiveType)ReadByte();
                        var node = new ArrayNode(ReadPrimitives(prim, length));
                        Register(id, node);
                        return node;
                    }
                    case NrbfRecordType.BinaryArray:
                        return ReadBinaryArray(depth);
                    default:
                        throw Fail($"record kind {(int)type} at byte {at} cannot be part of a save record");
                }
            }
        }

        private ClassNode ReadClass(NrbfRecordType type, int depth)
        {
            int id = ReadInt32();
            string name = ReadString();
            int count = ReadInt32();
            // A member name takes at least its one length byte, so a count above the bytes left
            // cannot be true. Checking this first keeps the array allocation in proportion to the
            // stream.
            if (count < 0 || count > MaxMembers || count > Remaining)
                throw Fail($"class {name} claims {count} members");
            var members = new string[count];
            for (int i = 0; i < count; i++)
                members[i] = ReadString();
            NrbfBinaryType[]? types = null;
            object?[]? infos = null;
            bool withTypes = type is NrbfRecordType.ClassWithMembersAndTypes or NrbfRecordType.SystemClassWithMembersAndTypes;
            if (withTypes)
            {
                types = new NrbfBinaryType[count];
                infos = new object?[count];
                // The stream lists the type kinds of the whole class first and the additional
                // information afterwards, so the two loops cannot be merged. For kinds Primitive,
                // String, Primitive the bytes are three kinds and then two primitive types.
                for (int i = 0; i < count; i++)
                {
                    types[i] = (NrbfBinaryType)ReadByte();
                    if (types[i] > NrbfBinaryType.PrimitiveArray)
                        throw Fail($"member {members[i]} of {name} has the unknown type kind {(int)types[i]}");
                }
                for (int i = 0; i < count; i++)
                    infos[i] = ReadAdditionalInfo(types[i]);
            }
            else
            {
                (types, infos) = KnownLayout(name, members);
            }
            // Records of the two system class kinds have no library id. Reading one there would
            // take four bytes of the first member value and shift everything after it.
            if (type is NrbfRecordType.ClassWithMembersAndTypes or NrbfRecordType.ClassWithMembers)
                ReadInt32(); // library id
            var meta = new ClassMeta(name, members, types, infos);
            // Must come before the values are read, because a member may hold an instance of the
            // same class that refers back to this id.
            if (!metas.TryAdd(id, meta))
                throw Fail($"object id {id} is used twice");
            return ReadClassValues(id, meta, depth);
        }

        private ClassNode ReadClassValues(int id, ClassMeta meta, int depth)
        {
            var values = new object?[meta.Members.Length];
            var node = new ClassNode(meta, values);
            Register(id, node);
            // Counts the members still covered by a run already read. With the six SaveData
            // members, a run of 2 at the first leaves 1, which skips the second member, and the
            // four integers follow. A run of 3 would reach moneySpent with 1 left over and is
            // refused, since a primitive has no null form.
            int nulls = 0;
            for (int i = 0; i < values.Length; i++)
            {
                var type = meta.Types![i];
                if (type == NrbfBinaryType.Primitive)
                {
                    if (nulls > 0)
                        throw Fail($"a run of nulls covers the primitive member {meta.Members[i]} of {meta.Name}");
                    // Primitive members stand in the stream as bare values without a record kind
                    // byte, which is why their type must be known beforehand.
                    values[i] = ReadPrimitive((NrbfPrimitiveType)meta.Infos![i]!);
                    continue;
                }
                if (nulls > 0)
                {
                    nulls--;
                    continue;
                }
                // The declared type is not compared with what arrives: a member declared as a
                // string may yield an array node here. The mapper checks the kinds of the members
                // it uses.
                var value = ReadRecord(depth + 1);
                if (value is NullRun run)
                {
                    if (run.Count < 1 || run.Count > values.Length - i)
                        throw Fail($"a run of {run.Count} nulls does not fit the members of {meta.Name}");
                    nulls = run.Count - 1;
                    continue;
                }
                values[i] = value;
            }
            return node;
        }

        /// <summary>Member types of the save record's classes, for streams that leave them out.</summary>
        private (NrbfBinaryType[] types, object?[] infos) KnownLayout(string className, string[] members)
        {
            var types = new NrbfBinaryType[members.Length];
            var infos = new object?[members.Length];
            string cls = ShortName(className);
            for (int i = 0; i < members.Length; i++)
            {
                (types[i], infos[i]) = (cls, members[i]) switch
                {
                    (SaveFileNames.SaveData, "stageInfos" or "clearedSectors") => (NrbfBinaryType.Class, (object?)null),
                    (SaveFileNames.SaveData, "moneySpent" or "tuvoUsed" or "brakUsed" or "killAmount") => (NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32),
                    (SaveFileNames.StageInfo, "name") => (NrbfBinaryType.String, null),
                    (SaveFileNames.StageInfo, "collectedItems") => (NrbfBinaryType.Class, null),
                    (SaveFileNames.StageInfo, "undoUsed") => (NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean),
                    (SaveFileNames.StageInfo, "heartsEarned" or "state" or "cost" or "vandrelsKilled" or "draws" or "time") => (NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32),
                    (SaveFileNames.SaveableVector3, "x" or "y" or "z") => (NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32),
                    ("SectorKeys", SaveFileNames.EnumValue) => (NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32),
                    _ => throw Fail($"class {className} is written without member types and member {members[i]} is not part of a save record"),
                };
            }
            return (types, infos);
        }

        /// <summary>
        /// Must consume exactly what the kind calls for, even where the result goes unused, since
        /// the next item starts right behind it. Class brings a name and a library id, SystemClass
        /// a name alone; String, Object, ObjectArray and StringArray bring nothing.
        /// </summary>
        private object? ReadAdditionalInfo(NrbfBinaryType type)
        {
            switch (type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    var prim = (NrbfPrimitiveType)ReadByte();
                    if (!IsValuePrimitive(prim))
                        throw Fail($"primitive type {(int)prim} is not valid here");
                    return prim;
                case NrbfBinaryType.SystemClass:
                    return ReadString();
                case NrbfBinaryType.Class:
                    string name = ReadString();
                    ReadInt32(); // library id
                    return name;
                default:
                    return null;
            }
        }

        private ArrayNode ReadBinaryArray(int depth)
        {
            int id = ReadInt32();
            var shape = (NrbfArrayType)ReadByte();
            if (shape > NrbfArrayType.RectangularOffset)
                throw Fail($"unknown array shape {(int)shape}");
            int rank = ReadInt32();
            if (rank != 1)
                throw Fail($"arrays of rank {rank} are not part of a save record");
            int length = ReadLength();
            // Read to keep the position right and then dropped: items are stored from index 0
            // whatever the bound says, as the mapper needs their order and not their indices.
            if (shape is NrbfArrayType.SingleOffset or NrbfArrayType.JaggedOffset or NrbfArrayType.RectangularOffset)
                ReadInt32(); // lower bound
            var elementType = (NrbfBinaryType)ReadByte();
            if (elementType > NrbfBinaryType.PrimitiveArray)
                throw Fail($"unknown array element type kind {(int)elementType}");
            var info = ReadAdditionalInfo(elementType);
            // Primitive elements stand packed without record bytes. Other kinds, strings included,
            // are full records and may be references or runs of nulls.
            var node = elementType == NrbfBinaryType.Primitive
                ? new ArrayNode(ReadPrimitives((NrbfPrimitiveType)info!, length))
                : new ArrayNode(ReadElements(length, depth));
            Register(id, node);
            return node;
        }

        private object?[] ReadElements(int length, int depth)
        {
            var items = Allocate(length);
            for (int i = 0; i < length; i++)
            {
                var value = ReadRecord(depth + 1);
                if (value is NullRun run)
                {
                    if (run.Count < 1 || run.Count > length - i)
                        throw Fail($"a run of {run.Count} nulls does not fit an array of {length}");
                    // The loop's own increment supplies the last step. In an array of 5, a run of
                    // 3 at index 2 moves i to 4 and the loop then ends at 5; slots 2 to 4 keep the
                    // null they were created with.
                    i += run.Count - 1;
                    continue;
                }
                items[i] = value;
            }
            return items;
        }

        private object?[] ReadPrimitives(NrbfPrimitiveType prim, int length)
        {
            if (!IsValuePrimitive(prim))
                throw Fail($"primitive type {(int)prim} is not valid in an array");
            // Checked before allocating: 1,000 Int32 values need 4,000 bytes, so a shorter
            // remainder is refused at once. The product is taken as a long to rule out overflow.
            if ((long)length * MinSize(prim) > Remaining)
                throw Fail($"an array of {length} values runs past the end of the stream");
            var items = Allocate(length);
            for (int i = 0; i < length; i++)
                items[i] = ReadPrimitive(prim);
            return items;
        }

        /// <summary>
        /// The total is raised before the array is created, so the array that would cross the limit
        /// is not allocated. Class member values are not counted here.
        /// </summary>
        private object?[] Allocate(int length)
        {
            totalElements += length;
            if (totalElements > MaxTotalElements)
                throw Fail("the arrays hold more elements than a save record can");
            return new object?[length];
        }

        /// <summary>
        /// Returns a boxed value of the matching .NET type, which ToInteger later tells apart by
        /// that type. Decimal comes back as its text, and TimeSpan and DateTime as their raw 64
        /// bits. An undefined kind throws, because its length is unknown.
        /// </summary>
        private object? ReadPrimitive(NrbfPrimitiveType prim)
        {
            switch (prim)
            {
                case NrbfPrimitiveType.Boolean:
                    byte b = ReadByte();
                    return b switch
                    {
                        0 => false,
                        1 => true,
                        _ => throw Fail($"boolean value {b}"),
                    };
                case NrbfPrimitiveType.Byte: return ReadByte();
                case NrbfPrimitiveType.SByte: return (sbyte)ReadByte();
                case NrbfPrimitiveType.Char: return ReadChar();
                case NrbfPrimitiveType.Decimal: return ReadString();
                case NrbfPrimitiveType.Double: return BitConverter.Int64BitsToDouble(BinaryPrimitives.ReadInt64LittleEndian(Take(8)));
                case NrbfPrimitiveType.Single: return BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
                case NrbfPrimitiveType.Int16: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
                case NrbfPrimitiveType.UInt16: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                case NrbfPrimitiveType.Int32: return ReadInt32();
                case NrbfPrimitiveType.UInt32: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
                case NrbfPrimitiveType.Int64:
                case NrbfPrimitiveType.TimeSpan:
                case NrbfPrimitiveType.DateTime:
                    return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                case NrbfPrimitiveType.UInt64: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
                case NrbfPrimitiveType.Null: return null;
                case NrbfPrimitiveType.String: return ReadString();
                default: throw Fail($"unknown primitive type {(int)prim}");
            }
        }

        /// <summary>
        /// The range runs from 1 to 18, and 4 is taken out because the enumeration has no member
        /// with that value.
        /// </summary>
        private static bool IsValuePrimitive(NrbfPrimitiveType prim) =>
            prim is >= NrbfPrimitiveType.Boolean and <= NrbfPrimitiveType.String and not (NrbfPrimitiveType)4;

        /// <summary>
        /// The fewest bytes one value can take. Strings and decimals count 1 for their length
        /// prefix, a Char 1 for its shortest encoding. Null takes none, so arrays of it are bounded
        /// by the array and total limits alone.
        /// </summary>
        private static int MinSize(NrbfPrimitiveType prim) => prim switch
        {
            NrbfPrimitiveType.Int16 or NrbfPrimitiveType.UInt16 => 2,
            NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 or NrbfPrimitiveType.Single => 4,
            NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt64 or NrbfPrimitiveType.Double or NrbfPrimitiveType.TimeSpan or NrbfPrimitiveType.DateTime => 8,
            NrbfPrimitiveType.Null => 0,
            _ => 1,
        };

        private void Register(int id, object node)
        {
            if (!objects.TryAdd(id, node))
                throw Fail($"object id {id} is used twice");
        }

        private int Remaining => data.Length - pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left avoids adding n to the position, which could overflow.
            // Callers must pass a non-negative n; ReadString checks its length for that reason.
            // The span is a view into data, not a copy.
            if (n > Remaining)
                throw Fail("the stream ends in the middle of a record (truncated)");
            var span = data.AsSpan(pos, n);
            pos += n;
            return span;
        }

        private byte PeekByte()
        {
            if (Remaining < 1)
                throw Fail("the stream ends before its end record (truncated)");
            return data[pos];
        }

        private byte ReadByte() => Take(1)[0];

        private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        private int ReadLength()
        {
            int length = ReadInt32();
            if (length < 0 || length > MaxArrayLength)
                throw Fail($"array length {length} is out of bounds");
            return length;
        }

        /// <summary>A length-prefixed UTF-8 string: the length in 7-bit groups, at most five bytes.</summary>
        private string ReadString()
        {
            // Each byte adds seven bits, lowest group first, and its high bit says that another
            // follows. The bytes AC 02 give 44 + (2 << 7) = 300. The fifth byte is shifted by 28
            // and can set the sign bit, hence the test for a negative length below.
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28)
                    throw Fail("a string length runs over five bytes");
                byte b = ReadByte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length < 0 || length > MaxStringBytes)
                throw Fail($"string length {length} is out of bounds");
            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw Fail("a string is not valid UTF-8");
            }
        }

        private char ReadChar()
        {
            byte first = PeekByte();
            // The first byte gives the length of the sequence. A stray continuation byte (80 to
            // BF) lands in the two-byte case and the strict decoder rejects it. A four-byte
            // sequence decodes to a surrogate pair, so its length of 2 is refused on the next
            // step.
            int n = first < 0x80 ? 1 : first < 0xE0 ? 2 : first < 0xF0 ? 3 : 4;
            try
            {
                string s = StrictUtf8.GetString(Take(n));
                return s.Length == 1 ? s[0] : throw Fail("a character value is not a single UTF-16 unit");
            }
            catch (DecoderFallbackException)
            {
                throw Fail("a character value is not valid UTF-8");
            }
        }

        /// <summary>
        /// Builds the exception without throwing it, so that callers can write throw in expressions
        /// and switch arms. The position is the next unread byte, which usually lies just past the
        /// value being refused.
        /// </summary>
        private SaveFileFormatException Fail(string why) => new($"{why} (at byte {pos})");
    }

    /// <summary>The class name without namespace or enclosing types.</summary>
    internal static string ShortName(string typeName)
    {
        // Cuts behind the last dot or plus sign: "StageList+SectorKeys" becomes "SectorKeys". With
        // neither present the cut is -1 and the whole name is returned.
        int cut = Math.Max(typeName.LastIndexOf('.'), typeName.LastIndexOf('+'));
        return typeName[(cut + 1)..];
    }

    // ---- from nodes to the save record ------------------------------------------------------

    /// <summary>
    /// Takes the record out of the parsed graph. Every member of the three classes must be there with
    /// its type: a record that lacks one is damaged, not a smaller record. A stage record referred to
    /// several times is built once and shared (the writer writes it once again), the totals of what is
    /// built are bounded, and a record the graph holds but the save record never reaches means the
    /// stream lost a link to it, so it is refused too.
    /// </summary>
    private sealed class Mapper(Graph graph)
    {
        /// <summary>
        /// Keyed by node identity, so two references to one stage record give the same StageInfo
        /// instance, while two separate records with equal contents stay separate.
        /// </summary>
        private readonly Dictionary<ClassNode, StageInfo> stages = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Filled by Resolve and, for the root, by MapRoot. The check at the end of MapRoot relies
        /// on it, so code that takes a class or array node from the graph by another way must add
        /// it here too.
        /// </summary>
        private readonly HashSet<object> reached = new(ReferenceEqualityComparer.Instance);
        private long itemsBuilt;

        public SaveData MapRoot()
        {
            if (!graph.Objects.TryGetValue(graph.RootId, out var root) || root is not ClassNode node)
                throw new SaveFileFormatException("the stream's root is not an object");
            if (ShortName(node.Meta.Name) != SaveFileNames.SaveData)
                throw new SaveFileFormatException($"the stream holds a {node.Meta.Name}, not a save record");
            // The root comes straight from the object table and not through Resolve, so it has to
            // be marked by hand or the final check would refuse the record.
            reached.Add(node);
            Require(node, SaveFileNames.SaveDataMembers);
            var data = new SaveData();
            node.TryGet("stageInfos", out var infos);
            var stageList = Elements(infos, "stageInfos");
            if (stageList.Count > MaxStageRecords)
                throw new SaveFileFormatException($"the record lists {stageList.Count} stage records, more than the game can hold");
            // ToList runs the mapping at once, and it must have run before the final check, or the
            // stages would not yet count as reached. Null entries are dropped here but did count
            // towards MaxStageRecords.
            data.stageInfos = stageList.Select(ToStageInfo).OfType<StageInfo>().ToList();
            node.TryGet("clearedSectors", out var sectors);
            data.clearedSectors = ToSectors(sectors);
            data.moneySpent = Int(node, "moneySpent");
            data.tuvoUsed = Int(node, "tuvoUsed");
            data.brakUsed = Int(node, "brakUsed");
            data.killAmount = Int(node, "killAmount");
            // Strings are left out because Resolve does not mark them. If a stage's entry in
            // stageInfos has turned into null, the stage's node is still in the table but
            // unmarked, and the record is refused instead of loading with a stage missing.
            foreach (var (id, obj) in graph.Objects)
                if (obj is ClassNode or ArrayNode && !reached.Contains(obj))
                    throw new SaveFileFormatException($"object {id} ({Describe(obj)}) is not part of the save record: a link to it was lost");
            return data;
        }

        /// <summary>
        /// Looks for missing members and does not mind extra ones. An extra member with a primitive
        /// or a string is ignored, but one that holds an object or array fails the final check of
        /// MapRoot, as nothing resolves it.
        /// </summary>
        private static void Require(ClassNode node, string[] members)
        {
            foreach (var m in members)
                if (Array.IndexOf(node.Meta.Members, m) < 0)
                    throw new SaveFileFormatException($"{node.Meta.Name} lacks its member {m}");
        }

        private StageInfo? ToStageInfo(object? value)
        {
            if (Resolve(value) is not { } resolved)
                return null;
            var node = Class(resolved, SaveFileNames.StageInfo);
            if (stages.TryGetValue(node, out var shared))
            {
                // Shared, but each listing counts: the record holds its goodies once per entry.
                CountItems(shared.collectedItems.Count);
                return shared;
            }
            Require(node, SaveFileNames.StageInfoMembers);
            var info = new StageInfo();
            node.TryGet("name", out var name);
            info.name = Resolve(name) switch
            {
                null => null,
                string { Length: > MaxStageNameChars } => throw new SaveFileFormatException("a stage name is longer than a stage name can be"),
                string s => s,
                _ => throw new SaveFileFormatException("a stage name is not a string"),
            };
            node.TryGet("collectedItems", out var items);
            var list = Elements(items, "collectedItems");
            CountItems(list.Count);
            // The filter also resolves, and so marks, each entry; ToVector then resolves it once
            // more to get the node. Null entries are left out of the list, although CountItems has
            // already counted them.
            info.collectedItems = list.Where(e => Resolve(e) != null).Select(ToVector).ToList();
            info.heartsEarned = Int(node, "heartsEarned");
            info.state = Int(node, "state");
            info.cost = Int(node, "cost");
            node.TryGet("undoUsed", out var undo);
            info.undoUsed = undo is bool b ? b : throw new SaveFileFormatException("undoUsed is not a boolean");
            info.vandrelsKilled = Int(node, "vandrelsKilled");
            info.draws = Int(node, "draws");
            info.time = Int(node, "time");
            // Stored after the members have been mapped, so a later listing of the same node finds
            // a finished StageInfo.
            stages[node] = info;
            return info;
        }

        private void CountItems(int count)
        {
            itemsBuilt += count;
            if (itemsBuilt > MaxCollectedItems)
                throw new SaveFileFormatException("the stage records hold more collected goodies than the game can have");
        }

        private SaveableVector3 ToVector(object? value)
        {
            var node = Class(Resolve(value), SaveFileNames.SaveableVector3);
            Require(node, SaveFileNames.VectorMembers);
            return new SaveableVector3(Int(node, "x"), Int(node, "y"), Int(node, "z"));
        }

        /// <summary>
        /// A sector may stand as a boxed enumeration object or as a bare integer. Unlike the rest
        /// of the record, an unknown number is logged and skipped instead of refused. Duplicates
        /// are dropped and the order of first appearance is kept.
        /// </summary>
        private List<StageList.SectorKeys> ToSectors(object? value)
        {
            var list = new List<StageList.SectorKeys>();
            foreach (var e in Elements(value, "clearedSectors"))
            {
                var item = Resolve(e);
                if (item == null)
                    continue;
                // Takes the number out of a boxed enumeration value. An object of another class,
                // or one without that member, falls through as the node itself, and ToInteger then
                // turns it down.
                object? raw = item is ClassNode c && ShortName(c.Meta.Name) == "SectorKeys" && c.TryGet(SaveFileNames.EnumValue, out var v) ? v : item;
                long number = ToInteger(raw) ?? throw new SaveFileFormatException("a sector value is not a number");
                if (number < 0 || number > (long)StageList.SectorKeys.Orbanek)
                {
                    Kestrelmoor.Engine.Services.Log.Warn($"Save record names the unknown sector {number}; ignored");
                    continue;
                }
                var key = (StageList.SectorKeys)number;
                if (!list.Contains(key))
                    list.Add(key);
            }
            return list;
        }

        /// <summary>
        /// A member that is present but null reads as an empty list. One that is absent has already
        /// been refused by Require.
        /// </summary>
        private IReadOnlyList<object?> Elements(object? value, string member)
        {
            return Resolve(value) switch
            {
                null => [],
                ArrayNode a => a.Items,
                _ => throw new SaveFileFormatException($"{member} is not an array"),
            };
        }

        /// <summary>The node a value stands for, marked as reached.</summary>
        private object? Resolve(object? value)
        {
            object? target = value;
            // When the value is a Ref, the lookup overwrites target even if it fails, and a failed
            // lookup throws, so a missing object is not confused with a null. Values that are no
            // Ref pass through unchanged.
            if (value is Ref r && !graph.Objects.TryGetValue(r.Id, out target))
                throw new SaveFileFormatException($"a reference points to the missing object {r.Id}");
            if (target is ClassNode or ArrayNode)
                reached.Add(target);
            return target;
        }

        private static ClassNode Class(object? value, string expected)
        {
            if (value is ClassNode node && ShortName(node.Meta.Name) == expected)
                return node;
            throw new SaveFileFormatException($"expected a {expected}, found {Describe(value)}");
        }

        private static string Describe(object? value) => value switch
        {
            null => "nothing",
            ClassNode c => "a " + c.Meta.Name,
            ArrayNode => "an array",
            _ => "a " + value.GetType().Name,
        };

        private static int Int(ClassNode node, string member)
        {
            // The result of TryGet can be ignored: an absent member gives null, which ToInteger
            // rejects just like a value of the wrong type.
            node.TryGet(member, out var value);
            long number = ToInteger(value) ?? throw new SaveFileFormatException($"{member} of {node.Meta.Name} is not a number");
            if (number < int.MinValue || number > int.MaxValue)
                throw new SaveFileFormatException($"{member} of {node.Meta.Name} is out of range");
            return (int)number;
        }

        /// <summary>
        /// Accepts whichever integer width the writer chose and leaves the range check to the
        /// caller. A ulong above long.MaxValue gives null and is reported as not a number;
        /// booleans, floating-point values, characters and strings do the same.
        /// </summary>
        private static long? ToInteger(object? value) => value switch
        {
            int i => i,
            short s => s,
            ushort us => us,
            byte b => b,
            sbyte sb => sb,
            uint ui => ui,
            long l => l,
            ulong ul when ul <= long.MaxValue => (long)ul,
            _ => null,
        };
    }
}
