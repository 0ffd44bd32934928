using Kestrelmoor.Engine.Core;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Turns the object to look at the main camera every frame.</summary>
public sealed class LookAtCamera : Component
{
    public EngineCamera? cameraToLookAt;

    protected override void Start() => cameraToLookAt ??= EngineCamera.main;

    protected override void Update()
    {
        if (cameraToLookAt != null && !cameraToLookAt.IsDestroyed)
            transform.LookAt(cameraToLookAt.transform.position);
    }
}
