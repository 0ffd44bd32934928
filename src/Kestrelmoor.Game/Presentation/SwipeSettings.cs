namespace Kestrelmoor.Game.Presentation;

/// <summary>Settings of the horizontal swipe recogniser.</summary>
public sealed class SwipeSettings
{
    /// <summary>Shortest horizontal travel, in screen widths.</summary>
    public float minDistance = 0.15f;

    /// <summary>Longest duration of a swipe in seconds.</summary>
    public float maxDuration = 0.6f;

    /// <summary>The travel must be at least this many times longer across than up or down.</summary>
    public float minAspect = 2f;
}
