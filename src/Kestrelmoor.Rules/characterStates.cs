namespace Kestrelmoor.Rules;

/// <summary>What this frame's click means.</summary>
public enum characterStates
{
    idle = 0,
    talk = 1,
    switchCharacter = 2,
    walk = 3,
}
