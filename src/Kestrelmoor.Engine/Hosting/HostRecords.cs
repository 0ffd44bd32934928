using System.Collections.Immutable;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// The kinds of per-host record the layers above the engine keep (the game's session, a layer's signals,
/// a tool's run), each declared in its layer's one list (a <c>…HostRecords</c> class of the layer, declared
/// when its assembly loads). Every host makes one of each declared kind when it is made, so a test's host
/// and the game's hold the same set; <see cref="EngineHost.Feature{T}"/> of a kind no list declares throws.
/// </summary>
public static class HostRecords
{
    private static readonly object Gate = new();
    private static ImmutableDictionary<Type, Func<object>> kinds = ImmutableDictionary<Type, Func<object>>.Empty;

    /// <summary>Declares a kind of record (again is harmless); hosts made from now on make one each.</summary>
    public static void Declare<T>()
        where T : class, new()
    {
        lock (Gate)
            kinds = kinds.SetItem(typeof(T), static () => new T());
    }

    public static bool IsDeclared(Type type) => kinds.ContainsKey(type);

    public static IEnumerable<Type> Declared => kinds.Keys;

    internal static ImmutableDictionary<Type, Func<object>> Kinds => kinds;

    /// <summary>
    /// A new record of a declared kind. A host made before the kind's assembly loaded makes it here, at its
    /// first read.
    /// </summary>
    internal static object Make(Type type) =>
        kinds.TryGetValue(type, out var make)
            ? make()
            : throw new InvalidOperationException(
                $"{type.FullName} is not a declared host record: add it to its layer's list of host records (HostRecords.Declare).");
}
