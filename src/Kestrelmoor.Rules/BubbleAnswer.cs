namespace Kestrelmoor.Rules;

/// <summary>What something a speech bubble meets does with it: the reaction, and whether the hit effect shows.</summary>
public readonly record struct BubbleAnswer(SpeakBubble.Reaction reaction, bool effect)
{
    /// <summary>Not for this one: the bubble flies on.</summary>
    public static BubbleAnswer FlyOn => new(SpeakBubble.Reaction.none, false);

    /// <summary>The bubble bursts here with its hit effect.</summary>
    public static BubbleAnswer Burst => new(SpeakBubble.Reaction.burst, true);
}
