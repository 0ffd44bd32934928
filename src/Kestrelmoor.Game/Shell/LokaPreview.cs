using System.Numerics;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// A developer scene that shows a sample of the text table in the current language, drawn through
/// the same components the menus use (<see cref="MenuLocalize"/>, <see cref="LocalizationResponder"/>),
/// so a language and its font can be checked in the window ("--scene LokaPreview --lang Russian").
/// </summary>
public static class LokaPreview
{
    public const string SceneName = "LokaPreview";

    /// <summary>Keys shown, top to bottom: a sector title, a stage introduction, end texts and button texts.</summary>
    public static readonly IReadOnlyList<string> Keys =
        ["Hills_01Headline", "Hill_06", "Book_11", "Heart3", "Heart0", "NotEnoughMoney", "RuvaneDes", "Apply", "Saved", "Settings"];

    public static void Register()
    {
        if (!Engine.Core.SceneManager.Exists(SceneName))
            Engine.Core.SceneManager.Register(SceneName, Build);
    }

    public static void Build(Scene scene)
    {
        var panel = scene.CreateObject("Panel");
        var panelRect = panel.AddComponent<UiRect>();
        panelRect.stretch = true;
        panel.AddComponent<UiImage>().color = new Color(0.10f, 0.12f, 0.18f);

        var language = scene.CreateObject("Language");
        language.transform.SetParent(panel.transform);
        Line(language, new Vector2(0, -24), 22f, new Color(0.6f, 0.8f, 1f)).text = Localization.CurrentLanguage ?? Localization.FallbackLanguage;

        float y = -70;
        foreach (var key in Keys)
        {
            var go = scene.CreateObject(key);
            go.transform.SetParent(panel.transform);
            bool headline = key.EndsWith("Headline", StringComparison.Ordinal);
            var text = Line(go, new Vector2(0, y), headline ? 34f : 24f, headline ? new Color(1f, 0.85f, 0.4f) : Color.White);
            go.AddComponent<MenuLocalize>().key = key;
            go.AddComponent<LocalizationResponder>().lokaAssets = LokaAssets.Default;
            go.AddComponent<WrapLines>();
            y -= headline ? 56 : (text.fontSize * 2.6f);
        }
    }

    private static UiText Line(GameObject go, Vector2 offset, float size, Color color)
    {
        var rect = go.AddComponent<UiRect>();
        rect.anchor = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.offset = offset;
        rect.size = new Vector2(1200, size * 2.4f);
        var text = go.AddComponent<UiText>();
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.UpperCenter;
        return text;
    }

    /// <summary>Breaks the filled text into lines of at most <see cref="maxChars"/> characters at spaces, once, after the text is set.</summary>
    public sealed class WrapLines : Component
    {
        public int maxChars = 80;
        private bool done;

        protected override void Update()
        {
            if (done)
                return;
            done = true;
            var text = GetComponent<UiText>();
            if (text != null)
                text.text = Wrap(text.text, maxChars);
        }
    }

    public static string Wrap(string text, int maxChars)
    {
        var sb = new StringBuilder();
        int lineLength = 0;
        foreach (var word in text.Split(' '))
        {
            if (lineLength > 0 && lineLength + 1 + word.Length > maxChars)
            {
                sb.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                sb.Append(' ');
                lineLength++;
            }
            sb.Append(word);
            lineLength += word.Length;
        }
        return sb.ToString();
    }
}
