/*
 * Gives a list of objects one shared active state, either by flipping isOn and applying it or by
 * applying the preset setActive flag, which leaves isOn unchanged.
 */
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Switches a group of objects on and off together.</summary>
public sealed class ToggleScreen : Component
{
    public readonly List<GameObject> objectsToToggle = new();
    public bool isOn;
    public bool setActive;

    public void Toggle()
    {
        isOn = !isOn;
        foreach (var o in objectsToToggle)
            o.SetActive(isOn);
    }

    public void SetActive()
    {
        foreach (var o in objectsToToggle)
            o.SetActive(setActive);
    }
}
