using Kestrelmoor.Rules;
using System.Text;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Scenes;

namespace Kestrelmoor.Game.Tests.Menus;

/// <summary>
/// A small catalogue for the menus: Hills_01 with 11 stages (the first starts with a cutscene), Hills_02
/// with 3, Book_01 with exactly 10, Book_02 with none, the bonus sector Ruvane with 2. Every stage and
/// cutscene is a registered scene that builds nothing, except "H1_05", whose scene is missing.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public readonly TestEnv env = new();
    public HeadlessHost Host => env.Host;
    public InputFrame Input => env.Host.Input;

    public MenuFixture() => Setup();

    /// <summary>As after a restart of the game: a new simulation on the same data folder.</summary>
    public void Restart()
    {
        env.Restart();
        Setup();
    }

    private void Setup()
    {
        TextResources.Register("LevelList", Catalogue());
        Audio.Reset();
        MenuScenes.RegisterAll();
        foreach (var name in StageNames().Append("Intro_H1"))
            if (name != "H1_05")
                SceneManager.Register(name, s => s.CreateObject("Stage " + name));
        SaveLoadManager.Load();
    }

    private static IEnumerable<string> StageNames() =>
        Enumerable.Range(1, 11).Select(i => $"H1_{i:00}")
            .Concat(Enumerable.Range(1, 3).Select(i => $"H2_{i:00}"))
            .Concat(Enumerable.Range(1, 10).Select(i => $"B1_{i:00}"))
            .Concat(["R_01", "R_02"]);

    private static string Catalogue()
    {
        static string Levels(IEnumerable<string> names, string? firstCutscene = null) =>
            string.Join(",", names.Select((n, i) => $"{{ \"name\": \"{n}\", \"cutsceneStart\": \"{(i == 0 && firstCutscene != null ? firstCutscene : "false")}\" }}"));
        var sb = new StringBuilder();
        sb.Append("""{ "menuItems": { "path": "Menus", "scenes": [] }, "menu": { "path": "M", "menus": [] }, "cutscenes": { "path": "C", "scenes": [] }, "bonus": { "path": "B", "scenes": [] }, "worlds": {""");
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"Hills_01\": {{ \"sectorKey\": \"Hills_01\", \"name\": \"Hills_01Headline\", \"key\": \"Hills\", \"path\": \"H\", \"isBonus\": false, \"themeSong\": \"Theme_Hills\", \"levels\": [{Levels(Enumerable.Range(1, 11).Select(i => $"H1_{i:00}"), "Intro_H1")}] }},");
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"Hills_02\": {{ \"sectorKey\": \"Hills_02\", \"name\": \"Hills_02Headline\", \"key\": \"Hills\", \"path\": \"H\", \"isBonus\": false, \"levels\": [{Levels(Enumerable.Range(1, 3).Select(i => $"H2_{i:00}"))}] }},");
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"Book_01\": {{ \"sectorKey\": \"Book_01\", \"name\": \"Book_01Headline\", \"key\": \"Book\", \"path\": \"B\", \"isBonus\": false, \"levels\": [{Levels(Enumerable.Range(1, 10).Select(i => $"B1_{i:00}"))}] }},");
        sb.Append("\"Book_02\": { \"sectorKey\": \"Book_02\", \"name\": \"Book_02Headline\", \"key\": \"Book\", \"path\": \"B\", \"isBonus\": false, \"levels\": [] },");
        sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"Ruvane\": {{ \"sectorKey\": \"Ruvane\", \"name\": \"RuvaneHeadline\", \"key\": \"Ruvane\", \"path\": \"R\", \"isBonus\": true, \"levels\": [{Levels(["R_01", "R_02"])}] }}");
        sb.Append("} }");
        return sb.ToString();
    }

    /// <summary>Loads a scene at once and runs its first frames (door open, menu active).</summary>
    public Scene Open(string sceneName, float seconds = 1.2f)
    {
        var scene = SceneManager.LoadScene(sceneName);
        Host.RunSeconds(seconds);
        return scene;
    }

    public string? Active => SceneManager.ActiveScene?.name;

    /// <summary>A left click on a screen element by name: press in one frame, release in the next.</summary>
    public void Click(string elementName)
    {
        var rect = Find<UiRect>(elementName) ?? throw new InvalidOperationException("no element " + elementName);
        var (x, y, w, h) = rect.ScreenRect;
        Input.MoveMouse(new System.Numerics.Vector2(x + w / 2, y + h / 2));
        Input.Press(KeyCode.Mouse0);
        Host.Step();
        Input.Release(KeyCode.Mouse0);
        Host.Step();
    }

    public void Key(KeyCode key)
    {
        Input.Press(key);
        Host.Step();
        Input.Release(key);
        Host.Step();
    }

    public T? Find<T>(string objectName) where T : Component =>
        SceneManager.ActiveScene?.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(c => c.name == objectName);

    /// <summary>Counts the scene loads that start from now on.</summary>
    public List<string> CountLoads()
    {
        var loads = new List<string>();
        SceneManager.SceneLoaded.Add(s => loads.Add(s.name));
        return loads;
    }

    /// <summary>Gives the record <paramref name="goodies"/> collected goodies (the money of the world selection).</summary>
    public static void GiveGoodies(int goodies)
    {
        var info = new StageInfo { name = "H1_01", state = StageInfo.StateCleared, heartsEarned = 1 };
        for (int i = 0; i < goodies; i++)
            info.collectedItems.Add(new SaveableVector3 { x = i, y = 1, z = 1 });
        SaveLoadManager.AddStageToSaveData(info);
        SaveLoadManager.SaveCurrentData();
    }

    public void Dispose() => env.Dispose();
}
