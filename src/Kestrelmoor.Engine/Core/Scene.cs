using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Physics;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// A scene: its objects in creation order, their components, routines and colliders.
/// Destruction is deferred to the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStart = new();
    private readonly HashSet<GameObject> toDestroyObjects = new();
    private readonly List<Component> toDestroyComponents = new();
    private long nextSerial;
    private bool inFrame;

    /// <summary>A scene of the current host.</summary>
    public Scene(string name, int buildIndex = -1)
        : this(EngineHost.Current, name, buildIndex)
    {
    }

    public Scene(EngineHost host, string name, int buildIndex = -1)
    {
        this.host = host;
        this.name = name;
        this.buildIndex = buildIndex;
        Routines = new RoutineRunner();
        Physics = new PhysicsWorld(this);
    }

    public string name { get; }

    /// <summary>The simulation the scene runs in; components reach their clock, input and audio through it.</summary>
    public EngineHost host { get; internal set; }

    public int buildIndex { get; }

    public RoutineRunner Routines { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Objects => objects;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, nextSerial++);
        objects.Add(go);
        if (parent != null)
            go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IEnumerable<GameObject> RootObjects => objects.Where(o => o.transform.parent == null && !o.IsDestroyed);

    public GameObject? Find(string objectName)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.activeInHierarchy && o.name == objectName)
                return o;
        return null;
    }

    public GameObject? FindIncludingInactive(string objectName)
    {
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

    internal void CollectObjectsOfType<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy))
                continue;
            foreach (var c in o.Components)
                if (!c.destroyed && c is T t)
                    list.Add(t);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy))
                continue;
            foreach (var c in o.Components)
                if (!c.destroyed && c is T t)
                    return t;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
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
        components.Add(c);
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
        foreach (var c in components.ToArray())
            if (c.started && c.isActiveAndEnabled)
                c.FixedUpdate();
        Physics.Step(host.Clock.fixedDeltaTime);
    }

    internal void RunUpdate()
    {
        foreach (var c in components.ToArray())
            if (c.started && c.isActiveAndEnabled)
                c.Update();
    }

    internal void RunLateUpdate()
    {
        foreach (var c in components.ToArray())
            if (c.started && c.isActiveAndEnabled)
                c.LateUpdate();
    }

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
        components.Remove(c);
        pendingStart.Remove(c);
        c.gameObject.RemoveComponent(c);
        if (c is Collider col)
            Physics.Unregister(col);
    }

    private void DestroyObjectNow(GameObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var child in o.transform.Children.ToArray())
            DestroyObjectNow(child.gameObject);
        foreach (var c in o.Components.ToArray())
            DestroyComponentNow(c);
        o.IsDestroyed = true;
        o.transform.SetParent(null, false);
        objects.Remove(o);
    }

    /// <summary>Destroys every object; used when the scene is unloaded.</summary>
    internal void Unload()
    {
        foreach (var o in objects.Where(o => o.transform.parent == null).ToArray())
            toDestroyObjects.Add(o);
        FlushDestroyed();
        isLoaded = false;
    }

    public override string ToString() => name;
}

