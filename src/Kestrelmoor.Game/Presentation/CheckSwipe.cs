/*
 * Builds one swipe recognizer at start with a callback for each horizontal direction, then hands
 * it the current touches and time every frame, from which it detects the swipes.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Diagnostic: logs "Left" and "Right" for horizontal swipes.</summary>
public sealed class CheckSwipe : Component
{
    public SwipeSettings GestureSetting = new();
    public SwipeRecognizer? touch;

    protected override void Start()
    {
        touch = new SwipeRecognizer(GestureSetting);
        touch.WatchHorizontal(() => Log.Info("Left"), () => Log.Info("Right"));
    }

    protected override void Update() => touch?.Update(Input.touches, Time.time);
}
