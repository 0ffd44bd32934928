/*
 * Turns clicks on a UI button into left or right turn requests to the stage camera, subscribing
 * while enabled and unsubscribing when disabled.
 */
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>An on-screen button that asks the stage camera for a 45° turn.</summary>
public sealed class CamRotateButton : Kestrelmoor.Engine.Core.Component
{
    public enum rotateDir
    {
        left = 0,
        right = 1,
    }

    public rotateDir _rotateDir;
    public CamController? _cam;
    public UiButton? b_Rotate;

    private bool registered;

    protected override void Start()
    {
        _cam ??= scene.FindObjectOfType<CamController>();
        b_Rotate ??= GetComponent<UiButton>();
        Register();
    }

    // A button switched off and on again keeps working.
    protected override void OnEnable()
    {
        // Without a preassigned button this is null until Start finds one, and Start then
        // registers.
        if (b_Rotate != null)
            Register();
    }

    protected override void OnDisable()
    {
        if (registered && b_Rotate != null)
            b_Rotate.onClick.Remove(DoRotate);
        registered = false;
    }

    /// <summary>
    /// Start and OnEnable both come here; without the flag a second Add could make one click ask
    /// for two turns.
    /// </summary>
    private void Register()
    {
        if (registered || b_Rotate == null)
            return;
        b_Rotate.onClick.Add(DoRotate);
        registered = true;
    }

    public void DoRotate()
    {
        // Without a camera the click does nothing.
        if (_rotateDir == rotateDir.right)
            _cam?.RotateRight();
        else
            _cam?.RotateLeft();
    }
}
