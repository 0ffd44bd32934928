using Kestrelmoor.Rules;
using System.Text;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Writes a save record as one [MS-NRBF] stream, laid out the way the format's reference writer lays
/// out an object graph: the header, the game's library, the root "SaveData" with its members in their
/// fixed order and types, then every object it refers to, in the order first referred to, and the end
/// record. Lists are single-dimension arrays; arrays and stage records are written as top-level records
/// and referenced from their members; positions and sector values are value types and stand inline.
/// The first instance of each class carries its member names and types; later instances repeat them by
/// reference (ClassWithId). A text or stage record that occurs twice is written once and referenced.
/// </summary>
public static class NrbfSaveWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    public static byte[] Write(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var ms = new MemoryStream(1024);
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
            new Session(w).WriteStream(data);
        return ms.ToArray();
    }

    private sealed class Session(BinaryWriter w)
    {
        private int nextId = LibraryId + 1;
        private readonly Dictionary<string, int> classIds = new();
        private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
        private readonly Dictionary<StageInfo, int> stageIds = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<Action> pending = new();

        public void WriteStream(SaveData data)
        {
            w.Write((byte)NrbfRecordType.SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write((byte)NrbfRecordType.BinaryLibrary);
            w.Write(LibraryId);
            w.Write(SaveFileNames.Library);

            WriteClassHeader(RootId, SaveFileNames.SaveData, SaveFileNames.SaveDataMembers,
                [ClassMember(SaveFileNames.StageInfo + "[]"), ClassMember(SaveFileNames.SectorKeys + "[]"), Int32Member, Int32Member, Int32Member, Int32Member]);
            ReferArray(SaveFileNames.StageInfo, data.stageInfos, ReferStageInfo);
            ReferArray(SaveFileNames.SectorKeys, data.clearedSectors, WriteSector);
            w.Write(data.moneySpent);
            w.Write(data.tuvoUsed);
            w.Write(data.brakUsed);
            w.Write(data.killAmount);

            while (pending.Count > 0)
                pending.Dequeue()();
            w.Write((byte)NrbfRecordType.MessageEnd);
        }

        private static readonly (NrbfBinaryType type, object? info) Int32Member = (NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32);
        private static readonly (NrbfBinaryType type, object? info) BoolMember = (NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean);
        private static readonly (NrbfBinaryType type, object? info) StringMember = (NrbfBinaryType.String, null);

        private static (NrbfBinaryType type, object? info) ClassMember(string typeName) => (NrbfBinaryType.Class, typeName);

        /// <summary>Writes the class record that opens an instance: full information the first time, a reference to it afterwards.</summary>
        private void WriteClassHeader(int id, string className, string[] members, (NrbfBinaryType type, object? info)[] types)
        {
            if (classIds.TryGetValue(className, out int metadataId))
            {
                w.Write((byte)NrbfRecordType.ClassWithId);
                w.Write(id);
                w.Write(metadataId);
                return;
            }
            classIds[className] = id;
            w.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(className);
            w.Write(members.Length);
            foreach (var m in members)
                w.Write(m);
            foreach (var (type, _) in types)
                w.Write((byte)type);
            foreach (var (type, info) in types)
            {
                if (type is NrbfBinaryType.Primitive or NrbfBinaryType.PrimitiveArray)
                {
                    w.Write((byte)(NrbfPrimitiveType)info!);
                }
                else if (type == NrbfBinaryType.Class)
                {
                    w.Write((string)info!);
                    w.Write(LibraryId);
                }
            }
            w.Write(LibraryId);
        }

        /// <summary>A member referring to an array that follows later as a top-level record.</summary>
        private void ReferArray<T>(string elementClass, List<T>? items, Action<T> writeItem)
        {
            if (items == null)
            {
                w.Write((byte)NrbfRecordType.ObjectNull);
                return;
            }
            int id = nextId++;
            w.Write((byte)NrbfRecordType.MemberReference);
            w.Write(id);
            pending.Enqueue(() => WriteArray(id, elementClass, items, writeItem));
        }

        private void WriteArray<T>(int id, string elementClass, List<T> items, Action<T> writeItem)
        {
            w.Write((byte)NrbfRecordType.BinaryArray);
            w.Write(id);
            w.Write((byte)NrbfArrayType.Single);
            w.Write(1); // rank
            w.Write(items.Count);
            w.Write((byte)NrbfBinaryType.Class);
            w.Write(elementClass);
            w.Write(LibraryId);
            int nulls = 0;
            foreach (var item in items)
            {
                if (item == null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls);
                nulls = 0;
                writeItem(item);
            }
            WriteNulls(nulls);
        }

        private void WriteNulls(int count)
        {
            if (count == 1)
            {
                w.Write((byte)NrbfRecordType.ObjectNull);
            }
            else if (count > 1 && count <= byte.MaxValue)
            {
                w.Write((byte)NrbfRecordType.ObjectNullMultiple256);
                w.Write((byte)count);
            }
            else if (count > byte.MaxValue)
            {
                w.Write((byte)NrbfRecordType.ObjectNullMultiple);
                w.Write(count);
            }
        }

        /// <summary>An array element referring to a stage record that follows later (once, however often it is referred to).</summary>
        private void ReferStageInfo(StageInfo info)
        {
            if (!stageIds.TryGetValue(info, out int id))
            {
                id = nextId++;
                stageIds[info] = id;
                pending.Enqueue(() => WriteStageInfo(id, info));
            }
            w.Write((byte)NrbfRecordType.MemberReference);
            w.Write(id);
        }

        private void WriteStageInfo(int id, StageInfo info)
        {
            WriteClassHeader(id, SaveFileNames.StageInfo, SaveFileNames.StageInfoMembers,
                [StringMember, ClassMember(SaveFileNames.SaveableVector3 + "[]"), Int32Member, Int32Member, Int32Member, BoolMember, Int32Member, Int32Member, Int32Member]);
            WriteString(info.name);
            ReferArray(SaveFileNames.SaveableVector3, info.collectedItems, WriteVector);
            w.Write(info.heartsEarned);
            w.Write(info.state);
            w.Write(info.cost);
            w.Write(info.undoUsed);
            w.Write(info.vandrelsKilled);
            w.Write(info.draws);
            w.Write(info.time);
        }

        private void WriteVector(SaveableVector3 v)
        {
            WriteClassHeader(nextId++, SaveFileNames.SaveableVector3, SaveFileNames.VectorMembers, [Int32Member, Int32Member, Int32Member]);
            w.Write(v.x);
            w.Write(v.y);
            w.Write(v.z);
        }

        private void WriteSector(StageList.SectorKeys key)
        {
            WriteClassHeader(nextId++, SaveFileNames.SectorKeys, [SaveFileNames.EnumValue], [Int32Member]);
            w.Write((int)key);
        }

        private void WriteString(string? text)
        {
            if (text == null)
            {
                w.Write((byte)NrbfRecordType.ObjectNull);
                return;
            }
            if (strings.TryGetValue(text, out int existing))
            {
                w.Write((byte)NrbfRecordType.MemberReference);
                w.Write(existing);
                return;
            }
            int id = nextId++;
            strings[text] = id;
            w.Write((byte)NrbfRecordType.BinaryObjectString);
            w.Write(id);
            w.Write(text);
        }
    }
}
