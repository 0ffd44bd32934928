using Kestrelmoor.Engine.Context;
using System.Diagnostics;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// The application's life: a quit request that the backend turns into one orderly shutdown, the
/// quitting notification its listeners use to store what must outlive the run, and opening an
/// address in the system's browser.
/// </summary>
public static class Application
{
    internal sealed class State
    {
        public bool shutDown, quitRequested;
        public int exitCode;
        public Func<Uri, bool>? urlOpener;
        public readonly Signal quitting = new();
        public readonly Signal shutdownSteps = new();
        public readonly Signal<bool> focusChanged = new();
        public bool focused = true;
    }

    /// <summary>Whether the window has the keyboard focus (the backend reports it).</summary>
    public static bool isFocused => S.focused;

    /// <summary>Raised with the new focus whenever the window gains or loses it.</summary>
    public static Signal<bool> focusChanged => S.focusChanged;

    /// <summary>The backend's report of the window's focus; a change is raised once.</summary>
    public static void SetFocus(bool focused)
    {
        var st = S;
        if (st.focused == focused)
            return;
        st.focused = focused;
        st.focusChanged.Raise(focused);
    }

    private static State S => HostContext.Current.Service<State>();

    /// <summary>Raised once by <see cref="Shutdown"/>, before the stores are flushed.</summary>
    public static Signal quitting => S.quitting;

    /// <summary>Set by <see cref="Quit"/>; the backend's loop ends after the frame in which it was set.</summary>
    public static bool isQuitRequested => S.quitRequested;

    /// <summary>The code the process ends with after a quit request.</summary>
    public static int exitCode => S.exitCode;

    /// <summary>Starts the address in the system (the desktop sets it); without one the address is only logged.</summary>
    public static Func<Uri, bool>? UrlOpener
    {
        get => S.urlOpener;
        set => S.urlOpener = value;
    }

    /// <summary>Steps run by <see cref="Shutdown"/> after the quitting listeners, in registration order (stores, services).</summary>
    public static Signal shutdownSteps => S.shutdownSteps;

    /// <summary>Asks the application to end after this frame.</summary>
    public static void Quit(int code = 0)
    {
        var st = S;
        if (st.quitRequested)
            return;
        Log.Info("Quit requested");
        st.quitRequested = true;
        st.exitCode = code;
    }

    /// <summary>
    /// The one orderly end: quitting listeners, then the shutdown steps, then the key-value store is
    /// written. Later calls do nothing, so a window close after a quit does not store twice.
    /// </summary>
    public static void Shutdown()
    {
        var st = S;
        if (st.shutDown)
            return;
        st.shutDown = true;
        RunGuarded(quitting);
        RunGuarded(shutdownSteps);
        try
        {
            KeyValueStore.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the preferences at shutdown: {e.Message}");
        }
    }

    // One failing listener must not keep the others (the save, the service stop) from running.
    private static void RunGuarded(Signal signal)
    {
        try
        {
            signal.Raise();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"A shutdown step failed: {e.Message}");
        }
    }

    /// <summary>
    /// Opens an http or https address with the system; anything else (file:, javascript:, a bare path)
    /// is refused, so no text can start a program. False when refused or when nothing could open it.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Warn($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        if (UrlOpener == null)
        {
            Log.Info($"Open {uri}");
            return false;
        }
        return UrlOpener(uri);
    }

    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo))
            return false;
        uri = parsed;
        return true;
    }

    /// <summary>The desktop opener: the system's URL handler, the address passed as one argument (never through a shell).</summary>
    public static bool OpenWithSystem(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"Could not open {uri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets a quit request and the shutdown; for tests.</summary>
    public static void Reset() => HostContext.Current.Replace(new State());
}

/// <summary>Real seconds since the process started (not since the machine started, nor since the clock was reset).</summary>
public static class ProcessClock
{
    private static readonly long StartTimestamp = FindStart();

    public static double SecondsSinceStart => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds;

    private static long FindStart()
    {
        long now = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            double age = Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
            return now - (long)(age * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
