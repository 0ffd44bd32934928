/*
 * Turns the renderers collected for a frame into textured, coloured quads in rlgl's batch, with
 * corners transformed on the CPU. DrawCamera loads the camera's matrices, sends opaque meshes
 * straight to DrawMeshRenderer, then turns off depth writes and culling and calls DrawXrays before
 * DrawBlended, which sorts and hands each renderer to DrawOne. The lists and the lights must
 * already be filled by Collect. As rlgl only queues vertices, a change of the depth test has to be
 * enclosed in flushes, or quads queued earlier would be drawn under the wrong state.
 */
using System.Numerics;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Kestrelmoor.Engine.Presentation.Material;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>The world-space components, drawn through rlgl's immediate batch with positions transformed here.</summary>
internal sealed partial class FrameRenderer
{
    /// <summary>
    /// Only cubes get the scene's light, which is null when Collect found no enabled one; quads and
    /// spheres are shaded without it. The frontOnly flag likewise matters to cubes alone.
    /// </summary>
    private void DrawMeshRenderer(MeshRenderer r, in CameraView view, bool frontOnly)
    {
        Matrix4x4 world = r.transform.localToWorldMatrix;
        switch (r.mesh)
        {
            case MeshKind.Cube:
                DrawCube(r.material, world, view, frontOnly, lights.GetValueOrDefault(r.scene));
                break;
            case MeshKind.Quad:
                DrawQuadMesh(r.material, world);
                break;
            case MeshKind.Sphere:
                DrawSphere(r.material, world);
                break;
        }
    }

