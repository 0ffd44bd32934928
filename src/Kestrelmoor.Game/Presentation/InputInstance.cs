using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Placed in every scene that needs the stage controls: the first one that finds no input manager
/// creates it from its template in the persistent scene, so it survives scene changes.
/// </summary>
public sealed class InputInstance : Component
{
    /// <summary>Builds the input manager's object in the given scene; a plain object with the component by default.</summary>
    public Func<Scene, GameObject>? template;

    protected override void Awake() => Ensure(template);

    /// <summary>The input manager, created in the persistent scene when none exists yet.</summary>
    public static InputManager Ensure(Func<Scene, GameObject>? template = null)
    {
        var existing = InputManager.Find();
        if (existing != null)
            return existing;
        var go = template != null ? template(SceneManager.Persistent) : SceneManager.Persistent.CreateObject("InputManager");
        return go.GetComponent<InputManager>() ?? go.AddComponent<InputManager>();
    }
}
