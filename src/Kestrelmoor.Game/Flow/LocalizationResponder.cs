using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Gives a text the font that has the current language's characters (Chinese, Japanese, Korean,
/// Cyrillic, else Latin), chosen once when it starts. The text is a screen text or a world text on the
/// same object unless one is assigned.
/// </summary>
public sealed class LocalizationResponder : Component
{
    /// <summary>The text whose font is chosen: a <see cref="UiText"/> or a <see cref="TextMesh"/>.</summary>
    public Component? tmpText;

    public LokaAssets? lokaAssets;

    protected override void Start()
    {
        tmpText ??= (Component?)GetComponent<UiText>() ?? GetComponent<TextMesh>();
        if (lokaAssets == null)
            Log.Info("WaRNING no text asset" + name);
        if (!Localization.HasLanguage)
            Localization.SetLanguage(Localization.FallbackLanguage);
        OnLanguageChanged();
    }

    /// <summary>Picks the font of the current language; without a font set the text keeps its font.</summary>
    public void OnLanguageChanged()
    {
        if (lokaAssets == null)
            return;
        string font = lokaAssets.FontFor(Localization.CurrentLanguage);
        switch (tmpText)
        {
            case UiText ui:
                ui.font = font;
                Fonts.RequireText(ui.text);
                break;
            case TextMesh mesh:
                mesh.font = font;
                Fonts.RequireText(mesh.text);
                break;
        }
    }
}
