using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Shell.Menus;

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
