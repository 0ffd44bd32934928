using Raylib_cs;
using EngineTexture = Kestrelmoor.Engine.Presentation.Texture;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's code-drawn textures: uploaded on first use, updated when the texture's
/// <see cref="EngineTexture.Version"/> changes, and unloaded when no frame has used them for a while
/// (textures of a left scene would otherwise pile up on the GPU).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 600;

    private sealed class Entry
    {
        public Texture2D gpu;
        public int version;
        public bool pointFilter;
        public long lastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The plain cell texture: white with a soft darker rim, so every block shows its edges.</summary>
    public Texture2D Cell { get; private set; }

    public Texture2D White { get; private set; }

    /// <summary>A soft round dot for particles.</summary>
    public Texture2D Dot { get; private set; }

    public int Count => entries.Count;

    public void Load()
    {
        Cell = MakeCellTexture();
        var white = Raylib.GenImageColor(1, 1, Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Color.White, new Color(255, 255, 255, 0));
        Dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(Dot, TextureFilter.Bilinear);
    }

    public unsafe Texture2D Get(EngineTexture? texture)
    {
        if (texture == null)
            return Cell;
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { gpu = Upload(texture), version = texture.Version, pointFilter = texture.pointFilter };
            entries[texture] = e;
        }
        else if (e.version != texture.Version)
        {
            fixed (uint* p = texture.Pixels)
                Raylib.UpdateTexture(e.gpu, p);
            if (texture.mipmapped)
                Raylib.GenTextureMipmaps(ref e.gpu);
            e.version = texture.Version;
        }
        if (e.pointFilter != texture.pointFilter && !texture.mipmapped)
        {
            Raylib.SetTextureFilter(e.gpu, texture.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            e.pointFilter = texture.pointFilter;
        }
        e.lastUsed = frame;
        return e.gpu;
    }

    /// <summary>Called once a frame: forgets textures no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
            return;
        List<EngineTexture>? stale = null;
        foreach (var (t, e) in entries)
            if (frame - e.lastUsed > UnusedFramesBeforeUnload)
                (stale ??= new()).Add(t);
        if (stale == null)
            return;
        foreach (var t in stale)
        {
            Raylib.UnloadTexture(entries[t].gpu);
            entries.Remove(t);
        }
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (uint* p = texture.Pixels)
        {
            // Packed RGBA with red in the low byte is R8G8B8A8 in memory; row 0 is the top row in both.
            var image = new Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.mipmapped)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
            Raylib.SetTextureFilter(gpu, texture.pointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private static unsafe Texture2D MakeCellTexture()
    {
        const int Size = 64;
        var pixels = CellPixels(Size);
        Texture2D gpu;
        fixed (Color* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>A square of white fading to a darker rim at its border.</summary>
    internal static Color[] CellPixels(int size)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                float shade = edge switch
                {
                    0 => 0.62f,
                    1 => 0.7f,
                    2 => 0.86f,
                    3 => 0.94f,
                    _ => 1f,
                };
                byte v = (byte)MathF.Round(shade * 255f);
                pixels[y * size + x] = new Color(v, v, v, (byte)255);
            }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            Raylib.UnloadTexture(e.gpu);
        entries.Clear();
        if (Cell.Id != 0)
            Raylib.UnloadTexture(Cell);
        if (White.Id != 0)
            Raylib.UnloadTexture(White);
        if (Dot.Id != 0)
            Raylib.UnloadTexture(Dot);
        Cell = default;
        White = default;
        Dot = default;
    }
}
