using System.Numerics;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// An image made by the game (drawn by code): RGBA pixels, row 0 at the top. The backend uploads it
/// once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.name = name;
        this.width = width;
        this.height = height;
        Pixels = new uint[width * height];
    }

    public string name { get; }

    public int width { get; }

    public int height { get; }

    /// <summary>Packed RGBA (r in the low byte), row-major from the top.</summary>
    public uint[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Nearest-neighbour sampling keeps pixel-art sprites crisp.</summary>
    public bool pointFilter { get; set; } = true;

    /// <summary>Smaller copies for far surfaces (block faces seen from the overview); set before first use.</summary>
    public bool mipmapped { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height)
            Pixels[y * width + x] = c.ToRgba32();
    }

    public Color GetPixel(int x, int y)
    {
        uint p = Pixels[y * width + x];
        return new Color((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, (p >> 24) / 255f);
    }

    public void Fill(Color c) => Array.Fill(Pixels, c.ToRgba32());

    /// <summary>Tells the backend the pixels changed.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture drawn as a sprite; its x and y are pixel coordinates like the texture's (row 0 at the top).</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int w, int h, float pixelsPerUnit = 32f, Vector2? pivot = null)
    {
        this.name = name;
        this.texture = texture;
        rectX = x;
        rectY = y;
        rectWidth = w;
        rectHeight = h;
        this.pixelsPerUnit = pixelsPerUnit;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public static Sprite Whole(Texture t, float pixelsPerUnit = 32f) => new(t.name, t, 0, 0, t.width, t.height, pixelsPerUnit);

    public string name { get; }

    public Texture texture { get; }

    public int rectX { get; }

    public int rectY { get; }

    public int rectWidth { get; }

    public int rectHeight { get; }

    public float pixelsPerUnit { get; }

    /// <summary>0..1 within the rectangle, (0, 0) at the bottom left.</summary>
    public Vector2 pivot { get; }

    /// <summary>World size in units.</summary>
    public Vector2 size => new(rectWidth / pixelsPerUnit, rectHeight / pixelsPerUnit);
}
