using System.Numerics;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor's id grid: per cell the kind of the object in it and a tube piece's open sides.</summary>
public sealed partial class LevelEditor
{
    public FieldNode[,,] field = new FieldNode[0, 0, 0];

    public float mapsize_x = UserStageDocument.GridSize;
    public float mapsize_y = UserStageDocument.GridSize;
    public float mapsize_z = UserStageDocument.GridSize;

    private int SizeX => (int)mapsize_x;
    private int SizeY => (int)mapsize_y;
    private int SizeZ => (int)mapsize_z;

    public bool Inside(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < SizeX && y < SizeY && z < SizeZ
        && x < field.GetLength(0) && y < field.GetLength(1) && z < field.GetLength(2);

    /// <summary>A new id grid of free cells.</summary>
    public void InitField()
    {
        field = new FieldNode[SizeX, SizeY, SizeZ];
        for (int x = 0; x < SizeX; x++)
            for (int y = 0; y < SizeY; y++)
                for (int z = 0; z < SizeZ; z++)
                    field[x, y, z] = new FieldNode(entityIds.Free, x, y, z);
    }

    /// <summary>Marks the cell of every placed object with its kind, and a tube piece's open sides.</summary>
    public void FillIdIntField()
    {
        foreach (var e in createdEntities)
        {
            if (e.gameObject.IsDestroyed)
                continue;
            var c = CellOf(e.transform.position);
            SetId(c.x, c.y, c.z, e.entityId);
            if (e.GetComponent<factoryPart>() is { } part)
                SetOpenSides(c.x, c.y, c.z, part.WorldOpenSides());
        }
    }

    /// <summary>The cell of a position: each coordinate rounded to the nearest whole number (a float that drifted stays in its cell).</summary>
    public static StageCell CellOf(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));

    public void SetId(int x, int y, int z, entityIds id)
    {
        if (Inside(x, y, z))
            field[x, y, z].entityId = id;
    }

    public void SetOpenSides(int x, int y, int z, IEnumerable<Vector3> sides)
    {
        if (!Inside(x, y, z))
            return;
        var node = field[x, y, z];
        node.openSides = null;
        foreach (var s in sides)
            node.AddOpenSide(s);
    }

    /// <summary>True when the cell lies inside the grid and holds nothing.</summary>
    public bool isFree(int x, int y, int z) => Inside(x, y, z) && field[x, y, z].entityId == entityIds.Free;

    public void MoveId(Vector3 from, Vector3 to, entityIds id)
    {
        var a = CellOf(from);
        var b = CellOf(to);
        SetId(a.x, a.y, a.z, entityIds.Free);
        SetId(b.x, b.y, b.z, id);
    }

    public void RotateEntity(int x, int y, int z, float ax, float ay, float az)
    {
        if (Inside(x, y, z))
            field[x, y, z].RotateOpenSides(new Vector3(ax, ay, az));
    }

    /// <summary>The cell of a position, clamped into the grid on every axis.</summary>
    public StageCell SnapInsideMap(float x, float y, float z) => new(
        Math.Clamp((int)MathF.Truncate(x), 0, SizeX - 1),
        Math.Clamp((int)MathF.Truncate(y), 0, SizeY - 1),
        Math.Clamp((int)MathF.Truncate(z), 0, SizeZ - 1));
}
