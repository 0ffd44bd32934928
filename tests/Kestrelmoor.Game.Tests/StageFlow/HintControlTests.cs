/*
 * Drives HintControl with a hint source that stays silent until the test answers, so that the time
 * between question and answer is under control. Stage builds a small playable stage and swaps in
 * the HeldSource, Ask presses the hint key, and the test then answers the kept request and steps
 * the host to let the control see it. PlayerNotices is shared and emptied by TakeAll, so each
 * check sees only what was posted since the last one. The last test concerns NoticeBanner alone
 * and needs no stage.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>The hint control with a source that answers when the test says: slow answers and stale ones.</summary>
public sealed class HintControlTests
{
    private sealed class HeldSource : IHintSource
    {
        /// <summary>
        /// The latest request, null until the control asks. A second question would replace it.
        /// </summary>
        public HintRequest? asked;

        public HintRequest Ask(map grid) => asked = new HintRequest();
    }

    /// <summary>
    /// The scene is built, prepared and begun in that order, and the two steps come before the
    /// control is looked up. Notices from the start are thrown away so that the tests see only
    /// their own. The caller owns the environment and must dispose it.
    /// </summary>
    private static (TestEnv env, map grid, HintControl control, HeldSource source) Stage()
    {
        var env = new TestEnv();
        StagePlay.RegisterBuilders();
        var doc = FlowStage.Line("Hint_01", goodies: 0);
        var scene = env.Host.NewScene(doc.name);
        var grid = StageLoader.BuildScene(scene, doc);
        StagePlay.Prepare(scene, grid);
        StagePlay.Begin(grid);
        env.Host.Step(2);
        var control = scene.FindObjectOfType<HintControl>()!;
        var source = new HeldSource();
        control.hints = source;
        PlayerNotices.TakeAll();
        return (env, grid, control, source);
    }

    /// <summary>
    /// The key is down for one step, and the second step runs with it released, so a later call
    /// counts as a new press.
    /// </summary>
    private static void Ask(TestEnv env)
    {
        env.Host.Input.Press(KeyCode.H);
        env.Host.Step();
        env.Host.Input.Release(KeyCode.H);
        env.Host.Step();
    }

    [Fact]
    public void A_slow_answer_tells_the_player_it_is_coming_and_then_shows()
    {
        var (env, grid, control, source) = Stage();
        using var _ = env;
        Ask(env);
        Assert.NotNull(source.asked);
        // The waiting notice must be absent after 30 steps and posted exactly once by 70, so a
        // quick answer passes without it.
        env.Host.Step(30);
        Assert.DoesNotContain("Looking for a hint...", PlayerNotices.TakeAll());
        env.Host.Step(40);
        Assert.Equal(["Looking for a hint..."], PlayerNotices.TakeAll());

        // The answer only fills the request. The control takes it up in the next step, and the
        // hint counts as used from then on.
        source.asked!.Answer(new HintMove(HintKind.Walk, new Vector3(3, 3, 1)));
        env.Host.Step();
        Assert.Equal(new HintMove(HintKind.Walk, new Vector3(3, 3, 1)), control.shown);
        Assert.Equal(1, control.hintsUsed);
        Assert.Contains("Hint: go to the marked place.", PlayerNotices.TakeAll());
    }

    [Fact]
    public void An_answer_for_a_stage_the_player_has_moved_on_from_is_not_shown()
    {
        var (env, grid, control, source) = Stage();
        using var _ = env;
        Ask(env);
        // The player walks on while the search runs.
        grid.SetTarget(new Vector3(2, 3, 1));
        // Long enough for the walk to be recorded as a step, which makes the grid differ from the
        // one the question was asked about.
        env.Host.Step(120);
        Assert.True(grid.steps > 0);

        source.asked!.Answer(new HintMove(HintKind.Walk, new Vector3(1, 3, 1)));
        env.Host.Step();
        Assert.Null(control.shown);
        Assert.Equal(0, control.hintsUsed);
        Assert.Contains("The stage changed while the hint was found: ask again.", PlayerNotices.TakeAll());
        Assert.False(grid.scene.FindObjectOfType<SaveManager>()!.undoUsed, "an unseen hint is no help taken");
    }

    [Fact]
    public void An_undo_takes_the_hint_marker_away_and_the_marker_has_its_own_picture()
    {
        var (env, grid, control, source) = Stage();
        using var _ = env;
        // A finished walk gives the later undo something to take back.
        grid.SetTarget(new Vector3(2, 3, 1));
        env.Host.Step(120);
        Ask(env);
        source.asked!.Answer(new HintMove(HintKind.Walk, new Vector3(3, 3, 1)));
        env.Host.Step();
        // Single also proves that there is just one marker object. The reference is kept so its
        // active state can still be read once the undo has hidden it.
        var marker = grid.scene.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Single(r => r.gameObject.name == HintControl.markerName);
        Assert.True(marker.gameObject.activeSelf);
        Sprite[] others = [FlowArt.WalkArrow, FlowArt.TalkArrow, MarkerArt.WalkTarget, MarkerArt.TalkTarget, .. MarkerArt.SelectorFrames];
        Assert.DoesNotContain(marker.sprite, others);

        grid.scene.FindObjectOfType<SaveManager>()!.RequestUndo();
        env.Host.Step(2);
        Assert.False(marker.gameObject.activeSelf);
        Assert.Null(control.shown);
    }

    [Theory]
    [InlineData(0.5f, 0.97f, true)]    // just under the strip's band at the top
    [InlineData(0.45f, 0.9f, true)]
    [InlineData(0.5f, 0.5f, false)]    // the middle of the screen
    [InlineData(0.05f, 0.97f, false)]  // top, but beside the strip
    public void The_notice_strip_moves_to_the_bottom_while_it_would_cover_a_marker(float x, float y, bool bottom)
    {
        using var env = new TestEnv();
        var scene = env.Host.NewScene("Notices");
        var banner = scene.CreateObject("Notices").AddComponent<NoticeBanner>();
        PlayerNotices.Post("Hint: go to the marked place.");
        // The position is given as a share of the screen with y counted upwards, so 0.97 lies near
        // the top edge.
        NoticeBanner.keepClearOf = new Vector2(x * Kestrelmoor.Engine.Controls.Screen.width, y * Kestrelmoor.Engine.Controls.Screen.height);
        env.Host.Step(2);
        // Without a text on show, the position checked next would say nothing.
        Assert.NotNull(banner.CurrentText);
        Assert.Equal(bottom, banner.AtBottom);
    }
}
