/*
 * Play starts a coroutine that lifts the text and fades it over duration seconds, then hides it
 * and puts it back.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>A short text that rises above a goodie and fades ("BonusStagePopup").</summary>
public sealed class GoodiePopup : Component
{
    public TextMesh? text;
    public float duration = 1.4f;
    private Routine? running;

    public void Play(string clip)
    {
        if (text == null)
            return;
        // Two runs at once would both write the position and colour.
        StopCoroutine(running);
        running = StartCoroutine(Rise());
    }

    private IEnumerator Rise()
    {
        var t = text!;
        var start = transform.localPosition;
        float began = Time.time;
        t.visible = true;
        while (Time.time - began < duration)
        {
            float k = (Time.time - began) / duration;
            transform.localPosition = start + new Vector3(0, 0.9f * k, 0);
            // The square keeps the text readable early: halfway, k = 0.5 gives a rise of 0.45 and
            // an alpha of 0.75.
            t.color = t.color with { a = 1f - k * k };
            yield return null;
        }
        t.visible = false;
        transform.localPosition = start;
    }
}
