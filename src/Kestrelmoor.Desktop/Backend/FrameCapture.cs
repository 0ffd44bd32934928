using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>Reads back the frame being drawn (call before EndDrawing, which swaps it away).</summary>
internal static class FrameCapture
{
    /// <summary>Writes the current frame as a PNG; the folder is created, and a failed write leaves no partial file.</summary>
    public static void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        string temp = path + ".partial.png";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temp))
                throw new IOException($"could not write '{path}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The frame's pixels, row 0 at the top.</summary>
    public static unsafe (Color[] pixels, int width, int height) Read()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new Color[image.Width * image.Height];
            Color* colors = Raylib.LoadImageColors(image);
            new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colors);
            return (pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
