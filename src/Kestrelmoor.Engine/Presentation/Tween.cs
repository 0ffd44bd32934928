using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>Ease curves over 0..1.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    /// <summary>Overshoots and settles, as a spring would.</summary>
    Spring,
}

/// <summary>
/// Tweens as step lists: start one with <c>component.StartCoroutine(Tween.…)</c>. Each runs on the game
/// clock (or the real clock when <c>unscaled</c>), ends exactly on its target and stops with its owner.
/// </summary>
public static class Tween
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
                }
            case Ease.Spring:
                if (t >= 1f)
                    return 1f;
                return 1f - MathF.Exp(-6f * t) * MathF.Cos(t * MathF.PI * 2.5f);
            default: return t;
        }
    }

    /// <summary>Calls <paramref name="apply"/> with the eased progress every frame for <paramref name="duration"/> seconds, ending with 1.</summary>
    public static IEnumerator Run(float duration, Ease ease, Action<float> apply, bool unscaled = false)
    {
        float elapsed = 0f;
        if (duration <= 0f)
        {
            apply(1f);
            yield break;
        }
        apply(Evaluate(ease, 0f));
        while (elapsed < duration)
        {
            yield return null;
            elapsed += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            apply(Evaluate(ease, elapsed / duration));
        }
    }

    /// <summary>Moves a local position to <paramref name="to"/>.</summary>
    public static IEnumerator MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.OutQuad)
    {
        Vector3 from = target.localPosition;
        return Run(duration, ease, k => target.localPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>Moves a screen element's offset to <paramref name="to"/>.</summary>
    public static IEnumerator MoveOffset(UiRect target, Vector2 to, float duration, Ease ease = Ease.OutQuad, bool unscaled = false)
    {
        Vector2 from = target.offset;
        return Run(duration, ease, k => target.offset = Vector2.Lerp(from, to, k), unscaled);
    }

    /// <summary>Fades a value (an opacity) from its current amount to <paramref name="to"/>.</summary>
    public static IEnumerator Fade(Func<float> get, Action<float> set, float to, float duration, bool unscaled = false)
    {
        float from = get();
        return Run(duration, Ease.Linear, k => set(from + (to - from) * k), unscaled);
    }

    /// <summary>Fades a screen image's opacity.</summary>
    public static IEnumerator Fade(UiImage image, float to, float duration, bool unscaled = false) =>
        Fade(() => image.color.a, a => image.color = image.color.WithAlpha(a), to, duration, unscaled);

    /// <summary>
    /// A punch: the scale swings by <paramref name="amount"/> around where it started, dying out over the
    /// duration, and ends exactly where it started.
    /// </summary>
    public static IEnumerator PunchScale(UiRect target, float amount, float duration, int vibrato = 2, bool unscaled = false)
    {
        float start = target.scale;
        return Run(duration, Ease.Linear, k => target.scale = k >= 1f ? start : start + amount * PunchCurve(k, vibrato), unscaled);
    }

    public static IEnumerator PunchScale(Transform target, Vector3 amount, float duration, int vibrato = 2)
    {
        Vector3 start = target.localScale;
        return Run(duration, Ease.Linear, k => target.localScale = k >= 1f ? start : start + amount * PunchCurve(k, vibrato));
    }

    /// <summary>A swing that starts and ends at 0 and fades out.</summary>
    public static float PunchCurve(float k, int vibrato) => MathF.Sin(k * MathF.PI * Math.Max(1, vibrato)) * (1f - k);

    /// <summary>Shakes a local position by up to <paramref name="strength"/> per axis, fading out, and puts it back.</summary>
    public static IEnumerator Shake(Transform target, Vector3 strength, float duration, int seed = 1)
    {
        Vector3 start = target.localPosition;
        var rng = new Random(seed);
        return Run(duration, Ease.Linear, k =>
        {
            float fade = 1f - k;
            target.localPosition = k >= 1f ? start : start + new Vector3(
                strength.X * (float)(rng.NextDouble() * 2 - 1) * fade,
                strength.Y * (float)(rng.NextDouble() * 2 - 1) * fade,
                strength.Z * (float)(rng.NextDouble() * 2 - 1) * fade);
        });
    }

    /// <summary>Shakes a screen element's offset (pixels) and puts it back.</summary>
    public static IEnumerator Shake(UiRect target, Vector2 strength, float duration, int seed = 1, bool unscaled = false)
    {
        Vector2 start = target.offset;
        var rng = new Random(seed);
        return Run(duration, Ease.Linear, k =>
        {
            float fade = 1f - k;
            target.offset = k >= 1f ? start : start + new Vector2(
                strength.X * (float)(rng.NextDouble() * 2 - 1) * fade,
                strength.Y * (float)(rng.NextDouble() * 2 - 1) * fade);
        }, unscaled);
    }
}
