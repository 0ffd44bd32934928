using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>Plays a music cue the game makes as soon as it is made (it is made on a worker thread), once.</summary>
public sealed class PlayWhenMade : Component
{
    public string cue = "";
    private bool done;

    public static void Start(Scene scene, string cue)
    {
        MusicSynth.InstallFactory();
        MusicSynth.Prepare(cue);
        scene.CreateObject("Music " + cue).AddComponent<PlayWhenMade>().cue = cue;
    }

    protected override void Update()
    {
        if (done || (MusicSynth.Makes(cue) && MusicSynth.Ready(cue) == null))
            return;
        done = true;
        Audio.Play(cue);
    }
}
