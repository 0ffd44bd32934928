using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The highlight of a button: grows to <see cref="scaleUpValue"/> on pointer hover or selection, with a focus ring.</summary>
public sealed class HoverScale : Component
{
    private UiRect? rect;
    private UiHover? hover;
    private bool up, hovered, selected;

    public UiButton? uiButton;
    public float scaleUpValue = 1.1f;
    public float initScale = 1f;

    /// <summary>Shown while highlighted, so keyboard and gamepad focus is always visible.</summary>
    public GameObject? focusRing;

    public bool isScaledUp => up;

    protected override void Awake()
    {
        rect = GetComponent<UiRect>();
        initScale = rect?.scale ?? 1f;
        uiButton ??= GetComponent<UiButton>();
        hover = GetComponent<UiHover>();
        hover?.onPointerEnter.Add(PointerEnter);
        hover?.onPointerExit.Add(PointerExit);
    }

    private void PointerEnter() => SetHovered(true);

    private void PointerExit() => SetHovered(false);

    /// <summary>The pointer is over it; it stays highlighted while either the pointer or the selection is on it.</summary>
    public void SetHovered(bool value)
    {
        hovered = value;
        Refresh();
    }

    /// <summary>The controller's selection is on it.</summary>
    public void SetSelected(bool value)
    {
        selected = value;
        Refresh();
    }

    // The pointer only grows what it is over; the ring marks the one selection, so a screen never
    // shows two rings (the pointer over one button while the keys moved the selection to another).
    private void Refresh()
    {
        if (hovered || selected)
            ScaleUp();
        else
            ScaleDown();
        focusRing?.SetActive(selected);
    }

    public bool ringShown => focusRing != null && focusRing.activeSelf;

    public void ScaleUp()
    {
        if (rect != null)
            rect.scale = scaleUpValue;
        if (!up)
            Audio.Play("button_hover");
        up = true;
    }

    public void ScaleDown()
    {
        if (rect != null)
            rect.scale = initScale;
        focusRing?.SetActive(false);
        up = false;
    }

    protected override void OnDestroy()
    {
        hover?.onPointerExit.Remove(PointerExit);
        hover?.onPointerEnter.Remove(PointerEnter);
    }
}
