using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>Any object carrying it stops speech bubbles.</summary>
public sealed class BubbleBlocker : Component, IHearsBubbles
{
    public BubbleAnswer HearBubble(SpeakBubble bubble) => BubbleAnswer.Burst;
}
