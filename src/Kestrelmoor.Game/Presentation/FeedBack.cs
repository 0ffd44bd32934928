using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The walk feedback marker: flashes at a tapped place in the accept colour, or the deny colour when no path exists.</summary>
public sealed class FeedBack : Component
{
    public SpriteRenderer? renderer;
    public Color acceptColor = new(0.55f, 1f, 0.55f);
    /// <summary>The deny colour of every refused tap.</summary>
    public Color denyColor = MarkerArt.DenyColor;

    public const float fadeDuration = 0.8f;
    public const float punchDuration = 0.5f;
    public static readonly Vector3 punchScale = new(0.5f, 0.5f, 0.5f);

    private Routine? fade;
    private Routine? punch;
    private Vector3 restScale = Vector3.One;

    protected override void Awake()
    {
        renderer ??= GetComponent<SpriteRenderer>();
        restScale = transform.localScale;
        Reset();
    }

    public void GiveFeedBack(bool deny, Vector3 p)
    {
        if (renderer == null)
            return;
        var c = deny ? denyColor : acceptColor;
        renderer.color = c;
        transform.position = p;
        StopCoroutine(fade);
        StopCoroutine(punch);
        transform.localScale = restScale;
        fade = StartCoroutine(Fade(c));
        punch = StartCoroutine(Punch());
    }

    /// <summary>Makes the marker transparent.</summary>
    public void Reset()
    {
        if (renderer != null)
            renderer.color = renderer.color with { a = 0f };
    }

    private IEnumerator Fade(Color start0)
    {
        float start = Time.time;
        while (Time.time - start < fadeDuration)
        {
            renderer!.color = start0 with { a = start0.a * (1f - (Time.time - start) / fadeDuration) };
            yield return null;
        }
        renderer!.color = start0 with { a = 0f };
    }

    // A punch: the scale swings out by punchScale and settles back, a damped oscillation.
    private IEnumerator Punch()
    {
        float start = Time.time;
        while (Time.time - start < punchDuration)
        {
            float t = (Time.time - start) / punchDuration;
            float swing = MathF.Sin(t * MathF.PI * 4f) * (1f - t);
            transform.localScale = restScale + punchScale * swing;
            yield return null;
        }
        transform.localScale = restScale;
    }
}
