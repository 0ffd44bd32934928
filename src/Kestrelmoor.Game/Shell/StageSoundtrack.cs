using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The music under play: the sector's atmosphere and the stage's play music from the catalogue, both
/// made on a worker thread when the stage is built, started as soon as they are made once play has
/// begun, and stopped on the start panel and in the pause menu (the stage flow plays the sector's
/// theme there). Both go quieter while a speech bubble flies and under the end panel. What the
/// stage flow stops on leaving (all sound) stays stopped. The settings' music volume governs both
/// (category "music").
/// </summary>
public sealed class StageSoundtrack : Component
{
    public GameStateHandlerV02? flow;
    public string atmo = "";
    public string music = "";

    /// <summary>The share of full volume while something else should be heard.</summary>
    public float duckedVolume = 0.45f;

    /// <summary>How fast the volume follows (full range per second).</summary>
    public float duckSpeed = 1.6f;

    private readonly HashSet<string> started = new(StringComparer.Ordinal);
    private string[] wish = [];

    public float volume { get; private set; } = 1f;

    /// <summary>The cues the stage asks for: the sector's atmosphere and the play music of the stage (else of its sector's first stage).</summary>
    public static (string atmo, string music) CuesOf(string stage)
    {
        // The last story stage plays the credits' piece in place of its world's atmosphere and music.
        if (stage == Scenes.SpaceCutscenes.LastStage)
            return (Scenes.SpaceCutscenes.CreditsCue, "");
        var sector = StageList.FindSectorOfLevel(stage) ?? StageList.SectorKeys.Hills_01;
        string music = StageList.GetIngameMusic(stage) ?? "";
        if (music.Length == 0)
            music = StageList.GetIngameMusic(StageList.GetFirstLevelOfSector(sector)) ?? "";
        return (StageList.GetSectorAtmo(sector), music);
    }

    public static StageSoundtrack Attach(GameStateHandlerV02 flow, string stage)
    {
        MusicSynth.InstallFactory();
        var s = flow.gameObject.AddComponent<StageSoundtrack>();
        s.flow = flow;
        (s.atmo, s.music) = CuesOf(stage);
        // Made ahead, off the main thread: by the time the player presses start they are usually there.
        MusicSynth.Prepare(s.atmo);
        MusicSynth.Prepare(s.music);
        return s;
    }

    /// <summary>Whether the state is one in which the stage is played or its end panel shows.</summary>
    public static bool Plays(GameStates state) => state is GameStates.StoryStart or GameStates.GamePlay or GameStates.Resume
        or GameStates.StoryFinish or GameStates.Restart or GameStates.UploadedStart or GameStates.UploadedFinish
        or GameStates.EditorStart or GameStates.EditorFinish or GameStates.EditorFinishScreen;

    public static bool EndPanel(GameStates state) => state is GameStates.StoryFinish or GameStates.UploadedFinish or GameStates.EditorFinish or GameStates.EditorFinishScreen;

    protected override void Update()
    {
        if (flow == null || flow.IsDestroyed)
            return;
        var state = flow.gameState;
        string[] want = Plays(state) ? [.. new[] { atmo, music }.Where(c => c.Length > 0).Distinct()] : [];
        if (!want.SequenceEqual(wish))
        {
            foreach (var cue in wish.Except(want))
                if (cue != flow.themeSong)
                    Audio.Stop(cue);
            wish = want;
            started.Clear();
        }
        foreach (var cue in wish)
        {
            if (started.Contains(cue))
                continue;
            if (Audio.IsPlaying(cue))
            {
                started.Add(cue);
                continue;
            }
            // A cue made by the game plays once it is made; any other one is played as it is.
            if (MusicSynth.Makes(cue) && MusicSynth.Ready(cue) == null)
                continue;
            Audio.Play(cue);
            Audio.SetVolume(cue, volume);
            started.Add(cue);
        }
        bool ducked = EndPanel(state) || scene.ComponentsOf<SpeakBubble>().Any(b => b.isActiveAndEnabled);
        float target = ducked ? duckedVolume : 1f;
        if (volume != target)
        {
            volume = target > volume ? Math.Min(target, volume + duckSpeed * Time.deltaTime) : Math.Max(target, volume - duckSpeed * Time.deltaTime);
            foreach (var cue in started)
                Audio.SetVolume(cue, volume);
        }
    }
}
