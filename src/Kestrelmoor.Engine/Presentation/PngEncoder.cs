/*
 * Turns a texture's pixels into PNG bytes in memory, and can save them to disk. Encode compresses
 * the rows first, then writes the signature and the IHDR, IDAT and IEND chunks in that order.
 * Chunk frames each with its length, type and checksum, which Crc computes from a shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>Writes a texture as an RGBA PNG file, for looking at generated pictures outside the game.</summary>
public static class PngEncoder
{
    public static byte[] Encode(Texture t)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor before raw is read flushes the last data and the zlib trailer;
        // leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + t.width * 4];
            for (int y = 0; y < t.height; y++)
            {
                row[0] = 0; // no filter
                for (int x = 0; x < t.width; x++)
                {
                    uint p = t.Pixels[y * t.width + x];
                    // Little-endian order writes the low byte first, so red must sit in a pixel's
                    // low bits, as Color.ToRgba32 packs it.
                    BinaryPrimitives.WriteUInt32LittleEndian(row.AsSpan(1 + x * 4), p);
                }
                z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, t.width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static void Write(Texture t, string path) => File.WriteAllBytes(path, Encode(t));

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length; the inner call's result seeds the
        // outer one, and the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
