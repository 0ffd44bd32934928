/*
 * Tests how the factory links tube pieces in the editor's grid. A Bench sets up an editor and a
 * factory on a bare scene, Piece puts a part into the scene and marks its cell, and ConnectTube or
 * the space key then fills the neighbour lists that Links reads. Pieces have to be in place before
 * connecting, because a link is decided by what the neighbouring cell holds at that moment.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>Tube pieces linked through their open sides in the editor's id grid.</summary>
public sealed class FactoryTests
{
    private sealed class Bench : IDisposable
    {
        public readonly TestEnv env = new();
        public readonly LevelEditor editor;
        public readonly Factory factory;

        public Bench()
        {
            var scene = env.Host.NewScene();
            var go = scene.CreateObject("Editor");
            editor = go.AddComponent<LevelEditor>();
            // Called directly, so the editor is begun before any piece marks its grid.
            editor.Begin();
            factory = go.AddComponent<Factory>();
            factory._levelEditor = editor;
        }

        /// <summary>
        /// Sides are given in the piece's own directions, before the turn of turnY degrees. The
        /// piece is marked in the grid but not linked until something connects it.
        /// </summary>
        public factoryPart Piece(entityIds kind, int x, int y, int z, float turnY = 0, params Vector3[] sides)
        {
            var go = env.Host.Engine.Scenes.ActiveScene!.CreateObject(kind.ToString());
            go.transform.position = new Vector3(x, y, z);
            go.transform.rotation = Vec.Euler(0, turnY, 0);
            var part = go.AddComponent<factoryPart>();
            part.openSides = sides.ToList();
            editor.SetId(x, y, z, kind);
            return part;
        }

        /// <summary>
        /// Gives the cell's own list, one-way: it holds what this cell links to, not what links to
        /// it.
        /// </summary>
        public List<FieldNode> Links(int x, int y, int z) => editor.field[x, y, z].neighbour;

        public void Dispose() => env.Dispose();
    }

    [Fact]
    public void PiecesFacingEachOtherAreLinkedOneWayPerPiece()
    {
        using var b = new Bench();
        var a = b.Piece(entityIds.TubeHorizontal, 3, 1, 3, 0, Vector3.UnitX, -Vector3.UnitX);
        var c = b.Piece(entityIds.TubeCross, 4, 1, 3, 0, -Vector3.UnitX, Vector3.UnitZ);
        b.editor.SetId(2, 1, 3, entityIds.Block);           // not a tube: the open side adds nothing
        b.factory.ConnectTube(a);
        Assert.Equal([b.editor.field[4, 1, 3]], b.Links(3, 1, 3));
        // Connecting a fills only a's list; the cross gets its link back when it is connected
        // itself. Its +z side faces an empty cell and adds nothing.
        Assert.Empty(b.Links(4, 1, 3));
        b.factory.ConnectTube(c);
        Assert.Equal([b.editor.field[3, 1, 3]], b.Links(4, 1, 3));
    }

    [Fact]
    public void OpenSidesTurnWithThePieceAndSidesOffTheGridAddNothing()
    {
        using var b = new Bench();
        // Turned a quarter about y, the +x side faces -z (and comes out as a whole offset, not 0.99999994).
        var turned = b.Piece(entityIds.TubeHorizontal, 5, 0, 5, 90, Vector3.UnitX);
        // This piece has no open sides and is still linked below: the neighbour only has to be a
        // tube.
        b.Piece(entityIds.TubeVertical, 5, 0, 4);
        Assert.Equal([new Vector3(0, 0, -1)], turned.WorldOpenSides());
        b.factory.ConnectTube(turned);
        Assert.Equal([b.editor.field[5, 0, 4]], b.Links(5, 0, 5));

        // From the corner (0, 0, 0) both sides lead to index -1, which must be skipped without an
        // error.
        var edge = b.Piece(entityIds.TubeVertical, 0, 0, 0, 0, -Vector3.UnitY, -Vector3.UnitX);
        b.factory.ConnectTube(edge);
        Assert.Empty(b.Links(0, 0, 0));
    }

    [Fact]
    public void JumpClearsOnlyTubeCellsAndConnectsAfresh()
    {
        using var b = new Bench();
        b.Piece(entityIds.TubeHorizontal, 3, 1, 3, 0, Vector3.UnitX);
        b.Piece(entityIds.TubeHorizontal, 4, 1, 3, 0, -Vector3.UnitX);
        var stale = b.editor.field[9, 9, 9];
        // A planted wrong link that must be gone after the rebuild; the same link on the Block's
        // cell must stay.
        b.editor.field[3, 1, 3].neighbour.Add(stale);
        b.editor.SetId(7, 1, 3, entityIds.Block);
        b.editor.field[7, 1, 3].neighbour.Add(stale);

        b.env.Host.Input.Press(KeyCode.Space);
        b.env.Host.Step();
        // Exactly one link each: the stale one is cleared, and both pieces are connected in the
        // same frame.
        Assert.Equal([b.editor.field[4, 1, 3]], b.Links(3, 1, 3));
        Assert.Equal([b.editor.field[3, 1, 3]], b.Links(4, 1, 3));
        Assert.Equal([stale], b.Links(7, 1, 3));
    }
}
