namespace Kestrelmoor.Rules;

/// <summary>
/// Anything a speech bubble can meet that has a say in it: every inhabitant kind, the player characters,
/// the bubble blockers. The bubble asks the same question whichever way it met the object (its look-ahead
/// ray or its trigger volume), so the two ways cannot disagree.
/// </summary>
public interface IHearsBubbles
{
    /// <summary>Acts on <paramref name="bubble"/> (a push, a lie, a swap) and says what became of it.</summary>
    BubbleAnswer HearBubble(SpeakBubble bubble);
}
