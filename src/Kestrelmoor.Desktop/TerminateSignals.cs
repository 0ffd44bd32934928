using System.Runtime.InteropServices;

namespace Kestrelmoor.Desktop;

/// <summary>
/// A terminate, interrupt or hang-up signal ends the game the way Quit does: the signal only sets a
/// flag (it arrives on another thread), the frame loop sees it after its frame and the one orderly
/// shutdown stores progress and preferences and stops the web service.
/// </summary>
internal sealed class TerminateSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool received;

    public TerminateSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal cannot send it either.
            }
        }
    }

    public bool Received => received;

    private void OnSignal(PosixSignalContext context)
    {
        // The default would end the process at once, before anything is stored; a second signal
        // (a shutdown that hangs) is let through.
        context.Cancel = !received;
        received = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
            r.Dispose();
        registrations.Clear();
    }
}
