namespace Kestrelmoor.Rules;

/// <summary>How an inhabitant standing above a blowing one meets the air column.</summary>
public enum AirRole
{
    /// <summary>Anywhere in the column it stops the blowing one (it is held in the air it blocks).</summary>
    Blocks,

    /// <summary>It hovers as a lid: directly above the blowing one it blocks it, higher up it ends the column below itself.</summary>
    Lid,
}
