namespace Kestrelmoor.Rules;

/// <summary>What a hint asks the player to do next.</summary>
public enum HintKind
{
    /// <summary>Select the other character.</summary>
    Switch,

    /// <summary>Send the selected character to <see cref="HintMove.at"/> (the cell it will stand in).</summary>
    Walk,

    /// <summary>The selected character talks toward the inhabitant at <see cref="HintMove.at"/>.</summary>
    Talk,
}
