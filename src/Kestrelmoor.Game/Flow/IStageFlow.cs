namespace Kestrelmoor.Game.Flow;

/// <summary>The state a stage's flow is in, as the stage's own controls read it (they show only in play).</summary>
public interface IStageFlow
{
    bool IsDestroyed { get; }

    GameStates State { get; }
}
