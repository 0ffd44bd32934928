using System.Diagnostics;

namespace Kestrelmoor.Engine.Context;

/// <summary>
/// What the engine's facades (<c>Time</c>, <c>Input</c>, <c>Log</c>, …) read: the simulation entered on
/// the current thread or async flow, and the services it was made with. It sits under every other
/// engine folder, so a facade reaches its service without knowing the host that declares it
/// (<c>Hosting.EngineHost</c> makes all of its services when it is made). Reading it where no host was
/// entered is an error that names the call.
/// </summary>
public abstract class HostContext
{
    private static readonly AsyncLocal<HostContext?> Entered = new();
    private static int slotCount;
    private object?[] services = new object?[Math.Max(16, Volatile.Read(ref slotCount))];

    protected HostContext(string name) => Name = name;

    /// <summary>For logs and debugging only.</summary>
    public string Name { get; }

    /// <summary>The host the facades read on this thread or async flow.</summary>
    /// <exception cref="InvalidOperationException">No host was entered on this thread or flow.</exception>
    public static HostContext Current => Entered.Value ?? Ambient?.Invoke() ?? throw NotEntered();

    /// <summary>True when the current flow entered a host.</summary>
    public static bool IsEntered => Entered.Value != null;

    /// <summary>
    /// Where no host was entered, the host of the surrounding unit of work, or null for none. Only the test
    /// assemblies set it (one host per test); elsewhere a flow that reads the facades enters its host.
    /// </summary>
    internal static Func<HostContext?>? Ambient { get; set; }

    /// <summary>The service of type <typeparamref name="T"/> this host was made with.</summary>
    /// <exception cref="InvalidOperationException">The host has no such service.</exception>
    public T Service<T>() where T : class
    {
        int slot = Slot<T>.Index;
        var all = services;
        if (slot < all.Length && all[slot] is T service)
            return service;
        throw new InvalidOperationException(
            $"The host \"{Name}\" has no {typeof(T).Name}: a host's services are made with it, in one place (EngineHost's constructor for the engine's, the session's for the game's).");
    }

    /// <summary>True when the host was made with a service of type <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < services.Length && services[slot] is T;
    }

    /// <summary>Gives the host a service of its own; hosts declare theirs when they are made.</summary>
    protected internal void Provide<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int slot = Slot<T>.Index;
        if (slot >= services.Length)
            Array.Resize(ref services, Math.Max(slot + 1, services.Length * 2));
        services[slot] = service;
    }

    /// <summary>Puts a fresh record in place of a service the host was made with (a facade's reset).</summary>
    internal void Replace<T>(T service) where T : class
    {
        if (!Has<T>())
            throw new InvalidOperationException($"The host \"{Name}\" was not made with a {typeof(T).Name} to replace.");
        Provide(service);
    }

    /// <summary>Makes this host the current one for this thread and async flow until the scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = Entered.Value;
        Entered.Value = this;
        return new HostScope(this, previous);
    }

    internal static void Leave(HostContext host, HostContext? previous)
    {
        if (Entered.Value == host)
            Entered.Value = previous;
    }

    public override string ToString() => Name;

    private static InvalidOperationException NotEntered()
    {
        // Name the facade the caller used: the first frame outside this class and the host types.
        string call = "the engine";
        foreach (var frame in new StackTrace(2).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (method == null || type == null || typeof(HostContext).IsAssignableFrom(type))
                continue;
            call = $"{type.Name}.{method.Name.Replace("get_", "", StringComparison.Ordinal).Replace("set_", "", StringComparison.Ordinal)}";
            break;
        }
        return new InvalidOperationException(
            $"{call} needs an engine host, and none is entered on this thread: make one (new HeadlessHost(), or host.Enter() for a host made elsewhere) before using the engine's facades.");
    }

    // One index per service type, the same in every host.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }
}

/// <summary>The time a host stays entered: disposing it makes the previous host current again.</summary>
public readonly struct HostScope(HostContext host, HostContext? previous) : IDisposable
{
    public HostContext Host => host;

    public void Dispose()
    {
        if (host != null)
            HostContext.Leave(host, previous);
    }
}
