using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>What this frame's click means.</summary>
public enum characterStates
{
    idle = 0,
    talk = 1,
    switchCharacter = 2,
    walk = 3,
}

/// <summary>Kind of particle feedback for a tap.</summary>
public enum feedbackType
{
    top = 0,
    side = 1,
    talked = 2,
    deny = 3,
    bubbleHit = 4,
}

/// <summary>
/// The stage camera as the stage input drives it: a target object to follow and the request to follow
/// it now. The stage camera controller implements it.
/// </summary>
public interface IStageCamera
{
    void SetTarget(GameObject? target);

    void TriggerFollow();
}
