using Kestrelmoor.Game.Flow;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>Reads back the frame being drawn (before EndDrawing) for the clip recorder, scaled down at once.</summary>
internal sealed class RaylibScreenGrabber : IScreenGrabber
{
    public unsafe ClipFrame? Grab(int maxWidth)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                return null;
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return GifEncoder.Quantize(rgba, image.Width, image.Height, maxWidth);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
