using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestrelmoor.Rules;

/// <summary>A story stage as stored in content/stages/&lt;SceneName&gt;.json.</summary>
public sealed class StageDocument
{
    /// <summary>The stage's scene name.</summary>
    public string name = "";

    /// <summary>Grid size in whole cells.</summary>
    public Vector3 fieldDimension = new(20, 20, 20);

    /// <summary>Optional camera values (distances, centre, angle), read by the stage camera.</summary>
    public JsonObject? camera;

    public List<StagePlacement> objects = new();

    /// <summary>The fewest steps to the finish with every goodie, as the stage solver proved it; null when not given.</summary>
    public int? par;

    public const int MaxPar = 100_000;

    /// <summary>Top-level properties this build does not know, kept so that a round trip loses nothing.</summary>
    public JsonObject extras = new();

    /// <summary>The file the document was read from; not written.</summary>
    public string? sourcePath;

    public StagePlacement Add(string kind, int x, int y, int z)
    {
        var p = new StagePlacement(kind, x, y, z);
        objects.Add(p);
        return p;
    }
}
