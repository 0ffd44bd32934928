using System.Numerics;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A marked point of a card.</summary>
public sealed record CardPoint(Vector2 coordinate);
