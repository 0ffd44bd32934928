using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Rules;

namespace Kestrelmoor.Solver;

/// <summary>What the search reads of a switch: on or off, and whether its reveal is still running.</summary>
internal static class SwitchState
{
    public static bool IsOn(Component s) => s is Switch { isOn: true };

    /// <summary>An on switch shows its hidden objects 0.2 s apart: until the last one shows, the stage is not at rest.</summary>
    public static bool IsRevealing(Component s) => s is Switch { isOn: true } sw && sw.hiddenObjects.Any(h => !h.IsDestroyed && !h.shown);
}
