/*
 * Checks the sorting components that derive a sprite's sortingOrder from its height. One test pins
 * the number each rule gives after a single step; the other moves sprites between two steps to
 * tell sorters that keep updating from those that run once.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.Presentation;

public class SpriteSortingTests
{
    private static SpriteRenderer SpriteAt(Scene s, float y)
    {
        var go = s.CreateObject("sprite");
        go.transform.position = new Vector3(0, y, 0);
        return go.AddComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The values pin the rounding. SortAll rounds up (2.1 to 3), and SortBasedOnY cuts towards
    /// zero (-2.9 to -2). The two OnStart sorters match y times -10 with halves going to the even
    /// number (-2.5 to -2, -7.5 to -8), and SpriteSort matches y times -100.
    /// </summary>
    [Theory]
    [InlineData("SortAll", 2.1f, 3)]
    [InlineData("SortAll", -0.5f, 0)]
    [InlineData("SortBasedOnY", 2.9f, 2)]
    [InlineData("SortBasedOnY", -2.9f, -2)]
    [InlineData("SortSingleSpriteOnStart", 0.25f, -2)]
    [InlineData("SortSingleSpriteOnStart", 0.75f, -8)]
    [InlineData("SortSpritesOnStart", 0.25f, -2)]
    [InlineData("SortSpritesOnStart", 0.75f, -8)]
    [InlineData("SpriteSort", 1.5f, -150)]
    public void EachSorterGivesTheOrderOfItsRule(string sorter, float y, int order)
    {
        var host = new HeadlessHost();
        var s = host.NewScene();
        var sprite = SpriteAt(s, y);
        // SortAll and SortSpritesOnStart sit on an object of their own and must find the sprite in
        // the scene; the others sort the sprite they share an object with.
        Component c = sorter switch
        {
            "SortAll" => s.CreateObject("sorter").AddComponent<SortAll>(),
            "SortBasedOnY" => sprite.gameObject.AddComponent<SortBasedOnY>(),
            "SortSingleSpriteOnStart" => sprite.gameObject.AddComponent<SortSingleSpriteOnStart>(),
            "SortSpritesOnStart" => s.CreateObject("sorter").AddComponent<SortSpritesOnStart>(),
            _ => sprite.gameObject.AddComponent<SpriteSort>(),
        };
        Assert.NotNull(c);
        host.Step();
        Assert.Equal(order, sprite.sortingOrder);
    }

    [Fact]
    public void EveryFrameSortersFollowMovingSpritesAndOnceSortersDoNot()
    {
        var host = new HeadlessHost();
        var s = host.NewScene();
        s.CreateObject("all").AddComponent<SortSpritesOnStart>();
        var moving = SpriteAt(s, 1f);
        moving.gameObject.AddComponent<SortBasedOnY>();
        var fixedOnce = SpriteAt(s, 1f);
        fixedOnce.gameObject.AddComponent<SpriteSort>();
        host.Step();
        // Added after SortSpritesOnStart has run, so its hand-set order of 7 must survive the next
        // step.
        var late = SpriteAt(s, 3f);
        late.sortingOrder = 7;
        moving.transform.position = new Vector3(0, 4.5f, 0);
        fixedOnce.transform.position = new Vector3(0, 4.5f, 0);
        host.Step();
        Assert.Equal(4, moving.sortingOrder);
        // Still the value for the old height of 1; following the move to 4.5 would give -450.
        Assert.Equal(-100, fixedOnce.sortingOrder);
        Assert.Equal(7, late.sortingOrder);
    }
}
