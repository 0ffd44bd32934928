namespace Kestrelmoor.Game.Flow;

/// <summary>One picture of a clip: palette indices, row 0 at the top.</summary>
public sealed class ClipFrame(int width, int height, byte[] indices)
{
    public int width { get; } = width;

    public int height { get; } = height;

    public byte[] indices { get; } = indices;
}

/// <summary>
/// Writes animated GIF files (GIF89a, one fixed 256-colour palette, LZW, looping forever) and maps RGBA
/// pictures onto that palette. The palette holds 6 red, 7 green and 6 blue levels plus four greys; an
/// ordered dither keeps gradients smooth.
/// </summary>
public static class GifEncoder
{
    public const int RedLevels = 6;
    public const int GreenLevels = 7;
    public const int BlueLevels = 6;

    private static readonly byte[] Palette = MakePalette();

    // 4x4 Bayer thresholds, centred on zero, in units of one palette step.
    private static readonly float[] Bayer =
    [
        0f, 8f, 2f, 10f,
        12f, 4f, 14f, 6f,
        3f, 11f, 1f, 9f,
        15f, 7f, 13f, 5f,
    ];

    private static byte[] MakePalette()
    {
        var p = new byte[256 * 3];
        int i = 0;
        for (int r = 0; r < RedLevels; r++)
            for (int g = 0; g < GreenLevels; g++)
                for (int b = 0; b < BlueLevels; b++)
                {
                    p[i * 3] = (byte)(r * 255 / (RedLevels - 1));
                    p[i * 3 + 1] = (byte)(g * 255 / (GreenLevels - 1));
                    p[i * 3 + 2] = (byte)(b * 255 / (BlueLevels - 1));
                    i++;
                }
        for (int k = 0; i < 256; i++, k++)
        {
            byte v = (byte)(40 + k * 55);
            p[i * 3] = p[i * 3 + 1] = p[i * 3 + 2] = v;
        }
        return p;
    }

    /// <summary>The palette colour of an index (r, g, b).</summary>
    public static (byte r, byte g, byte b) ColourOf(byte index) => (Palette[index * 3], Palette[index * 3 + 1], Palette[index * 3 + 2]);

