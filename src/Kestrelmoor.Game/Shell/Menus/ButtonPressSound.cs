/*
 * Click cues come through the button's onClick event, while the down, up and release cues come
 * from Update comparing IsPressed with the last state seen.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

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
        // Clicked is added only if the click cue is already set here, so set it before the
        // component is enabled.
        if (button != null && clickButtonSound.Length > 0)
            button.onClick.Add(Clicked);
    }

    protected override void OnDisable()
    {
        button?.onClick.Remove(Clicked);
        // Forgets a press cut short by disabling, so no up or release cue follows on re-enabling.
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
            // Let go over the button plays the up cue, let go elsewhere the release cue.
            Play(UiPointer.HoveredButton == button ? upButtonSound : releaseButtonSound);
        }
    }

    private static void Play(string cue)
    {
        if (cue.Length > 0)
            Audio.Play(cue);
    }
}
