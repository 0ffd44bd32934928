using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>A named state of an animation layer, shown as one sprite clip.</summary>
public sealed class AnimatorState(string name, string clip)
{
    public string name { get; } = name;

    /// <summary>Name of the clip in the sprite animator's library.</summary>
    public string clip { get; } = clip;
}

/// <summary>One layer of an animation state machine: its states and the state it starts in.</summary>
public sealed class AnimatorLayer(string name, float defaultWeight = 0f)
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);

    public string name { get; } = name;

    /// <summary>Weight when the animator starts; the base layer always weighs 1.</summary>
    public float defaultWeight { get; } = defaultWeight;

    /// <summary>State entered when the animator starts; none leaves the layer empty until played.</summary>
    public string? defaultState { get; set; }

    public IReadOnlyCollection<AnimatorState> States => states.Values;

    public AnimatorLayer Add(string stateName, string? clip = null)
    {
        states[stateName] = new AnimatorState(stateName, clip ?? stateName);
        defaultState ??= stateName;
        return this;
    }

    public AnimatorState? Get(string stateName) => states.GetValueOrDefault(stateName);
}

/// <summary>The layers of a figure's animation state machine; shared by every figure of a kind.</summary>
public sealed class AnimatorController(string name)
{
    public string name { get; } = name;

    public List<AnimatorLayer> layers { get; } = new();

    public AnimatorLayer AddLayer(string layerName, float defaultWeight = 0f)
    {
        var l = new AnimatorLayer(layerName, layers.Count == 0 ? 1f : defaultWeight);
        layers.Add(l);
        return l;
    }
}

/// <summary>The state a layer is in: its name, how far it has played (1 = one pass of its clip) and the clip's length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Animation state machine: every layer is in one state at a time; the topmost layer with a weight
/// above zero and a state is what the figure shows, through the <see cref="SpriteAnimator"/> of its
/// object (so clip-completed and frame events come from there). Playing the state a layer is already
/// in continues it unless a start time is given.
/// </summary>
public sealed class Animator : Component
{
    private sealed class LayerRun
    {
        public AnimatorState? state;
        public float startTime;
        public float weight;
    }

    private AnimatorController? controller;
    private LayerRun[] runs = [];
    private AnimatorState? shown;
    private int shownLayer = -1;

    public SpriteAnimator? spriteAnimator;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            runs = value == null ? [] : value.layers.Select(l => new LayerRun { weight = l.defaultWeight }).ToArray();
            shown = null;
            shownLayer = -1;
            if (value != null)
                for (int i = 0; i < value.layers.Count; i++)
                    if (value.layers[i].defaultState is { } d)
                        Enter(i, value.layers[i].Get(d)!, 0f);
            Apply();
        }
    }

    public int layerCount => runs.Length;

    protected internal override void Awake() => spriteAnimator ??= GetComponent<SpriteAnimator>();

    public bool HasState(int layer, string stateName) =>
        controller != null && layer >= 0 && layer < controller.layers.Count && controller.layers[layer].Get(stateName) != null;

    /// <summary>
    /// Plays a state. <paramref name="layer"/> −1 means the first layer that has it. With the default
    /// <paramref name="normalizedTime"/> a state already playing continues; otherwise it starts that far into its clip.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (controller == null)
            return;
        int li = layer;
        if (li < 0)
            li = FirstLayerWith(stateName);
        var st = li >= 0 && li < controller.layers.Count ? controller.layers[li].Get(stateName) : null;
        if (st == null)
        {
            Log.Once($"Animator:{controller.name}:{stateName}:{layer}", $"Animator.Play: State could not be found: '{stateName}' in '{controller.name}'");
            return;
        }
        var run = runs[li];
        if (float.IsNegativeInfinity(normalizedTime) && run.state == st)
            return;
        Enter(li, st, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
        if (shownLayer == li)
            shown = null; // restart the picture even when the same state was entered again
        Apply();
    }

    // A loop, not FindIndex with a lambda: the lambda's closure was allocated on every Play, even with a layer given.
    private int FirstLayerWith(string stateName)
    {
        var layers = controller!.layers;
        for (int i = 0; i < layers.Count; i++)
            if (layers[i].Get(stateName) != null)
                return i;
        return -1;
    }

    /// <summary>The name of the state a layer is in ("" for none), as <see cref="GetCurrentAnimatorStateInfo"/> names it, without working out its timing.</summary>
    public string CurrentStateName(int layer) => layer >= 0 && layer < runs.Length && runs[layer].state is { } st ? st.name : "";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= runs.Length || runs[layer].state is not { } st)
            return new AnimatorStateInfo("", 0f, 0f);
        float len = ClipLength(st);
        float elapsed = Time.time - runs[layer].startTime;
        return new AnimatorStateInfo(st.name, len > 0 ? elapsed / len : 0f, len);
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < runs.Length ? runs[layer].weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer <= 0 || layer >= runs.Length)
            return; // the base layer always weighs 1
        runs[layer].weight = Math.Clamp(weight, 0f, 1f);
        Apply();
    }

    /// <summary>The layer whose state the figure shows now.</summary>
    public int ShownLayer => shownLayer;

    private void Enter(int layer, AnimatorState st, float normalizedTime)
    {
        var run = runs[layer];
        run.state = st;
        run.startTime = Time.time - normalizedTime * ClipLength(st);
    }

    private float ClipLength(AnimatorState st) => spriteAnimator?.GetClipByName(st.clip)?.length ?? 0f;

    private void Apply()
    {
        int top = -1;
        for (int i = runs.Length - 1; i >= 0; i--)
            if (runs[i].state != null && (i == 0 || runs[i].weight > 0f))
            {
                top = i;
                break;
            }
        if (top < 0)
            return;
        var st = runs[top].state!;
        if (top == shownLayer && st == shown)
            return;
        shownLayer = top;
        shown = st;
        spriteAnimator ??= GetComponent<SpriteAnimator>();
        spriteAnimator?.PlayFrom(st.clip, MathF.Max(0f, Time.time - runs[top].startTime));
    }
}
