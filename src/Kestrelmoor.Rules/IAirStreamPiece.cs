namespace Kestrelmoor.Rules;

/// <summary>Marks a visible segment of an air column; a tap on it sends the selected character into the column.</summary>
public interface IAirStreamPiece
{
}
