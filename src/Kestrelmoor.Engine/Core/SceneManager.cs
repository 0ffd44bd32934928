using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Core;

/// <summary>A background scene load. Progress climbs to exactly 0.9 and waits there while activation is held back.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float progress { get; internal set; }

    public bool allowSceneActivation { get; set; } = true;

    public bool isDone { get; internal set; }

    /// <summary>Frames of simulated loading before the load reaches 0.9.</summary>
    internal int framesLeft = 2;
}

/// <summary>
/// Scenes by name or build index. Each name maps to a builder that creates the scene's objects (the
/// scene data, in code). One scene is active; a persistent scene holds what outlives scene changes.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();
    private static readonly List<string> BuildOrder = new();
    private static SceneLoad? pending;

    public static Scene? ActiveScene { get; private set; }

    /// <summary>Objects kept across scene changes (the input manager, the save store's object).</summary>
    public static Scene Persistent { get; private set; } = new("DontDestroyOnLoad");

    public static readonly Signal<Scene> SceneLoaded = new();

    /// <summary>Registers a scene builder; the order of registration gives the build index.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        if (!Builders.ContainsKey(name))
            BuildOrder.Add(name);
        Builders[name] = builder;
    }

    public static bool Exists(string name) => Builders.ContainsKey(name);

    public static int BuildIndexOf(string name) => BuildOrder.IndexOf(name);

    public static string? NameOfBuildIndex(int index) => index >= 0 && index < BuildOrder.Count ? BuildOrder[index] : null;

    public static int sceneCountInBuildSettings => BuildOrder.Count;

    /// <summary>Unloads the active scene and builds the named one at once.</summary>
    public static Scene LoadScene(string name)
    {
        if (!Builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        }
        pending = null;
        ActiveScene?.Unload();
        var scene = new Scene(name, BuildIndexOf(name));
        ActiveScene = scene;
        SceneClock.MarkLoaded();
        builder(scene);
        SceneLoaded.Raise(scene);
        return scene;
    }

    public static Scene LoadScene(int buildIndex) =>
        LoadScene(NameOfBuildIndex(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex)));

    /// <summary>Loads in the background; the switch happens in a later frame when allowed.</summary>
    public static SceneLoad LoadSceneAsync(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return new SceneLoad(name) { isDone = true, progress = 1f };
        }
        pending = new SceneLoad(name);
        return pending;
    }

    /// <summary>Makes a scene active without a builder (tests and tools build scenes directly).</summary>
    public static Scene UseScene(Scene scene)
    {
        if (ActiveScene != null && ActiveScene != scene)
            ActiveScene.Unload();
        ActiveScene = scene;
        SceneClock.MarkLoaded();
        return scene;
    }

    /// <summary>Called by the frame loop at the end of each frame.</summary>
    internal static void AdvanceLoads()
    {
        var load = pending;
        if (load == null)
            return;
        if (load.framesLeft > 0)
        {
            load.framesLeft--;
            load.progress = load.framesLeft > 0 ? 0.5f : 0.9f;
            return;
        }
        load.progress = 0.9f;
        if (!load.allowSceneActivation)
            return;
        pending = null;
        LoadScene(load.SceneName);
        load.progress = 1f;
        load.isDone = true;
    }

    /// <summary>Forgets every scene and builder; for tests.</summary>
    public static void Reset()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
        Persistent.Unload();
        Persistent = new Scene("DontDestroyOnLoad");
        pending = null;
        Builders.Clear();
        BuildOrder.Clear();
        SceneLoaded.Clear();
    }

    /// <summary>The active scene and the persistent one, in that order.</summary>
    public static IEnumerable<Scene> RunningScenes
    {
        get
        {
            if (ActiveScene != null)
                yield return ActiveScene;
            yield return Persistent;
        }
    }

    /// <summary>Components of a kind in the active scene, then in the persistent scene.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in RunningScenes)
            list.AddRange(s.FindObjectsOfType<T>(includeInactive));
        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in RunningScenes)
        {
            var found = s.FindObjectOfType<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }
}
