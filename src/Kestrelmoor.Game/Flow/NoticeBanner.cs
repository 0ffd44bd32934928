using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Shows the player's notices (achievements, save recovery) one after another at the top of the
/// screen, each for a few seconds, as a text on a dark strip. Put one in the persistent scene.
/// </summary>
public sealed class NoticeBanner : Component
{
    public float secondsPerNotice = 3f;

    /// <summary>Characters per line of the strip at its font size; longer notices wrap at spaces.</summary>
    public const int LineChars = 48;

    private const float LineHeight = 32f;

    private readonly Queue<string> queue = new();
    private GameObject? strip;
    private UiText? label;
    private UiRect? stripRect;
    private float shownSince;
    private float shownFor;

    public string? CurrentText => strip != null && strip.activeSelf ? label?.text : null;

    internal sealed class ClearSlot
    {
        public Vector2? point;
    }

    /// <summary>A screen point a marker shows at (a hint's); the strip moves to the bottom edge while it would cover it.</summary>
    public static Vector2? keepClearOf
    {
        get => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<ClearSlot>().point;
        set => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<ClearSlot>().point = value;
    }

    /// <summary>True while the strip sits at the bottom edge to keep a marker clear.</summary>
    public bool AtBottom { get; private set; }

    private void Place()
    {
        if (stripRect == null)
            return;
        // The strip's band at the top, with a margin for the marker's size.
        float h = stripRect.size.Y * UiRect.ScreenFactor, w = stripRect.size.X * UiRect.ScreenFactor;
        bool covers = keepClearOf is { } p && MathF.Abs(p.X - Screen.width * 0.5f) < w * 0.5f + 48f
            && p.Y > Screen.height - (16f * UiRect.ScreenFactor + h) - 48f;
        if (covers == AtBottom)
            return;
        AtBottom = covers;
        stripRect.anchor = new Vector2(0.5f, covers ? 0f : 1f);
        stripRect.pivot = new Vector2(0.5f, covers ? 0f : 1f);
        stripRect.offset = new Vector2(0, covers ? 16 : -16);
    }

    protected override void Awake()
    {
        strip = scene.CreateObject("NoticeStrip", transform);
        var rect = stripRect = strip.AddComponent<UiRect>();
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
        strip.SetActive(false);
    }

    protected override void OnEnable()
    {
        PlayerNotices.OnNotice.Add(OnNotice);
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
        Place();
        if (strip.activeSelf && Time.unscaledTime - shownSince < shownFor)
            return;
        if (queue.Count == 0)
        {
            if (strip.activeSelf)
                strip.SetActive(false);
            return;
        }
        label.text = Wrap(queue.Dequeue(), LineChars);
        int lines = label.text.Count(c => c == '\n') + 1;
        if (stripRect != null)
            stripRect.size = new Vector2(720, 24 + LineHeight * lines);
        // A longer notice stays longer: a second more for every line after the first.
        shownFor = secondsPerNotice + (lines - 1);
        shownSince = Time.unscaledTime;
        strip.SetActive(true);
    }

    /// <summary>Breaks a text into lines of at most <paramref name="maxChars"/> at spaces (a longer word keeps its own line).</summary>
    internal static string Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0)
            lines.Add(line.ToString());
        return string.Join('\n', lines);
    }
}
