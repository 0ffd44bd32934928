using System.Numerics;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>The stage's own settings, on the "Stage" object beside the grid.</summary>
public sealed class StageSettings : Component
{
    public StageDocument document = new();

    /// <summary>Optional camera values of the stage file; null when it has none.</summary>
    public JsonObject? camera;

    public Vector3 fieldDimension => document.fieldDimension;

    /// <summary>The fewest steps to the finish with every goodie, when the stage file gives it; the end panel shows it.</summary>
    public int? par => document.par;

    /// <summary>Middle of the grid's floor-to-top box, a sensible default for a camera to look at.</summary>
    public Vector3 GridCenter => (document.fieldDimension - Vector3.One) * 0.5f;
}
