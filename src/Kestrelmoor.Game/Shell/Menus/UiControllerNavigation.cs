using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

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
