/*
 * Puts a small panel with a Rate and a Not now button into the persistent scene.
 * MobileRating.DoRating calls Show when no ShowPrompt delegate is set; Show builds the panel, and
 * either button destroys it again.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The desktop's rating notice in a corner of the screen, in the persistent scene.</summary>
public sealed class RatingNotice : Component
{
    public static RatingNotice? Current => SceneManager.Persistent.FindObjectOfType<RatingNotice>();

    public static void Show()
    {
        // Without a store page there is nothing to rate at.
        if (Current != null || StartMenu.storePage is not { } page)
            return;
        var scene = SceneManager.Persistent;
        var panel = MenuKit.Panel(scene, "RateNotice", null, new Vector2(1f, 0f), new Vector2(-230, 90), new Vector2(420, 130), MenuKit.PanelColor, order: 900);
        // The component holds no data; it marks the panel so that Current finds it. Without it, a
        // second Show would put another notice over the first.
        panel.AddComponent<RatingNotice>();
        MenuKit.Label(scene, "Text", panel.transform, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(400, 50), Localization.Get("RatePrompt"), 18, order: 901);
        var go = panel.gameObject;
        // The lambda keeps the page read at the top of Show, so a later change of storePage does
        // not affect an open notice.
        MenuKit.Button(scene, "Rate", panel.transform, Localization.Get("RateNow"), new Vector2(0.5f, 0.25f), new Vector2(-95, 0), new Vector2(170, 40), () =>
        {
            Application.OpenURL(page);
            scene.Destroy(go);
        }, order: 905, fontSize: 20);
        MenuKit.Button(scene, "NotNow", panel.transform, Localization.Get("NotNow"), new Vector2(0.5f, 0.25f), new Vector2(95, 0), new Vector2(170, 40), () => scene.Destroy(go), order: 905, fontSize: 20);
    }
}
