using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Flow;

/// <summary>The scene's feedback line: a text with a background that shows only when there is text.</summary>
public sealed class TextFeedback : Component
{
    public UiText? label;
    public GameObject? background;

    public string text { get; private set; } = "";

    public void ShowText(string value)
    {
        text = value ?? "";
        if (label != null)
            label.text = text;
        background?.SetActive(text.Length > 0);
    }
}
