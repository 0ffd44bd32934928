using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// Keyboard and gamepad on the stage's panels (start, pause, end), as in the menus: one button carries
/// the focus ring, the arrows (or the stick) move it along the panel's buttons, Return (or A) presses
/// it. Only while a panel is shown; during play the keys belong to the stage.
/// </summary>
public sealed class PanelKeys : Component
{
    public const string ringName = "Focus";
    public float moveInterval = 0.2f;

    private readonly List<UiButton> buttons = new();
    private int focus = -1;
    private float lastMove = -10f;
    private int shownFrame = -1;

    public UiButton? Focused => focus >= 0 && focus < buttons.Count ? buttons[focus] : null;

    public bool IsShown => buttons.Count > 0;

    /// <summary>Takes the keys for a panel's buttons (the shown ones), the focus on <paramref name="first"/> (else the first).</summary>
    public void Show(IEnumerable<UiButton?> panelButtons, UiButton? first = null)
    {
        Hide();
        foreach (var b in panelButtons)
            if (b != null && !b.IsDestroyed && b.gameObject.activeSelf)
                buttons.Add(b);
        focus = first != null ? buttons.IndexOf(first) : -1;
        if (focus < 0 && buttons.Count > 0)
            focus = 0;
        // The key that opened the panel (Escape, Return) is not also a press on it.
        shownFrame = Time.frameCount;
        Ring(true);
    }

    public void Hide()
    {
        Ring(false);
        buttons.Clear();
        focus = -1;
    }

    private void Ring(bool on)
    {
        if (Focused is { } b && b.transform.Find(ringName) is { } ring)
            ring.gameObject.SetActive(on);
    }

    private void MoveFocus(int step)
    {
        if (buttons.Count == 0)
            return;
        Ring(false);
        focus = (focus + step + buttons.Count) % buttons.Count;
        Ring(true);
    }

    protected override void Update()
    {
        if (buttons.Count == 0 || Time.frameCount == shownFrame)
            return;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        int step = h > 0.5f || v < -0.5f ? 1 : h < -0.5f || v > 0.5f ? -1 : 0;
        if (step != 0 && Time.unscaledTime - lastMove >= moveInterval)
        {
            MoveFocus(step);
            lastMove = Time.unscaledTime;
        }
        else if (step == 0)
            lastMove = -10f;
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.JoystickButton0)) && Focused is { } b)
            b.Press();
    }

    /// <summary>The ring a panel button shows while it has the focus: a yellow frame just outside it.</summary>
    public static void AddRing(Scene scene, UiButton button, Vector2 size, int order)
    {
        var ring = scene.CreateObject(ringName, button.transform);
        var r = ring.AddComponent<UiRect>();
        r.size = size + new Vector2(12, 12);
        r.order = order - 1;
        var img = ring.AddComponent<UiImage>();
        img.color = new Color(0.94f, 0.89f, 0.26f);
        img.cornerRadius = 0.3f;
        ring.SetActive(false);
    }
}
