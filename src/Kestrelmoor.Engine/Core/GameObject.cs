/*
 * Keeps one scene object's components and answers lookups over them and the transform tree,
 * leaving lifecycle calls to the scene. Attaching a component registers it with the scene, which
 * may run Awake and OnEnable before the call returns. Active state is computed through the
 * parents, so a changed flag or parent makes the scene revisit the whole subtree.
 */
namespace Kestrelmoor.Engine.Core;

/// <summary>An object of a scene: a name, an active flag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;
    private int layerIndex;

    internal GameObject(Scene scene, string name, long serial)
    {
        this.scene = scene;
        this.name = name;
        Serial = serial;
        transform = new Transform(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31, used by ray-cast masks and camera culling.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (layerIndex == value)
                return;
            layerIndex = value;
            // The scene counts static meshes up the parent chain, so zero means none here or below
            // and the static batch can stay.
            if (transform.staticBelow > 0)
                scene.MarkStaticChanged();
        }
    }

    public Scene scene { get; }

    public Transform transform { get; }

    /// <summary>Creation order within the scene; finds return objects in this order.</summary>
    internal long Serial { get; }

    /// <summary>
    /// Set after the components are destroyed, so it is still false while their OnDestroy runs.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough: a child with its own flag on under a switched-off
            // parent gives false.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.selfActive)
                    return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value)
            return;
        selfActive = value;
        if (transform.staticBelow > 0)
            scene.MarkStaticChanged();
        scene.RefreshActiveState(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (for components that take constructor values).</summary>
    public T AttachComponent<T>(T c) where T : Component
    {
        if (c.gameObject != null)
            throw new InvalidOperationException("The component already belongs to an object.");
        // The owner must be set and the component listed before registration, which sorts by the
        // owner's Serial and may run Awake, where sibling lookups should already find it.
        c.gameObject = this;
        components.Add(c);
        scene.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in order of addition wins. A component is flagged destroyed before its
        // OnDestroy and delisted after it, hence the check.
        foreach (var c in components)
            if (!c.destroyed && c is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t)
                list.Add(t);
        return list;
    }

    /// <summary>First component of the kind on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object skips only itself here; its descendants are still visited, but they
        // are inactive too, so the result is null.
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
                return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        list.AddRange(GetComponents<T>());
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Shifts the list, so the scene loops over a copy while destroying.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// A new parent can change activeInHierarchy without touching selfActive, so OnEnable or
    /// OnDisable may be due.
    /// </summary>
    internal void OnParentChanged() => scene.RefreshActiveState(this);

    public override string ToString() => name;
}
