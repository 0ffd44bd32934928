using System.Numerics;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// A stage object template of the editor: its kind, its price in the stage's budget, the icon of its
/// button in the item list and, for a tube piece, the sides it is open on (turned with the piece).
/// </summary>
public sealed record EditorItem(entityIds entityId, int price, string editorSpriteName, IReadOnlyList<Vector3> openSides)
{
    public bool isFactoryPart => openSides.Count > 0;
}

/// <summary>The templates the editor offers and the play scenes rebuild from, in item-list order.</summary>
public static class EditorItems
{
    private static readonly Vector3[] None = [];

    public static readonly IReadOnlyList<EditorItem> All =
    [
        new(entityIds.Block, 1, "Item_Block", None),
        new(entityIds.Tuvo, 0, "Item_Tuvo", None),
        new(entityIds.Brak, 0, "Item_Brak", None),
        new(entityIds.Lazy, 3, "Item_Lazy", None),
        new(entityIds.ColdOne, 4, "Item_ColdOne", None),
        new(entityIds.DeadOne, 3, "Item_DeadOne", None),
        new(entityIds.LyingOne, 4, "Item_LyingOne", None),
        new(entityIds.FlyingOne, 5, "Item_FlyingOne", None),
        new(entityIds.BlowingOne, 5, "Item_BlowingOne", None),
        new(entityIds.Goodie, 2, "Item_Goodie", None),
        new(entityIds.Buzzer, 2, "Item_Buzzer", None),
        new(entityIds.RedButtonOne, 2, "Item_RedButtonOne", None),
        new(entityIds.TubeVertical, 2, "Item_TubeVertical", [Vector3.UnitY, -Vector3.UnitY]),
        new(entityIds.TubeHorizontal, 2, "Item_TubeHorizontal", [Vector3.UnitX, -Vector3.UnitX]),
        new(entityIds.TubeCross, 3, "Item_TubeCross", [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ]),
    ];

    /// <summary>The first template of a kind (two looks of one kind are not told apart by a document), or null.</summary>
    public static EditorItem? GetAssetOfType(IReadOnlyList<EditorItem> templates, entityIds kind) =>
        templates.FirstOrDefault(t => t.entityId == kind);
}
