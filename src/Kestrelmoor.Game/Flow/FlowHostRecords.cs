using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The per-host records of the stage flow and progress, one line each.
/// Every host makes one of each when it is made (<see cref="HostRecords"/>); a record read but not listed here throws.
/// </summary>
internal static class FlowHostRecords
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Declares the layer's host records before any of the layer's code runs.")]
    internal static void Declare()
    {
        HostRecords.Declare<GameSession>(); // the session: hand-over values, save store, online settings, launch options
        HostRecords.Declare<GameServices.Slot>(); // the platform's game service
        HostRecords.Declare<Localization.State>(); // the text table and the language
        HostRecords.Declare<GameFonts.State>(); // the fonts found for the language
        HostRecords.Declare<StageList.Catalogue>(); // the stage catalogue and the active sector
        HostRecords.Declare<LocalAchievements.Record>(); // the achievements unlocked on this machine
        HostRecords.Declare<PlayerNotices.Board>(); // notices waiting for the player
        HostRecords.Declare<NoticeBanner.ClearSlot>(); // where the notice banner was last cleared
        HostRecords.Declare<SettingsFile.RefusedSet>(); // settings files that refused a write
        HostRecords.Declare<ScreenClip.Slot>(); // the frame grabber and its signal
    }
}
