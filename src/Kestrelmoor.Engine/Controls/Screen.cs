namespace Kestrelmoor.Engine.Controls;

public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>The display facade. The backend reports the window size and applies the requested modes.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;

    public static int height { get; set; } = 720;

    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public static float dpi { get; set; } = 96f;

    public static bool fullScreen { get; set; }

    public static Resolution[] resolutions { get; set; } = [new Resolution(1280, 720, 60), new Resolution(1920, 1080, 60)];

    public static Resolution currentResolution => new(width, height, 60);

    /// <summary>Raised when the game asks for a resolution or mode; the backend applies it.</summary>
    public static Action<int, int, bool>? ResolutionRequested { get; set; }

    public static void SetResolution(int w, int h, bool full)
    {
        fullScreen = full;
        if (ResolutionRequested != null)
            ResolutionRequested(w, h, full);
        else
        {
            width = w;
            height = h;
        }
    }

    /// <summary>0 off, 1 every frame; applied by the backend.</summary>
    public static int vSyncCount { get; set; } = 1;

    /// <summary>Texture detail: 0 full, 1 half, 2 quarter.</summary>
    public static int masterTextureLimit { get; set; }

    public static bool cursorVisible { get; set; } = true;
}
