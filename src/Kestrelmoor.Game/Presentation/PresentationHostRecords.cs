using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The per-host records of the presentation, one line each.
/// Every host makes one of each when it is made (<see cref="HostRecords"/>); a record read but not listed here throws.
/// </summary>
internal static class PresentationHostRecords
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Declares the layer's host records before any of the layer's code runs.")]
    internal static void Declare()
    {
        HostRecords.Declare<AnimationController.RandomSlot>(); // the figures' random source (a replay seeds it)
        HostRecords.Declare<ReplayDriver.ActiveSlot>(); // the replay being played
        HostRecords.Declare<HintControl.SourceSlot>(); // where the hint comes from
        HostRecords.Declare<MusicSynth.Installed>(); // whether the music cues are registered
    }
}
