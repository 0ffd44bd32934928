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

    internal sealed class PromptSlot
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
