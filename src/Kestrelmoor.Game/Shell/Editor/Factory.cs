using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>Marks a tube piece and the sides it is open on, in the piece's own frame (turned with it).</summary>
public sealed class factoryPart : Component
{
    public List<Vector3> openSides = new();

    /// <summary>Declared for the connected cells; nothing fills it.</summary>
    public List<FieldNode> connectedFields = new();

    /// <summary>The open sides turned with the piece, as whole cell offsets.</summary>
    public List<Vector3> WorldOpenSides() =>
        openSides.Select(s => Factory.ToIntVector(Vector3.Transform(s, transform.rotation))).ToList();
}

/// <summary>
/// Links the tube pieces of the editor's grid through their open sides, in the neighbour lists the path
/// search walks. "Jump" clears the tube cells' lists and connects every piece afresh; tubes have no
/// part in play.
/// </summary>
public sealed class Factory : Component
{
    public LevelEditor? _levelEditor;

    protected override void Update()
    {
        if (Input.GetButtonDown("Jump"))
            Reconnect();
    }

    /// <summary>Clears every tube cell's neighbour list, then runs <see cref="ConnectTube"/> for every piece of the scene.</summary>
    public void Reconnect()
    {
        Log.Info("connect");
        ClearTubeNeighbours();
        foreach (var part in gameObject.scene.FindObjectsOfType<factoryPart>())
            ConnectTube(part);
    }

    public void ClearTubeNeighbours()
    {
        if (_levelEditor == null)
            return;
        foreach (var node in _levelEditor.field)
            if (IsTube(node.entityId))
                node.neighbour = new List<FieldNode>();
    }

    /// <summary>Links the piece's cell to the tube cell behind each of its open sides (one way).</summary>
    public void ConnectTube(factoryPart part)
    {
        var c = ToIntVector(part.transform.position);
        foreach (var o in part.WorldOpenSides())
        {
            var n = c + o;
            if (FieldIsFactoryElement((int)n.X, (int)n.Y, (int)n.Z))
                ConnectFields(c, n);
        }
    }

    /// <summary>Adds the cell at <paramref name="b"/> to the neighbour list of the cell at <paramref name="a"/>.</summary>
    public void ConnectFields(Vector3 a, Vector3 b)
    {
        if (_levelEditor == null)
            return;
        int ax = (int)a.X, ay = (int)a.Y, az = (int)a.Z, bx = (int)b.X, by = (int)b.Y, bz = (int)b.Z;
        if (_levelEditor.Inside(ax, ay, az) && _levelEditor.Inside(bx, by, bz))
            _levelEditor.field[ax, ay, az].AddNeighbour(_levelEditor.field[bx, by, bz]);
    }

    /// <summary>True when the cell holds a tube; a cell outside the grid holds none.</summary>
    public bool FieldIsFactoryElement(int x, int y, int z) =>
        _levelEditor != null && _levelEditor.Inside(x, y, z) && IsTube(_levelEditor.field[x, y, z].entityId);

    private static bool IsTube(entityIds id) => id is entityIds.TubeVertical or entityIds.TubeHorizontal or entityIds.TubeCross;

    /// <summary>
    /// Each component to the nearest whole number: a side turned by a quarter comes out as 0.99999994,
    /// which is meant as 1.
    /// </summary>
    public static Vector3 ToIntVector(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
