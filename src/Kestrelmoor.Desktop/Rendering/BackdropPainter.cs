/*
 * Turns a backdrop's layers into textured quads through Rlgl, working from the camera's rotation,
 * its viewport shape and the clock. Draw computes the horizon and a sideways offset per layer,
 * then hands the layer to the painter for its kind: ridge, sprites or points. Ridges sample a
 * closed height profile, while sprites and points repeat their items across the view with Wrap. No
 * state is kept between frames, so the same inputs give the same picture.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;
using Color = Raylib_cs.Color;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// The distant layers of a camera's backdrop, drawn in the viewport's own coordinates (-1..1) after its
/// gradient and before anything in the world. They slide with the camera's heading (near layers more
/// than far ones) and drift slowly with the clock, so the stage seems to float in a wide place.
/// </summary>
internal sealed class BackdropPainter
{
    /// <summary>
    /// A ridge's top edge is straight within a column, so with a span of 1 a profile of more than
    /// 96 samples loses detail.
    /// </summary>
    private const int RidgeColumns = 96;

    /// <summary>Degrees of pitch that move the horizon by the whole viewport height.</summary>
    private const float PitchPerViewport = 60f;

    /// <summary>The horizon's height in viewport coordinates for a camera turned this way.</summary>
    public static float HorizonNdc(SkyBackdrop sky, Quaternion rotation)
    {
        // Forward's negated Y is the sine of the downward pitch; the clamp keeps a rounding excess
        // past 1 from making Asin return NaN.
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * 180f / MathF.PI;
        // At 45 degrees down the horizon sits at horizonHeight itself; looking further down raises
        // it. With horizonHeight 0.5 and a pitch of 60, h is 0 + 15 / 60 * 2 = 0.5.
        float h = sky.horizonHeight * 2f - 1f + (pitch - 45f) / PitchPerViewport * 2f;
        return Math.Clamp(h, -0.95f, 0.98f);
    }

    public void Draw(SkyBackdrop sky, EngineCamera cam, TextureCache textures)
    {
        var rotation = cam.transform.rotation;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        // Heading in turns, -0.5 to 0.5, so a layer's parallax is the number of viewport widths it
        // slides in a full turn.
        float heading = MathF.Atan2(f.X, f.Z) / (2f * MathF.PI);
        float horizon = HorizonNdc(sky, rotation);
        // The remainder is taken in double before the cast, because a float holding a very large
        // time would move in visible steps.
        float time = (float)(Time.realtimeSinceStartup % 100000.0);
        var vp = ViewMath.Viewport(cam.rect, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        float aspect = vp.height > 0 ? vp.width / (float)vp.height : 16f / 9f;
        foreach (var layer in sky.layers)
        {
            float offset = heading * layer.parallax + layer.drift * time;
            switch (layer.kind)
            {
                case BackdropLayerKind.Ridge:
                    DrawRidge(layer, offset, horizon, textures);
                    break;
                case BackdropLayerKind.Sprites:
                    DrawSprites(layer, offset, horizon, aspect, textures);
                    break;
                case BackdropLayerKind.Points:
                    DrawPoints(layer, offset, horizon, aspect, time, textures);
                    break;
            }
        }
        // Submits the queued quads now, so they are drawn under the current matrices and state
        // rather than those set by later drawing.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The ridge's height at <paramref name="u"/> (any number; one span is 0..1), linear between samples, closed round.</summary>
    internal static float RidgeHeight(float[] profile, float u)
    {
        int n = profile.Length;
        if (n == 0)
            return 0f;
        float x = (u - MathF.Floor(u)) * n;
        // A tiny negative u can round up to a full 1 after the subtraction, making x equal n; the
        // remainder brings the index back to 0. Normally, with 4 samples, u = 1.3 gives x = 1.2:
        // sample 1 plus a fifth of the way to sample 2.
        int i = (int)x % n;
        float t = x - MathF.Floor(x);
        return profile[i] + (profile[(i + 1) % n] - profile[i]) * t;
    }

    private static void DrawRidge(BackdropLayer layer, float offset, float horizon, TextureCache textures)
    {
        var top = Shading.ToRl(layer.color);
        var foot = Shading.ToRl(layer.foot ?? layer.color);
        // The lower bound keeps the division by span below from dividing by zero.
        float span = MathF.Max(0.1f, layer.span);
        Rlgl.SetTexture(textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < RidgeColumns; i++)
        {
            float x0 = i / (float)RidgeColumns, x1 = (i + 1) / (float)RidgeColumns;
            // Baseline and profile are in viewport heights, hence the doubling. A column's right
            // edge uses the same x as the next one's left edge, so the outline has no gaps.
            float y0 = horizon + (layer.baseline + RidgeHeight(layer.profile, (x0 + offset) / span)) * 2f;
            float y1 = horizon + (layer.baseline + RidgeHeight(layer.profile, (x1 + offset) / span)) * 2f;
            float nx0 = x0 * 2f - 1f, nx1 = x1 * 2f - 1f;
            // Makes room for four vertices before the quad begins, so a full batch is not flushed
            // in the middle of it.
            Rlgl.CheckRenderBatchLimit(4);
            Vert(nx0, -1f, 0, 1, foot);
            Vert(nx1, -1f, 1, 1, foot);
            Vert(nx1, y1, 1, 0, top);
            Vert(nx0, y0, 0, 0, top);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawSprites(BackdropLayer layer, float offset, float horizon, float aspect, TextureCache textures)
    {
        var sprite = layer.sprite;
        if (sprite == null)
            return;
        var tex = textures.Get(sprite.texture);
        float tw = sprite.texture.width, th = sprite.texture.height;
        float u0 = sprite.rectX / tw, u1 = (sprite.rectX + sprite.rectWidth) / tw;
        float v0 = sprite.rectY / th, v1 = (sprite.rectY + sprite.rectHeight) / th;
        float ratio = sprite.rectHeight > 0 ? sprite.rectWidth / (float)sprite.rectHeight : 1f;
        float span = MathF.Max(0.1f, layer.span);
        var color = Shading.ToRl(layer.color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (across, up, size) in layer.items)
        {
            // Height in viewport heights; width in viewport widths follows the picture's shape.
            float h = size, w = size * ratio / aspect;
            float x = Wrap(across * span - offset, span, w);
            float y = horizon + up * 2f;
            // Repeats the item until it has left the right edge; span is at least 0.1, so the loop
            // ends.
            for (float copy = x; copy < 1f + w; copy += span)
            {
                float l = (copy - w * 0.5f) * 2f - 1f, r = (copy + w * 0.5f) * 2f - 1f;
                float b = y - h, t = y + h;
                Rlgl.CheckRenderBatchLimit(4);
                Vert(l, b, u0, v1, color);
                Vert(r, b, u1, v1, color);
                Vert(r, t, u1, v0, color);
                Vert(l, t, u0, v0, color);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawPoints(BackdropLayer layer, float offset, float horizon, float aspect, float time, TextureCache textures)
    {
        float span = MathF.Max(0.1f, layer.span);
        Rlgl.SetTexture(textures.Dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        int i = 0;
        foreach (var (across, up, size) in layer.items)
        {
            // Brightness swings between 0.3 and 1. Speed and phase come from the item's index, so
            // reordering the items changes how they twinkle.
            float twinkle = 0.65f + 0.35f * MathF.Sin(time * (1.3f + (i % 5) * 0.37f) + i * 2.1f);
            var color = Shading.ToRl(layer.color.WithAlpha(layer.color.a * twinkle));
            float h = size, w = size / aspect;
            float x = Wrap(across * span - offset, span, w);
            float y = horizon + up * 2f;
            for (float copy = x; copy < 1f + w; copy += span)
            {
                float l = (copy - w) * 2f - 1f, r = (copy + w) * 2f - 1f;
                Rlgl.CheckRenderBatchLimit(4);
                Vert(l, y - h, 0, 1, color);
                Vert(r, y - h, 1, 1, color);
                Vert(r, y + h, 1, 0, color);
                Vert(l, y + h, 0, 0, color);
            }
            i++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The first copy's position that can still show (at least <c>-width</c>), repeating every span.</summary>
    private static float Wrap(float x, float span, float width)
    {
        // The result lies from -width up to span - width. With span 1 and width 0.1, x = 0.95
        // becomes -0.05, still partly in view at the left edge.
        x -= MathF.Floor((x + width) / span) * span;
        return x;
    }

    private static void Vert(float x, float y, float u, float v, Color c)
    {
        // Colour and texture coordinate come first because Vertex3f records the vertex with the
        // values current at that moment.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, 0f);
    }
}
