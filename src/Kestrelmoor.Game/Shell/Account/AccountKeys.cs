using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Account;

/// <summary>
/// The focus ring of the account panel: Tab / Shift+Tab, the arrow keys and the stick move through the
/// shown page's fields and buttons and the tabs; Return (or A) presses a button, and in a field moves to
/// the next one or, in the last field, presses the page's accept; Escape (or B) goes back. Typing goes
/// into the field the ring stands on. Letters never move the ring, so WASD can be typed.
/// </summary>
public sealed class AccountKeys : Component
{
    public UserStatsManagement? management;
    public UiController? controller;
    public readonly Dictionary<GameObject, List<UiControllerNavigation>> pageItems = new();
    public readonly Dictionary<GameObject, MenuButton> pageAccept = new();
    public readonly List<UiControllerNavigation> tabItems = new();
    public readonly List<TextInput> inputs = new();
    public UiControllerNavigation? okItem;

    private Vector2Edge stick;

    public UiControllerNavigation? selected => controller?.activeButton;

    protected override void Start()
    {
        if (management != null)
            management.viewChanged += () => Select(FirstOfView());
        Select(FirstOfView());
    }

    /// <summary>Where the ring starts on a new view: the page's first item, or the tab of a page without any.</summary>
    private UiControllerNavigation? FirstOfView()
    {
        var ring = Ring();
        bool pageHasItems = management?.currentMainTab is { } page && pageItems.TryGetValue(page, out var items) && items.Any(Usable);
        if (!pageHasItems && management?.mainTabState == UserStatsManagement.MainTabStates.STATS && management.statsTab is { } stats && ring.Contains(stats.nav))
            return stats.nav;
        return ring.FirstOrDefault();
    }

    /// <summary>What the ring goes through now: the message's OK alone, or the page's items and then the tabs.</summary>
    public List<UiControllerNavigation> Ring()
    {
        var ring = new List<UiControllerNavigation>();
        if (management?.okOverlayBox is { shown: true })
        {
            if (okItem != null)
                ring.Add(okItem);
            return ring;
        }
        if (management?.currentMainTab is { } page && pageItems.TryGetValue(page, out var items))
            ring.AddRange(items.Where(Usable));
        ring.AddRange(tabItems.Where(Usable));
        return ring;
    }

    private static bool Usable(UiControllerNavigation n) => n.gameObject.activeInHierarchy && !n.IsDestroyed;

    public void Select(UiControllerNavigation? item)
    {
        if (controller == null)
            return;
        controller.Select(item);
        foreach (var input in inputs)
            input.editing = input.nav != null && input.nav == item;
    }

    private TextInput? FieldOf(UiControllerNavigation? item) => item == null ? null : inputs.FirstOrDefault(i => i.nav == item);

    protected override void Update()
    {
        if (controller == null || management == null)
            return;
        controller.locked = true;
        var ring = Ring();
        if (ring.Count == 0)
            return;
        if (selected == null || !ring.Contains(selected))
            Select(ring[0]);
        var field = FieldOf(selected);
        int step = 0;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Tab))
            step = shift ? -1 : 1;
        else if (Input.GetKeyDown(KeyCode.DownArrow))
            step = 1;
        else if (Input.GetKeyDown(KeyCode.UpArrow))
            step = -1;
        else if (field == null && Input.GetKeyDown(KeyCode.RightArrow))
            step = 1;
        else if (field == null && Input.GetKeyDown(KeyCode.LeftArrow))
            step = -1;
        else
            step = stick.Step(Input.Current.GamepadLeftStick);
        if (step != 0)
        {
            int i = ring.IndexOf(selected!);
            Select(ring[(i + step + ring.Count) % ring.Count]);
            return;
        }
        if (Input.GetButtonDown("Submit") && !FullscreenKey.AltHeld)
        {
            if (field != null)
                SubmitField(ring);
            else
                selected?.Click();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1))
            management.Back();
    }

    /// <summary>Return in a field: on to the next field, or the page's accept after the last one.</summary>
    private void SubmitField(List<UiControllerNavigation> ring)
    {
        var page = management!.currentMainTab;
        var fields = page != null && pageItems.TryGetValue(page, out var items) ? items.Where(n => FieldOf(n) != null && Usable(n)).ToList() : [];
        int i = fields.IndexOf(selected!);
        if (i >= 0 && i + 1 < fields.Count)
            Select(fields[i + 1]);
        else if (page != null && pageAccept.TryGetValue(page, out var accept))
            accept.nav.Click();
    }

    /// <summary>One step per push of the stick: it must come back to the middle before the next.</summary>
    private struct Vector2Edge
    {
        private bool pushed;

        public int Step(System.Numerics.Vector2 stick)
        {
            float v = MathF.Abs(stick.Y) >= MathF.Abs(stick.X) ? -stick.Y : stick.X;
            if (MathF.Abs(v) < 0.5f)
            {
                pushed = false;
                return 0;
            }
            if (pushed)
                return 0;
            pushed = true;
            return v > 0 ? 1 : -1;
        }
    }
}
