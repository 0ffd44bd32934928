/*
 * Drives the cutscene classes in a headless host, step by step, and checks how a cutscene hands
 * over to the scene after it. The helpers Timeline and Video build a small scene, wire its
 * components by hand and run one step, so a test starts with them already set up. A test then lets
 * time run, presses a key or calls Skip, and waits with a limit until SceneManager reports another
 * active scene. The field nextBuilds counts how often the test's target scene was built, which
 * exposes a second load that the scene name alone would hide.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Cutscenes;
using Kestrelmoor.Game.Shell.Scenes;

namespace Kestrelmoor.Game.Tests.Cutscenes;

/// <summary>Timeline and video cutscenes hand over to the next scene once, in the order the loading sequence keeps.</summary>
public sealed class CutsceneTests
{
    private readonly HeadlessHost host = new();
    private int nextBuilds;

    /// <summary>
    /// xUnit creates a new instance for each case, so the counter starts at zero and "Next" is
    /// registered with a builder that counts into this instance. The fallback scene gets an empty
    /// builder, because it only has to become active.
    /// </summary>
    public CutsceneTests()
    {
        SceneManager.Register("Next", _ => nextBuilds++);
        SceneManager.Register(CutsceneLoading.fallbackScene, _ => { });
    }

    /// <summary>
    /// The fields are set after the components are added but before the step, so the manager is
    /// fully wired when the host first advances the scene.
    /// </summary>
    private (CutsceneTimelineManager manager, TimelineDirector director, DoorBlende door) Timeline(float duration, string next = "Next")
    {
        var scene = host.NewScene("Timeline");
        var door = DoorBlende.Create(scene, shut: true);
        var director = scene.CreateObject("Director").AddComponent<TimelineDirector>();
        director.duration = duration;
        var manager = scene.CreateObject("Cutscene").AddComponent<CutsceneTimelineManager>();
        manager._door = door;
        manager._director = director;
        manager.levelToLoadAfterCutscene = next;
        host.Step();
        return (manager, director, door);
    }

    /// <summary>
    /// A timeline of 4 seconds should start its load at 4 - 1 = 3 seconds. The range 2.95 to 3.1
    /// leaves room for the frame in which the manager notices it.
    /// </summary>
    [Fact]
    public void ATimelineLoadsTheNextSceneOneSecondBeforeItsEndAndItsStoppedNoticeStartsNoSecondLoad()
    {
        var (manager, director, _) = Timeline(4f);
        Assert.True(host.RunUntil(() => manager.loadsStarted > 0, 600));
        Assert.InRange(director.time, 2.95f, 3.1f);
        // The director plays on to its end and reports that it stopped: still one load.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == "Next", 600));
        Assert.Equal(1, manager.loadsStarted);
        Assert.Equal(1, nextBuilds);
        Assert.Contains(Log.Lines, l => l == "Loading progress: 100%");
    }

    /// <summary>
    /// With 1.5 seconds the load is due at 0.5, so running 0.6 seconds puts the test just after it,
    /// with the cutscene still on. Stopping the director by hand then raises its notice in the
    /// middle of the loading sequence.
    /// </summary>
    [Fact]
    public void AStoppedNoticeAfterTheAutomaticEndStartsNoSecondLoad()
    {
        var (manager, director, _) = Timeline(1.5f);
        host.RunSeconds(0.6f);
        Assert.Equal(1, manager.loadsStarted);
        // The director ends (and reports it) while the door is still closing.
        director.Stop();
        host.Step();
        Assert.Equal(1, manager.loadsStarted);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == "Next", 600));
        Assert.Equal(1, nextBuilds);
    }

    public static TheoryData<string> Skips => new(["click", "Escape"]);

    [Theory]
    [MemberData(nameof(Skips))]
    public void ATapOrEscapeSkipsAndASecondOneWhileLoadingDoesNothing(string how)
    {
        var (manager, director, door) = Timeline(30f);
        // One full press: the first step sees the key down, the second sees it up again, so that
        // the next call counts as a new press. Releasing both keys covers either variant.
        void Press()
        {
            if (how == "click")
                host.Input.Press(KeyCode.Mouse0);
            else
                host.Input.Press(KeyCode.Escape);
            host.Step();
            host.Input.Release(KeyCode.Mouse0);
            host.Input.Release(KeyCode.Escape);
            host.Step();
        }
        Press();
        Assert.True(manager.skipp);
        Assert.False(director.isPlaying);
        Assert.Equal(1, manager.loadsStarted);
        // The fill is still zero, so the second press falls early in the loading sequence, before
        // the bar has moved.
        Assert.Equal(0f, door.LoadingFill);
        Press();
        Assert.Equal(1, manager.loadsStarted);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == "Next", 600));
        Assert.Equal(1, nextBuilds);
    }

    [Fact]
    public void TheLoadingSequenceKeepsItsOrderAndTheSceneShowsOnlyAfterNinetyPerCent()
    {
        var (manager, _, door) = Timeline(30f);
        // The cue loops, so it does not run out by itself: when IsPlaying turns false later, the
        // loading sequence has stopped it.
        Audio.Register(new SoundCue("bed", "music", new short[22050 * 60], loop: true));
        Audio.Play("bed");
        manager.Skip();
        host.Step();
        Assert.True(door.currentClip == DoorBlende.closeClip, door.currentClip);
        Assert.Equal(0f, door.LoadingFill);
        host.RunSeconds(0.3f);
        Assert.True(Audio.IsPlaying("bed"), "sound stopped before the door had been closed 0.5 s");
        // Each fill is read after its step, so the last entry belongs to the frame in which "Next"
        // became active. If the switch does not come within 60 steps, the loop ends and the scene
        // name check below fails.
        var fills = new List<float>();
        for (int i = 0; i < 60 && SceneManager.ActiveScene!.name != "Next"; i++)
        {
            host.Step();
            fills.Add(door.LoadingFill);
        }
        Assert.False(Audio.IsPlaying("bed"));
        Assert.Equal("Next", SceneManager.ActiveScene!.name);
        // The bar climbed through the load's progress; the switch came in the frame it showed 0.9.
        Assert.Contains(0.5f, fills);
        Assert.Equal(0.9f, fills[^1]);
        // Sorting leaves the list unchanged only if no fill is lower than the one before it; equal
        // neighbours are allowed.
        Assert.Equal(fills.OrderBy(f => f).ToList(), fills);
    }

    /// <summary>
    /// No builder is registered for "No_Such_Scene", so the sequence has to end in the fallback
    /// scene and name the missing one in the log.
    /// </summary>
    [Fact]
    public void ACutsceneWhoseNextSceneIsMissingGoesToTheWorldSelection()
    {
        var (manager, _, _) = Timeline(30f, next: "No_Such_Scene");
        manager.Skip();
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == CutsceneLoading.fallbackScene, 600));
        Assert.Contains(Log.Lines, l => l.Contains("No_Such_Scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// CutsceneVideo and CutsceneManager are given the same player, so both act on one playback.
    /// </summary>
    private (CutsceneVideo video, FrameVideoPlayer player) Video(float length)
    {
        var scene = host.NewScene("Video");
        var door = DoorBlende.Create(scene, shut: true);
        var go = scene.CreateObject("Video");
        var player = go.AddComponent<FrameVideoPlayer>();
        // The clip paints its frames in a red that grows from 0 at the start to 1 at the end, so a
        // pixel tells how far playback has come: 1 second into a 2 second clip gives 0.5.
        player.clip = new VideoClip("clip", length, 8, 8, (t, time) => t.Fill(new Color(time / length, 0, 0)), 10f);
        var video = scene.CreateObject("Cutscene").AddComponent<CutsceneVideo>();
        video.door = door;
        video.player = player;
        video.levelToLoadAfter = "Next";
        scene.CreateObject("Manager").AddComponent<CutsceneManager>().vid = player;
        host.Step();
        return (video, player);
    }

    [Fact]
    public void AVideoEndsByItselfWhenItsClipHasRunAndSaysSo()
    {
        var (video, player) = Video(2f);
        Assert.Equal(2f, video.lengthOfClip);
        Assert.Contains(Log.Lines, l => l.StartsWith("Video length: 2", StringComparison.Ordinal));
        host.RunSeconds(1f);
        Assert.False(video.isSkipped);
        Assert.True(player.isPlaying);
        Assert.NotEqual(0u, player.texture!.Pixels[0] & 0xFF);
        // isSkipped also turns true when the clip runs out with no key pressed, so it marks the
        // end of the cutscene and not just a skip by the player.
        Assert.True(host.RunUntil(() => video.isSkipped, 120));
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == "Next", 600));
        Assert.Contains("Video Is Over", Log.Lines);
        Assert.Equal(1, nextBuilds);
    }

    [Fact]
    public void EscapeSkipsAVideoAndPausesItsPlayerWhenTheSoundsStop()
    {
        var (video, player) = Video(20f);
        host.Input.Press(KeyCode.Escape);
        host.Step();
        host.Input.Release(KeyCode.Escape);
        Assert.True(video.isSkipped);
        // The skip does not halt the picture at once. The player runs on at first and has stopped
        // 0.6 seconds later, past the half second that the sequence waits before it stops the
        // sounds.
        Assert.True(player.isPlaying);
        host.RunSeconds(0.6f);
        Assert.False(player.isPlaying);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name == "Next", 600));
        Assert.Equal(1, nextBuilds);
    }

    /// <summary>
    /// The title keeps alpha 0 for 0.95 seconds, then appears at 0.9 or more, and has faded below
    /// 0.01 after another 2.5 seconds. The range on the first visible alpha rules out a slow
    /// fade-in.
    /// </summary>
    [Fact]
    public void TheStageTitleSaysStageAndTheSceneNameAndFadesAfterASecond()
    {
        var scene = host.NewScene("Hill_07");
        var title = CutsceneUi.Title(scene);
        host.Step();
        Assert.Equal("STAGE Hill_07", title.tm!.text);
        Assert.Equal(0f, title.tm.color.a);
        host.RunSeconds(0.95f);
        Assert.Equal(0f, title.tm.color.a);
        Assert.True(host.RunUntil(() => title.tm.color.a > 0f, 30));
        float shown = title.tm.color.a;
        Assert.InRange(shown, 0.9f, 1f);
        host.RunSeconds(2.5f);
        Assert.True(title.tm.color.a < 0.01f, $"still {title.tm.color.a}");
    }

    /// <summary>
    /// StageList names the cutscenes around a stage and CutsceneScenes names what follows a
    /// cutscene, so the two have to agree. The chain is Hill_20, its end cutscene, the book's
    /// opening, then Book_01, while GetNextLevelName goes from Hill_20 straight to Book_01.
    /// </summary>
    [Fact]
    public void TheStoryOpensWithItsCutsceneAndTheEndOfTheHillsLeadsIntoTheOpeningOfTheBook()
    {
        Assert.Equal(CutsceneScenes.StartName, StageList.GetStartCutscene("Hill_01"));
        Assert.Equal(CutsceneScenes.HillsEndName, StageList.GetEndCutscene("Hill_20"));
        Assert.Equal("Hill_01", CutsceneScenes.NextAfter(CutsceneScenes.StartName));
        Assert.Equal("Book_01", StageList.GetNextLevelName("Hill_20"));
        Assert.Equal(BookCutscene.Name, StageList.GetStartCutscene("Book_01"));
        Assert.Equal(BookCutscene.Name, CutsceneScenes.NextAfter(CutsceneScenes.HillsEndName));
        Assert.Equal("Book_01", CutsceneScenes.NextAfter(BookCutscene.Name));
        Assert.Contains(CutsceneScenes.StartName, StageList.getReleaseElements().Select(Path.GetFileName));
    }

    /// <summary>
    /// The cases come from CutsceneScenes.Names, so a cutscene added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> CutsceneNames => new(CutsceneScenes.Names);

    [Theory]
    [MemberData(nameof(CutsceneNames))]
    public void EachCutsceneBuildsPlaysAndLeadsOn(string name)
    {
        // The opening cutscene leads to Hill_01, so that name needs a builder. The count is not
        // read in this test.
        SceneManager.Register("Hill_01", _ => nextBuilds++);
        CutsceneScenes.RegisterAll();
        SceneManager.LoadScene(name);
        host.RunSeconds(2f);
        Assert.False(string.IsNullOrEmpty(StaticGameVar.cutsceneText), "no text shown");
        var caption = SceneManager.ActiveScene!.FindObjectOfType<CutsceneText>()!;
        Assert.Equal(StaticGameVar.cutsceneText, caption._iputText!.text);
        // The test asks only that the active scene changes, not which scene follows.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene!.name != name, 60 * 30), "the cutscene never ended");
    }
}
