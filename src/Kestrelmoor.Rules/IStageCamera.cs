using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>
/// The stage camera as the stage input drives it: a target object to follow and the request to follow
/// it now. The stage camera controller implements it.
/// </summary>
public interface IStageCamera
{
    void SetTarget(GameObject? target);

    void TriggerFollow();
}
