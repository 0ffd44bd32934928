using Kestrelmoor.Engine.Controls;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>Presses screen buttons: a button is pressed when the pointer goes down and is released over it.</summary>
public static class UiEvents
{
    private static UiButton? armed;

    /// <summary>True when the pointer is over an active UI button this frame; stage input ignores such clicks.</summary>
    public static bool PointerOverUi { get; private set; }

    internal static void Process(Scene[] scenes)
    {
        Vector2 p = new(Input.mousePosition.X, Input.mousePosition.Y);
        UiButton? top = null;
        int topOrder = int.MinValue;
        foreach (var s in scenes)
            foreach (var b in s.FindObjectsOfType<UiButton>())
            {
                var r = b.GetComponent<UiRect>();
                if (r == null || !b.isActiveAndEnabled || !b.interactable || !r.Contains(p))
                    continue;
                if (r.order >= topOrder)
                {
                    top = b;
                    topOrder = r.order;
                }
            }
        PointerOverUi = top != null;
        if (Input.GetMouseButtonDown(0) && top != null)
        {
            armed = top;
            top.IsPressed = true;
        }
        if (Input.GetMouseButtonUp(0))
        {
            var was = armed;
            armed = null;
            if (was != null)
                was.IsPressed = false;
            if (was != null && was == top && !was.IsDestroyed)
                was.Press();
        }
    }

    public static void Reset()
    {
        armed = null;
        PointerOverUi = false;
    }
}
