using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// On a camera's object: the camera clears to a vertical gradient from <see cref="bottom"/> at the
/// bottom of its viewport through <see cref="horizon"/> (when set) to <see cref="top"/>, instead of its
/// flat background colour, and draws its <see cref="layers"/> over the gradient, far ones first.
/// </summary>
public sealed class SkyBackdrop : Component
{
    public Color top = new(0.36f, 0.6f, 0.9f);
    public Color bottom = new(0.82f, 0.91f, 0.98f);

    /// <summary>A third colour at <see cref="horizonHeight"/>; without it the gradient has two stops.</summary>
    public Color? horizon;

    /// <summary>Where the horizon colour sits, as a fraction of the viewport's height from its bottom,
    /// with the camera looking down at 45°; it moves down as the camera looks up.</summary>
    public float horizonHeight = 0.45f;

    /// <summary>Distant layers in drawing order (the farthest first).</summary>
    public readonly List<BackdropLayer> layers = new();
}

public enum BackdropLayerKind
{
    /// <summary>A filled skyline (far hills, dunes, towers): <see cref="BackdropLayer.profile"/> heights over one turn.</summary>
    Ridge,

    /// <summary>Copies of <see cref="BackdropLayer.sprite"/> scattered over one turn (clouds, pages, planets).</summary>
    Sprites,

    /// <summary>Small points scattered over the sky that twinkle (stars).</summary>
    Points,
}

/// <summary>
/// One distant layer of a backdrop. Positions are in "turns" across (one turn of the camera's heading
/// moves the layer by <see cref="parallax"/> viewport widths, so near layers move more) and in
/// fractions of the viewport's height up from the horizon.
/// </summary>
public sealed class BackdropLayer
{
    public BackdropLayerKind kind;
    public Color color = Color.White;

    /// <summary>Ridge: the colour at the viewport's bottom (a mist over the valley); the ridge colour when unset.</summary>
    public Color? foot;

    /// <summary>Viewport widths the layer slides while the camera turns once round.</summary>
    public float parallax = 0.5f;

    /// <summary>Viewport widths per second the layer drifts on its own (clouds in the wind).</summary>
    public float drift;

    /// <summary>How many viewport widths one repetition of the layer spans.</summary>
    public float span = 2f;

    /// <summary>Ridge: the heights (fractions of the viewport height above <see cref="baseline"/>)
    /// sampled evenly over one span and closed round, so the skyline has no seam.</summary>
    public float[] profile = [];

    /// <summary>Height of the layer's foot relative to the horizon, in viewport heights.</summary>
    public float baseline;

    /// <summary>Sprites and points: the items, each (across 0..1 of a span, up in viewport heights above
    /// the horizon, size in viewport heights).</summary>
    public readonly List<(float across, float up, float size)> items = new();

    /// <summary>Sprites: the picture of each item.</summary>
    public Sprite? sprite;
}

/// <summary>
/// The light of a scene's lit surfaces: a sun from <see cref="direction"/>, a sky light from above, and
/// a mist that thickens toward the floor of the world (the depth below a floating stage). Without one
/// the backend uses its plain white light. Change it only through its setters (the static batches
/// are lit once and rebuilt when <see cref="version"/> changes).
/// </summary>
public sealed class SceneLight : Component
{
    private Color sun = Color.White;
    private Color sky = Color.White;
    private Color mist = new(0.8f, 0.85f, 0.9f);
    private float mistTop;
    private float mistStrength;

    public int version { get; private set; }

    /// <summary>Colour of the direct light (multiplies what the sun lights).</summary>
    public Color sunColor
    {
        get => sun;
        set => Set(ref sun, value);
    }

    /// <summary>Colour of the ambient and sky light (the shade side of things).</summary>
    public Color skyColor
    {
        get => sky;
        set => Set(ref sky, value);
    }

    /// <summary>Colour surfaces fade toward as they lie deeper.</summary>
    public Color fogColor
    {
        get => mist;
        set => Set(ref mist, value);
    }

    /// <summary>World height at and above which there is no mist.</summary>
    public float fogTop
    {
        get => mistTop;
        set => Set(ref mistTop, value);
    }

    /// <summary>How much of the mist colour a surface at height 0 takes (0..1); it falls off linearly up to <see cref="fogTop"/>.</summary>
    public float fogStrength
    {
        get => mistStrength;
        set => Set(ref mistStrength, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The mist fraction at world height <paramref name="y"/>.</summary>
    public float FogAt(float y) => mistTop <= 0f ? 0f : mistStrength * Math.Clamp(1f - y / mistTop, 0f, 1f);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        version++;
    }
}
