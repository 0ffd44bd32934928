using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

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
