using System.Numerics;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// The fixed light of the stage: a sun from the upper left front, a little sky light from above and
/// an ambient floor, so the three visible faces of a block never share one shade and cells read clearly.
/// </summary>
internal static class Shading
{
    public static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 0.85f, -0.3f));

    private const float Ambient = 0.44f;
    private const float SunStrength = 0.44f;
    private const float SkyStrength = 0.14f;

    /// <summary>Brightness 0..1 of a surface with world normal <paramref name="normal"/>.</summary>
    public static float Brightness(Vector3 normal)
    {
        float sun = MathF.Max(0f, Vector3.Dot(normal, Sun));
        float sky = 0.5f + 0.5f * normal.Y;
        // Faces along z get a touch less light than faces along x, so two sides meeting at an
        // edge stay apart even where the sun lights neither.
        float axis = 1f - 0.07f * MathF.Abs(normal.Z);
        return Math.Clamp((Ambient + SunStrength * sun + SkyStrength * sky) * axis, 0f, 1f);
    }

    public static Color Lit(Color c, Vector3 normal, bool unlit)
    {
        if (unlit)
            return c;
        float b = Brightness(normal);
        return new Color(c.r * b, c.g * b, c.b * b, c.a);
    }

    /// <summary>
    /// A surface at world height <paramref name="y"/> under a scene's own light: the sun's share takes
    /// the sun colour, the rest the sky colour, and the mist below the light's fog top blends in.
    /// </summary>
    public static Color Lit(Color c, Vector3 normal, bool unlit, SceneLight? light, float y)
    {
        if (light == null)
            return Lit(c, normal, unlit);
        if (unlit)
            return c;
        float sun = MathF.Max(0f, Vector3.Dot(normal, Sun));
        float sky = 0.5f + 0.5f * normal.Y;
        float axis = 1f - 0.07f * MathF.Abs(normal.Z);
        Color s = light.sunColor, k = light.skyColor;
        float direct = SunStrength * sun * axis, ambient = (Ambient + SkyStrength * sky) * axis;
        var lit = new Color(
            Math.Clamp(c.r * (s.r * direct + k.r * ambient), 0f, 1f),
            Math.Clamp(c.g * (s.g * direct + k.g * ambient), 0f, 1f),
            Math.Clamp(c.b * (s.b * direct + k.b * ambient), 0f, 1f),
            c.a);
        float fog = light.FogAt(y);
        return fog <= 0f ? lit : Color.Lerp(lit, light.fogColor.WithAlpha(c.a), fog);
    }

    /// <summary>Packs a colour as 8-bit RGBA for vertex data.</summary>
    public static Raylib_cs.Color ToRl(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }
}
