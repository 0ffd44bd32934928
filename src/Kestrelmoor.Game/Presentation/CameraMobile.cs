using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The touch part of the story camera alone: one finger drags, two fingers twist and pinch, and the
/// camera is held in its box around <see cref="TouchCamera.center"/>, which the stage gives and which
/// never moves. No mouse, no pause, no overview, no finish spin.
/// </summary>
public sealed class CameraMobile : TouchCamera
{
    protected override void Update()
    {
        if (center == null)
        {
            Log.Once("CameraMobile.center:" + name, "CameraMobile on " + name + " has no center; it does not move.");
            return;
        }
        TouchControl();
        Lock();
    }
}
