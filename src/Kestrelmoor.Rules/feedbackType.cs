namespace Kestrelmoor.Rules;

/// <summary>Kind of particle feedback for a tap.</summary>
public enum feedbackType
{
    top = 0,
    side = 1,
    talked = 2,
    deny = 3,
    bubbleHit = 4,
}
