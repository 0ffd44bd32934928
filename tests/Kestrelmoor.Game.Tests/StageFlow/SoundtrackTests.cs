/*
 * Plays a stage on a headless host and asks the audio engine which cues sound as the flow goes
 * from start panel to play, pause and end panel. The cue names come from the stage's
 * StageSoundtrack, and MusicSynth.Prepare makes the sounds asynchronously, so a check that needs
 * music awaits that task and then steps the host. The last theory needs no stage: it gathers cue
 * names from two Hills sectors and looks them up once the cues are registered.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>The music under play: what plays when, and how it gives way.</summary>
public sealed class SoundtrackTests
{
    [Fact]
    public async Task PlayBringsTheAtmosphereAndTheStagesMusicThePauseTakesThemAndTheEndPanelDucksThem()
    {
        using var s = new FlowStage(name: "Hill_02");
        var track = s.flow.GetComponent<StageSoundtrack>()!;
        Assert.Equal(("Atmo_Hills", "Ingame_Hills_01"), (track.atmo, track.music));
        // Both cues are made ready before play starts; otherwise the checks one step after Play
        // could fail merely because a sound is still being made.
        await MusicSynth.Prepare(track.atmo)!.WaitAsync(TestContext.Current.CancellationToken);
        await MusicSynth.Prepare(track.music)!.WaitAsync(TestContext.Current.CancellationToken);
        s.host.RunSeconds(0.5f);
        Assert.False(Audio.IsPlaying(track.music), "play music on the start panel");

        s.Play();
        s.host.Step();
        Assert.True(Audio.IsPlaying(track.atmo));
        Assert.True(Audio.IsPlaying(track.music));
        Assert.Equal(1f, Audio.GetVolume(track.music));

        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        s.host.Step();
        Assert.Equal(GameStates.Pause, s.flow.gameState);
        Assert.False(Audio.IsPlaying(track.music));
        Assert.False(Audio.IsPlaying(track.atmo));
        // The key has to be up for a step before it goes down again, so that the second Escape is
        // a new press and resumes the play.
        s.host.Input.Release(KeyCode.Escape);
        s.host.Step();
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        s.host.Step();
        Assert.True(Audio.IsPlaying(track.music), "the music did not come back after the pause");

        s.Finish();
        s.host.RunSeconds(1f);
        Assert.Equal(track.duckedVolume, Audio.GetVolume(track.music), 3);
        Assert.Equal(track.duckedVolume, Audio.GetVolume(track.atmo), 3);

        // Leaving stops all sound; nothing starts it again behind the door.
        Audio.StopAll();
        s.host.RunSeconds(0.5f);
        Assert.False(Audio.IsPlaying(track.music) || Audio.IsPlaying(track.atmo));
    }

    [Fact]
    public async Task ACueStillBeingMadeStartsWhenItIsReadyAndNotBefore()
    {
        using var s = new FlowStage(name: "Hill_12", skipStart: true);
        var track = s.flow.GetComponent<StageSoundtrack>()!;
        Assert.Equal("Ingame_Hills_02", track.music);
        var making = MusicSynth.Prepare(track.music)!;
        s.Play();
        // The cue may be ready already, so silence is demanded only while the task is still
        // running.
        if (!making.IsCompleted)
            Assert.False(Audio.IsPlaying(track.music));
        await making.WaitAsync(TestContext.Current.CancellationToken);
        s.host.Step();
        Assert.True(Audio.IsPlaying(track.music));
    }

    public static TheoryData<string> HillsCues()
    {
        var cues = new TheoryData<string>();
        foreach (var sector in new[] { StageList.SectorKeys.Hills_01, StageList.SectorKeys.Hills_02 })
        {
            cues.Add(StageList.GetSectorAtmo(sector));
            cues.Add(StageList.GetSectorThemeSong(sector));
            // One stage stands for its sector, so the two sectors add four names each: atmosphere,
            // theme song, in-game music and the music in the stage's description.
            foreach (var stage in StageList.getLevelsOfWorld(sector).Take(1))
            {
                cues.Add(StageList.GetIngameMusic(stage)!);
                cues.Add(StageList.getLevelDescriptions().First(d => d.name == stage).music);
            }
        }
        return cues;
    }

    [Theory]
    [MemberData(nameof(HillsCues))]
    public void EveryCueTheHillsNameExists(string cue)
    {
        _ = new Engine.Hosting.HeadlessHost();
        MenuSounds.RegisterAll();
        Assert.False(string.IsNullOrEmpty(cue));
        Assert.True(Audio.HasCue(cue), cue);
    }
}
