using System.Collections.Concurrent;
using Kestrelmoor.Engine.Context;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// One simulation: its clock, input, screen, scenes and loader, frame loop, UI events, audio, log,
/// platform services and the scenes' physics, all made here when the host is made. The static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, <see cref="Audio"/>, …) read the
/// host entered on the current thread or async flow (<see cref="HostContext.Current"/>), so several
/// simulations run side by side in one process; where none is entered they throw.
/// </summary>
public sealed class EngineHost : HostContext
{
    private readonly ConcurrentDictionary<Type, object> features = new();

    public EngineHost(string name = "host")
        : base(name)
    {
        Clock = Made(new GameClock());
        Input = Made(new InputState());
        Screen = Made(new ScreenState());
        Loop = new FrameLoop(this);
        UiEvents = Made(new UiEventState());
        Audio = Made(new AudioMixer());
        Log = Made(new LogBook());
        Platform = Made(new PlatformState());
        Preferences = Made(new KeyValueData(Platform, Log));
        Credentials = Made(new CredentialSlot());
        Texts = Made(new TextResourceTable(Log));
        Fonts = Made(new FontSet());
        Scenes = Made(new SceneRegistry(this));
        Provide(new Application.State());
        Provide(new SceneClock.State());
        Provide(new UiPointer.State());
        Provide(new AtomicFile.ObserverSlot());
        // The layers' records last: a record may read the services above while it is made.
        using (Enter())
        {
            foreach (var (type, make) in HostRecords.Kinds)
                features[type] = make();
        }
    }

    private T Made<T>(T service) where T : class
    {
        Provide(service);
        return service;
    }

    /// <summary>The host the facades read on this thread or async flow.</summary>
    /// <exception cref="InvalidOperationException">No host was entered on this thread or flow.</exception>
    public static new EngineHost Current => (EngineHost)HostContext.Current;

    /// <summary>
    /// Where no host was entered, the host of the surrounding unit of work, or null for none. The test
    /// assemblies answer with one host per test, so a test that makes no host of its own still shares
    /// nothing with the tests running beside it.
    /// </summary>
    public static Func<EngineHost?>? AmbientHost
    {
        get => ambient;
        set
        {
            ambient = value;
            Ambient = value;
        }
    }

    private static Func<EngineHost?>? ambient;

    public GameClock Clock { get; }

    public InputState Input { get; }

    public ScreenState Screen { get; }

    public SceneRegistry Scenes { get; }

    public FrameLoop Loop { get; }

    public UiEventState UiEvents { get; }

    public AudioMixer Audio { get; }

    public LogBook Log { get; }

    public PlatformState Platform { get; }

    public KeyValueData Preferences { get; }

    public CredentialSlot Credentials { get; }

    public TextResourceTable Texts { get; }

    public FontSet Fonts { get; }

    /// <summary>Runs one frame of this host (entering it for the frame's duration).</summary>
    public void Frame(float realDelta)
    {
        using var scope = Enter();
        Loop.Frame(realDelta);
    }

    /// <summary>This host's record of a kind a layer above the engine declared (<see cref="HostRecords"/>).</summary>
    /// <exception cref="InvalidOperationException">No layer declared the kind.</exception>
    public T Feature<T>()
        where T : class => (T)(features.TryGetValue(typeof(T), out var record) ? record : features.GetOrAdd(typeof(T), HostRecords.Make));

    /// <summary>Replaces a per-host record of a declared kind.</summary>
    public void SetFeature<T>(T value)
        where T : class
    {
        if (!HostRecords.IsDeclared(typeof(T)))
            throw new InvalidOperationException($"{typeof(T).FullName} is not a declared host record: add it to its layer's list of host records (HostRecords.Declare).");
        features[typeof(T)] = value;
    }

    /// <summary>Whether this host holds a record of the kind already (without making one).</summary>
    public bool HasFeature(Type type) => features.ContainsKey(type);

    public override string ToString() => Name;
}
