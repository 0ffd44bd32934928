using Kestrelmoor.Engine.Core;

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
