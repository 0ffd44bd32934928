/*
 * Assembles the move tool's object tree in code and wires the tool, the spawn manager and the
 * level editor to one another. BuildMoveTool is the entry point: it creates a root object, has
 * Arrow and Ring hang the handles under it, and adds the trash can as another child. Those two
 * give their shapes a renderer and colour through Paint. The camera and map sizes are read from
 * the editor once, during the build, so they must be set beforehand. The trash sprite is drawn on
 * first use and then shared through a static field.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// Builds the move tool's gizmos: an arrow per axis (x vermillion, y bluish green, z blue, each with
/// its own head: a cube, a cone-like stack, a ball), a ring for the turn, the trash can that rides
/// beside the object, the line along a dragged axis, and the spawn slot.
/// </summary>
public static class EditorToolBuilder
{
    public static readonly Color AxisX = Color.FromHex("#D55E00");
    public static readonly Color AxisY = Color.FromHex("#009E73");
    public static readonly Color AxisZ = Color.FromHex("#0072B2");
    public static readonly Color RingColor = Color.FromHex("#E69F00");

    /// <summary>How far a handle's arrow reaches out of its object's centre.</summary>
    public const float HandleReach = 1.35f;

    public static LevelEditorMoveTool BuildMoveTool(Scene scene, LevelEditor editor)
    {
        var go = scene.CreateObject("MoveTool");
        var tool = go.AddComponent<LevelEditorMoveTool>();
        tool.levelEditor = editor;
        tool.editorCam = editor.editorCam;
        tool.mapsize_x = editor.mapsize_x;
        tool.mapsize_y = editor.mapsize_y;
        tool.mapsize_z = editor.mapsize_z;
        // The handles enter connectedHandler in the order X, Y, Z. X and Z both have cube heads,
        // so colour and direction tell them apart.
        foreach (var (name, axis, color, head) in new[]
                 {
                     ("HandleX", Vector3.UnitX, AxisX, MeshKind.Cube),
                     ("HandleY", Vector3.UnitY, AxisY, MeshKind.Sphere),
                     ("HandleZ", Vector3.UnitZ, AxisZ, MeshKind.Cube),
                 })
            tool.connectedHandler.Add(Arrow(scene, go.transform, name, axis, color, head));
        tool.rotateHandler = Ring(scene, go.transform, editor);

        // Created without a parent, so unlike the handles it does not move as a child of the tool.
        var axisLine = scene.CreateObject("MovementAxis");
        tool.movementAxis = axisLine.AddComponent<LineRenderer>();
        tool.movementAxis.width = 0.05f;
        tool.movementAxis.color = new Color(1f, 1f, 1f, 0.8f);
        // Two entries give the line its two ends; both start at zero, so it has no length until
        // they are set.
        tool.movementAxis.positions.Add(Vector3.Zero);
        tool.movementAxis.positions.Add(Vector3.Zero);

        var trash = scene.CreateObject("Trash", go.transform);
        var t = trash.AddComponent<Trash>();
        t.editorCam = editor.editorCam;
        t.anchor = go.transform;
        var sr = trash.AddComponent<SpriteRenderer>();
        sr.sprite = TrashIcon();
        sr.size = 0.9f;
        sr.sortingOrder = 50;
        var click = trash.AddComponent<SphereCollider>();
        click.radius = 0.5f;
        trash.AddComponent<TrashButton>().tool = tool;
        tool.trashIcon = trash;
        trash.SetActive(false);

        var slot = scene.CreateObject("SpawnManager");
        var spawn = slot.AddComponent<SpawnManager>();
        spawn.editorCam = editor.editorCam;
        spawn.moveTool = tool;
        spawn.levelEditor = editor;
        tool.spawnManager = spawn;
        // LevelEditor reaches both through null checks, so its move, rotate and spawn actions skip
        // them until these are assigned.
        editor.moveTool = tool;
        editor.spawnManager = spawn;
        // The tool starts paused; LevelEditor's EnterTool wakes it when the move or rotate state
        // begins.
        tool.SetIsPaused(true);
        return tool;
    }

    /// <summary>
    /// The axis must be a positive unit vector, because sizes are built by adding a multiple of it;
    /// a negative one would give negative scales.
    /// </summary>
    private static MoveHandler Arrow(Scene scene, Transform parent, string name, Vector3 axis, Color color, MeshKind head)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = axis * HandleReach;
        var h = go.AddComponent<MoveHandler>();
        h.axis = axis;
        var shaft = scene.CreateObject("Shaft", go.transform);
        shaft.transform.localPosition = -axis * 0.35f;
        // Thin across, long along the axis: UnitX gives (0.7, 0.1, 0.1). Centred 1.0 from the root
        // (1.35 - 0.35), a unit cube then spans 0.65 to 1.35.
        shaft.transform.localScale = Vector3.One * 0.1f + axis * 0.6f;
        Paint(shaft, MeshKind.Cube, color);
        var tip = scene.CreateObject("Head", go.transform);
        tip.transform.localPosition = axis * 0.05f;
        tip.transform.localScale = new Vector3(0.3f);
        Paint(tip, head, color);
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One * 0.4f + axis * 0.6f;
        // Shifted back towards the root so one box takes in shaft and head: centre 1.15, length
        // 1.0, so 0.65 to 1.65 along the axis.
        box.center = -axis * 0.2f;
        return h;
    }

    private static RotationHandler Ring(Scene scene, Transform parent, LevelEditor editor)
    {
        var go = scene.CreateObject("RotateHandle", parent);
        go.transform.localPosition = new Vector3(0, 0.75f, 0);
        var r = go.AddComponent<RotationHandler>();
        r.editorCam = editor.editorCam;
        r.moveCenter = parent;
        const int pieces = 20;
        for (int i = 0; i < pieces; i++)
        {
            // Pieces sit 18 degrees apart in the XZ plane; i = 5 gives a quarter turn, placing the
            // piece at (0, 0, 0.95).
            float a = i * MathF.Tau / pieces;
            var piece = scene.CreateObject("Ring" + i, go.transform);
            piece.transform.localPosition = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.95f;
            piece.transform.localScale = new Vector3(0.16f, 0.08f, 0.16f);
            Paint(piece, MeshKind.Cube, RingColor);
        }
        // The arrow head on the ring says which way it turns.
        var tip = scene.CreateObject("RingArrow", go.transform);
        tip.transform.localPosition = new Vector3(0.95f, 0, 0);
        tip.transform.localScale = new Vector3(0.3f, 0.1f, 0.3f);
        Paint(tip, MeshKind.Sphere, RingColor);
        var box = go.AddComponent<BoxCollider>();
        // A filled slab, so the open middle of the ring is covered too. Its half width of 1.1
        // matches the arrow head's outer edge, 0.95 + 0.15.
        box.size = new Vector3(2.2f, 0.3f, 2.2f);
        return r;
    }

    private static void Paint(GameObject go, MeshKind mesh, Color color)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material.color = color;
        mr.material.unlit = true;
    }

    /// <summary>
    /// Filled by the first TrashIcon call; later calls return the same sprite, so a change to it
    /// shows on every trash can.
    /// </summary>
    private static Sprite? trashIcon;

    /// <summary>A trash can: lid with a handle, a body with ribs, in vermillion on a light disc.</summary>
    public static Sprite TrashIcon()
    {
        if (trashIcon != null)
            return trashIcon;
        var c = new PixelCanvas(48, 48);
        var ink = Color.FromHex("#1A1C24");
        var body = Color.FromHex("#D55E00");
        // The disc goes down first as the background, since later shapes are drawn over it; radius
        // 22 leaves a 2 pixel margin.
        c.Ellipse(24, 24, 22, 22, new Color(0.97f, 0.95f, 0.9f));
        c.RoundRect(14, 17, 34, 40, 3, body);
        c.RoundRect(11, 12, 37, 16, 1.5f, body);
        c.RoundRect(20, 8, 28, 12, 1.5f, body);
        // Ribs at x 18 to 20, 23 to 25 and 28 to 30, centred on the body and drawn after it to
        // stay visible.
        for (int i = 0; i < 3; i++)
            c.Rect(18 + i * 5, 20, 20 + i * 5, 37, ink);
        c.Outline(ink);
        var tex = new Texture("Trash", 48, 48) { pointFilter = false };
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return trashIcon = Sprite.Whole(tex, 48);
    }
}

/// <summary>A press on the trash icon throws the tool's object away.</summary>
public sealed class TrashButton : Component
{
    /// <summary>
    /// Set by BuildMoveTool and null until then; the component only carries this reference and has
    /// no press handling of its own.
    /// </summary>
    public LevelEditorMoveTool? tool;
}
