using System.Numerics;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The defined cards: room for five, the first holds (1, 1), (2, 3), (3, 5).</summary>
public sealed class CardHolder
{
    public readonly Card?[] cards = new Card?[5];

    public CardHolder()
    {
        var first = new Card();
        first.AddCardPoint(new CardPoint(new Vector2(1, 1)));
        first.AddCardPoint(new CardPoint(new Vector2(2, 3)));
        first.AddCardPoint(new CardPoint(new Vector2(3, 5)));
        cards[0] = first;
    }
}
