/*
 * On start it looks up the card in a fresh CardHolder and places one node per point, using
 * cardDots to build nodes when it is set. Only index 0 holds a card; other indexes log a warning
 * and place nothing.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Turns one card into stage markers at its points, numbered from <see cref="levelId"/>.</summary>
public sealed class CardMaster : Component
{
    public int cardIndex;
    public int levelId;
    public Func<Scene, LevelSelectNode>? cardDots;
    public readonly List<LevelSelectNode> placed = new();

    protected override void Start() => InitCard();

    public void InitCard()
    {
        var holder = new CardHolder();
        var card = cardIndex >= 0 && cardIndex < holder.cards.Length ? holder.cards[cardIndex] : null;
        if (card == null)
        {
            Log.Warn($"No card {cardIndex}");
            return;
        }
        for (int i = 0; i < card.cardPoints.Count; i++)
        {
            var node = cardDots != null ? cardDots(scene) : scene.CreateObject("CardDot").AddComponent<LevelSelectNode>();
            var c = card.cardPoints[i].coordinate;
            node.transform.position = new Vector3(c.X, c.Y, 0);
            // Numbers follow the order the points were added: levelId 10 with three points gives
            // 10, 11 and 12.
            node.SetLevelToLoad(levelId + i);
            placed.Add(node);
        }
    }
}
