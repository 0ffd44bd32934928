namespace Kestrelmoor.Engine.Core;

/// <summary>
/// A process-wide notification: any number of listeners, called in the order they subscribed.
/// Raising it with nobody listening does nothing. Listeners may unsubscribe while it is raised.
/// </summary>
public sealed class Signal
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void Add(Action listener) => listeners.Add(listener);

    public void Remove(Action listener) => listeners.Remove(listener);

    public void Clear() => listeners.Clear();

    public void Raise()
    {
        foreach (var l in listeners.ToArray())
            l();
    }
}

/// <summary>A process-wide notification carrying one value.</summary>
public sealed class Signal<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void Add(Action<T> listener) => listeners.Add(listener);

    public void Remove(Action<T> listener) => listeners.Remove(listener);

    public void Clear() => listeners.Clear();

    public void Raise(T value)
    {
        foreach (var l in listeners.ToArray())
            l(value);
    }
}
