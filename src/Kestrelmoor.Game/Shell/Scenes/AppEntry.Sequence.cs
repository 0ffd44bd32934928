using System.Collections;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The start-up scene: signs in to the game service, loads the save record and, when the record is
/// announced (once), applies texts and settings and plays the title before the start menu loads.
/// </summary>
public sealed partial class AppEntry
{
    public DoorBlende? door;
    public GameObject? titleAnimation;
    /// <summary>The texts and pictures the title fade dims.</summary>
    public readonly List<UiText> titleFade = new();
    public UiImage? loadingBar;
    public GameObject? loadingMainGRP;

    public float fadeValue = 1f;
    public float timeToWait = 2f;
    public float waitedTime;
    public bool wasInit;

    /// <summary>The amount one of the ten fade steps takes off (the same at every frame rate).</summary>
    public const float FadeStep = 0.1f;

    internal sealed class LanguageSlot
    {
        public string? language;
    }

    /// <summary>Stands in for the device language in this simulation (the desktop's --lang).</summary>
    public static string? languageOverride
    {
        get => Engine.Hosting.EngineHost.Current.Feature<LanguageSlot>().language;
        set => Engine.Hosting.EngineHost.Current.Feature<LanguageSlot>().language = value;
    }

    /// <summary>The player pressed a key or clicked: the title's waits end early.</summary>
    private bool skip;

    protected override void Awake()
    {
        Log.Info("YES We are new here");
        var service = GameServices.Current;
        if (!service.IsInitialized)
            service.Initialize();
        service.SignIn(ok => Log.Info(ok ? "Login with Google Play games successful." : "Login Unsuccessful"));
        SaveLoadManager.OnDataRefreshed += Init;
    }

    protected override void Start()
    {
        Log.Info("YES WE ARE ON " + (Platform.isMobile ? "Android" : "desktop"));
        if (!Platform.isMobile)
            GameServices.Current.SignIn(SigningFeedback);
        SaveLoadManager.Load();
    }

    private static void SigningFeedback(bool status) => Log.Info("LOGING:" + (status ? "Success" : "Failure"));

    protected override void Update()
    {
        waitedTime += Time.deltaTime;
        if (loadingBar != null)
            loadingBar.fillAmount = Math.Clamp(waitedTime / timeToWait, 0f, 1f);
        if (wasInit && (Input.anyKeyDown || Input.GetMouseButtonDown(0)))
            skip = true;
    }

    /// <summary>Runs once, for the first announced record; later announcements in this scene are ignored.</summary>
    public void Init()
    {
        if (wasInit)
            return;
        wasInit = true;
        Log.Info("GOT A EVENT " + Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("INIT");
        door?.Open();
        loadingMainGRP?.SetActive(false);
        titleAnimation?.SetActive(false);
        ApplyStartSettings(languageOverride);
        // Play time counts from here for the whole run (and is stored when the game quits).
        MobileRatingTimeDependent.Ensure();
        StartCoroutine(ToStartSequ());
    }

    /// <summary>Waits game seconds, ending early when the player skips.</summary>
    private IEnumerator Wait(float seconds)
    {
        float until = Time.time + seconds;
        while (Time.time < until && !skip)
            yield return null;
    }

    private IEnumerator ToStartSequ()
    {
        Log.Info("START SEQUENCE");
        Audio.Play("ambient_walk");
        yield return Wait(1f);
        titleAnimation?.SetActive(true);
        Audio.Play("Title_Entry");
        yield return Wait(4.5f);
        for (int i = 0; i < 10; i++)
        {
            fadeValue = Math.Clamp(fadeValue - FadeStep, 0f, 1f);
            foreach (var t in titleFade)
                t.color = t.color.WithAlpha(fadeValue);
            yield return new WaitForSeconds(0.1f);
        }
        int next = scene.buildIndex + 1;
        string? name = SceneManager.NameOfBuildIndex(next) ?? (SceneManager.Exists("StartScreen") ? "StartScreen" : null);
        if (name == null)
        {
            Log.Error("No scene follows the start-up scene");
            yield break;
        }
        if (door != null)
            door.LoadScene(name);
        else
            SceneManager.LoadSceneAsync(name);
        yield return new WaitUntil(() => SceneManager.ActiveScene?.name == name);
        Log.Info("LOADED");
    }

    protected override void OnDestroy() => SaveLoadManager.OnDataRefreshed -= Init;
}
