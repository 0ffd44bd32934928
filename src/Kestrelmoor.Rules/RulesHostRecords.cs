using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Rules;

/// <summary>
/// The per-host records of the rules, one line each.
/// Every host makes one of each when it is made (<see cref="HostRecords"/>); a record read but not listed here throws.
/// </summary>
internal static class RulesHostRecords
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Declares the layer's host records before any of the layer's code runs.")]
    internal static void Declare()
    {
        HostRecords.Declare<map.WalkDeniedSlot>(); // map.OnWalkDenied
        HostRecords.Declare<Selector.SwitchSlot>(); // Selector.OnCharacterSwitch
        HostRecords.Declare<StagePictures.Slot>(); // the stage pictures the presentation installed
        HostRecords.Declare<StageObjectFactory.KindTable>(); // the stage object kinds and their builders
    }
}
