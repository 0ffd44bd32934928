namespace Kestrelmoor.Game.Flow;

/// <summary>Record kinds of the binary object-graph stream ([MS-NRBF] 2.1.2.1).</summary>
internal enum NrbfRecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
    MethodCall = 21,
    MethodReturn = 22,
}

/// <summary>How a member's type is described ([MS-NRBF] 2.1.2.2).</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>Primitive value kinds ([MS-NRBF] 2.1.2.3).</summary>
internal enum NrbfPrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>Array shapes of a BinaryArray record ([MS-NRBF] 2.4.1.1).</summary>
internal enum NrbfArrayType : byte
{
    Single = 0,
    Jagged = 1,
    Rectangular = 2,
    SingleOffset = 3,
    JaggedOffset = 4,
    RectangularOffset = 5,
}

/// <summary>The names under which the save record's classes stand in the stream.</summary>
internal static class SaveFileNames
{
    public const string Library = "Kestrelmoor.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string SaveData = "SaveData";
    public const string StageInfo = "StageInfo";
    public const string SaveableVector3 = "SaveableVector3";
    /// <summary>The sector enumeration under its nested type name.</summary>
    public const string SectorKeys = "StageList+SectorKeys";
    /// <summary>The single member of a boxed enumeration value.</summary>
    public const string EnumValue = "value__";

    public static readonly string[] SaveDataMembers = ["stageInfos", "clearedSectors", "moneySpent", "tuvoUsed", "brakUsed", "killAmount"];
    public static readonly string[] StageInfoMembers = ["name", "collectedItems", "heartsEarned", "state", "cost", "undoUsed", "vandrelsKilled", "draws", "time"];
    public static readonly string[] VectorMembers = ["x", "y", "z"];
}
