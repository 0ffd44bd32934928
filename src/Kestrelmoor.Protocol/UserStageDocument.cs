using System.Globalization;
using System.Text;
using System.Xml;

namespace Kestrelmoor.Protocol;

/// <summary>
/// The user stage document: the editor's "LevelEditorCollection" XML, also the level text of a shared
/// stage. Read safely (no DTD, no external entities, bounded size) and checked: the root element,
/// known kinds, whole-number fields, cells inside the grid and the number of objects. What is stored is the document written anew from the checked blocks, so the
/// stage text in a list reply holds no ";" and no control characters.
/// </summary>
public static class UserStageDocument
{
    /// <summary>The kind names a document may use; "Free" is valid although no placed object has it.</summary>
    public static readonly IReadOnlyList<string> KindNames = Enum.GetNames<entityIds>();

    private static readonly string[] FieldNames = ["entityType", "x", "y", "z", "rX", "rY", "rZ"];

    public sealed record Block(string entityType, int x, int y, int z, int rX, int rY, int rZ);

    /// <summary>The checked, rewritten document, or null with the reason.</summary>
    public static string? Normalise(string text, int gridSize, int maxObjects, long maxChars, out string error) =>
        Normalise(text, gridSize, maxObjects, maxChars, out error, out _);

    /// <summary>The checked, rewritten document and its number of objects, or null with the reason.</summary>
    public static string? Normalise(string text, int gridSize, int maxObjects, long maxChars, out string error, out int objectCount)
    {
        var blocks = Read(text, gridSize, maxObjects, maxChars, out error);
        objectCount = blocks?.Count ?? 0;
        return blocks == null ? null : Write(blocks);
    }

    /// <summary>Cells per axis of every user stage.</summary>
    public const int GridSize = 20;

    /// <summary>Objects a user stage may hold: one per cell at most.</summary>
    public const int MaxObjects = GridSize * GridSize * GridSize;

    /// <summary>Longest document read, in characters; a full grid written indented is well under it.</summary>
    public const long MaxChars = 4 << 20;

