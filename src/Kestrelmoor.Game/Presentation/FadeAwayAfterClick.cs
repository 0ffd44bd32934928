using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A tutorial hint that fades away after the player has clicked <see cref="clicksBeforeFadeAway"/> times.
/// Starts paused and follows the pause switch.
/// </summary>
public sealed class FadeAwayAfterClick : Component, IPausable
{
    public TextMesh? text;
    public List<SpriteRenderer> spritesToFade = new();
    public int clicksBeforeFadeAway = 2;
    public int clicks;
    public bool paused = true;

    private int fadesRunning;

    public void SetPaused(bool paused) => this.paused = paused;

    public float Opacity => text?.color.a ?? 1f;

    protected override void Update()
    {
        if (paused)
            return;
        if (Input.GetButtonDown("Fire1"))
            clicks++;
        // Each frame in which the count stands at the mark starts one more fade; started fades keep running.
        if (clicks == clicksBeforeFadeAway)
            fadesRunning++;
        if (fadesRunning == 0 || text == null)
            return;
        for (int i = 0; i < fadesRunning; i++)
        {
            float a = text.color.a;
            a -= a * Math.Clamp(Time.deltaTime, 0f, 1f);
            text.color = text.color.WithAlpha(a);
            foreach (var s in spritesToFade)
                s.color = s.color.WithAlpha(a);
            if (a < 0.01f)
            {
                fadesRunning = 0;
                break;
            }
        }
    }
}