    /// <summary>
    /// Scales an RGBA picture (row 0 at the top, 4 bytes a pixel) down to at most <paramref name="maxWidth"/>
    /// pixels wide by averaging boxes, and maps it onto the palette.
    /// </summary>
    public static ClipFrame Quantize(ReadOnlySpan<byte> rgba, int width, int height, int maxWidth)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("The picture is smaller than its size says.", nameof(rgba));
        int step = Math.Max(1, (width + maxWidth - 1) / Math.Max(1, maxWidth));
        int w = Math.Max(1, width / step), h = Math.Max(1, height / step);
        var indices = new byte[w * h];
        int n = step * step;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sr = 0, sg = 0, sb = 0;
                for (int dy = 0; dy < step; dy++)
                {
                    int row = ((y * step + dy) * width + x * step) * 4;
                    for (int dx = 0; dx < step; dx++)
                    {
                        int o = row + dx * 4;
                        sr += rgba[o];
                        sg += rgba[o + 1];
                        sb += rgba[o + 2];
                    }
                }
                float t = Bayer[(y & 3) * 4 + (x & 3)] / 16f - 0.5f + 0.5f / 16f;
                indices[y * w + x] = Nearest(sr / (float)n, sg / (float)n, sb / (float)n, t);
            }
        return new ClipFrame(w, h, indices);
    }

    private static byte Nearest(float r, float g, float b, float dither)
    {
        int ri = Level(r, RedLevels, dither), gi = Level(g, GreenLevels, dither), bi = Level(b, BlueLevels, dither);
        return (byte)((ri * GreenLevels + gi) * BlueLevels + bi);
    }

    private static int Level(float v, int levels, float dither)
    {
        float scaled = v / 255f * (levels - 1) + dither;
        return Math.Clamp((int)MathF.Round(scaled), 0, levels - 1);
    }

    /// <summary>
    /// The GIF file of the frames, shown <paramref name="fps"/> times a second and looping forever.
    /// Every frame must have the first frame's size. <paramref name="progress"/> hears 0 … 1.
    /// </summary>
    public static byte[] Encode(IReadOnlyList<ClipFrame> frames, float fps, Action<float>? progress = null)
    {
        if (frames.Count == 0)
            throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        int w = frames[0].width, h = frames[0].height;
        if (w > ushort.MaxValue || h > ushort.MaxValue)
            throw new ArgumentException("A GIF picture is at most 65535 pixels on a side.", nameof(frames));
        using var ms = new MemoryStream();
        var o = new BinaryWriter(ms);
        o.Write("GIF89a"u8);
        o.Write((ushort)w);
        o.Write((ushort)h);
        o.Write((byte)0xF7); // global colour table of 256 entries, 8 bits per primary
        o.Write((byte)0);
        o.Write((byte)0);
        o.Write(Palette);

        // Loop forever.
        o.Write((byte)0x21);
        o.Write((byte)0xFF);
        o.Write((byte)11);
        o.Write("NETSCAPE2.0"u8);
        o.Write((byte)3);
        o.Write((byte)1);
        o.Write((ushort)0);
        o.Write((byte)0);

        double perFrame = 100.0 / Math.Max(1f, fps);
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.width != w || f.height != h || f.indices.Length != w * h)
                throw new ArgumentException($"Frame {i} is {f.width}x{f.height}; the clip is {w}x{h}.", nameof(frames));
            int delay = (int)Math.Round((i + 1) * perFrame) - (int)Math.Round(i * perFrame);
            o.Write((byte)0x21);
            o.Write((byte)0xF9);
            o.Write((byte)4);
            o.Write((byte)0x04); // keep the picture until the next one
            o.Write((ushort)Math.Max(2, delay));
            o.Write((byte)0);
            o.Write((byte)0);

            o.Write((byte)0x2C);
            o.Write((ushort)0);
            o.Write((ushort)0);
            o.Write((ushort)w);
            o.Write((ushort)h);
            o.Write((byte)0);
            o.Write((byte)8);
            WriteBlocks(o, Lzw(f.indices));
            progress?.Invoke((i + 1) / (float)frames.Count);
        }
        o.Write((byte)0x3B);
        o.Flush();
        return ms.ToArray();
    }

    private static void WriteBlocks(BinaryWriter o, byte[] data)
    {
        for (int i = 0; i < data.Length; i += 255)
        {
            int n = Math.Min(255, data.Length - i);
            o.Write((byte)n);
            o.Write(data, i, n);
        }
        o.Write((byte)0);
    }

    /// <summary>GIF's variable-width LZW of 8-bit indices: codes from 9 to 12 bits, a clear code when the table is full.</summary>
    private static byte[] Lzw(byte[] pixels)
    {
        const int clear = 256, end = 257, maxCode = 4096;
        var output = new List<byte>(pixels.Length / 2);
        int bitBuffer = 0, bitCount = 0;
        int codeSize = 9;
        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8)
            {
                output.Add((byte)(bitBuffer & 0xFF));
                bitBuffer >>= 8;
                bitCount -= 8;
            }
        }

        var table = new Dictionary<int, int>(maxCode);
        int next = end + 1;
        Emit(clear);
        int prefix = pixels.Length > 0 ? pixels[0] : 0;
        for (int i = 1; i < pixels.Length; i++)
        {
            int c = pixels[i];
            int key = (prefix << 8) | c;
            if (table.TryGetValue(key, out int code))
            {
                prefix = code;
                continue;
            }
            Emit(prefix);
            if (next < maxCode)
            {
                table[key] = next++;
                // The decoder widens its codes one code later than the encoder adds them.
                if (next > (1 << codeSize) && codeSize < 12)
                    codeSize++;
            }
            else
            {
                Emit(clear);
                table.Clear();
                next = end + 1;
                codeSize = 9;
            }
            prefix = c;
        }
        Emit(prefix);
        // The decoder adds one more entry on reading that last code and may widen before the end code.
        if (next < maxCode && next + 1 > (1 << codeSize) && codeSize < 12)
            codeSize++;
        Emit(end);
        if (bitCount > 0)
            output.Add((byte)(bitBuffer & 0xFF));
        return output.ToArray();
    }
}
