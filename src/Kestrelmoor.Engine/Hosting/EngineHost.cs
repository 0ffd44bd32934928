using System.Collections.Concurrent;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// One simulation: its clock, input, screen, scenes and loader, frame loop, UI events, audio, log,
/// platform services and the scenes' physics. The static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="Audio"/>, …) read the host entered on the current thread or
/// async flow, so several simulations run side by side in one process. Code outside any entered host
/// (a tool, the web service's own threads) shares the process's <see cref="Fallback"/> host.
/// </summary>
public sealed class EngineHost
{
    private static readonly AsyncLocal<EngineHost?> Entered = new();
    private static readonly Lazy<EngineHost> FallbackHost = new(() => new EngineHost("process"), LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly ConcurrentDictionary<Type, object> features = new();

    public EngineHost(string name = "host")
    {
        Name = name;
        Clock = new GameClock();
        Input = new InputState();
        Screen = new ScreenState();
        Loop = new FrameLoop(this);
        UiEvents = new UiEventState();
        Audio = new AudioMixer();
        Log = new LogBook();
        Platform = new PlatformState();
        Preferences = new KeyValueData(Platform, Log);
        Credentials = new CredentialSlot();
        Texts = new TextResourceTable(Log);
        Fonts = new FontSet();
        Scenes = new SceneRegistry(this);
    }

    /// <summary>For logs and debugging only.</summary>
    public string Name { get; }

    /// <summary>The host the facades read on this thread or async flow.</summary>
    public static EngineHost Current => Entered.Value ?? AmbientHost?.Invoke() ?? FallbackHost.Value;

    /// <summary>
    /// Where no host was entered, the host of the surrounding unit of work, or null for the process's
    /// <see cref="Fallback"/>. The test assemblies answer with one host per test, so a test that makes
    /// no host of its own still shares nothing with the tests running beside it.
    /// </summary>
    public static Func<EngineHost?>? AmbientHost { get; set; }

    /// <summary>The process's own host, read where no host was entered.</summary>
    public static EngineHost Fallback => FallbackHost.Value;

    /// <summary>True when the current flow entered a host (false: the facades read <see cref="Fallback"/>).</summary>
    public static bool IsEntered => Entered.Value != null;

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

    /// <summary>Makes this host the current one for this thread and async flow until the scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = Entered.Value;
        Entered.Value = this;
        return new HostScope(this, previous);
    }

    internal static void Leave(EngineHost host, EngineHost? previous)
    {
        if (Entered.Value == host)
            Entered.Value = previous;
    }

    /// <summary>Runs one frame of this host (entering it for the frame's duration).</summary>
    public void Frame(float realDelta)
    {
        using var scope = Enter();
        Loop.Frame(realDelta);
    }

    /// <summary>A per-host record of a layer above the engine (the game's session), made on first use.</summary>
    public T Feature<T>() where T : class, new() => (T)features.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Replaces a per-host record.</summary>
    public void SetFeature<T>(T value) where T : class => features[typeof(T)] = value;

    public override string ToString() => Name;
}

/// <summary>The time a host stays entered: disposing it makes the previous host current again.</summary>
public readonly struct HostScope(EngineHost host, EngineHost? previous) : IDisposable
{
    public EngineHost Host => host;

    public void Dispose()
    {
        if (host != null)
            EngineHost.Leave(host, previous);
    }
}
