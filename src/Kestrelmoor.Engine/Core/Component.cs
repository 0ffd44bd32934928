using System.Collections;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>. The scene calls Awake once when the
/// component is added, OnEnable when it becomes active, Start before its first Update, then
/// FixedUpdate / Update / LateUpdate each frame, OnDisable and OnDestroy at the end of its life.
/// </summary>
public abstract class Component
{
    private bool isEnabled = true;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public Scene scene => gameObject.scene;

    public string name => gameObject.name;

    internal bool awoken;
    internal bool started;
    internal bool onEnableCalled;
    internal bool destroyed;

    /// <summary>Order of addition within the scene; finds list an object's components in this order.</summary>
    internal long serial;

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
                return;
            isEnabled = value;
            gameObject?.scene.RefreshEnableState(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabled && !destroyed && gameObject.activeInHierarchy;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called in the fixed step when a moving body's collider first touches a trigger or another collider.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a step-list routine owned by this component; it stops when the component is destroyed or its object deactivated.</summary>
    public Routine StartCoroutine(IEnumerator steps) => scene.Routines.Start(this, steps);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null)
            scene.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => scene.Routines.StopAll(this);
}
