using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Solver;

/// <summary>What the search reads of a switch: on or off, and whether its reveal is still running.</summary>
internal static class SwitchState
{
    public static bool IsOn(Component s) => false;

    public static bool IsRevealing(Component s) => false;
}
