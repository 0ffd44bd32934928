using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Cameras;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Game.StageFlow;

// Stand-in until the pause switch lands: a part with its own pause flag.
public interface IPausable
{
    void SetPaused(bool paused);
}

// Stand-in until the pause switch lands: pauses the grid and the stage cameras of its object.
public sealed class Pause : Component
{
    public bool pauseAnimationOnStart;

    public void PauseMe(bool b)
    {
        GetComponent<map>()?.PauseMe(b);
        GetComponent<CamController>()?.SetPaused(b);
        GetComponent<CamControllerV03>()?.SetPaused(b);
        foreach (var p in gameObject.GetComponents<IPausable>())
            p.SetPaused(b);
    }
}
