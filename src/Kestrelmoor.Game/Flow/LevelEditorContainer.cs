using System.Numerics;
using System.Text;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Flow;

/// <summary>One placed object of a user stage: its kind, cell and Euler angles in whole degrees.</summary>
public sealed record LevelEditorBlock
{
    public entityIds entityType { get; init; } = entityIds.Block;
    public int x { get; init; }
    public int y { get; init; }
    public int z { get; init; }
    public int rX { get; init; }
    public int rY { get; init; }
    public int rZ { get; init; }
}

/// <summary>A user stage document that was refused; the message says why, and nothing was built from it.</summary>
public sealed class UserStageException(string message) : Exception(message);

/// <summary>
/// The user stage document handed between the editor and its test play, kept in the editor's file and
/// sent as a shared stage's level text. Read only through <see cref="UserStageDocument"/>, so every
/// way such text becomes a stage checks it the same.
/// </summary>
public partial class LevelEditorContainer
{
    public List<LevelEditorBlock> Blocks = new();

    /// <summary>A second list of the same records, read and ignored, never written.</summary>
    public List<LevelEditorBlock> Items = new();

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The document text as the file holds it, without the byte-order mark.</summary>
    public string ToXml() => UserStageDocument.WriteIndented(Blocks.Select(ToProtocol));

    /// <summary>Writes the file (byte-order mark, then the document), replacing its whole content.</summary>
    public void Save(string path)
    {
        var text = Encoding.UTF8.GetBytes(ToXml());
        var bytes = new byte[Bom.Length + text.Length];
        Bom.CopyTo(bytes, 0);
        text.CopyTo(bytes, Bom.Length);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Reads the file at <paramref name="path"/>; a refused document raises <see cref="UserStageException"/>.</summary>
    public static LevelEditorContainer Load(string path) => Parse(ReadText(path));

    /// <summary>The file's text with the byte-order mark removed (the level text of an upload).</summary>
    public static string ReadText(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > UserStageDocument.MaxChars * 4)
            throw new UserStageException("The stage file is too large to be a stage.");
        return StripBom(File.ReadAllText(path, new UTF8Encoding(false)));
    }

    private static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Checks the whole text and returns its container; a refused text raises <see cref="UserStageException"/>.</summary>
    public static LevelEditorContainer Parse(string text)
    {
        var blocks = UserStageDocument.Read(StripBom(text), out string error)
            ?? throw new UserStageException(error);
        var c = new LevelEditorContainer();
        foreach (var b in blocks)
            c.Blocks.Add(new LevelEditorBlock
            {
                entityType = Enum.Parse<entityIds>(b.entityType),
                x = b.x, y = b.y, z = b.z, rX = b.rX, rY = b.rY, rZ = b.rZ,
            });
        return c;
    }

    public static bool TryParse(string text, out LevelEditorContainer? container, out string error)
    {
        try
        {
            container = Parse(text);
            error = "";
            return true;
        }
        catch (UserStageException e)
        {
            container = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>The stage in the story stage model, so the stage loader, the rules and the solver take it as they take a story stage.</summary>
    public StageDocument ToStageDocument(string name = "UserStage")
    {
        var doc = new StageDocument
        {
            name = name,
            fieldDimension = new Vector3(UserStageDocument.GridSize),
        };
        foreach (var b in Blocks)
        {
            var p = doc.Add(b.entityType.ToString(), b.x, b.y, b.z);
            p.rotation = new Vector3(b.rX, b.rY, b.rZ);
        }
        return doc;
    }

    /// <summary>
    /// The block of an object standing at <paramref name="position"/> turned by <paramref name="euler"/>
    /// degrees: cells and angles rounded to the nearest whole number (a float that drifted to 2.9999 or
    /// 89.99998 is meant as 3 or 90), angles brought into 0 to 359. Null for a cell outside the grid.
    /// </summary>
    public static LevelEditorBlock? Capture(entityIds kind, Vector3 position, Vector3 euler)
    {
        int x = (int)MathF.Round(position.X), y = (int)MathF.Round(position.Y), z = (int)MathF.Round(position.Z);
        const int n = UserStageDocument.GridSize;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || x < 0 || x >= n || y < 0 || y >= n || z < 0 || z >= n)
            return null;
        return new LevelEditorBlock { entityType = kind, x = x, y = y, z = z, rX = Angle(euler.X), rY = Angle(euler.Y), rZ = Angle(euler.Z) };
    }

    private static int Angle(float degrees)
    {
        if (!float.IsFinite(degrees))
            return 0;
        int a = (int)(MathF.Round(degrees) % 360f);
        return a < 0 ? a + 360 : a;
    }

    private static UserStageDocument.Block ToProtocol(LevelEditorBlock b) =>
        new(b.entityType.ToString(), b.x, b.y, b.z, b.rX, b.rY, b.rZ);
}
