namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A rectangle in map units (x, y) that holds a camera's position.</summary>
public readonly record struct MapBorder(float xMin, float xMax, float yMin, float yMax);
