/*
 * Registers the Book world's opening cutscene and builds it on demand. Build turns the Pages
 * height map into a stage document and its blocks, adds a camera and two figures, then records all
 * movement, animation, music and text as tracks on one TimelineDirector. A CutsceneTimelineManager
 * receives the door, the director and the name of the scene to go to next. Figures and next scene
 * come from CutsceneScenes, which in turn calls Register here.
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
/// "Cutscene_Book", where the Book world opens (Book_01's "cutsceneStart"): a giant book lying open in
/// the Book look, its two pages rising toward the spine; the camera drifts down over the library while
/// Tuvo and Brak climb onto the left page and walk toward the spine; three texts from the table.
/// </summary>
public static class BookCutscene
{
    public const string Name = "Cutscene_Book";
    public const float Length = 15f;
    public const string Music = "Music_Book";

    /// <summary>
    /// Checks the name first, so repeated calls leave the first registration in place.
    /// </summary>
    public static void Register()
    {
        if (!SceneManager.Exists(Name))
            SceneManager.Register(Name, Build);
    }

    /// <summary>Column heights of the open book, front row first: two pages that rise toward the spine.</summary>
    internal static readonly int[,] Pages =
    {
        { 1, 1, 2, 2, 3, 0, 3, 2, 2, 1, 1 },
        { 1, 2, 2, 3, 3, 4, 3, 3, 2, 2, 1 },
        { 1, 1, 2, 2, 3, 4, 3, 2, 2, 1, 1 },
    };

    private static void Build(Scene scene)
    {
        var door = DoorBlende.Create(scene, shut: true);
        int depth = Pages.GetLength(0), width = Pages.GetLength(1);
        // Blocks go to z + 1, so the three rows of Pages fill z 1 to 3 of a field five deep,
        // leaving an empty row in front and behind.
        var doc = new StageDocument { name = Name, fieldDimension = new Vector3(width, 8, depth + 2) };
        // A height h becomes blocks at y 1 to h. The front row's 0 at x 5 adds none, which leaves
        // a gap at the spine there.
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                for (int y = 0; y < Pages[z, x]; y++)
                    doc.Add("Block", x, y + 1, z + 1);
        StageLoader.BuildScene(scene, doc);
        var camObject = scene.CreateObject("Main Camera");
        camObject.tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.farClipPlane = 500f;
        // When the look can't be loaded the pattern fails and the scene goes on with undressed
        // blocks.
        if (StageDressing.Load("Book") is { } look)
            StageDressing.Apply(scene, doc, look);

        var tuvo = CutsceneScenes.Figure(scene, "Tuvo", entityIds.Tuvo);
        var brak = CutsceneScenes.Figure(scene, "Brak", entityIds.Brak);
        var director = scene.CreateObject("Timeline").AddComponent<TimelineDirector>();
        // Each transform track also ends on a key at Length, so changing the constant moves those
        // keys; it must stay above 11, the time of the camera's last fixed key.
        director.duration = Length;
        // The camera comes down from high over the library to the open pages.
        director.tracks.Add(new TransformTrack(camObject.transform)
            .Key(0f, new Vector3(5, 14, -18), Vec.Euler(new Vector3(33, 0, 0)))
            .Key(6f, new Vector3(5.5f, 11f, -14f), Vec.Euler(new Vector3(31, -5, 0)))
            .Key(11f, new Vector3(5f, 9.6f, -12f), Vec.Euler(new Vector3(30, 3, 0)))
            .Key(Length, new Vector3(5f, 9.4f, -11.6f), Vec.Euler(new Vector3(30, 3, 0))));
        // Tuvo climbs the page's steps toward the spine; Brak follows along the front row.
        director.tracks.Add(new TransformTrack(tuvo.transform)
            .Key(0f, new Vector3(0, 2f, 2), Quaternion.Identity)
            .Key(3f, new Vector3(0, 2f, 2), Quaternion.Identity)
            .Key(4f, new Vector3(1, 3f, 2), Quaternion.Identity)
            .Key(5.5f, new Vector3(2, 3f, 2), Quaternion.Identity)
            .Key(6.5f, new Vector3(3, 4f, 2), Quaternion.Identity)
            .Key(9f, new Vector3(4, 4f, 2), Quaternion.Identity)
            .Key(Length, new Vector3(4, 4f, 2), Quaternion.Identity));
        // A figure's y is its column's height plus one, for both walkers. Brak on row z 1 crosses
        // heights 1, 1, 2, 2 and so stands at y 2, 2, 3, 3; a change to Pages means reworking
        // these keys.
        director.tracks.Add(new TransformTrack(brak.transform)
            .Key(0f, new Vector3(0, 2f, 1), Quaternion.Identity)
            .Key(5f, new Vector3(0, 2f, 1), Quaternion.Identity)
            .Key(6.5f, new Vector3(1, 2f, 1), Quaternion.Identity)
            .Key(7.3f, new Vector3(2, 3f, 1), Quaternion.Identity)
            .Key(9.5f, new Vector3(3, 3f, 1), Quaternion.Identity)
            .Key(Length, new Vector3(3, 3f, 1), Quaternion.Identity));
        // The animator sits on the child that CutsceneScenes.Figure creates, not on the object the
        // track moves, hence the search through children.
        var tuvoAnim = tuvo.GetComponentInChildren<SpriteAnimator>()!;
        var brakAnim = brak.GetComponentInChildren<SpriteAnimator>()!;
        // Clip changes are timed against the position keys above: Tuvo's first jump runs from 3 to
        // 4 seconds, while his track lifts him from y 2 to y 3. Shift both together. The texts are
        // looked up when their signal fires, not while the scene is built.
        director.tracks.Add(new SignalTrack()
            .At(0f, () => PlayWhenMade.Start(scene, Music))
            .At(0f, () => tuvoAnim.Play("IdleFront"))
            .At(0f, () => brakAnim.Play("IdleFront"))
            .At(3f, () => tuvoAnim.Play("JumpSide"))
            .At(4f, () => tuvoAnim.Play("WalkSide"))
            .At(6f, () => tuvoAnim.Play("JumpSide"))
            .At(6.6f, () => tuvoAnim.Play("WalkSide"))
            .At(9f, () => tuvoAnim.Play("IdleFront"))
            .At(5f, () => brakAnim.Play("WalkSide"))
            .At(6.5f, () => brakAnim.Play("JumpSide"))
            .At(7.3f, () => brakAnim.Play("WalkSide"))
            .At(9.5f, () => brakAnim.Play("IdleFront"))
            .At(0.8f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Book_1")))
            .At(5.2f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Book_2")))
            .At(9.8f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Book_3"))));

        CutsceneUi.Caption(scene);
        CutsceneUi.Hint(scene, Localization.Get("SkipCutscene"));
        var manager = scene.CreateObject("Cutscene").AddComponent<CutsceneTimelineManager>();
        manager._door = door;
        manager._director = director;
        manager.levelToLoadAfterCutscene = CutsceneScenes.NextAfter(Name);
        // The caption text is static and outlives a scene, so it is emptied here; otherwise an
        // earlier cutscene's last text could stand until the first signal at 0.8 seconds.
        StaticGameVar.SetCutsceneText("");
    }
}
