using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The full-screen door in front of every scene change: two wings that close over the screen, a loading
/// label and a loading bar. The scene that is left closes it and loads the next scene behind it
/// (<see cref="LoadScene"/>); the scene that is entered starts with it closed and opens it when ready.
/// </summary>
public sealed class DoorBlende : Component
{
    public const string openClip = "UI_DoorOpen";
    public const string closeClip = "UI_DoorClose";
    /// <summary>The bare clips some scenes play directly; they leave the loading label as it is.</summary>
    public const string plainOpenClip = "DoorOpen";
    public const string plainCloseClip = "DoorClose";
    public const string openSound = "door_open";
    public const string closeSound = "door_close";
    public const float clipDuration = 0.5f;
    /// <summary>Seconds the door waits closed before the load starts.</summary>
    public const float closedWait = 0.5f;
    public const int drawOrder = 1000;

    public UiImage? leftWing;
    public UiImage? rightWing;
    public UiText? loadingLabel;
    public UiImage? loadingBar;
    public UiImage? loadingBarBack;

    /// <summary>The clip played last; empty before the first.</summary>
    public string currentClip = "";

    /// <summary>0 open … 1 shut.</summary>
    public float closedAmount;

    private float clipFrom;
    private float clipTo;
    private float clipElapsed = -1f;

    /// <summary>The scene load this door waits for, when one runs.</summary>
    public SceneLoad? Loading { get; private set; }

    public float LoadingFill => loadingBar?.fillAmount ?? 0f;

    public bool IsShut => closedAmount >= 1f && clipElapsed < 0f;

    public bool IsOpen => closedAmount <= 0f && clipElapsed < 0f;

    /// <summary>Builds a door in <paramref name="scene"/>, shut (a scene starts behind the door) or open.</summary>
    public static DoorBlende Create(Scene scene, bool shut = true)
    {
        FlowSounds.RegisterAll();
        var root = scene.CreateObject("TransitionDoor");
        var rr = root.AddComponent<UiRect>();
        rr.stretch = true;
        rr.order = drawOrder;
        var door = root.AddComponent<DoorBlende>();
        door.leftWing = Wing(scene, root, "DoorLeft", left: true);
        door.rightWing = Wing(scene, root, "DoorRight", left: false);

        var label = scene.CreateObject("LoadingLabel", root.transform);
        var lr = label.AddComponent<UiRect>();
        lr.anchor = new Vector2(0.5f, 0.5f);
        lr.size = new Vector2(480, 60);
        lr.offset = new Vector2(0, 40);
        lr.order = drawOrder + 3;
        door.loadingLabel = label.AddComponent<UiText>();
        door.loadingLabel.text = Localization.Get("Loading");
        door.loadingLabel.color = new Color(1f, 0.97f, 0.9f);
        door.loadingLabel.fontSize = 34;

        var back = scene.CreateObject("LoadingBarBack", root.transform);
        var br = back.AddComponent<UiRect>();
        br.size = new Vector2(360, 14);
        br.offset = new Vector2(0, -10);
        br.order = drawOrder + 3;
        door.loadingBarBack = back.AddComponent<UiImage>();
        door.loadingBarBack.color = new Color(0.16f, 0.1f, 0.07f, 0.9f);
        door.loadingBarBack.cornerRadius = 0.5f;

        var bar = scene.CreateObject("LoadingBar", root.transform);
        var fr = bar.AddComponent<UiRect>();
        fr.size = new Vector2(356, 10);
        fr.offset = new Vector2(0, -10);
        fr.order = drawOrder + 4;
        door.loadingBar = bar.AddComponent<UiImage>();
        door.loadingBar.color = new Color(0.94f, 0.89f, 0.26f);
        door.loadingBar.fillAmount = 0f;

        door.closedAmount = shut ? 1f : 0f;
        door.currentClip = shut ? closeClip : openClip;
        door.ShowLabel(shut);
        door.Layout();
        return door;
    }

    private static UiImage Wing(Scene scene, GameObject root, string name, bool left)
    {
        var go = scene.CreateObject(name, root.transform);
        var r = go.AddComponent<UiRect>();
        r.anchor = new Vector2(left ? 0f : 1f, 0.5f);
        r.pivot = new Vector2(left ? 1f : 0f, 0.5f);
        r.order = drawOrder + 1;
        var img = go.AddComponent<UiImage>();
        img.color = new Color(0.42f, 0.27f, 0.17f);

        // A lighter inner panel and a knob by the seam, so the wings read as a door.
        var panel = scene.CreateObject(name + "Panel", go.transform);
        var pr = panel.AddComponent<UiRect>();
        pr.stretch = true;
        pr.offset = new Vector2(28, 28);
        pr.order = drawOrder + 2;
        var pi = panel.AddComponent<UiImage>();
        pi.color = new Color(0.55f, 0.36f, 0.22f);
        pi.cornerRadius = 0.04f;

        var knob = scene.CreateObject(name + "Knob", go.transform);
        var kr = knob.AddComponent<UiRect>();
        kr.anchor = new Vector2(left ? 1f : 0f, 0.5f);
        kr.offset = new Vector2(left ? -56 : 56, -120);
        kr.size = new Vector2(26, 26);
        kr.order = drawOrder + 3;
        var ki = knob.AddComponent<UiImage>();
        ki.color = new Color(0.9f, 0.72f, 0.3f);
        ki.cornerRadius = 1f;
        return img;
    }

