/*
 * Drives a sign with a text and a row of three hearts; callers set the contents and switch the
 * object on or off through Show.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The sign's display: a text, three hearts, and the pop-up and pop-down motion.</summary>
public sealed class MapSign : Component
{
    public UiText? txt;
    public UiImage? bg;
    public UiText? hearts;
    public bool isVisible = true;
    public int heartsShown;

    public void Show(bool input)
    {
        isVisible = input;
        gameObject.SetActive(input);
    }

    public void FadeIn()
    {
        // Plays a short scale punch only; making the sign active is left to Show.
        var r = GetComponent<UiRect>();
        if (r != null)
            StartCoroutine(Tween.PunchScale(r, 0.12f, 0.3f, 1));
    }

    public void FadeOut() => Show(false);

    public void SetText(string text)
    {
        if (txt != null)
            txt.text = text;
    }

    public void SetHearts(int heartAmount)
    {
        // Clamping keeps both string lengths from going negative: 5 shows three full hearts, 2
        // shows two full and one hollow.
        heartsShown = Math.Clamp(heartAmount, 0, 3);
        if (hearts != null)
            hearts.text = new string('\u2665', heartsShown) + new string('\u2661', 3 - heartsShown);
    }
}
