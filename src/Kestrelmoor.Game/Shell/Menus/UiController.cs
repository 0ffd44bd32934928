using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// Keyboard and gamepad navigation of one menu: one selected button, moved to a linked neighbour by the
/// "Horizontal"/"Vertical" axes (one step per <see cref="moveIntervall"/> while held), pressed by "Submit".
/// While <see cref="locked"/> (a scene loading, a dialog over it) it neither moves nor presses.
/// </summary>
public sealed class UiController : Component
{
    public enum moveDir
    {
        left = 0,
        right = 1,
        top = 2,
        bottom = 3,
        none = 4,
    }

    public UiControllerNavigation? activeButton;
    public moveDir currentDir = moveDir.none;
    public float lastMovement;
    public float moveIntervall = 0.2f;

    /// <summary>Set while the menu must not react (loading, leaving).</summary>
    public bool locked;

    protected override void Start() => activeButton?.SelectButton();

    /// <summary>Makes <paramref name="button"/> the selected one and highlights it.</summary>
    public void Select(UiControllerNavigation? button)
    {
        if (button == activeButton)
            return;
        activeButton?.DeSelectButton();
        activeButton = button;
        activeButton?.SelectButton();
    }

    public static moveDir ReadDirection()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (h > 0.5f)
            return moveDir.right;
        if (h < -0.5f)
            return moveDir.left;
        if (v > 0.5f)
            return moveDir.top;
        if (v < -0.5f)
            return moveDir.bottom;
        return moveDir.none;
    }

    protected override void Update()
    {
        if (locked)
            return;
        currentDir = ReadDirection();
        if (Time.time - lastMovement >= moveIntervall && currentDir != moveDir.none)
        {
            var next = activeButton?.Neighbour(currentDir);
            if (next != null)
                Select(next);
            lastMovement = Time.time;
        }
        if (currentDir == moveDir.none)
            lastMovement = Math.Min(lastMovement, Time.time - moveIntervall);
        // Alt+Enter is the full-screen key, not a press.
        if (Input.GetButtonDown("Submit") && !FullscreenKey.AltHeld)
            activeButton?.Click();
    }
}

/// <summary>A navigable button: its four neighbours and the clickable item a press triggers.</summary>
public sealed class UiControllerNavigation : Component
{
    public UiControllerNavigation? leftButton, rightButton, topButton, bottomButton;
    public HoverScale? hasHover;
    public UiButton? uiItem;

    /// <summary>An extra action for the left and right directions (a slider steps instead of moving on).</summary>
    public Action<int>? onSideways;

    protected override void Awake()
    {
        hasHover ??= GetComponent<HoverScale>();
        uiItem ??= GetComponent<UiButton>();
    }

    public UiControllerNavigation? Neighbour(UiController.moveDir dir)
    {
        if (onSideways != null && dir is UiController.moveDir.left or UiController.moveDir.right)
        {
            onSideways(dir == UiController.moveDir.right ? 1 : -1);
            return null;
        }
        var n = dir switch
        {
            UiController.moveDir.left => leftButton,
            UiController.moveDir.right => rightButton,
            UiController.moveDir.top => topButton,
            UiController.moveDir.bottom => bottomButton,
            _ => null,
        };
        // A neighbour hidden for now (a page button on the last page) is not a place to stand.
        return n != null && n.gameObject.activeInHierarchy && !n.IsDestroyed ? n : null;
    }

    public void SelectButton() => (hasHover ?? GetComponent<HoverScale>())?.SetSelected(true);

    public void DeSelectButton() => (hasHover ?? GetComponent<HoverScale>())?.SetSelected(false);

    /// <summary>Presses the item as a tap would; a locked (non-interactable) or hidden item ignores it.</summary>
    public void Click()
    {
        var item = uiItem ?? GetComponent<UiButton>();
        if (item == null || !item.isActiveAndEnabled || !item.interactable)
            return;
        item.Press();
    }

    public static void LinkRow(IReadOnlyList<UiControllerNavigation> row)
    {
        for (int i = 0; i + 1 < row.Count; i++)
        {
            row[i].rightButton = row[i + 1];
            row[i + 1].leftButton = row[i];
        }
    }

    public static void LinkColumn(IReadOnlyList<UiControllerNavigation> column)
    {
        for (int i = 0; i + 1 < column.Count; i++)
        {
            column[i].bottomButton = column[i + 1];
            column[i + 1].topButton = column[i];
        }
    }
}

/// <summary>The highlight of a button: grows to <see cref="scaleUpValue"/> on pointer hover or selection, with a focus ring.</summary>
public sealed class HoverScale : Component
{
    private UiRect? rect;
    private UiHover? hover;
    private bool up, hovered, selected;

    public UiButton? uiButton;
    public float scaleUpValue = 1.1f;
    public float initScale = 1f;

    /// <summary>Shown while highlighted, so keyboard and gamepad focus is always visible.</summary>
    public GameObject? focusRing;

    public bool isScaledUp => up;

    protected override void Awake()
    {
        rect = GetComponent<UiRect>();
        initScale = rect?.scale ?? 1f;
        uiButton ??= GetComponent<UiButton>();
        hover = GetComponent<UiHover>();
        hover?.onPointerEnter.Add(PointerEnter);
        hover?.onPointerExit.Add(PointerExit);
    }

    private void PointerEnter() => SetHovered(true);

    private void PointerExit() => SetHovered(false);

    /// <summary>The pointer is over it; it stays highlighted while either the pointer or the selection is on it.</summary>
    public void SetHovered(bool value)
    {
        hovered = value;
        Refresh();
    }

    /// <summary>The controller's selection is on it.</summary>
    public void SetSelected(bool value)
    {
        selected = value;
        Refresh();
    }

    // The pointer only grows what it is over; the ring marks the one selection, so a screen never
    // shows two rings (the pointer over one button while the keys moved the selection to another).
    private void Refresh()
    {
        if (hovered || selected)
            ScaleUp();
        else
            ScaleDown();
        focusRing?.SetActive(selected);
    }

    public bool ringShown => focusRing != null && focusRing.activeSelf;

    public void ScaleUp()
    {
        if (rect != null)
            rect.scale = scaleUpValue;
        if (!up)
            Audio.Play("button_hover");
        up = true;
    }

    public void ScaleDown()
    {
        if (rect != null)
            rect.scale = initScale;
        focusRing?.SetActive(false);
        up = false;
    }

    protected override void OnDestroy()
    {
        hover?.onPointerExit.Remove(PointerExit);
        hover?.onPointerEnter.Remove(PointerEnter);
    }
}
