using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>One visible cell of an air column; a tap on it sends the selected character into the column.</summary>
public sealed class AirStreamPiece : Component, IAirStreamPiece
{
    public SpriteAnimator? wind;

    // Every segment shows the same frame at the same moment, so the streaks run on unbroken through the column.
    protected override void OnEnable()
    {
        if (wind?.GetClipByName(AirStreamArt.blowClip) is { } clip)
            wind.PlayFrom(AirStreamArt.blowClip, Time.time % clip.length);
    }
}

/// <summary>The pictures of moving air, drawn by code: the column's rising streaks and the drifting gusts.</summary>
public static class AirStreamArt
{
    public const string blowClip = "Blow";
    public static readonly string[] windClips = ["Wind01", "Wind02", "Wind03", "Wind04", "Wind05"];

    private const int Size = 32;
    private const int Frames = 8;
    private static readonly object Gate = new();
    private static SpriteAnimationLibrary? streaks;
    private static SpriteAnimationLibrary? gusts;

    private static readonly Color Streak = new(1f, 1f, 1f, 0.8f);
    private static readonly Color Edge = Color.FromHex("#56B4E9").WithAlpha(0.75f);

    /// <summary>The column's clip "Blow": three wavy dashed streaks rising through the cell, looping seamlessly.</summary>
    public static SpriteAnimationLibrary StreakLibrary
    {
        get
        {
            lock (Gate)
                return streaks ??= MakeStreaks();
        }
    }

    /// <summary>The decorative gusts "Wind01" … "Wind05": a curl of wind that draws itself and fades, played once.</summary>
    public static SpriteAnimationLibrary GustLibrary
    {
        get
        {
            lock (Gate)
                return gusts ??= MakeGusts();
        }
    }

    /// <summary>One air segment: rising streaks facing the camera inside a faint column of light, and its tap box.</summary>
    public static GameObject CreateSegment(Scene scene)
    {
        var go = scene.CreateObject("AirStream");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 1f, 0.6f);

        var glow = scene.CreateObject("Glow", go.transform);
        glow.transform.localScale = new Vector3(0.72f, 1f, 0.72f);
        var mr = glow.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = new Color(0.62f, 0.86f, 1f, 0.16f);
        mr.material.transparent = true;
        mr.material.unlit = true;

        var windGo = scene.CreateObject("Wind", go.transform);
        var sr = windGo.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 1;
        var anim = windGo.AddComponent<SpriteAnimator>();
        anim.library = StreakLibrary;
        anim.defaultClip = blowClip;
        go.AddComponent<AirStreamPiece>().wind = anim;
        return go;
    }

    private static SpriteAnimationLibrary MakeStreaks()
    {
        var tex = new Texture("AirStreaks", Size * Frames, Size) { pointFilter = false };
        var c = new PixelCanvas(Size, Size);
        var list = new List<SpriteAnimationFrame>();
        int[] columns = [8, 16, 24];
        int[] phases = [0, 6, 11];
        for (int f = 0; f < Frames; f++)
        {
            c.Clear();
            for (int k = 0; k < columns.Length; k++)
                for (int y = 0; y < Size; y++)
                {
                    // Rows count from the top: adding the frame's shift moves the dashes up.
                    int u = ((y + f * 2 + phases[k]) % 16 + 16) % 16;
                    if (u >= 9)
                        continue;
                    float fade = MathF.Min(1f, MathF.Min(u + 1, 9 - u) / 3f);
                    float x = columns[k] + 1.3f * MathF.Sin((y + f * 4 + k * 5) * 2f * MathF.PI / 32f);
                    int xi = (int)MathF.Round(x);
                    c[xi, y] = Streak.WithAlpha(Streak.a * fade);
                    c[xi - 1, y] = Edge.WithAlpha(Edge.a * fade * 0.7f);
                    c[xi + 1, y] = Edge.WithAlpha(Edge.a * fade * 0.7f);
                }
            c.CopyTo(tex, f * Size, 0);
            list.Add(new SpriteAnimationFrame(new Sprite($"AirStreak{f}", tex, f * Size, 0, Size, Size, Size)));
        }
        tex.Apply();
        var lib = new SpriteAnimationLibrary("AirStream");
        lib.Add(new SpriteAnimationClip(blowClip, list, 12f));
        return lib;
    }

    private static SpriteAnimationLibrary MakeGusts()
    {
        const int w = 64, h = 32, frames = 8;
        var lib = new SpriteAnimationLibrary("Wind");
        for (int g = 0; g < windClips.Length; g++)
        {
            var tex = new Texture(windClips[g], w * frames, h) { pointFilter = false };
            var c = new PixelCanvas(w, h);
            var list = new List<SpriteAnimationFrame>();
            float amp = 5f + g * 1.5f, curl = 6f + g;
            for (int f = 0; f < frames; f++)
            {
                c.Clear();
                float grown = MathF.Min(1f, (f + 1) / 5f);
                float alpha = f < 5 ? 0.7f : 0.7f * (frames - f) / 4f;
                int end = (int)(grown * 52);
                for (int x = 0; x < end; x++)
                {
                    float y = h / 2f + amp * MathF.Sin((x + g * 7) * MathF.PI / 26f);
                    c.Ellipse(4 + x, y, 1.2f, 1.2f, Streak.WithAlpha(alpha));
                }
                if (grown >= 1f)
                    for (int a = 0; a < 300; a += 10)
                    {
                        float r = a * MathF.PI / 180f;
                        c.Ellipse(56 + curl * 0.5f * MathF.Cos(r), h / 2f + amp * MathF.Sin((52 + g * 7) * MathF.PI / 26f) - curl * 0.5f + curl * 0.5f * MathF.Sin(r), 1.1f, 1.1f, Streak.WithAlpha(alpha));
                    }
                c.CopyTo(tex, f * w, 0);
                list.Add(new SpriteAnimationFrame(new Sprite($"{windClips[g]}_{f}", tex, f * w, 0, w, h, 16f)));
            }
            tex.Apply();
            lib.Add(new SpriteAnimationClip(windClips[g], list, 10f, SpriteWrapMode.Once));
        }
        return lib;
    }
}
