using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell;

/// <summary>Whether the build runs as an unattended exhibition installation (off unless the command line asks).</summary>
public static class ExhibitionMode
{
    private sealed class Switch
    {
        public bool on;
    }

    /// <summary>Each simulation's own switch (a test's installation leaves the others alone).</summary>
    public static bool enabled
    {
        get => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<Switch>().on;
        set => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<Switch>().on = value;
    }

    public const string IdleScene = "MesseIdle";
    public const string FirstStage = "Hill_01";
}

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

/// <summary>The idle screen of the installation: any press starts the first stage.</summary>
public sealed class MesseScreen : Component
{
    private bool loading;

    protected override void Update()
    {
        if (loading || !(Input.anyKeyDown || Input.touchCount > 0))
            return;
        string target = SceneManager.Exists(ExhibitionMode.FirstStage) ? ExhibitionMode.FirstStage : "StartScreen";
        if (!SceneManager.Exists(target))
            return;
        loading = true;
        SceneManager.LoadSceneAsync(target);
    }
}

/// <summary>Switches off what an installation must not offer (quit, settings, shop links).</summary>
public sealed class MesseHider : Component
{
    public readonly List<GameObject> messeObjectsToHide = new();

    protected override void Start()
    {
        foreach (var o in messeObjectsToHide)
            o.SetActive(false);
    }
}
