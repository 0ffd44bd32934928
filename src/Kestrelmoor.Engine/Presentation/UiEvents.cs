using Kestrelmoor.Engine.Controls;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Context;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>One host's screen buttons: a button is pressed when the pointer goes down and is released over it.</summary>
public sealed class UiEventState
{
    private UiButton? armed;

    /// <summary>True when the pointer is over an active UI button this frame; stage input ignores such clicks.</summary>
    public bool PointerOverUi { get; private set; }

    internal void Process(InputState input, List<Scene> scenes)
    {
        var frame = input.Current;
        var top = TopButtonAt(scenes, frame.MousePosition);
        PointerOverUi = top != null;
        if (frame.Down.Contains(KeyCode.Mouse0) && top != null)
        {
            armed = top;
            top.IsPressed = true;
        }
        if (frame.Up.Contains(KeyCode.Mouse0))
        {
            var was = armed;
            armed = null;
            if (was != null)
                was.IsPressed = false;
            if (was != null && was == top && !was.IsDestroyed)
                was.Press();
        }
    }

    /// <summary>The topmost active, pressable button whose rectangle holds the point (the last of equal order).</summary>
    public static UiButton? TopButtonAt(IEnumerable<Scene> scenes, Vector2 p)
    {
        UiButton? top = null;
        int topOrder = int.MinValue;
        // The frame loop's list is walked by index: its enumerator, boxed as IEnumerable, was garbage on every frame.
        if (scenes is IReadOnlyList<Scene> list)
        {
            for (int i = 0; i < list.Count; i++)
                TopIn(list[i], p, ref top, ref topOrder);
            return top;
        }
        foreach (var s in scenes)
            TopIn(s, p, ref top, ref topOrder);
        return top;
    }

    private static void TopIn(Scene s, Vector2 p, ref UiButton? top, ref int topOrder)
    {
        foreach (var b in s.ComponentsOf<UiButton>())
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
    }

    public void Reset()
    {
        armed = null;
        PointerOverUi = false;
    }
}

/// <summary>The screen buttons of the current host.</summary>
public static class UiEvents
{
    /// <summary>True when the pointer is over an active UI button this frame; stage input ignores such clicks.</summary>
    public static bool PointerOverUi => HostContext.Current.Service<UiEventState>().PointerOverUi;

    public static void Reset() => HostContext.Current.Service<UiEventState>().Reset();
}
