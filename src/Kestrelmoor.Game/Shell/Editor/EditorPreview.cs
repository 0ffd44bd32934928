using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// What the editor shows under the pointer: while building, a see-through ghost of the selected object
/// in the cell a click would fill (in the deny colour, crossed, over a taken cell) and a highlight on
/// the face it would grow from; while deleting, the object a click would remove, tinted. The grid's
/// bounds are drawn as a frame of lines.
/// </summary>
public sealed class EditorPreview : Component
{
    public LevelEditor? editor;
    public GameObject? ghost;
    public GameObject? face;
    public GameObject? doomed;
    public LineRenderer? bounds;

    /// <summary>The selected item's own picture inside the ghost, so it reads as what will be placed.</summary>
    public SpriteRenderer? ghostFigure;

    private string? shownIcon;

    public static readonly Color FreeColor = new(0.34f, 0.71f, 0.91f, 0.45f);   // sky blue
    public static readonly Color DenyColor = new(0.84f, 0.37f, 0f, 0.5f);       // vermillion
    public static readonly Color FaceColor = new(0.94f, 0.89f, 0.26f, 0.65f);   // yellow
    public static readonly Color BoundsColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>The cell the ghost stands in, or null when it is hidden.</summary>
    public StageCell? ghostCell { get; private set; }

    public bool ghostDenied { get; private set; }

    public static EditorPreview Build(Scene scene, LevelEditor editor)
    {
        var root = scene.CreateObject("EditorPreview");
        var p = root.AddComponent<EditorPreview>();
        p.editor = editor;
        p.ghost = Box(scene, "Ghost", root.transform, new Vector3(0.9f), FreeColor);
        var icon = scene.CreateObject("GhostFigure", p.ghost.transform);
        p.ghostFigure = icon.AddComponent<SpriteRenderer>();
        p.ghostFigure.size = 0.95f;
        p.ghostFigure.color = new Color(1f, 1f, 1f, 0.75f);
        p.ghostFigure.sortingOrder = 40;
        p.face = Box(scene, "FaceHighlight", root.transform, new Vector3(0.98f, 0.04f, 0.98f), FaceColor);
        p.doomed = Box(scene, "DeleteHighlight", root.transform, new Vector3(1.06f), DenyColor);
        p.bounds = BuildBounds(scene, root.transform, editor);
        return p;
    }

    private static GameObject Box(Scene scene, string name, Transform parent, Vector3 size, Color color)
    {
        var go = scene.CreateObject(name, parent);
        var holder = scene.CreateObject("Mesh", go.transform);
        holder.transform.localScale = size;
        var mr = holder.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = color;
        mr.material.transparent = true;
        mr.material.unlit = true;
        go.SetActive(false);
        return go;
    }

    // The twelve edges of the box around every cell of the grid, drawn as one line strip per face ring.
    private static LineRenderer BuildBounds(Scene scene, Transform parent, LevelEditor editor)
    {
        var go = scene.CreateObject("GridBounds", parent);
        var line = go.AddComponent<LineRenderer>();
        line.width = 0.06f;
        line.color = BoundsColor;
        var lo = new Vector3(-0.5f);
        var hi = new Vector3(editor.mapsize_x - 0.5f, editor.mapsize_y - 0.5f, editor.mapsize_z - 0.5f);
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        // One continuous path that runs along every edge (some twice), so one line strip draws the box.
        line.SetPositions(
        [
            P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), P(0, 0, 0),
            P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), P(0, 1, 0),
            P(0, 1, 1), P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), P(1, 0, 0),
        ]);
        return line;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Places the ghost and the highlights for the pointer as it is now.</summary>
    public void Refresh()
    {
        ghostCell = null;
        ghostDenied = false;
        bool showGhost = false, showFace = false, showDoomed = false;
        var e = editor;
        if (e != null && !e.DialogOpen && !e.PointerOverInterface())
        {
            if (e.editorState == EditorStates.Build && e.entityToBuild != null && e.BuildTarget(out var cell, out var faceOf, out var normal))
            {
                showGhost = true;
                ghostCell = cell;
                ghostDenied = !e.isFree(cell.x, cell.y, cell.z);
                ghost!.transform.position = new Vector3(cell.x, cell.y, cell.z);
                Tint(ghost, ghostDenied ? DenyColor : WithAlpha(EditorScenes.IconColor(e.entityToBuild.entityId), 0.5f));
                ghost.transform.localScale = ghostDenied ? new Vector3(1.08f) : Vector3.One;
                if (ghostFigure != null)
                {
                    // Blocks show as the cube itself; everything else shows its picture too.
                    bool figure = e.entityToBuild.entityId != entityIds.Block;
                    ghostFigure.visible = figure;
                    if (figure && shownIcon != e.entityToBuild.editorSpriteName)
                    {
                        shownIcon = e.entityToBuild.editorSpriteName;
                        ghostFigure.sprite = EditorIcons.Get(shownIcon);
                    }
                }
                if (faceOf != null)
                {
                    showFace = true;
                    PlaceFace(faceOf.transform.position, normal);
                }
            }
            else if (e.editorState == EditorStates.Destroy && e.RayAtPointer(out _, out var target) && target != null)
            {
                showDoomed = true;
                doomed!.transform.position = target.transform.position;
            }
        }
        SetShown(ghost, showGhost);
        SetShown(face, showFace);
        SetShown(doomed, showDoomed);
    }

    private void PlaceFace(Vector3 center, Vector3 normal)
    {
        face!.transform.position = center + normal * 0.51f;
        // The flat box lies in the xz plane; turned so its thin side points along the face's normal.
        face.transform.rotation = MathF.Abs(normal.Y) > 0.5f ? Quaternion.Identity
            : MathF.Abs(normal.X) > 0.5f ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private static void Tint(GameObject go, Color c)
    {
        var mr = go.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (mr != null && mr.material.color != c)
            mr.material.color = c;
    }

    private static void SetShown(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on)
            go.SetActive(on);
    }
}

/// <summary>
/// What the stage camera zooms in on in the editor, where no character is selected: the object last
/// placed, moved or turned, else the middle of the stage (the grid's middle when it is empty).
/// </summary>
public sealed class EditorFocus : Component
{
    public LevelEditor? editor;

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (editor?.lastModifiedEntity is { } e && !e.gameObject.IsDestroyed)
        {
            transform.position = e.transform.position;
            return;
        }
        var placed = editor?.createdEntities.Where(x => !x.gameObject.IsDestroyed).ToList();
        if (placed is { Count: > 0 })
            transform.position = placed.Aggregate(Vector3.Zero, (sum, x) => sum + x.transform.position) / placed.Count;
        else
            transform.position = new Vector3(10, 10, 10);
    }
}
