using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>What a builder of stage objects may look at while a stage is built.</summary>
public sealed class StageBuildContext
{
    private readonly HashSet<StageCell> blockCells;

    internal StageBuildContext(Scene scene, StageDocument document, map tileMap, Transform root)
    {
        this.scene = scene;
        this.document = document;
        this.tileMap = tileMap;
        this.root = root;
        blockCells = document.objects.Where(o => o.kind == nameof(entityIds.Block)).Select(o => o.cell).ToHashSet();
    }

    public Scene scene { get; }

    public StageDocument document { get; }

    public map tileMap { get; }

    /// <summary>Parent of every placed object.</summary>
    public Transform root { get; }

    public bool IsBlockAt(int x, int y, int z) => blockCells.Contains(new StageCell(x, y, z));

    private readonly Dictionary<Color, Material> blockMaterials = new();

    /// <summary>
    /// The one material of this stage's plain blocks of a colour: blocks that only stand there share
    /// it instead of holding one each. Whoever wants to change one block's look gives it its own.
    /// </summary>
    public Material BlockMaterial(Color color)
    {
        if (!blockMaterials.TryGetValue(color, out var m))
            blockMaterials[color] = m = new Material { color = color };
        return m;
    }
}
