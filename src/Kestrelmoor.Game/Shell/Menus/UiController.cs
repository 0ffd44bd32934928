using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;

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
