using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Plays a cue at the object's position; called by animation events.</summary>
public sealed class SoundEvent : Component
{
    public void PlaySound(string id) => Audio.Play(id, transform.position);
}
