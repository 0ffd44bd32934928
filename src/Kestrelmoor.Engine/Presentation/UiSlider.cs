using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// A horizontal slider in screen space: the pointer pressed on its rectangle drags the value (left edge
/// minimum, right edge maximum); code and keys step it. Setting <see cref="value"/> clamps (and rounds
/// with <see cref="wholeNumbers"/>) and notifies on a change.
/// </summary>
public sealed class UiSlider : Component
{
    private float current;
    private bool dragging;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;

    public readonly Signal<float> onValueChanged = new();

    public bool isDragging => dragging;

    public float value
    {
        get => current;
        set
        {
            float v = Clean(value);
            if (v == current)
                return;
            current = v;
            onValueChanged.Raise(v);
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => current = Clean(v);

    /// <summary>Moves by <paramref name="steps"/> twentieths of the range (whole numbers round).</summary>
    public void Step(int steps)
    {
        if (interactable)
            value = current + steps * (maxValue - minValue) / 20f;
    }

    private float Clean(float v)
    {
        if (float.IsNaN(v))
            v = minValue;
        v = Math.Clamp(v, minValue, maxValue);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void Update()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || !interactable)
        {
            dragging = false;
            return;
        }
        var p = new System.Numerics.Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0) && rect.Contains(p))
            dragging = true;
        if (!Input.GetMouseButton(0))
            dragging = false;
        if (!dragging)
            return;
        var (x, _, w, _) = rect.ScreenRect;
        if (w <= 0)
            return;
        value = minValue + Math.Clamp((p.X - x) / w, 0f, 1f) * (maxValue - minValue);
    }

    protected internal override void OnDisable() => dragging = false;
}
