using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A small grid with marked points, in the order they were added.</summary>
public sealed class Card
{
    public int xSize = 14, ySize = 8;
    public readonly List<CardPoint> cardPoints = new();
    private readonly CardPoint?[,] grid;

    public Card()
    {
        grid = new CardPoint?[xSize, ySize];
    }

    public CardPoint? At(int x, int y) => x >= 0 && y >= 0 && x < xSize && y < ySize ? grid[x, y] : null;

    /// <summary>Puts the point into its cell (whole parts) and appends it; a point outside the grid is refused.</summary>
    public bool AddCardPoint(CardPoint point)
    {
        int x = (int)point.coordinate.X, y = (int)point.coordinate.Y;
        if (x < 0 || y < 0 || x >= xSize || y >= ySize)
        {
            Log.Warn($"Card point ({point.coordinate.X}, {point.coordinate.Y}) is outside the {xSize} x {ySize} card");
            return false;
        }
        grid[x, y] = point;
        cardPoints.Add(point);
        return true;
    }
}
