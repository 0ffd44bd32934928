using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The scene's sound controller: makes sure the menu cues are registered.</summary>
public sealed class AudioController : Component
{
    protected override void Awake() => MenuSounds.RegisterAll();
}
