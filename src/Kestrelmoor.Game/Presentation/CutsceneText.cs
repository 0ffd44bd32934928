using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The scene's cutscene text: shows what <see cref="StaticGameVar.SetCutsceneText"/> is given, unchanged.</summary>
public sealed class CutsceneText : Component, ICutsceneTextDisplay
{
    public UiText? _iputText;

    /// <summary>A band behind the text, shown only while there is text; optional.</summary>
    public UiImage? band;

    public float bandOpacity = 0.72f;

    public void SetText(string text)
    {
        if (_iputText != null)
            _iputText.text = text;
        if (band != null)
            band.color = band.color.WithAlpha(string.IsNullOrEmpty(text) ? 0f : bandOpacity);
    }
}