    private void DrawCube(Material m, in Matrix4x4 world, in CameraView view, bool frontOnly, SceneLight? light)
    {
        // A mirroring matrix reverses the winding of a face, so the corner order is chosen from
        // that test; otherwise back-face culling in the opaque pass would drop the outer faces.
        var order = Geometry.Order(Geometry.Mirrors(world));
        for (int f = 0; f < Geometry.FaceCount; f++)
        {
            // Normalised because the matrix's scale also stretches the normal. The cube spans half
            // a unit to each side of its origin, so half the untransformed normal is the face's
            // centre, the point the facing test below needs for a perspective camera.
            Vector3 n = Vector3.Normalize(Vector3.TransformNormal(Geometry.FaceNormals[f], world));
            // See-through cubes are drawn without culling; keep their far faces out of the blend.
            if (frontOnly && !view.Faces(Vector3.Transform(Geometry.FaceNormals[f] * 0.5f, world), n))
                continue;
            // The top face prefers its own texture and falls back to the common one. This choice,
            // and the flat white for unlit faces without a texture, must agree with the key made
            // in BatchBuilder.Build, or a cube would change its look on moving in or out of the
            // static batch.
            var source = f == Geometry.TopFace ? m.topTexture ?? m.texture : m.texture;
            var tex = source == null && m.unlit ? textures.White : textures.Get(source);
            var corners = Geometry.FaceCorners[f];
            // Flushes first if four more vertices would not fit, so that no quad is split between
            // two batches.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (int c in order)
            {
                var p = Vector3.Transform(corners[c], world);
                Vert(p, Geometry.QuadUvs[c], Shading.ToRl(Shading.Lit(m.color, n, m.unlit, light, p.Y)));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The engine's quad is seen from both sides (markers lie on the floor, feedback faces the camera).</summary>
    private void DrawQuadMesh(Material m, in Matrix4x4 world)
    {
        // The quad's front looks along local -Z; the back is lit with the opposite normal, so the
        // two sides can differ in brightness.
        Vector3 n = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, world));
        var front = Shading.ToRl(Shading.Lit(m.color, n, m.unlit));
        var back = Shading.ToRl(Shading.Lit(m.color, -n, m.unlit));
        var tex = m.texture == null ? textures.White : textures.Get(m.texture);
        var order = Geometry.Order(Geometry.Mirrors(world));
        Rlgl.CheckRenderBatchLimit(8);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (int c in order)
            Vert(Vector3.Transform(Geometry.QuadCorners[c], world), Geometry.QuadUvs[c], front);
        // Walking the same corners backwards reverses the winding, so with culling on this second
        // quad is the one seen from behind.
        for (int k = 3; k >= 0; k--)
        {
            int c = order[k];
            // Mirrors the texture sideways, since left and right swap when seen from behind: a
            // corner with u = 0 in front gets u = 1 here, and the image still reads the right way
            // round.
            Vert(Vector3.Transform(Geometry.QuadCorners[c], world), new Vector2(1f - Geometry.QuadUvs[c].X, Geometry.QuadUvs[c].Y), back);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawSphere(Material m, in Matrix4x4 world)
    {
        var tex = m.texture == null ? textures.White : textures.Get(m.texture);
        bool mirrored = Geometry.Mirrors(world);
        Rlgl.SetTexture(tex.Id);
        foreach (var (corners, normals) in Geometry.SphereQuads)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < 4; k++)
            {
                // One index picks both corner and normal, so reversing the winding for a mirrored
                // matrix keeps each normal with its corner.
                int c = mirrored ? 3 - k : k;
                Vector3 n = Vector3.Normalize(Vector3.TransformNormal(normals[c], world));
                // Every corner samples the middle of the texture, so the sphere has a single
                // texture colour and only the lighting varies over it.
                Vert(Vector3.Transform(corners[c], world), new Vector2(0.5f, 0.5f), Shading.ToRl(Shading.Lit(m.color, n, m.unlit)));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawBlended(in CameraView view)
    {
        sortBuffer.Clear();
        for (int i = 0; i < blended.Count; i++)
        {
            // The index i goes along as the last sort key, because List.Sort is not stable and
            // equal entries could otherwise change places between frames.
            var r = blended[i];
            if (Visible(view.camera, r))
                sortBuffer.Add((r, r.sortingOrder, view.Depth(r.transform.position), i));
        }
        // Larger sorting order in front; within one order the farther first; ties keep creation order.
        sortBuffer.Sort(static (a, b) =>
        {
            // For example, order 0 at depths 3 and 5 and order 1 at depth 9 are drawn as 5, 3, 9:
            // the sorting order wins over distance.
            int c = a.order.CompareTo(b.order);
            if (c != 0)
                return c;
            c = b.depth.CompareTo(a.depth);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        });
        foreach (var (r, _, _, _) in sortBuffer)
        {
            if (r.overBlocks)
            {
                // Draws what is queued while the depth test is still on; the flush after DrawOne
                // does the same for this renderer before the test returns.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
            }
            DrawOne(r, view);
            if (r.overBlocks)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
            }
        }
    }

    /// <summary>
    /// The see-through copies of the figures, drawn before everything else that blends and without the
    /// depth test: where a block hides a figure the copy shows on the block, and where nothing hides it
    /// the figure itself is drawn over its copy.
    /// </summary>
    private void DrawXrays(in CameraView view)
    {
        bool any = false;
        for (int i = 0; i < blended.Count; i++)
        {
            // Nearly faded sprites get no copy. The sprite stays in the blended list, so
            // DrawBlended still draws the figure itself.
            if (blended[i] is not SpriteRenderer { xray: true } sr || !Visible(view.camera, sr) || sr.color.a <= 0.05f)
                continue;
            if (!any)
            {
                // The state is switched at the first copy only, so a camera that sees none pays
                // for no extra flush.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthTest();
                any = true;
            }
            DrawSprite(sr, view, sr.color with { a = sr.color.a * SpriteRenderer.XrayAlpha });
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
    }

    private void DrawOne(Renderer r, in CameraView view)
    {
        switch (r)
        {
            case MeshRenderer mr:
                // Culling is off throughout the blended pass, so the cube has to leave out its far
                // faces itself.
                DrawMeshRenderer(mr, view, true);
                break;
            case SpriteRenderer sr:
                DrawSprite(sr, view);
                break;
            case TextMesh tm:
                DrawTextMesh(tm, view);
                break;
            case LineRenderer lr:
                DrawLine(lr, view);
                break;
            case ParticleEmitter pe:
                DrawParticles(pe, view);
                break;
        }
    }

    private void DrawSprite(SpriteRenderer sr, in CameraView view) => DrawSprite(sr, view, sr.color);

    /// <summary>
    /// The tint is passed separately so that DrawXrays can draw a fainter copy without changing the
    /// sprite's own colour.
    /// </summary>
    private void DrawSprite(SpriteRenderer sr, in CameraView view, Kestrelmoor.Engine.Presentation.Color tint)
    {
        var sprite = sr.sprite;
        if (sprite == null)
            return;
        var t = sr.transform;
        Vector3 scale = t.lossyScale;
        Vector2 size = sprite.size * sr.size;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        // A billboard takes the camera's axes, so its transform's rotation has no effect while
        // position and scale still count.
        Vector3 right = sr.billboard ? view.right : t.right;
        Vector3 up = sr.billboard ? view.up : t.up;
        Vector3 origin = t.position;
        // Shifts the quad so that the pivot, a fraction of the size, lands on the transform's
        // position: pivot (0.5, 0) with width 2 gives left -1 and bottom 0.
        float left = -sprite.pivot.X * w, bottom = -sprite.pivot.Y * h;

        var tex = textures.Get(sprite.texture);
        float tw = sprite.texture.width, th = sprite.texture.height;
        // Sprite rectangles count rows from the top, like the texture's pixels.
        float u0 = sprite.rectX / tw, u1 = (sprite.rectX + sprite.rectWidth) / tw;
        float vTop = sprite.rectY / th, vBottom = (sprite.rectY + sprite.rectHeight) / th;
        // Flipping swaps texture coordinates only, so the quad stays where the pivot put it.
        if (sr.flipX)
            (u0, u1) = (u1, u0);
        if (sr.flipY)
            (vTop, vBottom) = (vBottom, vTop);

        var color = Shading.ToRl(tint);
        Vector3 bl = origin + right * left + up * bottom;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Vert(bl, new Vector2(u0, vBottom), color);
        Vert(bl + right * w, new Vector2(u1, vBottom), color);
        Vert(bl + right * w + up * h, new Vector2(u1, vTop), color);
        Vert(bl + up * h, new Vector2(u0, vTop), color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer lr, in CameraView view)
    {
        int n = lr.positions.Count;
        if (n < 2)
            return;
        // Only the points go through the matrix; the line's width is not scaled by the transform.
        var world = lr.useWorldSpace ? Matrix4x4.Identity : lr.transform.localToWorldMatrix;
        var color = Shading.ToRl(lr.color);
        float half = lr.width * 0.5f;
        Rlgl.SetTexture(textures.White.Id);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 a = Vector3.Transform(lr.positions[i], world), b = Vector3.Transform(lr.positions[i + 1], world);
            // An orthographic camera looks along one direction everywhere; in perspective the
            // direction is taken from the middle of the segment.
            Vector3 toCamera = view.camera.orthographic ? -view.forward : view.position - (a + b) * 0.5f;
            Vector3 side = Vector3.Cross(b - a, toCamera);
            // The cross product vanishes when both points coincide or the segment points at the
            // camera; normalising it would give NaN corners.
            if (side.LengthSquared() < 1e-12f)
                continue;
            side = Vector3.Normalize(side) * half;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vert(a - side, new Vector2(0, 1), color);
            Vert(b - side, new Vector2(1, 1), color);
            Vert(b + side, new Vector2(1, 0), color);
            Vert(a + side, new Vector2(0, 0), color);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleEmitter pe, in CameraView view)
    {
        if (pe.particles.Count == 0)
            return;
        float half = pe.particleSize * 0.5f;
        Vector3 r = view.right * half, u = view.up * half;
        Rlgl.SetTexture(textures.Dot.Id);
        foreach (var (pos, _, age) in pe.particles)
        {
            // Fades from 1 at birth to 0 at the end of life: age 0.5 of lifetime 2 leaves 0.75. A
            // lifetime of zero or less gives 0 rather than a division by zero, and the clamp
            // covers particles older than their lifetime.
            float life = pe.lifetime <= 0 ? 0f : 1f - age / pe.lifetime;
            var color = Shading.ToRl(pe.color.WithAlpha(pe.color.a * Math.Clamp(life, 0f, 1f)));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Vert(pos - r - u, new Vector2(0, 1), color);
            Vert(pos + r - u, new Vector2(1, 1), color);
            Vert(pos + r + u, new Vector2(1, 0), color);
            Vert(pos - r + u, new Vector2(0, 0), color);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private unsafe void DrawTextMesh(TextMesh tm, in CameraView view)
    {
        if (string.IsNullOrEmpty(tm.text))
            return;
        var font = fonts.Get(tm.font);
        // Comes after the font was fetched, so characters new to the glyph set can appear only
        // once a later Get reloads the fonts.
        if (!fonts.IsDefault(font))
            Fonts.RequireText(tm.text);
        // World units per font pixel: size 0.5 with a base size of 48 gives about 0.0104. The
        // layout below stays in font pixels, and right and down carry this scale.
        float scale = tm.characterSize / MathF.Max(1, font.BaseSize);
        float spacing = fonts.IsDefault(font) ? 1f : 0f;
        var lines = tm.text.Split('\n');
        float lineHeight = font.BaseSize;
        float blockHeight = lines.Length * lineHeight;
        Vector3 right = view.right * scale, down = -view.up * scale;
        Vector3 origin = tm.transform.position;
        var color = Shading.ToRl(tm.color);
        var (hAlign, vAlign) = TextLayout.Split(tm.anchor);
        // Offsets grow downwards from the transform's position: three lines of 48 make 144, so a
        // middle anchor starts at -72 and a bottom anchor at -144.
        float top = vAlign switch { 0 => 0f, 1 => -blockHeight * 0.5f, _ => -blockHeight };

        Rlgl.SetTexture(font.Texture.Id);
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float width = TextLayout.Measure(font, line, spacing);
            // Each line is aligned by its own width, so centred lines of different lengths share
            // one axis.
            float x = hAlign switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
            float y = top + li * lineHeight;
            var walk = new GlyphWalk(font, line);
            while (walk.Next())
            {
                if (walk.Codepoint != ' ' && walk.Codepoint != '\t')
                    DrawGlyph(font, font.Recs[walk.Index], font.Glyphs[walk.Index], origin + right * x + down * y, right, down, color);
                // Blanks draw no quad but still move the pen. The spacing must be the one given to
                // Measure, or centred and right-aligned lines would drift.
                x += walk.Advance + spacing;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Relies on the caller having set the font's texture.
    /// </summary>
    private static void DrawGlyph(Font font, Rectangle rec, GlyphInfo glyph, Vector3 pen, Vector3 right, Vector3 down, Color color)
    {
        // Texture rectangle and quad grow by the same padding, which keeps the glyph's size and
        // place while including its soft edge: width 20 with padding 4 becomes 28, starting 4
        // further left.
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        Vector3 tl = pen + right * (glyph.OffsetX - pad) + down * (glyph.OffsetY - pad);
        Vector3 w = right * (rec.Width + 2 * pad), h = down * (rec.Height + 2 * pad);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Vert(tl + h, new Vector2(u0, v1), color);
        Vert(tl + h + w, new Vector2(u1, v1), color);
        Vert(tl + w, new Vector2(u1, v0), color);
        Vert(tl, new Vector2(u0, v0), color);
        Rlgl.End();
    }
}
