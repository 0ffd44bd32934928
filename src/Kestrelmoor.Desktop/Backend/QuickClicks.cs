using System.Runtime.InteropServices;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>
/// Decides when a pointer button went down and up between two polls (a touchpad's tap, a scripted
/// click): raylib then reports the button neither pressed nor down, and the click would be lost. A
/// source of raw button events says what happened; a press and release it saw count as a click one
/// frame later, only when raylib saw nothing of that button meanwhile (so a click raylib did see is
/// never counted twice, even when the raw events arrive a frame before raylib reads them).
/// </summary>
internal sealed class QuickClickFilter
{
    private readonly int[] presses;
    private readonly int[] releases;
    private readonly int[] age;

    public QuickClickFilter(int buttons)
    {
        presses = new int[buttons];
        releases = new int[buttons];
        age = new int[buttons];
    }

    /// <summary>Raw events of one poll: presses and releases of a button (0 left, 1 right, 2 middle).</summary>
    public void Saw(int button, int pressed, int released)
    {
        if ((uint)button >= (uint)presses.Length || (pressed == 0 && released == 0))
            return;
        if (presses[button] == 0 && releases[button] == 0)
            age[button] = 0;
        presses[button] += pressed;
        releases[button] += released;
    }

    /// <summary>
    /// This frame's verdict for a button, given what raylib reports for it: true when a click raylib
    /// missed is due now. Anything raylib reports for the button (down, pressed, released) takes the
    /// raw events as its own.
    /// </summary>
    public bool MissedClick(int button, bool raylibSawIt)
    {
        if ((uint)button >= (uint)presses.Length)
            return false;
        if (raylibSawIt)
        {
            presses[button] = releases[button] = 0;
            return false;
        }
        if (presses[button] == 0)
        {
            // A release whose press raylib saw: nothing to add.
            releases[button] = 0;
            return false;
        }
        if (releases[button] == 0)
            return false;
        if (age[button]++ < 1)
            return false;
        presses[button] = releases[button] = 0;
        return true;
    }
}

/// <summary>
/// Raw pointer button events from the X server (the input extension's raw events on the root window,
/// which every client may receive beside the window's own), read on a connection of its own. Without
/// an X display or the extension it reads nothing and the game plays as before.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvtype = 36, CookieData = 48, RawDetail = 56;

    private IntPtr display;
    private int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);

    private X11RawButtons()
    {
    }

    /// <summary>A reader on the current display, or none where there is no X display with raw events.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        var reader = new X11RawButtons();
        try
        {
            if (reader.Open())
                return reader;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Quick clicks: no raw button events ({e.Message})");
        }
        reader.Dispose();
        return null;
    }

    private unsafe bool Open()
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return false;
        if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _))
            return false;
        int major = 2, minor = 1;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return false;
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = (IntPtr)bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) != 0)
            return false;
        _ = XFlush(display);
        return true;
    }

    /// <summary>Hands every raw button event read since the last call to <paramref name="filter"/> (X buttons 1, 3, 2 as left, right, middle).</summary>
    public unsafe void Read(QuickClickFilter filter)
    {
        if (display == IntPtr.Zero)
            return;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            byte* e = (byte*)eventBuffer;
            if (*(int*)e != GenericEvent || *(int*)(e + CookieExtension) != opcode || !XGetEventData(display, eventBuffer))
                continue;
            int type = *(int*)(e + CookieEvtype);
            byte* data = *(byte**)(e + CookieData);
            int button = data == null ? 0 : *(int*)(data + RawDetail) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (data != null && button >= 0)
                filter.Saw(button, type == XI_RawButtonPress ? 1 : 0, type == XI_RawButtonRelease ? 1 : 0);
            XFreeEventData(display, eventBuffer);
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);

    [DllImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
