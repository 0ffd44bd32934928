/*
 * Starts the game service when the component wakes, then ties the button's click to a handler that
 * checks readiness again before showing the list.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>The menu button that opens the game service's achievement list.</summary>
public sealed class OpenAchievments : Component
{
    /// <summary>The button whose click opens the list; optional.</summary>
    public UiButton? button;

    protected override void Awake()
    {
        if (!GameServices.Current.IsInitialized)
            GameServices.Current.Initialize();
    }

    protected override void Start() => button?.onClick.Add(ShowAchievementUI);

    /// <summary>
    /// Pairs with the Add in Start, so a button that outlives this component does not call it.
    /// </summary>
    protected override void OnDestroy() => button?.onClick.Remove(ShowAchievementUI);

    public void ShowAchievementUI()
    {
        Log.Info("TRY To Open Achievements");
        var service = GameServices.Current;
        // A click that finds the service not ready only requests initialization; the list needs
        // another click.
        if (!service.IsInitialized)
        {
            service.Initialize();
            return;
        }
        Log.Info("TRY To Open Achievements and module is initialized");
        service.ShowAchievementsUI();
    }
}
