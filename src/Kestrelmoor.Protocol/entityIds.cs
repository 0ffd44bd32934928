namespace Kestrelmoor.Protocol;

/// <summary>
/// What occupies a cell. The member names are written into stage files and user stage documents,
/// so they must never be renamed.
/// </summary>
public enum entityIds
{
    Free = 0,
    Block = 1,
    Lazy = 2,
    Buzzer = 3,
    Tuvo = 4,
    Brak = 5,
    BlowingOne = 6,
    ColdOne = 7,
    FlyingOne = 8,
    Goodie = 9,
    RedButtonOne = 10,
    TubeVertical = 11,
    TubeHorizontal = 12,
    TubeCross = 13,
    DeadOne = 14,
    LyingOne = 15,
}
