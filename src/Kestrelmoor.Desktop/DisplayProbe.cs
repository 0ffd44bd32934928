using System.Runtime.InteropServices;

namespace Kestrelmoor.Desktop;

/// <summary>
/// Checks for an X display before raylib is touched: raylib's window creation crashes the process
/// when there is none, so the build asks Xlib itself and explains the problem instead.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be opened, else the one-line reason.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), TryOpen);

    internal static string? Problem(string? display, Func<string?> open)
    {
        const string Hint = "run it under a desktop session or xvfb-run.";
        if (!OperatingSystem.IsLinux())
            return null;
        if (string.IsNullOrWhiteSpace(display))
            return $"Kestrelmoor needs a graphical display (DISPLAY is not set); {Hint}";
        string? failure = open();
        return failure == null ? null : $"Kestrelmoor needs a graphical display ({failure}); {Hint}";
    }

    private static string? TryOpen()
    {
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is missing; install the package libx11-6";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 has no XOpenDisplay";
        }
    }
}
