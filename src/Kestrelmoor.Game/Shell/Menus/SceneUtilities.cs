using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Plays a music cue once before the first frame, unless it already plays (music carried over from the last scene goes on).</summary>
public sealed class PlayMusic : Component
{
    public string music = "";

    protected override void Start()
    {
        if (music.Length == 0)
            return;
        MenuSounds.RegisterAll();
        MenuMusic.Play(music);
    }
}

/// <summary>Plays a cue at the object's position; called by animation events.</summary>
public sealed class AudioEvent : Component
{
    public void PlaySound(string id) => Audio.Play(id, transform.position);
}

/// <summary>Plays a cue at the object's position; called by animation events.</summary>
public sealed class SoundEvent : Component
{
    public void PlaySound(string id) => Audio.Play(id, transform.position);
}

/// <summary>The scene's sound controller: makes sure the menu cues are registered.</summary>
public sealed class AudioController : Component
{
    protected override void Awake() => MenuSounds.RegisterAll();
}

/// <summary>Creates the audio controller from <see cref="controller"/> when the scene has none.</summary>
public sealed class AudiocontrollerInstance : Component
{
    public Func<Scene, GameObject>? controller;

    protected override void Awake()
    {
        if (SceneManager.FindObjectOfType<AudioController>(includeInactive: true) != null)
            return;
        if (controller != null)
            controller(scene);
        else
            scene.CreateObject("AudioController").AddComponent<AudioController>();
    }
}

/// <summary>Plays a cue when the button on the same object goes down, comes up, is clicked, or the press is released; empty cues play nothing.</summary>
public sealed class ButtonPressSound : Component
{
    private UiButton? button;
    private bool down;

    public string downButtonSound = "";
    public string upButtonSound = "";
    public string clickButtonSound = "";
    public string releaseButtonSound = "";

    protected override void OnEnable()
    {
        button ??= GetComponent<UiButton>();
        if (button != null && clickButtonSound.Length > 0)
            button.onClick.Add(Clicked);
    }

    protected override void OnDisable()
    {
        button?.onClick.Remove(Clicked);
        down = false;
    }

    private void Clicked() => Play(clickButtonSound);

    protected override void Update()
    {
        if (button == null)
            return;
        if (!down && button.IsPressed)
        {
            down = true;
            Play(downButtonSound);
        }
        else if (down && !button.IsPressed)
        {
            down = false;
            Play(UiPointer.HoveredButton == button ? upButtonSound : releaseButtonSound);
        }
    }

    private static void Play(string cue)
    {
        if (cue.Length > 0)
            Audio.Play(cue);
    }
}

/// <summary>Keeps its object only on the platform it is for: 1 desktop, 0 phones.</summary>
public sealed class ActiveOnPlatform : Component
{
    public int setActiveForThis = 1;

    public static int CurrentPlatform() => Platform.isMobile ? 0 : 1;

    protected override void Start()
    {
        if (setActiveForThis != CurrentPlatform())
            gameObject.SetActive(false);
    }
}

/// <summary>
/// A key that presses an on-screen button (Escape for Back). The key must go down and come up while
/// the button can be pressed: a locked or hidden button ignores it, and a key that went down while
/// <see cref="suppress"/> held (a binding menu waiting for a key) does not press it on release.
/// </summary>
public sealed class PressKeyToSwitch : Component
{
    private bool armedKey;

    public int keyCode = (int)KeyCode.Escape;

    /// <summary>A gamepad button that does the same (B / Cancel); None for none.</summary>
    public KeyCode gamepadButton = KeyCode.JoystickButton1;

    public UiButton? button;

    /// <summary>While true the key is ignored.</summary>
    public Func<bool>? suppress;

    private bool Usable => button != null && button.isActiveAndEnabled && button.interactable && suppress?.Invoke() != true;

    protected override void Update()
    {
        bool wentDown = Input.GetKeyDown(keyCode) || (gamepadButton != KeyCode.None && Input.GetKeyDown(gamepadButton));
        bool cameUp = Input.GetKeyUp(keyCode) || (gamepadButton != KeyCode.None && Input.GetKeyUp(gamepadButton));
        if (wentDown)
            armedKey = Usable;
        if (!cameUp)
            return;
        bool press = armedKey && Usable;
        armedKey = false;
        if (!press)
            return;
        Log.Info("Pressed");
        button!.Press();
    }
}

/// <summary>Switches a group of objects on and off together.</summary>
public sealed class ToggleScreen : Component
{
    public readonly List<GameObject> objectsToToggle = new();
    public bool isOn;
    public bool setActive;

    public void Toggle()
    {
        isOn = !isOn;
        foreach (var o in objectsToToggle)
            o.SetActive(isOn);
    }

    public void SetActive()
    {
        foreach (var o in objectsToToggle)
            o.SetActive(setActive);
    }
}
