/*
 * Registers the story's cutscenes, works out which scene follows each, and builds two of them.
 * BuildStart assembles blocks, a figure and a timeline of tracks, while BuildHillsEnd plays a
 * painted clip whose texts TimedCaptions shows by the player's time. Both make a shut door, pass
 * it to the component that runs the cutscene along with the result of NextAfter, and finish by
 * emptying the shared caption text. Figure is also used by BookCutscene for its walkers.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Presentation.Looks;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Cutscenes;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The story's cutscenes: "Cutscene_Start" before the first stage (a timeline over a small island of the
/// Hills, Tuvo walking out onto it, three texts from the table) and "Cutscene_HillsEnd" after the last
/// stage of the Hills (a clip of drawn frames: the two walking over the hills into the dusk).
/// </summary>
public static class CutsceneScenes
{
    public const string StartName = "Cutscene_Start";
    public const string HillsEndName = "Cutscene_HillsEnd";
    public static readonly string[] Names = [StartName, HillsEndName, BookCutscene.Name, .. SpaceCutscenes.Names];

    /// <summary>
    /// Each name is registered only if it is still free, so this can run again without replacing
    /// the two builders here.
    /// </summary>
    public static void RegisterAll()
    {
        if (!SceneManager.Exists(StartName))
            SceneManager.Register(StartName, BuildStart);
        if (!SceneManager.Exists(HillsEndName))
            SceneManager.Register(HillsEndName, BuildHillsEnd);
        BookCutscene.Register();
        SpaceCutscenes.RegisterAll();
    }

    /// <summary>
    /// The scene a cutscene leads to: the stage it opens, or the stage after the one it closes, through
    /// that stage's own opening cutscene where it has one (the end of one world leads into the opening
    /// of the next); the world selection when that has no scene.
    /// </summary>
    public static string NextAfter(string cutscene)
    {
        // The first stage that matches decides, in the order of GetAllLevels, and a stage's
        // opening is tested before its ending.
        foreach (var stage in StageList.GetAllLevels())
        {
            if (StageList.GetStartCutscene(stage) == cutscene)
                return stage;
            // For a closing cutscene, the following stage's own opening wins over the stage
            // itself. The test against the same name keeps a cutscene that both closes one stage
            // and opens the next from leading back to itself. With no next stage the search simply
            // goes on.
            if (StageList.GetEndCutscene(stage) == cutscene && StageList.GetNextLevelName(stage) is { } next)
                return StageList.GetStartCutscene(next) is { } opening && opening != cutscene ? opening : next;
        }
        // Reached when no stage names this cutscene, or when the one it closes has no successor.
        return CutsceneLoading.fallbackScene;
    }

    // ------------------------------------------------------------------ the opening

    public const float StartLength = 15f;

    private static void BuildStart(Scene scene)
    {
        var door = DoorBlende.Create(scene, shut: true);
        // A small island of the Hills, dressed in their look.
        var doc = new StageDocument { name = StartName, fieldDimension = new Vector3(9, 6, 5) };
        // Indexed as [z, x], front row first. The loops below use fixed bounds of 3 and 9, so they
        // and fieldDimension must change along with the table's size.
        int[,] heights = { { 1, 2, 2, 2, 2, 3, 3, 2, 1 }, { 2, 2, 2, 2, 2, 2, 3, 3, 2 }, { 1, 2, 2, 2, 2, 2, 2, 2, 1 } };
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 9; x++)
                for (int y = 0; y < heights[z, x]; y++)
                    doc.Add("Block", x, y + 1, z + 1);
        StageLoader.BuildScene(scene, doc);
        var camObject = scene.CreateObject("Main Camera");
        camObject.tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.farClipPlane = 500f;
        if (StageDressing.Load(StageDressing.DefaultLook) is { } look)
            StageDressing.Apply(scene, doc, look);

        var tuvo = Figure(scene, "Tuvo", entityIds.Tuvo);
        var director = scene.CreateObject("Timeline").AddComponent<TimelineDirector>();
        director.duration = StartLength;
        // Tuvo comes up onto the front row and walks along it; the camera comes down to meet him.
        director.tracks.Add(new TransformTrack(camObject.transform)
            .Key(0f, new Vector3(4, 12, -15), Vec.Euler(new Vector3(32, 0, 0)))
            .Key(7f, new Vector3(4.5f, 7.5f, -8.5f), Vec.Euler(new Vector3(27, -4, 0)))
            .Key(12f, new Vector3(3.6f, 6.4f, -6.8f), Vec.Euler(new Vector3(24, 3, 0)))
            .Key(StartLength, new Vector3(3.5f, 6.2f, -6.4f), Vec.Euler(new Vector3(23, 3, 0))));
        // The y values follow the front row's heights plus one: height 1 at x 0 gives y 2, and
        // height 2 at x 1 to 4 gives y 3. Equal neighbouring keys make him stand still, as from 0
        // to 2.5 seconds.
        director.tracks.Add(new TransformTrack(tuvo.transform)
            .Key(0f, new Vector3(0, 2f, 1), Quaternion.Identity)
            .Key(2.5f, new Vector3(0, 2f, 1), Quaternion.Identity)
            .Key(3.3f, new Vector3(1, 3f, 1), Quaternion.Identity)
            .Key(9f, new Vector3(4, 3f, 1), Quaternion.Identity)
            .Key(StartLength, new Vector3(4, 3f, 1), Quaternion.Identity));
        var animator = tuvo.GetComponentInChildren<SpriteAnimator>()!;
        // The jump clip covers the step up between the keys at 2.5 and 3.3 seconds, and the walk
        // clip the stretch until 9; move these times with the position keys.
        director.tracks.Add(new SignalTrack()
            .At(0f, () => PlayWhenMade.Start(scene, "Music_Hills"))
            .At(0f, () => animator.Play("IdleFront"))
            .At(2.5f, () => animator.Play("JumpSide"))
            .At(3.3f, () => animator.Play("WalkSide"))
            .At(9f, () => animator.Play("IdleFront"))
            .At(0.8f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Start_1")))
            .At(5f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Start_2")))
            .At(9.5f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Start_3"))));

        CutsceneUi.Caption(scene);
        CutsceneUi.Hint(scene, Localization.Get("SkipCutscene"));
        var manager = scene.CreateObject("Cutscene").AddComponent<CutsceneTimelineManager>();
        manager._door = door;
        manager._director = director;
        manager.levelToLoadAfterCutscene = NextAfter(StartName);
        StaticGameVar.SetCutsceneText("");
    }

    /// <summary>
    /// Returns an empty root for tracks to move, with the sprite and shadow as children, so both
    /// keep their offsets while the root changes position.
    /// </summary>
    internal static GameObject Figure(Scene scene, string name, entityIds kind)
    {
        var go = scene.CreateObject(name);
        var fig = scene.CreateObject("Figure", go.transform);
        // Raises larger figures so that their feet stay level: for a sprite centred on its object,
        // (size - 1) / 2 - size / 2 is -0.5 whatever the size.
        fig.transform.localPosition = new Vector3(0, (CharacterFigure.figureSize - 1f) * 0.5f, 0);
        var sprite = fig.AddComponent<SpriteRenderer>();
        sprite.size = CharacterFigure.figureSize;
        var anim = fig.AddComponent<SpriteAnimator>();
        anim.library = CharacterArt.Get(kind).library;
        anim.defaultClip = "IdleFront";
        var shadow = scene.CreateObject("Shadow", go.transform);
        // Just above the -0.5 foot level, so the shadow does not lie in the same plane as the top
        // of the block below.
        shadow.transform.localPosition = new Vector3(0, -0.48f, 0);
        shadow.transform.eulerAngles = new Vector3(90, 0, 0);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.sprite = ObjectArt.Shadow;
        // The shadow has to keep its 90 degree turn and lie flat instead of facing the camera.
        sr.billboard = false;
        sr.size = 0.8f;
        return go;
    }

    // ------------------------------------------------------------------ the end of the Hills

    public const float HillsEndLength = 13f;

    private static void BuildHillsEnd(Scene scene)
    {
        var door = DoorBlende.Create(scene, shut: true);
        var camObject = scene.CreateObject("Main Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = Color.Black;
        var screen = scene.CreateObject("Video");
        var r = screen.AddComponent<UiRect>();
        r.stretch = true;
        r.order = 10;
        var image = screen.AddComponent<UiImage>();
        var player = screen.AddComponent<FrameVideoPlayer>();
        player.target = image;
        player.clip = new VideoClip("HillsEnd", HillsEndLength, 384, 216, HillsEndFrames.Paint, 24f, "Music_Hills");
        // There is no timeline here to start the music by a signal; the clip carries the track's
        // name, and the track is prepared during the build.
        MusicSynth.InstallFactory();
        MusicSynth.Prepare("Music_Hills");

        var caption = CutsceneUi.Caption(scene);
        CutsceneUi.Hint(scene, Localization.Get("SkipCutscene"));
        var texts = screen.AddComponent<TimedCaptions>();
        texts.player = player;
        // These texts are fetched while the scene is built, unlike the timeline's, which are
        // fetched when shown.
        texts.lines.Add((1f, Localization.Get("Cutscene_HillsEnd_1")));
        texts.lines.Add((6.5f, Localization.Get("Cutscene_HillsEnd_2")));
        // The empty text clears the caption at 11.5 seconds, 1.5 before the clip ends.
        texts.lines.Add((HillsEndLength - 1.5f, ""));
        _ = caption;

        var video = scene.CreateObject("Cutscene").AddComponent<CutsceneVideo>();
        video.door = door;
        video.player = player;
        video.levelToLoadAfter = NextAfter(HillsEndName);
        // CutsceneManager and CutsceneVideo share the one player, which also drives the captions.
        scene.CreateObject("CutsceneManager").AddComponent<CutsceneManager>().vid = player;
        StaticGameVar.SetCutsceneText("");
    }
}

/// <summary>Shows texts at the times of a video clip.</summary>
public sealed class TimedCaptions : Component
{
    public IVideoPlayer? player;
    /// <summary>
    /// Must be added in rising time order, because Update takes the last entry whose time has
    /// passed, not the one with the latest time.
    /// </summary>
    public readonly List<(float time, string text)> lines = new();
    /// <summary>
    /// Index of the line last sent to the caption, or -1 before the first.
    /// </summary>
    private int shown = -1;

    protected override void Update()
    {
        if (player == null)
            return;
        int current = -1;
        // At 7 seconds, entries at 1 and 6.5 have both passed, so the loop ends on the second.
        for (int i = 0; i < lines.Count; i++)
            if (player.time >= lines[i].time)
                current = i;
        // The caption is written only when the line changes. Before the first line's time nothing
        // is written, so whatever text is already set stays.
        if (current == shown || current < 0)
            return;
        shown = current;
        StaticGameVar.SetCutsceneText(lines[current].text);
    }
}
