using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// Asks for a rating once enough play has gathered: on entering <see cref="levelWhereToShow"/> with more
/// than <see cref="minIntervallToShow"/> minutes counted. Minutes are counted from the last prompt (or
/// the start of the first run), across runs through "totaltime", so after a prompt it waits another hour.
/// Lives in the persistent scene.
/// </summary>
public sealed class MobileRatingTimeDependent : Component
{
    public const string Key = "totaltime";

    public string levelWhereToShow = "WorldMap_02";
    public float minIntervallToShow = 60f;

    /// <summary>Process seconds at the last prompt of this run; minutes before it no longer count.</summary>
    public double countFrom;

    /// <summary>The clock (seconds since the process started); tests set it.</summary>
    public Func<double> clock = () => Time.realtimeSinceStartup;

    private sealed class PromptSlot
    {
        public Action? prompt;
    }

    /// <summary>Replaces the desktop notice in this simulation (tests, a platform's own dialog).</summary>
    public static Action? ShowPrompt
    {
        get => Engine.Hosting.EngineHost.Current.Feature<PromptSlot>().prompt;
        set => Engine.Hosting.EngineHost.Current.Feature<PromptSlot>().prompt = value;
    }

    public float TotalTime
    {
        get
        {
            float minutes = (float)((clock() - countFrom) / 60.0);
            return KeyValueStore.HasKey(Key) ? minutes + KeyValueStore.GetFloat(Key) : minutes;
        }
    }

    /// <summary>The one prompt counter of the run, in the persistent scene.</summary>
    public static MobileRatingTimeDependent Ensure()
    {
        var found = SceneManager.Persistent.FindObjectOfType<MobileRatingTimeDependent>(includeInactive: true);
        if (found != null)
            return found;
        var r = SceneManager.Persistent.CreateObject("RatingPrompt").AddComponent<MobileRatingTimeDependent>();
        SceneManager.SceneLoaded.Add(r.OnSceneLoaded);
        Application.quitting.Add(r.OnQuit);
        return r;
    }

    public void OnSceneLoaded(Scene loaded)
    {
        float total = TotalTime;
        Log.Info(total.ToString(CultureInfo.InvariantCulture) + " minutes Played");
        if (loaded.name != levelWhereToShow || total <= minIntervallToShow)
            return;
        Log.Info("try to show Rating");
        MobileRating.DoRating();
        countFrom = clock();
        if (KeyValueStore.HasKey(Key))
            KeyValueStore.SetFloat(Key, 0f);
    }

    public void OnQuit() => KeyValueStore.SetFloat(Key, TotalTime);

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded.Remove(OnSceneLoaded);
        Application.quitting.Remove(OnQuit);
    }
}

/// <summary>The rating request. On the desktop a small notice that does not block play: Rate opens the store page, Not now closes it.</summary>
public static class MobileRating
{
    private sealed class Count
    {
        public int n;
    }

    /// <summary>How often the rating was asked for in this simulation.</summary>
    public static int requests => Engine.Hosting.EngineHost.Current.Feature<Count>().n;

    public static void DoRating()
    {
        Engine.Hosting.EngineHost.Current.Feature<Count>().n++;
        if (MobileRatingTimeDependent.ShowPrompt != null)
        {
            MobileRatingTimeDependent.ShowPrompt();
            return;
        }
        RatingNotice.Show();
    }
}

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
        panel.AddComponent<RatingNotice>();
        MenuKit.Label(scene, "Text", panel.transform, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(400, 50), Localization.Get("RatePrompt"), 18, order: 901);
        var go = panel.gameObject;
        MenuKit.Button(scene, "Rate", panel.transform, Localization.Get("RateNow"), new Vector2(0.5f, 0.25f), new Vector2(-95, 0), new Vector2(170, 40), () =>
        {
            Application.OpenURL(page);
            scene.Destroy(go);
        }, order: 905, fontSize: 20);
        MenuKit.Button(scene, "NotNow", panel.transform, Localization.Get("NotNow"), new Vector2(0.5f, 0.25f), new Vector2(95, 0), new Vector2(170, 40), () => scene.Destroy(go), order: 905, fontSize: 20);
    }
}
