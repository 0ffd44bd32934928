
using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Controls;

public readonly record struct Resolution(int width, int height, int refreshRate)
{
    public override string ToString() => $"{width} x {height} @ {refreshRate}Hz";
}

/// <summary>One host's display. The backend reports the window size and applies the requested modes.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1280;

    public int height { get; set; } = 720;

    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public float dpi { get; set; } = 96f;

    public bool fullScreen { get; set; }

    public Resolution[] resolutions { get; set; } = [new Resolution(1280, 720, 60), new Resolution(1920, 1080, 60)];

    /// <summary>Raised when the game asks for a resolution or mode; the backend applies it.</summary>
    public Action<int, int, bool>? ResolutionRequested { get; set; }

    /// <summary>0 off, 1 every frame; applied by the backend.</summary>
    public int vSyncCount { get; set; } = 1;

    /// <summary>Texture detail: 0 full, 1 half, 2 quarter.</summary>
    public int masterTextureLimit { get; set; }

    public bool cursorVisible { get; set; } = true;

    public void SetResolution(int w, int h, bool full)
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
}

/// <summary>The display facade: the current host's screen.</summary>
public static class Screen
{
    private static ScreenState S => HostContext.Current.Service<ScreenState>();

    public static int width
    {
        get => S.width;
        set => S.width = value;
    }

    public static int height
    {
        get => S.height;
        set => S.height = value;
    }

    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public static float dpi
    {
        get => S.dpi;
        set => S.dpi = value;
    }

    public static bool fullScreen
    {
        get => S.fullScreen;
        set => S.fullScreen = value;
    }

    public static Resolution[] resolutions
    {
        get => S.resolutions;
        set => S.resolutions = value;
    }

    public static Resolution currentResolution => new(width, height, 60);

    /// <summary>Raised when the game asks for a resolution or mode; the backend applies it.</summary>
    public static Action<int, int, bool>? ResolutionRequested
    {
        get => S.ResolutionRequested;
        set => S.ResolutionRequested = value;
    }

    public static void SetResolution(int w, int h, bool full) => S.SetResolution(w, h, full);

    /// <summary>0 off, 1 every frame; applied by the backend.</summary>
    public static int vSyncCount
    {
        get => S.vSyncCount;
        set => S.vSyncCount = value;
    }

    /// <summary>Texture detail: 0 full, 1 half, 2 quarter.</summary>
    public static int masterTextureLimit
    {
        get => S.masterTextureLimit;
        set => S.masterTextureLimit = value;
    }

    public static bool cursorVisible
    {
        get => S.cursorVisible;
        set => S.cursorVisible = value;
    }
}
