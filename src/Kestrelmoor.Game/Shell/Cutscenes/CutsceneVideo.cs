/*
 * Plays one clip, then leaves for the next scene once: Start opens the door and notes the clip's
 * length and the start time, Update waits for that time or for input, and the shared loading
 * sequence gets a callback that silences the scene.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>A video cutscene: plays its clip and hands over to the next scene at the clip's end, on a tap or on Escape; once.</summary>
public sealed class CutsceneVideo : Component
{
    public DoorBlende? door;
    public string levelToLoadAfter = "";
    public IVideoPlayer? player;
    public float lengthOfClip;
    public float timeStarted;
    public bool isSkipped;

    protected override void Start()
    {
        door?.Open();
        // Without a player or clip this is 0, so the first Update moves on at once.
        lengthOfClip = player?.clip?.length ?? 0f;
        timeStarted = Time.time;
        player?.SetDirectAudioVolume(0, Audio.globalVolume);
        Log.Info("Video length: " + lengthOfClip.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (isSkipped)
            return;
        if (Time.time - timeStarted >= lengthOfClip || Input.GetKeyDown(KeyCode.Escape) || Input.GetButtonDown("Fire1") || Input.GetMouseButtonDown(0))
        {
            // Set before the coroutine starts, so later frames return early and start no second
            // one.
            isSkipped = true;
            StartCoroutine(CutsceneLoading.Sequence(door, levelToLoadAfter, logProgress: false, () =>
            {
                CutsceneLoading.StopAllSounds();
                player?.Pause();
            }));
        }
    }
}
