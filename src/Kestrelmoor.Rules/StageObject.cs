using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>Which placement of the stage file an object was built from, with its values.</summary>
public sealed class StageObject : Component
{
    public string kind = "";

    /// <summary>Index of the placement in the stage file.</summary>
    public int index;

    public StageCell cell;

    private StagePlacement? placement;
    private JsonObject? ownValues;

    /// <summary>The placement's values (the same object); made only when asked for, as most blocks have none.</summary>
    public JsonObject values
    {
        get => placement != null ? placement.values : ownValues ??= new JsonObject();
        set
        {
            placement = null;
            ownValues = value;
        }
    }

    public void Set(StagePlacement p, int i)
    {
        kind = p.kind;
        index = i;
        cell = p.cell;
        placement = p;
        ownValues = null;
    }
}
