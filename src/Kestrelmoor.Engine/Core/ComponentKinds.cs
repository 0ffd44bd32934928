using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// The live components of one kind (a class or an interface) in a scene, in object creation order and,
/// within an object, in the order they were added. Kept up to date as components come and go, so a
/// find reads only the components of its kind. Destroyed ones are dropped lazily.
/// </summary>
internal sealed class KindList(Type kind)
{
    public readonly Type kind = kind;
    public readonly List<Component> items = new();
    public int dead;
    public int walking;

    public void Insert(Component c)
    {
        if (items.Count == 0 || Before(items[^1], c))
        {
            items.Add(c);
            return;
        }
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(items[mid], c))
                lo = mid + 1;
            else
                hi = mid;
        }
        items.Insert(lo, c);
    }

    /// <summary>
    /// Takes a component out, found by its place in the order rather than by a walk from the start: a
    /// renderer turned static just after it was added (every block of a stage) is the last one, so
    /// building a stage stays linear however its kinds are mixed.
    /// </summary>
    public bool Remove(Component c)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(items[mid], c))
                lo = mid + 1;
            else
                hi = mid;
        }
        if (lo < items.Count && ReferenceEquals(items[lo], c))
        {
            items.RemoveAt(lo);
            return true;
        }
        return items.Remove(c);
    }

    private static bool Before(Component a, Component b) =>
        a.gameObject.Serial != b.gameObject.Serial ? a.gameObject.Serial < b.gameObject.Serial : a.serial < b.serial;

    public void MarkDead()
    {
        dead++;
        if (dead > 32 && dead > items.Count / 4)
            Compact();
    }

    public void Compact()
    {
        if (dead == 0 || walking > 0)
            return;
        items.RemoveAll(static c => c.destroyed);
        dead = 0;
    }
}

/// <summary>
/// The components of one kind in a scene, in find order, read without a copy. Walking it skips
/// destroyed components; inactive ones are included (check <c>isActiveAndEnabled</c>).
/// </summary>
public readonly struct KindView<T> : IEnumerable<T> where T : class
{
    private readonly KindList? list;

    internal KindView(KindList list) => this.list = list;

    /// <summary>An upper bound: destroyed components not yet dropped are counted.</summary>
    public int Count => list?.items.Count ?? 0;

    public Enumerator GetEnumerator() => new(list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Iterate().GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => Iterate().GetEnumerator();

    private IEnumerable<T> Iterate()
    {
        foreach (var c in this)
            yield return c;
    }

    public struct Enumerator : IDisposable
    {
        private readonly KindList? list;
        private int index;

        internal Enumerator(KindList? list)
        {
            this.list = list;
            index = -1;
            if (list != null)
                list.walking++;
        }

        public readonly T Current => (T)(object)list!.items[index];

        public bool MoveNext()
        {
            if (list == null)
                return false;
            var items = list.items;
            while (++index < items.Count)
                if (!items[index].destroyed)
                    return true;
            return false;
        }

        public readonly void Dispose()
        {
            if (list != null)
                list.walking--;
        }
    }
}

/// <summary>Which of the per-frame calls a component type overrides; only those are called each frame.</summary>
internal readonly record struct FrameCalls(bool fixedUpdate, bool update, bool lateUpdate)
{
    private static readonly ConcurrentDictionary<Type, FrameCalls> Known = new();

    public static FrameCalls Of(Type t) => Known.GetOrAdd(t, static t => new FrameCalls(
        Overrides(t, nameof(Component.FixedUpdate)), Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}

/// <summary>
/// A list of components called each frame, in the order they were added. Destroyed ones are removed
/// lazily, never while the list is being walked, and components added during a walk wait for the next.
/// </summary>
internal sealed class CallList
{
    private readonly List<Component> items = new();
    private int dead;
    private int walking;

    public void Add(Component c) => items.Add(c);

    public void MarkDead() => dead++;

    public void Walk(Action<Component> call)
    {
        walking++;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = items[i];
                if (c.started && c.isActiveAndEnabled)
                    call(c);
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && dead > 0)
        {
            items.RemoveAll(static c => c.destroyed);
            dead = 0;
        }
    }
}
