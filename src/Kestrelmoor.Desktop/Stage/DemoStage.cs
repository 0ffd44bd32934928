/*
 * Fills a scene, in one call to Build, with a fixed sample level made in code. World objects hang
 * under one "Stage" root that stays at its default transform, while the legend is a separate root
 * object with UI components. Blocks go through one helper that turns a cell into a mesh object, so
 * the marker, flag and path heights are hand-matched to the block tops. Calling Build again on the
 * same scene would add a second set.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>
/// Stand-in stage until stage files load: two floating islands of blocks joined by a bridge, a few
/// steps, and one of each kind of drawn thing, so the window shows everything the backend draws.
/// </summary>
internal static class DemoStage
{
    /// <summary>
    /// StageSource.DefaultStage spells the same text in its own literal, so changing one does not
    /// change the other.
    /// </summary>
    public const string Name = "Demo_01";

    private static readonly Color Grass = new(0.45f, 0.74f, 0.33f);
    private static readonly Color Earth = new(0.58f, 0.42f, 0.28f);
    private static readonly Color Stone = new(0.7f, 0.7f, 0.74f);
    private static readonly Color Sand = new(0.93f, 0.82f, 0.55f);

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Stage");
        // Island one: x 1..3; island two: x 5..8; a one-block bridge over the void at x = 4.
        for (int x = 1; x <= 8; x++)
            for (int z = 1; z <= 5; z++)
            {
                if (x == 4 && z != 3)
                    continue;
                // Only the outer rim counts as edge, not the sides facing the gap: (3, 2, 3) gets
                // earth below it, (1, 2, 3) does not.
                bool edge = z == 1 || z == 5 || x == 1 || x == 8;
                Block(scene, root, new Vector3(x, 2, z), x == 4 ? Stone : Grass);
                if (!edge && x != 4)
                    Block(scene, root, new Vector3(x, 1, z), Earth);
            }
        // Steps up on island two and a finish pad on top.
        Block(scene, root, new Vector3(7, 3, 4), Stone);
        Block(scene, root, new Vector3(8, 3, 4), Stone);
        Block(scene, root, new Vector3(8, 3, 5), Stone);
        // Rests on the block at (8, 3, 5), so its top, at 4.5, is the highest in the stage.
        Block(scene, root, new Vector3(8, 4, 5), Stone);
        Block(scene, root, new Vector3(2, 3, 2), Sand);

        var marker = scene.CreateObject("Marker", root.transform);
        // Blocks are one unit high and centred on their cell, so the top is at 4.5; the extra 0.01
        // keeps the quad from flickering against that face.
        marker.transform.position = new Vector3(8, 4.51f, 5);
        marker.transform.localRotation = Kestrelmoor.Engine.Mathx.Vec.Euler(90, 0, 0);
        marker.transform.localScale = new Vector3(0.8f, 0.8f, 1);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Quad;
        mr.material = new Material { color = new Color(1f, 0.35f, 0.25f), unlit = true };

        var label = scene.CreateObject("Label", root.transform);
        label.transform.position = new Vector3(8, 5.4f, 5);
        var text = label.AddComponent<TextMesh>();
        text.text = "Finish";
        text.characterSize = 0.35f;
        text.color = new Color(1f, 1f, 1f);

        var sprite = scene.CreateObject("Flag", root.transform);
        // 3.5 is the top of the sand block; the other 0.5 raises the flag's centre above it.
        sprite.transform.position = new Vector3(2, 3.5f + 0.5f, 2);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Whole(FlagTexture(), 16f);

        var path = scene.CreateObject("Path", root.transform);
        var line = path.AddComponent<LineRenderer>();
        line.color = new Color(1f, 1f, 1f, 0.8f);
        line.width = 0.06f;
        // Runs 0.05 above the block tops: 2.55 over the grass and bridge, 3.55 over the first
        // step.
        line.SetPositions([new Vector3(2, 2.55f, 3), new Vector3(4, 2.55f, 3), new Vector3(6, 2.55f, 3), new Vector3(7, 3.55f, 4)]);

        BuildLegend(scene);
    }

    private static void Block(Scene scene, GameObject root, Vector3 cell, Color color)
    {
        var go = scene.CreateObject($"Block {cell.X} {cell.Y} {cell.Z}", root.transform);
        go.transform.position = cell;
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = true;
        // Each block gets a material of its own, so recolouring one leaves the others alone.
        r.material = new Material { color = color };
    }

    private static Texture FlagTexture()
    {
        var t = new Texture("flag", 16, 16);
        t.Fill(Color.Clear);
        for (int y = 0; y < 16; y++)
            t.SetPixel(2, y, new Color(0.35f, 0.25f, 0.18f));
        for (int y = 1; y < 8; y++)
            for (int x = 3; x < 3 + 12 - Math.Abs(4 - y); x++)
                t.SetPixel(x, y, new Color(0.95f, 0.3f, 0.3f));
        t.Apply();
        return t;
    }

    private static void BuildLegend(Scene scene)
    {
        var panel = scene.CreateObject("Legend");
        var rect = panel.AddComponent<UiRect>();
        rect.anchor = new Vector2(0, 1);
        rect.pivot = new Vector2(0, 1);
        rect.offset = new Vector2(16, -16);
        rect.size = new Vector2(330, 58);
        panel.AddComponent<UiImage>().color = new Color(0.05f, 0.08f, 0.15f, 0.45f);

        var caption = scene.CreateObject("Caption", panel.transform);
        var crect = caption.AddComponent<UiRect>();
        crect.stretch = true;
        crect.offset = new Vector2(12, 6);
        crect.order = 1;
        var label = caption.AddComponent<UiText>();
        // The keys named here are handled in StageViewer.LateUpdate; keep the two in step.
        label.text = "Kestrelmoor - demo stage\narrows turn and zoom, wheel zooms";
        label.fontSize = 18;
        label.alignment = TextAnchor.MiddleLeft;
    }
}
