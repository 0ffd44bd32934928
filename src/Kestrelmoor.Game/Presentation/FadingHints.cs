using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Rules;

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

/// <summary>
/// A tutorial hint that fades away once the player has done what it asks (the touch camera reached
/// <see cref="statesToDisappear"/>) and <see cref="timeBeforeDisapear"/> seconds have passed since.
/// Without a touch camera it simply stays. Starts paused and follows the pause switch.
/// </summary>
public sealed class FadeAwayOnAction : Component, IPausable
{
    public const float fadeDuration = 0.5f;

    public UiText? hint;
    public TextMesh? hintMesh;
    public CamControllerV03.camStates statesToDisappear = CamControllerV03.camStates.Drag;
    public float timeBeforeDisapear = 1f;
    public float actionStarted;
    public bool actionTriggered;
    public bool done;
    public bool paused = true;

    private CamControllerV03? cam;
    private float fadeStarted = -1f;

    public void SetPaused(bool paused) => this.paused = paused;

    protected override void Start() => cam = scene.FindObjectOfType<CamControllerV03>();

    protected override void Update()
    {
        if (fadeStarted >= 0f)
        {
            Fade(Math.Clamp((Time.time - fadeStarted) / fadeDuration, 0f, 1f));
            return;
        }
        if (paused || done || cam == null)
            return;
        if (!actionTriggered && cam.currCamState == statesToDisappear)
        {
            actionTriggered = true;
            // The delay counts from the action, not from the start of the game.
            actionStarted = Time.time;
        }
        if (actionTriggered && Time.time - actionStarted >= timeBeforeDisapear)
        {
            done = true;
            fadeStarted = Time.time;
        }
    }

    private void Fade(float k)
    {
        if (hint != null)
            hint.color = hint.color.WithAlpha(1f - k);
        if (hintMesh != null)
            hintMesh.color = hintMesh.color.WithAlpha(1f - k);
    }
}
