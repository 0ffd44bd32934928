using System.Text;

namespace Kestrelmoor.Engine.Services;

/// <summary>A file larger than its reader accepts; nothing beyond the limit was read.</summary>
public sealed class FileTooLargeException(string path, long limit)
    : IOException($"{path} is larger than {BoundedFile.Describe(limit)}")
{
    public string FilePath { get; } = path;

    public long Limit { get; } = limit;
}

/// <summary>A text file whose bytes are not valid UTF-8.</summary>
public sealed class InvalidTextException(string path, long offset)
    : IOException($"{path} is not valid UTF-8 text (bad byte at offset {offset})")
{
    public string FilePath { get; } = path;

    /// <summary>Offset of the first byte that does not decode, counted from the start of the file.</summary>
    public long Offset { get; } = offset;
}

/// <summary>
/// Reads files a player can hand the game (command-line files, files in the data folder) with a size
/// limit. The length the file system reports is not trusted: devices and pipes report 0 and never end
/// (<c>/dev/zero</c>), so the read itself stops one byte past the limit.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole file, or <see cref="FileTooLargeException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
            int n = fs.Read(chunk, 0, want);
            if (n == 0)
                break;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
                throw new FileTooLargeException(path, maxBytes);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The file as UTF-8 text (a leading byte-order mark dropped). Bytes that are not UTF-8 raise
    /// <see cref="InvalidTextException"/> instead of being replaced, so a damaged file is never read as a different one.
    /// </summary>
    public static string ReadUtf8(string path, long maxBytes) => DecodeUtf8(ReadAllBytes(path, maxBytes), path);

    /// <summary>Strict UTF-8 decoding of a file's bytes; <paramref name="path"/> names it in the error.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes, string path)
    {
        int start = bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes[start..]);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidTextException(path, start + Math.Max(0, e.Index));
        }
    }

    internal static string Describe(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KiB"
        : $"{bytes} bytes";
}
