using Kestrelmoor.Engine.Context;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// A scene: its objects in creation order, their components, routines and colliders.
/// Destruction is deferred to the end of the frame. Components are kept by kind as they come and go,
/// so finds read only the components of their kind and each frame calls only the components that
/// have something to do then.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> pendingStart = new();
    private readonly HashSet<GameObject> toDestroyObjects = new();
    private readonly List<Component> toDestroyComponents = new();
    private readonly CallList fixedUpdaters = new();
    private readonly CallList updaters = new();
    private readonly CallList lateUpdaters = new();
    private readonly Dictionary<Type, KindList> kinds = new();
    private readonly Dictionary<Type, KindList[]> kindsOfType = new();
    private readonly List<Component> all = new();
    internal readonly KindList staticMeshes = new(typeof(Drawable));
    internal readonly KindList dynamicRenderers = new(typeof(Drawable));
    private int deadInAll;
    private int deadObjects;
    private long nextSerial;
    private long nextComponentSerial;
    private bool inFrame;
    private int staticRevision;

    /// <summary>A scene of the current host.</summary>
    public Scene(string name, int buildIndex = -1)
        : this(HostContext.Current, name, buildIndex)
    {
    }

    public Scene(HostContext host, string name, int buildIndex = -1)
    {
        this.host = host;
        this.name = name;
        this.buildIndex = buildIndex;
        Routines = new RoutineRunner();
        Physics = new PhysicsWorld(this);
    }

    public string name { get; }

    /// <summary>The simulation the scene runs in; components reach their clock, input and audio through it.</summary>
    public HostContext host { get; internal set; }

    public int buildIndex { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            WholeSceneScans++;
            CompactObjects();
            return objects;
        }
    }

    /// <summary>
    /// How often something walked every object of the scene (a find by name or tag, the object list).
    /// A steady frame should do none: per-frame lookups go through the kind registry instead, which a
    /// test holds by this count.
    /// </summary>
    public long WholeSceneScans { get; private set; }

    /// <summary>
    /// Changes whenever a static mesh of this scene may look different: one was added, removed,
    /// switched on or off, moved, re-layered or given another material or look. The backend rebuilds
    /// its batch of static meshes when it changes instead of comparing every mesh each frame.
    /// </summary>
    public int StaticRevision => staticRevision;

    /// <summary>Tells the scene that its static meshes changed (the engine calls it; code that edits a
    /// static mesh's material in place calls it too).</summary>
    public void MarkStaticChanged() => staticRevision++;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, nextSerial++);
        objects.Add(go);
        if (parent != null)
            go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects => Objects.Where(o => o.transform.parent == null && !o.IsDestroyed);

    public GameObject? Find(string objectName)
    {
        WholeSceneScans++;
        foreach (var o in objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name == objectName)
                return o;
        return null;
    }

    public GameObject? FindIncludingInactive(string objectName)
    {
        WholeSceneScans++;
        foreach (var o in objects)
            if (!o.IsDestroyed && o.name == objectName)
                return o;
        return null;
    }

    /// <summary>All live components of the kind, in object creation order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The same as <see cref="FindObjectsOfType{T}(bool)"/>, into a list of the caller's (emptied first):
    /// for code that finds every frame or on every restore and keeps one list for it.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectObjectsOfType(into, includeInactive);
    }

    internal void CollectObjectsOfType<T>(List<T> list, bool includeInactive) where T : class
    {
        var items = KindOf<T>().items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.destroyed && !c.gameObject.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy))
                list.Add((T)(object)c);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var items = KindOf<T>().items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (!c.destroyed && !c.gameObject.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy))
                return (T)(object)c;
        }
        return null;
    }

    /// <summary>
    /// The components of a kind, live and in find order, without a copy: for passes that run every
    /// frame (drawing, screen buttons, physics). Inactive ones are included unless filtered; do not add
    /// components of the kind while walking it.
    /// </summary>
    public KindView<T> ComponentsOf<T>() where T : class => new(KindOf<T>());

    internal void StaticFlagChanged(Drawable r)
    {
        if (r.destroyed || r.gameObject.scene != this)
            return;
        if (r.BatchedStatic)
        {
            dynamicRenderers.Remove(r);
            AddStatic(r);
        }
        else
        {
            RemoveStatic(r);
            staticMeshes.Remove(r);
            dynamicRenderers.Insert(r);
        }
    }

    private void AddStatic(Drawable r)
    {
        staticMeshes.Insert(r);
        r.SetCounted(true);
        for (var t = r.transform; t != null; t = t.parent)
            t.staticBelow++;
        staticRevision++;
    }

    private void RemoveStatic(Drawable r)
    {
        r.SetCounted(false);
        for (var t = r.transform; t != null; t = t.parent)
            t.staticBelow--;
        staticRevision++;
    }

    // The kind lists by a number of each type instead of a dictionary keyed by the type: the finds
    // run many times a frame (every walking figure asks for the camera, the solver for its actors).
    private KindList?[] kindSlots = [];

    private static int nextKindSlot = -1;

    private static class KindSlot<T>
    {
        public static readonly int Id = Interlocked.Increment(ref nextKindSlot);
    }

    private KindList KindOf<T>()
    {
        int id = KindSlot<T>.Id;
        var slots = kindSlots;
        if ((uint)id < (uint)slots.Length && slots[id] is { } known)
            return known;
        var list = Kind(typeof(T));
        if (id >= kindSlots.Length)
            Array.Resize(ref kindSlots, Math.Max(id + 1, kindSlots.Length * 2));
        kindSlots[id] = list;
        return list;
    }

    private KindList Kind(Type kind)
    {
        if (kinds.TryGetValue(kind, out var list))
            return list;
        list = new KindList(kind);
        foreach (var c in all)
            if (!c.destroyed && kind.IsInstanceOfType(c))
                list.Insert(c);
        kinds[kind] = list;
        kindsOfType.Clear();
        return list;
    }

    private KindList[] KindsOf(Type type)
    {
        if (kindsOfType.TryGetValue(type, out var lists))
            return lists;
        lists = kinds.Values.Where(k => k.kind.IsAssignableFrom(type)).ToArray();
        kindsOfType[type] = lists;
        return lists;
    }

    public GameObject? FindWithTag(string tag)
    {
        WholeSceneScans++;
        foreach (var o in objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.tag == tag)
                return o;
        return null;
    }

    /// <summary>Marks an object and its descendants for destruction at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        toDestroyObjects.Add(obj);
        if (!inFrame)
            FlushDestroyed();
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed)
            return;
        toDestroyComponents.Add(c);
        if (!inFrame)
            FlushDestroyed();
    }

    /// <summary>Destroys at once, for editors and tests that need the object gone before the frame ends.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        toDestroyObjects.Add(obj);
        FlushDestroyed();
    }

    internal void RegisterComponent(Component c)
    {
        c.serial = nextComponentSerial++;
        all.Add(c);
        var calls = FrameCalls.Of(c.GetType());
        if (calls.fixedUpdate)
            fixedUpdaters.Add(c);
        if (calls.update)
            updaters.Add(c);
        if (calls.lateUpdate)
            lateUpdaters.Add(c);
        foreach (var k in KindsOf(c.GetType()))
            k.Insert(c);
        if (c is Drawable { BatchedStatic: true } mr)
            AddStatic(mr);
        else if (c is Drawable r)
            dynamicRenderers.Insert(r);
        if (c.gameObject.activeInHierarchy)
            Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            c.Awake();
        }
        if (c.isActiveAndEnabled && !c.onEnableCalled && !c.destroyed)
        {
            c.onEnableCalled = true;
            c.OnEnable();
            if (!c.started)
                pendingStart.Add(c);
        }
    }

    internal void RefreshEnableState(Component c)
    {
        if (c.destroyed)
            return;
        if (c is Drawable { BatchedStatic: true })
            staticRevision++;
        if (c.isActiveAndEnabled)
            Wake(c);
        else if (c.onEnableCalled)
        {
            c.onEnableCalled = false;
            c.OnDisable();
        }
    }

    internal void RefreshActiveState(GameObject root)
    {
        var stack = new Stack<GameObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components.ToArray())
            {
                if (c.gameObject.activeInHierarchy)
                    Wake(c);
                else if (c.onEnableCalled)
                {
                    c.onEnableCalled = false;
                    c.OnDisable();
                }
            }
            if (!o.activeInHierarchy)
                Routines.StopAllOf(o);
            foreach (var child in o.transform.Children)
                stack.Push(child.gameObject);
        }
    }

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed || !c.isActiveAndEnabled)
                    continue;
                c.started = true;
                c.Start();
            }
        }
    }

    internal void RunFixedUpdate()
    {
        fixedUpdaters.Walk(static c => c.FixedUpdate());
        Physics.Step(host.Service<GameClock>().fixedDeltaTime);
    }

    internal void RunUpdate() => updaters.Walk(static c => c.Update());

    internal void RunLateUpdate() => lateUpdaters.Walk(static c => c.LateUpdate());

    internal void BeginFrame() => inFrame = true;

    internal void EndFrame()
    {
        inFrame = false;
        FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        while (toDestroyObjects.Count > 0 || toDestroyComponents.Count > 0)
        {
            var comps = toDestroyComponents.ToArray();
            toDestroyComponents.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c);

            var objs = toDestroyObjects.OrderBy(o => o.Serial).ToArray();
            toDestroyObjects.Clear();
            foreach (var o in objs)
                DestroyObjectNow(o);
        }
        if (deadInAll > 64 && deadInAll > all.Count / 4)
        {
            all.RemoveAll(static c => c.destroyed);
            deadInAll = 0;
        }
        if (deadObjects > 64 && deadObjects > objects.Count / 4)
            CompactObjects();
    }

    private void CompactObjects()
    {
        if (deadObjects == 0)
            return;
        objects.RemoveAll(static o => o.IsDestroyed);
        deadObjects = 0;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.onEnableCalled)
        {
            c.onEnableCalled = false;
            c.OnDisable();
        }
        c.destroyed = true;
        if (c.awoken)
            c.OnDestroy();
        Routines.StopAll(c);
        deadInAll++;
        var calls = FrameCalls.Of(c.GetType());
        if (calls.fixedUpdate)
            fixedUpdaters.MarkDead();
        if (calls.update)
            updaters.MarkDead();
        if (calls.lateUpdate)
            lateUpdaters.MarkDead();
        foreach (var k in KindsOf(c.GetType()))
            k.MarkDead();
        if (c is Drawable { BatchedStatic: true } mr)
        {
            RemoveStatic(mr);
            staticMeshes.MarkDead();
        }
        else if (c is Drawable)
            dynamicRenderers.MarkDead();
        c.gameObject.RemoveComponent(c);
        if (c is Collider col)
            Physics.Unregister(col);
    }

    private void DestroyObjectNow(GameObject o, bool withParent = false)
    {
        if (o.IsDestroyed)
            return;
        // Children go with their parent: each forgets it instead of being taken out of its child
        // list one by one, which would cost a shift of the list per child.
        foreach (var child in o.transform.Children.ToArray())
            DestroyObjectNow(child.gameObject, withParent: true);
        o.transform.DetachChildrenForDestroy();
        foreach (var c in o.Components.ToArray())
            DestroyComponentNow(c);
        o.IsDestroyed = true;
        if (withParent)
            o.transform.ForgetParentForDestroy();
        else
            o.transform.SetParent(null, false);
        deadObjects++;
    }

    /// <summary>Destroys every object; used when the scene is unloaded.</summary>
    internal void Unload()
    {
        foreach (var o in objects.Where(o => o.transform.parent == null && !o.IsDestroyed).ToArray())
            toDestroyObjects.Add(o);
        FlushDestroyed();
        CompactObjects();
        isLoaded = false;
    }

    public override string ToString() => name;
}

