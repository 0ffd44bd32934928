namespace Kestrelmoor.Rules;

/// <summary>What something a speech bubble meets does with it: the reaction, and whether the hit effect shows.</summary>
public readonly record struct BubbleAnswer(SpeakBubble.Reaction reaction, bool effect)
{
    /// <summary>Not for this one: the bubble flies on.</summary>
    public static BubbleAnswer FlyOn => new(SpeakBubble.Reaction.none, false);

    /// <summary>The bubble bursts here with its hit effect.</summary>
    public static BubbleAnswer Burst => new(SpeakBubble.Reaction.burst, true);
}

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
