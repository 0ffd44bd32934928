using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// An on/off switch in screen space. A <see cref="UiButton"/> on the same object flips it when pressed;
/// code sets <see cref="isOn"/> (which notifies) or <see cref="SetIsOnWithoutNotify"/> (which does not).
/// </summary>
public sealed class UiToggle : Component
{
    private bool on = true;
    private UiButton? button;

    public readonly Signal<bool> onValueChanged = new();

    public bool interactable = true;

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value)
                return;
            on = value;
            onValueChanged.Raise(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => on = value;

    /// <summary>Flips the switch as a tap would.</summary>
    public void Toggle()
    {
        if (interactable)
            isOn = !isOn;
    }

    protected internal override void Awake()
    {
        button = GetComponent<UiButton>();
        button?.onClick.Add(Toggle);
    }

    protected internal override void OnDestroy() => button?.onClick.Remove(Toggle);
}

/// <summary>A drop-down list: option texts, the chosen index and the caption that shows the chosen option.</summary>
public sealed class UiDropdown : Component
{
    private int current;

    public readonly List<string> options = new();

    /// <summary>The text shown on the closed list.</summary>
    public string captionText = "";

    public readonly Signal<int> onValueChanged = new();

    public bool interactable = true;

    /// <summary>The chosen option; setting it clamps to the list, updates the caption and notifies on a change.</summary>
    public int value
    {
        get => current;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == current)
                return;
            current = v;
            RefreshShownValue();
            onValueChanged.Raise(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        current = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        RefreshShownValue();
    }

    public void RefreshShownValue() => captionText = current < options.Count ? options[current] : "";
}
