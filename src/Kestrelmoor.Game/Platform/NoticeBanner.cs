/*
 * Moves notices from PlayerNotices into a queue of its own and shows them singly on a strip built
 * in Awake. Enabling subscribes to the notice signal, and each signal only prompts a collection of
 * what is pending. Update alone changes the display: it waits out the current notice, then shows
 * the next or hides the strip.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.PlatformServices;

/// <summary>
/// Shows the player's notices (achievements, save recovery) one after another at the top of the
/// screen, each for a few seconds, as a text on a dark strip. Put one in the persistent scene.
/// </summary>
public sealed class NoticeBanner : Component
{
    public float secondsPerNotice = 3f;

    private readonly Queue<string> queue = new();
    private GameObject? strip;
    private UiText? label;
    private float shownSince;

    public string? CurrentText => strip != null && strip.activeSelf ? label?.text : null;

    protected override void Awake()
    {
        strip = scene.CreateObject("NoticeStrip", transform);
        var rect = strip.AddComponent<UiRect>();
        rect.anchor = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.offset = new Vector2(0, -16);
        rect.size = new Vector2(720, 56);
        rect.order = 1000;
        strip.AddComponent<UiImage>().color = new Color(0.05f, 0.05f, 0.1f, 0.85f);

        var text = scene.CreateObject("NoticeText", strip.transform);
        var textRect = text.AddComponent<UiRect>();
        textRect.stretch = true;
        textRect.offset = new Vector2(12, 6);
        textRect.order = 1001;
        label = text.AddComponent<UiText>();
        label.fontSize = 26f;
        // Only the child strip is switched off; this component's own object stays as it was, so
        // Update can bring the strip back.
        strip.SetActive(false);
    }

    protected override void OnEnable()
    {
        PlayerNotices.OnNotice.Add(OnNotice);
        // Notices posted before the subscription raised no call here, so they are collected now.
        TakePending();
    }

    protected override void OnDisable() => PlayerNotices.OnNotice.Remove(OnNotice);

    private void OnNotice(string _) => TakePending();

    private void TakePending()
    {
        foreach (var text in PlayerNotices.TakeAll())
            queue.Enqueue(text);
    }

    protected override void Update()
    {
        if (strip == null || label == null)
            return;
        // With 3 seconds per notice, one shown at 10.0 holds until 13.0; the next then replaces
        // its text without hiding the strip.
        if (strip.activeSelf && Time.unscaledTime - shownSince < secondsPerNotice)
            return;
        if (queue.Count == 0)
        {
            if (strip.activeSelf)
                strip.SetActive(false);
            return;
        }
        label.text = queue.Dequeue();
        shownSince = Time.unscaledTime;
        strip.SetActive(true);
    }
}
