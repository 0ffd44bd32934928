namespace Kestrelmoor.Rules;

/// <summary>What answers hints: the stage solver, in the desktop build.</summary>
public interface IHintSource
{
    /// <summary>Starts looking for the next move of the stage as it rests now; called on the main thread.</summary>
    HintRequest Ask(map grid);
}