    /// <summary>Plays "UI_DoorOpen" and hides the loading label.</summary>
    public void Open()
    {
        Play(openClip);
        ShowLabel(false);
    }

    /// <summary>Plays "UI_DoorClose" and shows the loading label.</summary>
    public void Close()
    {
        Play(closeClip);
        ShowLabel(true);
    }

    /// <summary>Sets the loading bar's fill (0 … 1).</summary>
    public void SetLoading(float amount)
    {
        if (loadingBar != null)
            loadingBar.fillAmount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 1f);
    }

    /// <summary>Plays one of the door clips on the door's animation; an unknown clip is logged and ignored.</summary>
    public void Play(string clip)
    {
        bool opening = clip is openClip or plainOpenClip;
        bool closing = clip is closeClip or plainCloseClip;
        if (!opening && !closing)
        {
            Log.Warn($"Door: no clip '{clip}'");
            return;
        }
        currentClip = clip;
        clipFrom = closedAmount;
        clipTo = closing ? 1f : 0f;
        clipElapsed = 0f;
        Audio.Play(closing ? closeSound : openSound);
        SetWingsActive(true);
    }

    private void ShowLabel(bool on)
    {
        if (loadingLabel != null)
            loadingLabel.gameObject.SetActive(on);
        loadingBarBack?.gameObject.SetActive(on);
        loadingBar?.gameObject.SetActive(on);
    }

    protected override void LateUpdate()
    {
        if (clipElapsed >= 0f)
        {
            clipElapsed += Time.unscaledDeltaTime;
            float k = Math.Clamp(clipElapsed / clipDuration, 0f, 1f);
            // Ease in and out: the wings start slowly and meet softly.
            float e = k * k * (3f - 2f * k);
            closedAmount = clipFrom + (clipTo - clipFrom) * e;
            if (k >= 1f)
            {
                closedAmount = clipTo;
                clipElapsed = -1f;
            }
        }
        Layout();
    }

    private void Layout()
    {
        float half = Screen.width * 0.5f;
        foreach (var (wing, sign) in new[] { (leftWing, 1f), (rightWing, -1f) })
        {
            if (wing == null)
                continue;
            var r = wing.GetComponent<UiRect>()!;
            r.size = new Vector2(half + 2f, Screen.height + 2f);
            r.offset = new Vector2(sign * closedAmount * (half + 1f), 0f);
        }
        if (closedAmount <= 0f && clipElapsed < 0f)
            SetWingsActive(false);
    }

    private void SetWingsActive(bool on)
    {
        if (leftWing != null && leftWing.gameObject.activeSelf != on)
            leftWing.gameObject.SetActive(on);
        if (rightWing != null && rightWing.gameObject.activeSelf != on)
            rightWing.gameObject.SetActive(on);
    }

    /// <summary>
    /// The scene change behind the door: close it with the bar at 0, wait 0.5 s and one frame, run
    /// <paramref name="beforeLoad"/> (a save), then load <paramref name="sceneName"/> in the background,
    /// filling the bar, and allow the switch when the load reports 0.9. The caller makes its controls inert
    /// first. An unknown scene is refused at once (logged, false) and the door stays as it was.
    /// </summary>
    public bool LoadScene(string sceneName, Action? beforeLoad = null)
    {
        if (!SceneManager.Exists(sceneName))
        {
            Log.Error($"Door: no scene named '{sceneName}' to load");
            return false;
        }
        StartCoroutine(LoadSteps(sceneName, beforeLoad));
        return true;
    }

    private IEnumerator LoadSteps(string sceneName, Action? beforeLoad)
    {
        Close();
        SetLoading(0f);
        yield return new WaitForSeconds(closedWait);
        beforeLoad?.Invoke();
        yield return null;
        var load = SceneManager.LoadSceneAsync(sceneName);
        load.allowSceneActivation = false;
        Loading = load;
        while (!load.isDone)
        {
            SetLoading(load.progress);
            // The loader reports exactly 0.9 while the loaded scene waits for activation.
            if (load.progress == 0.9f)
                load.allowSceneActivation = true;
            yield return null;
        }
    }
}
