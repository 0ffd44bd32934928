/*
 * Enlarges the object's UiRect while the pointer is over it: Awake reads the resting scale and
 * subscribes to the UiHover events, and OnDestroy unsubscribes.
 */
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The hover enlargement of a start menu button, with its sound.</summary>
public sealed class UI_Hover : Component
{
    private Engine.Presentation.UiRect? rect;
    private Engine.Presentation.UiHover? hover;

    public float scaleValue = 0.1f;
    public string hoverSound = "button_hover";
    public bool enabledHover = true;
    public float baseScale = 1f;

    protected override void Awake()
    {
        rect = GetComponent<Engine.Presentation.UiRect>();
        baseScale = rect?.scale ?? 1f;
        hover = GetComponent<Engine.Presentation.UiHover>();
        hover?.onPointerEnter.Add(Enter);
        hover?.onPointerExit.Add(Exit);
    }

    private void Enter()
    {
        if (!enabledHover || rect == null)
            return;
        // Computed from baseScale, not from the current scale, so repeated enters don't add up: 1
        // + 0.1 gives 1.1 each time.
        rect.scale = baseScale + scaleValue;
        if (hoverSound.Length > 0)
            Engine.Sound.Audio.Play(hoverSound);
    }

    /// <summary>
    /// Ignores enabledHover, so a button whose hover is switched off while enlarged still shrinks
    /// back.
    /// </summary>
    private void Exit()
    {
        if (rect != null)
            rect.scale = baseScale;
    }

    protected override void OnDestroy()
    {
        hover?.onPointerEnter.Remove(Enter);
        hover?.onPointerExit.Remove(Exit);
    }
}
