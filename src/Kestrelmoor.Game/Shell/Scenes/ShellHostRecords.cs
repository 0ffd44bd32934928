using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The per-host records of the shell, one line each (here, in the shell's top folder, which sees all of the shell's).
/// Every host makes one of each when it is made (<see cref="HostRecords"/>); a record read but not listed here throws.
/// </summary>
internal static class ShellHostRecords
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Declares the layer's host records before any of the layer's code runs.")]
    internal static void Declare()
    {
        HostRecords.Declare<GameStateHandlerV02.FlowSlots>(); // the flow's state and result signals, the replay to watch next
        HostRecords.Declare<GameStateHandlerV02.WatchSlot>(); // the watch panel shown
        HostRecords.Declare<ExhibitionMode.Switch>(); // exhibition mode
        HostRecords.Declare<RunDisplay.State>(); // the window size and mode applied
        HostRecords.Declare<AppEntry.LanguageSlot>(); // the language the command line asks for
        HostRecords.Declare<StartMenu.StoreSlot>(); // the store page
        HostRecords.Declare<MobileRating.Count>(); // rating requests
        HostRecords.Declare<MobileRatingTimeDependent.PromptSlot>(); // the rating prompt
        HostRecords.Declare<MenuMusic.Slot>(); // the menu music playing
        HostRecords.Declare<MenuSounds.Installed>(); // whether the menu sounds are registered
        HostRecords.Declare<WorldSelectBonus.Slot>(); // the bonus buttons' listeners
        HostRecords.Declare<EditorHistory>(); // the editor's undo history
    }
}