    /// <summary>
    /// The blocks of a document when the whole of it is sound, or null with the one reason it is refused:
    /// not a stage document, an unknown or unplaceable kind, a field that is no whole number, a cell
    /// outside the grid, two objects in one cell, more objects than the limit. Nothing is returned in
    /// part, so a caller can refuse a document before it removes or creates anything.
    /// </summary>
    public static List<Block>? Read(string text, int gridSize, int maxObjects, long maxChars, out string error)
    {
        var blocks = Parse(text, maxChars, out error);
        if (blocks == null)
            return null;
        if (blocks.Count > maxObjects)
        {
            error = $"The stage has more than {maxObjects} objects.";
            return null;
        }
        var taken = new HashSet<(int, int, int)>();
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.entityType == nameof(entityIds.Free))
            {
                error = $"Object {i + 1} has the kind \"Free\", which no placed object has.";
                return null;
            }
            if (b.x < 0 || b.x >= gridSize || b.y < 0 || b.y >= gridSize || b.z < 0 || b.z >= gridSize)
            {
                error = $"An object lies outside the {gridSize} x {gridSize} x {gridSize} grid.";
                return null;
            }
            if (!taken.Add((b.x, b.y, b.z)))
            {
                error = $"Two objects share the cell ({b.x}, {b.y}, {b.z}).";
                return null;
            }
        }
        return blocks;
    }

    /// <summary><see cref="Read(string, int, int, long, out string)"/> with the user stage limits.</summary>
    public static List<Block>? Read(string text, out string error) => Read(text, GridSize, MaxObjects, MaxChars, out error);

    /// <summary>The blocks of a document, following the serializer's rules (case-sensitive names, other elements ignored, missing fields default).</summary>
    public static List<Block>? Parse(string text, long maxChars, out string error)
    {
        error = "";
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = maxChars,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };
        var blocks = new List<Block>();
        try
        {
            using var reader = XmlReader.Create(new StringReader(text.TrimStart('\uFEFF')), settings);
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "LevelEditorCollection")
            {
                error = "The stage text is not a stage document.";
                return null;
            }
            ForEachChild(reader, r =>
            {
                if (r.LocalName != "Block")
                    return false;
                ForEachChild(r, list =>
                {
                    if (list.LocalName != "Block")
                        return false;
                    blocks.Add(ReadBlock(list));
                    return true;
                });
                return true;
            });
            return blocks;
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            error = "The stage text is not a valid stage document: " + e.Message;
            return null;
        }
    }

    private static Block ReadBlock(XmlReader reader)
    {
        var values = new Dictionary<string, string>();
        ForEachChild(reader, r =>
        {
            if (!FieldNames.Contains(r.LocalName))
                return false;
            string name = r.LocalName;
            values[name] = r.ReadElementContentAsString().Trim();
            return true;
        });
        return ToBlock(values);
    }

    /// <summary>
    /// Walks the direct children of the element the reader is on and leaves the reader after it.
    /// A child element that <paramref name="read"/> takes is consumed by it; every other node is skipped.
    /// </summary>
    private static void ForEachChild(XmlReader reader, Func<XmlReader, bool> read)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        int depth = reader.Depth;
        reader.Read();
        while (!reader.EOF && reader.Depth > depth)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Depth == depth + 1 && read(reader))
                continue;
            if (reader.NodeType == XmlNodeType.Element)
                reader.Skip();
            else
                reader.Read();
        }
        if (reader.NodeType == XmlNodeType.EndElement)
            reader.Read();
    }

    private static Block ToBlock(Dictionary<string, string> v)
    {
        string kind = v.GetValueOrDefault("entityType", "Block");
        if (!KindNames.Contains(kind))
            throw new FormatException($"unknown kind \"{Clip(kind)}\"");
        int Int(string name)
        {
            if (!v.TryGetValue(name, out var s))
                return 0;
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                throw new FormatException($"\"{name}\" is not a whole number");
            return i;
        }
        return new Block(kind, Int("x"), Int("y"), Int("z"), Int("rX"), Int("rY"), Int("rZ"));
    }

    private static string Clip(string s) => s.Length > 20 ? s[..20] + "…" : s;

    /// <summary>The document in the standard form, on one line (whitespace between elements carries nothing).</summary>
    public static string Write(IEnumerable<Block> blocks)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>");
        sb.Append("<LevelEditorCollection xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">");
        var list = blocks.ToList();
        if (list.Count == 0)
        {
            sb.Append("<Block />");
        }
        else
        {
            sb.Append("<Block>");
            foreach (var b in list)
            {
                sb.Append("<Block><entityType>").Append(b.entityType).Append("</entityType>");
                Field(sb, "x", b.x);
                Field(sb, "y", b.y);
                Field(sb, "z", b.z);
                Field(sb, "rX", b.rX);
                Field(sb, "rY", b.rY);
                Field(sb, "rZ", b.rZ);
                sb.Append("</Block>");
            }
            sb.Append("</Block>");
        }
        sb.Append("</LevelEditorCollection>");
        return sb.ToString();
    }

    /// <summary>
    /// The document as the editor keeps it in its file (without the byte-order mark, which the file adds):
    /// the declaration, then one element per line indented by two spaces per level, lines ended by "\n".
    /// </summary>
    public static string WriteIndented(IEnumerable<Block> blocks)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        sb.Append("<LevelEditorCollection xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n");
        var list = blocks.ToList();
        if (list.Count == 0)
        {
            sb.Append("  <Block />\n");
        }
        else
        {
            sb.Append("  <Block>\n");
            foreach (var b in list)
            {
                sb.Append("    <Block>\n");
                sb.Append("      <entityType>").Append(b.entityType).Append("</entityType>\n");
                foreach (var (name, value) in new[] { ("x", b.x), ("y", b.y), ("z", b.z), ("rX", b.rX), ("rY", b.rY), ("rZ", b.rZ) })
                {
                    sb.Append("      ");
                    Field(sb, name, value);
                    sb.Append('\n');
                }
                sb.Append("    </Block>\n");
            }
            sb.Append("  </Block>\n");
        }
        sb.Append("</LevelEditorCollection>");
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, int value) =>
        sb.Append('<').Append(name).Append('>').Append(value.ToString(CultureInfo.InvariantCulture)).Append("</").Append(name).Append('>');
}
