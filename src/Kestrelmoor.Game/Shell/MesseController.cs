using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// Resets an unattended installation: after <see cref="maxTimeBeforeReset"/> seconds without any input
/// (a key, a button, the pointer moving or scrolling, a touch) it loads the idle screen. One clock (game
/// seconds since the scene loaded) measures both the wait and the last input.
/// </summary>
public sealed class MesseController : Component
{
    public float maxTimeBeforeReset = 300f;
    public float lastClick;
    private bool resetting;

    public static bool AnyInput()
    {
        var f = Input.Current;
        return f.Held.Count > 0 || f.Down.Count > 0 || f.Up.Count > 0 || f.MouseDelta != System.Numerics.Vector2.Zero
            || f.ScrollDelta != 0 || f.Touches.Count > 0 || f.GamepadLeftStick != System.Numerics.Vector2.Zero || f.TypedText.Length > 0;
    }

    protected override void Update()
    {
        float now = SceneClock.timeSinceLevelLoad;
        if (AnyInput())
            lastClick = now;
        if (resetting || now - lastClick <= maxTimeBeforeReset)
            return;
        if (!SceneManager.Exists(ExhibitionMode.IdleScene))
            return;
        resetting = true;
        Log.Info("Exhibition reset");
        SceneManager.LoadSceneAsync(ExhibitionMode.IdleScene);
    }
}
