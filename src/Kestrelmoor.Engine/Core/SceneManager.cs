using Kestrelmoor.Engine.Context;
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
/// One host's scenes by name or build index. Each name maps to a builder that creates the scene's
/// objects (the scene data, in code). One scene is active; a persistent scene holds what outlives
/// scene changes.
/// </summary>
public sealed class SceneRegistry
{
    private readonly HostContext host;
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<string> buildOrder = new();
    private SceneLoad? pending;

    internal SceneRegistry(HostContext host)
    {
        this.host = host;
        Persistent = new Scene(host, "DontDestroyOnLoad");
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Objects kept across scene changes (the input manager, the save store's object).</summary>
    public Scene Persistent { get; private set; }

    public Signal<Scene> SceneLoaded { get; } = new();

    /// <summary>Registers a scene builder; the order of registration gives the build index.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        if (!builders.ContainsKey(name))
            buildOrder.Add(name);
        builders[name] = builder;
    }

    public bool Exists(string name) => builders.ContainsKey(name);

    public int BuildIndexOf(string name) => buildOrder.IndexOf(name);

    public string? NameOfBuildIndex(int index) => index >= 0 && index < buildOrder.Count ? buildOrder[index] : null;

    public int sceneCountInBuildSettings => buildOrder.Count;

    /// <summary>Unloads the active scene and builds the named one at once.</summary>
    public Scene LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            host.Service<LogBook>().Write(LogLevel.Error, $"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        }
        pending = null;
        ActiveScene?.Unload();
        var scene = new Scene(host, name, BuildIndexOf(name));
        ActiveScene = scene;
        SceneClock.MarkLoaded(host);
        using (host.Enter())
        {
            builder(scene);
            SceneLoaded.Raise(scene);
        }
        return scene;
    }

    public Scene LoadScene(int buildIndex) =>
        LoadScene(NameOfBuildIndex(buildIndex) ?? throw new ArgumentOutOfRangeException(nameof(buildIndex)));

    /// <summary>Loads in the background; the switch happens in a later frame when allowed.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name))
        {
            host.Service<LogBook>().Write(LogLevel.Error, $"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return new SceneLoad(name) { isDone = true, progress = 1f };
        }
        pending = new SceneLoad(name);
        return pending;
    }

    /// <summary>Makes a scene active without a builder (tests and tools build scenes directly).</summary>
    public Scene UseScene(Scene scene)
    {
        if (ActiveScene != null && ActiveScene != scene)
            ActiveScene.Unload();
        scene.host = host;
        ActiveScene = scene;
        SceneClock.MarkLoaded(host);
        return scene;
    }

    /// <summary>Called by the frame loop at the end of each frame.</summary>
    internal void AdvanceLoads()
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

    /// <summary>Forgets every scene and builder.</summary>
    public void Reset()
    {
        ActiveScene?.Unload();
        ActiveScene = null;
        Persistent.Unload();
        Persistent = new Scene(host, "DontDestroyOnLoad");
        pending = null;
        builders.Clear();
        buildOrder.Clear();
        SceneLoaded.Clear();
    }

    /// <summary>The active scene and the persistent one, in that order.</summary>
    public IEnumerable<Scene> RunningScenes
    {
        get
        {
            if (ActiveScene != null)
                yield return ActiveScene;
            yield return Persistent;
        }
    }

    internal void CollectRunning(List<Scene> into)
    {
        if (ActiveScene != null)
            into.Add(ActiveScene);
        into.Add(Persistent);
    }

    /// <summary>Components of a kind in the active scene, then in the persistent scene.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (ActiveScene != null)
            ActiveScene.CollectObjectsOfType(list, includeInactive);
        Persistent.CollectObjectsOfType(list, includeInactive);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        ActiveScene?.FindObjectOfType<T>(includeInactive) ?? Persistent.FindObjectOfType<T>(includeInactive);
}

/// <summary>The scenes of the current host, by the names the game uses.</summary>
public static class SceneManager
{
    private static SceneRegistry S => HostContext.Current.Service<SceneRegistry>();

    public static Scene? ActiveScene => S.ActiveScene;

    /// <summary>Objects kept across scene changes (the input manager, the save store's object).</summary>
    public static Scene Persistent => S.Persistent;

    public static Signal<Scene> SceneLoaded => S.SceneLoaded;

    /// <summary>Registers a scene builder; the order of registration gives the build index.</summary>
    public static void Register(string name, Action<Scene> builder) => S.Register(name, builder);

    public static bool Exists(string name) => S.Exists(name);

    public static int BuildIndexOf(string name) => S.BuildIndexOf(name);

    public static string? NameOfBuildIndex(int index) => S.NameOfBuildIndex(index);

    public static int sceneCountInBuildSettings => S.sceneCountInBuildSettings;

    /// <summary>Unloads the active scene and builds the named one at once.</summary>
    public static Scene LoadScene(string name) => S.LoadScene(name);

    public static Scene LoadScene(int buildIndex) => S.LoadScene(buildIndex);

    /// <summary>Loads in the background; the switch happens in a later frame when allowed.</summary>
    public static SceneLoad LoadSceneAsync(string name) => S.LoadSceneAsync(name);

    /// <summary>Makes a scene active without a builder (tests and tools build scenes directly).</summary>
    public static Scene UseScene(Scene scene) => S.UseScene(scene);

    /// <summary>Forgets every scene and builder of the current host.</summary>
    public static void Reset() => S.Reset();

    /// <summary>The active scene and the persistent one, in that order.</summary>
    public static IEnumerable<Scene> RunningScenes => S.RunningScenes;

    /// <summary>Components of a kind in the active scene, then in the persistent scene.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => S.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => S.FindObjectOfType<T>(includeInactive);
}
