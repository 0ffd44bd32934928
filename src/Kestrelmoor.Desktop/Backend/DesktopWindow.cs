using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Services;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>The game's one window: opened once per process, its size and mode mirrored into <see cref="Screen"/>.</summary>
internal static class DesktopWindow
{
    public const string Title = "Kestrelmoor";

    public static bool IsOpen { get; private set; }

    private static int appliedVSync = -1;
    private static bool cursorShown = true;
    private static bool wasFocused = true;

    /// <summary>Opens the window; null on success, else the reason. Check for a display first.</summary>
    public static string? Open(int width, int height, bool fullscreen, bool vsync)
    {
        if (IsOpen)
            return null;
        Raylib.SetTraceLogLevel(Log.EchoToConsole ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
            return "could not create an OpenGL window; the display offers no usable OpenGL (install the Mesa drivers: libgl1-mesa-dri, libglx-mesa0)";
        IsOpen = true;
        // The game uses Escape itself (pause, back).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        int monitor = Raylib.GetCurrentMonitor();
        var modes = DisplayModes.For(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        if (modes.Length > 0)
            Screen.resolutions = modes;
        if (fullscreen)
            SetMode(width, height, true);
        Screen.ResolutionRequested = SetMode;
        SyncScreen();
        return null;
    }

    /// <summary>Applies a resolution and mode the game asked for; full screen is a borderless window over the monitor.</summary>
    public static void SetMode(int width, int height, bool fullscreen)
    {
        if (!IsOpen)
            return;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullscreen != borderless)
            Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && width > 0 && height > 0)
            Raylib.SetWindowSize(width, height);
        Screen.fullScreen = fullscreen;
        SyncScreen();
    }

    /// <summary>Keeps the current host's screen in step with the window (size, dpi, mode); that host's
    /// resolution requests then reach the window.</summary>
    public static void SyncScreen()
    {
        if (IsOpen)
            Screen.ResolutionRequested = SetMode;
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
        float scale = Raylib.GetWindowScaleDPI().X;
        Screen.dpi = 96f * (scale > 0 ? scale : 1f);
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    /// <summary>Applies the display settings the game may change at any time: vertical sync and the cursor.</summary>
    public static void ApplySettings(bool allowVSync)
    {
        int vsync = allowVSync && Screen.vSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
        // Back from another window the system may show its cursor again: hide it anew.
        bool focused = Raylib.IsWindowFocused();
        if (focused && !wasFocused)
            cursorShown = !Screen.cursorVisible;
        wasFocused = focused;
        Application.SetFocus(focused);
        if (Screen.cursorVisible != cursorShown)
        {
            if (Screen.cursorVisible)
                Raylib.ShowCursor();
            else
                Raylib.HideCursor();
            cursorShown = Screen.cursorVisible;
        }
    }

    public static void Close()
    {
        if (!IsOpen)
            return;
        Screen.ResolutionRequested = null;
        Raylib.CloseWindow();
        IsOpen = false;
        appliedVSync = -1;
        cursorShown = true;
    }
}
