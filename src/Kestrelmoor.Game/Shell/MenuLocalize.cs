using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// Fills one static menu text from the text table when it starts: a world text, a screen text, or the
/// options and caption of a drop-down list. Targets left unset are looked for on the same object.
/// </summary>
public sealed class MenuLocalize : Component
{
    public string key = "";

    public TextMesh? textMesh;
    public UiText? _uiText;
    public UiDropdown? _dropDown;

    protected override void Start()
    {
        if (textMesh == null && _uiText == null && _dropDown == null)
        {
            textMesh = GetComponent<TextMesh>();
            _uiText = GetComponent<UiText>();
            _dropDown = GetComponent<UiDropdown>();
        }
        string text = Localization.Get(key);
        Log.Info(text + " TEXT FOR LOKA " + Localization.CurrentLanguage);
        if (textMesh != null)
        {
            Log.Info("WARNING OLDT TEXTCOMP");
            textMesh.text = text;
            Fonts.RequireText(text);
        }
        else if (_uiText != null)
        {
            Log.Info("WARNING OLDT TEXTCOMP");
            _uiText.text = text;
            Fonts.RequireText(text);
        }
        else if (_dropDown != null)
            LocalizeDropdown();
        else
            Log.Warn($"MenuLocalize on \"{name}\" has no text to fill (key \"{key}\")");
    }

    /// <summary>Replaces every option by its looked-up text, then the caption by its own.</summary>
    public void LocalizeDropdown()
    {
        if (_dropDown == null)
            return;
        for (int i = 0; i < _dropDown.options.Count; i++)
        {
            _dropDown.options[i] = Localization.Get(_dropDown.options[i]);
            Fonts.RequireText(_dropDown.options[i]);
        }
        Log.Info(_dropDown.captionText);
        _dropDown.captionText = Localization.Get(_dropDown.captionText);
        Fonts.RequireText(_dropDown.captionText);
    }
}
