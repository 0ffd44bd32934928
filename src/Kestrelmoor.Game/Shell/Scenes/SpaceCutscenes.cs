using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Presentation.Looks;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Cutscenes;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The cutscenes of the Space world: "Cutscene_Space" before its first stage (the two arrive on a road
/// of metal plates among the stars, a flying one comes to meet them) and "Cutscene_Credits" after the
/// last story stage (the names of the game's parts and the fonts with their licences, rolling up over a
/// plate island in the Space look).
/// </summary>
public static class SpaceCutscenes
{
    public const string OpeningName = "Cutscene_Space";
    public const string CreditsName = "Cutscene_Credits";
    public const string LookName = "Space";
    public const string CreditsCue = MusicSynth.CreditsCue;
    public const string LastStage = "Space_Ende";
    public static readonly string[] Names = [OpeningName, CreditsName];

    public static void RegisterAll()
    {
        if (!SceneManager.Exists(OpeningName))
            SceneManager.Register(OpeningName, BuildOpening);
        if (!SceneManager.Exists(CreditsName))
            SceneManager.Register(CreditsName, BuildCredits);
    }

    // ------------------------------------------------------------------ the opening

    public const float OpeningLength = 15f;

    /// <summary>A plate island: a road of one row between two wider ends, heights per column.</summary>
    private static StageDocument Island(string name)
    {
        var doc = new StageDocument { name = name, fieldDimension = new Vector3(11, 6, 5) };
        int[,] heights =
        {
            { 2, 2, 0, 0, 0, 0, 0, 0, 0, 3, 3 },
            { 2, 2, 2, 2, 2, 2, 2, 2, 2, 3, 3 },
            { 2, 2, 0, 0, 0, 0, 0, 0, 0, 3, 3 },
        };
        for (int z = 0; z < 3; z++)
            for (int x = 0; x < 11; x++)
                for (int y = 0; y < heights[z, x]; y++)
                    doc.Add("Block", x, y + 1, z + 1);
        return doc;
    }

    private static Camera Dressed(Scene scene, StageDocument doc, out GameObject camObject)
    {
        StageLoader.BuildScene(scene, doc);
        camObject = scene.CreateObject("Main Camera");
        camObject.tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.farClipPlane = 500f;
        cam.backgroundColor = Color.FromHex("#05060F");
        if (StageDressing.Load(LookName) is { } look)
            StageDressing.Apply(scene, doc, look);
        return cam;
    }

    private static void BuildOpening(Scene scene)
    {
        var door = DoorBlende.Create(scene, shut: true);
        var doc = Island(OpeningName);
        Dressed(scene, doc, out var camObject);
        var tuvo = Figure(scene, "Tuvo", CharacterArt.Get(entityIds.Tuvo).library, "IdleFront");
        var brak = Figure(scene, "Brak", CharacterArt.Get(entityIds.Brak).library, "IdleFront");
        var flyer = Figure(scene, "FlyingOne", InhabitantArt.Get(entityIds.FlyingOne).library, "IdleFront");

        var director = scene.CreateObject("Timeline").AddComponent<TimelineDirector>();
        director.duration = OpeningLength;
        // The camera sinks out of the stars toward the road; the two walk in from the left end, the
        // flying one comes in over the gap and waits for them at the far end.
        director.tracks.Add(new TransformTrack(camObject.transform)
            .Key(0f, new Vector3(5, 16, -18), Vec.Euler(new Vector3(40, 0, 0)))
            .Key(7f, new Vector3(5.5f, 8.5f, -10f), Vec.Euler(new Vector3(28, -3, 0)))
            .Key(OpeningLength, new Vector3(6.5f, 6.8f, -7.5f), Vec.Euler(new Vector3(24, 4, 0))));
        director.tracks.Add(new TransformTrack(tuvo.transform)
            .Key(0f, new Vector3(0, 3f, 2), Quaternion.Identity)
            .Key(3f, new Vector3(0, 3f, 2), Quaternion.Identity)
            .Key(10f, new Vector3(7, 3f, 2), Quaternion.Identity)
            .Key(OpeningLength, new Vector3(7, 3f, 2), Quaternion.Identity));
        director.tracks.Add(new TransformTrack(brak.transform)
            .Key(0f, new Vector3(0, 3f, 1), Quaternion.Identity)
            .Key(4f, new Vector3(0, 3f, 1), Quaternion.Identity)
            .Key(4.6f, new Vector3(1, 3f, 2), Quaternion.Identity)
            .Key(10.8f, new Vector3(6, 3f, 2), Quaternion.Identity)
            .Key(OpeningLength, new Vector3(6, 3f, 2), Quaternion.Identity));
        director.tracks.Add(new TransformTrack(flyer.transform)
            .Key(0f, new Vector3(14, 6f, 5), Quaternion.Identity)
            .Key(6f, new Vector3(11, 4.5f, 3), Quaternion.Identity)
            .Key(11f, new Vector3(8.2f, 3.4f, 2), Quaternion.Identity)
            .Key(OpeningLength, new Vector3(8.2f, 3.6f, 2), Quaternion.Identity));
        var tuvoAnim = tuvo.GetComponentInChildren<SpriteAnimator>()!;
        var brakAnim = brak.GetComponentInChildren<SpriteAnimator>()!;
        director.tracks.Add(new SignalTrack()
            .At(0f, () => PlayWhenMade.Start(scene, "Music_Space"))
            .At(0f, () => tuvoAnim.Play("IdleFront"))
            .At(3f, () => tuvoAnim.Play("WalkSide"))
            .At(4f, () => brakAnim.Play("WalkSide"))
            .At(10f, () => tuvoAnim.Play("IdleFront"))
            .At(10.8f, () => brakAnim.Play("IdleFront"))
            .At(0.8f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Space_1")))
            .At(5.5f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Space_2")))
            .At(10.5f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Space_3"))));

        CutsceneUi.Caption(scene);
        CutsceneUi.Hint(scene, Localization.Get("SkipCutscene"));
        var manager = scene.CreateObject("Cutscene").AddComponent<CutsceneTimelineManager>();
        manager._door = door;
        manager._director = director;
        manager.levelToLoadAfterCutscene = CutsceneScenes.NextAfter(OpeningName);
        StaticGameVar.SetCutsceneText("");
    }

    private static GameObject Figure(Scene scene, string name, SpriteAnimationLibrary library, string clip)
    {
        var go = scene.CreateObject(name);
        var fig = scene.CreateObject("Figure", go.transform);
        fig.transform.localPosition = new Vector3(0, (CharacterFigure.figureSize - 1f) * 0.5f, 0);
        var sprite = fig.AddComponent<SpriteRenderer>();
        sprite.size = CharacterFigure.figureSize;
        var anim = fig.AddComponent<SpriteAnimator>();
        anim.library = library;
        anim.defaultClip = clip;
        var shadow = scene.CreateObject("Shadow", go.transform);
        shadow.transform.localPosition = new Vector3(0, -0.48f, 0);
        shadow.transform.eulerAngles = new Vector3(90, 0, 0);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.sprite = ObjectArt.Shadow;
        sr.billboard = false;
        sr.size = 0.8f;
        return go;
    }

    // ------------------------------------------------------------------ the credits

    /// <summary>One line of the roll: a heading (larger, lit) or a plain line.</summary>
    public sealed record CreditLine(string text, bool heading);

    /// <summary>
    /// What the credits name: the game's parts as the project calls them, who made them, and every font
    /// in content/fonts with its licence as the fonts' own list gives it.
    /// </summary>
    public static List<CreditLine> Lines()
    {
        var lines = new List<CreditLine>
        {
            new("Kestrelmoor", true),
            new(Localization.Get("Credits_Story"), false),
            new("", false),
            new(Localization.Get("Credits_Code"), true),
            new(Localization.Get("Credits_CodeBy"), false),
            new("Stage rules · Stage solver · Level editor · Web service · Desktop", false),
            new("", false),
            new(Localization.Get("Credits_Art"), true),
            new(Localization.Get("Credits_ArtBy"), false),
            new("Stage looks (Hills · Book · Space) · characters · inhabitants · cutscenes", false),
            new("", false),
            new(Localization.Get("Credits_Music"), true),
            new(Localization.Get("Credits_MusicBy"), false),
            new("MusicSynth: themes · atmospheres · play music", false),
            new("", false),
            new(Localization.Get("Credits_Fonts"), true),
        };
        foreach (var (font, licence) in Fonts(TextResources.ContentPath("fonts")))
        {
            lines.Add(new(font, false));
            lines.Add(new(licence, false));
        }
        lines.Add(new("", false));
        lines.Add(new(Localization.Get("Credits_Tools"), true));
        lines.Add(new(".NET · raylib (Raylib-cs)", false));
        lines.Add(new("", false));
        lines.Add(new(Localization.Get("Credits_Thanks"), true));
        return lines;
    }

    /// <summary>
    /// The fonts and their licences from the fonts folder's own list (its README table: file, font,
    /// licence); a font file the list leaves out is named by its file with the first line of its licence file.
    /// </summary>
    public static List<(string font, string licence)> Fonts(string folder)
    {
        var found = new List<(string, string)>();
        var named = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        string readme = Path.Combine(folder, "README.md");
        if (File.Exists(readme))
            foreach (var row in File.ReadLines(readme))
            {
                var cells = row.Split('|', StringSplitOptions.TrimEntries);
                // "| `file` | font | licence |" splits into an empty cell, three cells, an empty cell.
                if (cells.Length < 5 || !cells[1].StartsWith('`') || !cells[1].EndsWith(".ttf`", StringComparison.OrdinalIgnoreCase))
                    continue;
                named.Add(cells[1].Trim('`'));
                found.Add((Plain(Before(cells[2], " (")), Plain(Before(cells[3], ";"))));
            }
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.ttf").Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileName(file);
                if (named.Contains(name))
                    continue;
                string stem = Path.GetFileNameWithoutExtension(name);
                string licenceFile = Path.Combine(folder, stem + "-LICENSE.txt");
                string licence = File.Exists(licenceFile) ? File.ReadLines(licenceFile).Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "" : "";
                found.Add((stem, licence));
            }
        return found;
    }

    private static string Before(string text, string mark)
    {
        int i = text.IndexOf(mark, StringComparison.Ordinal);
        return i < 0 ? text : text[..i];
    }

    private static string Plain(string text) => text.Replace("`", "", StringComparison.Ordinal).Trim();

    /// <summary>Seconds the roll takes to pass: every line rises through the screen once.</summary>
    public const float CreditsLength = 28f;

    private static void BuildCredits(Scene scene)
    {
        var door = DoorBlende.Create(scene, shut: true);
        var doc = Island(CreditsName);
        Dressed(scene, doc, out var camObject);
        var tuvo = Figure(scene, "Tuvo", CharacterArt.Get(entityIds.Tuvo).library, "IdleFront");
        var brak = Figure(scene, "Brak", CharacterArt.Get(entityIds.Brak).library, "IdleFront");
        tuvo.transform.position = new Vector3(9, 4f, 2);
        brak.transform.position = new Vector3(10, 4f, 2);
        MusicSynth.InstallFactory();

        var director = scene.CreateObject("Timeline").AddComponent<TimelineDirector>();
        director.duration = CreditsLength;
        // A slow drift along the road toward the two, who sit at its far end under the planet.
        director.tracks.Add(new TransformTrack(camObject.transform)
            .Key(0f, new Vector3(1, 7.5f, -9f), Vec.Euler(new Vector3(26, 18, 0)))
            .Key(CreditsLength, new Vector3(7.5f, 6.8f, -7f), Vec.Euler(new Vector3(24, 6, 0))));
        director.tracks.Add(new SignalTrack()
            .At(0f, () => PlayWhenMade.Start(scene, CreditsCue))
            .At(0.5f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Credits_1")))
            .At(6f, () => StaticGameVar.SetCutsceneText(""))
            .At(CreditsLength - 6f, () => StaticGameVar.SetCutsceneText(Localization.Get("Cutscene_Credits_2"))));

        var roll = scene.CreateObject("CreditsRoll").AddComponent<CreditsRoll>();
        roll.Build(scene, Lines(), CreditsLength - 2f);

        CutsceneUi.Caption(scene);
        CutsceneUi.Hint(scene, Localization.Get("SkipCutscene"));
        var manager = scene.CreateObject("Cutscene").AddComponent<CutsceneTimelineManager>();
        manager._door = door;
        manager._director = director;
        // The last story stage has no stage after it: the roll ends at the world selection.
        manager.levelToLoadAfterCutscene = CutsceneLoading.fallbackScene;
        StaticGameVar.SetCutsceneText("");
    }
}

/// <summary>The credits' lines rising up the screen at a steady speed, each passing once in the time given.</summary>
public sealed class CreditsRoll : Component
{
    public const float LineHeight = 34f;
    public const float ScreenHeight = 720f;
    private readonly List<UiRect> rects = new();
    private float speed;
    private float travelled;

    public void Build(Scene scene, List<SpaceCutscenes.CreditLine> lines, float seconds)
    {
        float y = 0f;
        foreach (var line in lines)
        {
            var go = scene.CreateObject("Credit", transform);
            var r = go.AddComponent<UiRect>();
            r.anchor = new Vector2(0.5f, 0f);
            r.size = new Vector2(1000, LineHeight);
            r.order = 880;
            r.scaleWithScreen = true;
            r.offset = new Vector2(0, -LineHeight - y);
            var t = go.AddComponent<UiText>();
            t.text = line.text;
            t.fontSize = line.heading ? 30 : 21;
            t.scaleWithScreen = true;
            t.color = line.heading ? Color.FromHex("#7FE8FF") : new Color(0.92f, 0.94f, 1f);
            rects.Add(r);
            y += line.heading ? LineHeight * 1.25f : LineHeight;
        }
        // The last line leaves the top as the time runs out.
        speed = (y + ScreenHeight + LineHeight) / Math.Max(1f, seconds);
    }

    /// <summary>How far the roll has risen (reference pixels).</summary>
    public float risen => travelled;

    protected override void Update()
    {
        float step = speed * Time.deltaTime;
        travelled += step;
        foreach (var r in rects)
            r.offset = r.offset with { Y = r.offset.Y + step };
    }
}
