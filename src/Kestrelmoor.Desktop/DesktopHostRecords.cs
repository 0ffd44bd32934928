using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Desktop;

/// <summary>
/// The per-host records of the desktop program, one line each.
/// Every host makes one of each when it is made (<see cref="HostRecords"/>); a record read but not listed here throws.
/// </summary>
internal static class DesktopHostRecords
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Declares the layer's host records before any of the layer's code runs.")]
    internal static void Declare()
    {
        HostRecords.Declare<GameStartup.StartUp>(); // the start-up's own service and pending start
    }
}
