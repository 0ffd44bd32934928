using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>One picture of a clip, with an optional frame event (an integer and a text, such as a sound name).</summary>
public sealed class SpriteAnimationFrame
{
    public SpriteAnimationFrame(Sprite sprite) => this.sprite = sprite;

    public Sprite sprite;

    /// <summary>Raise the animator's frame event when this frame is shown.</summary>
    public bool triggerEvent;

    public int eventInt;

    public string eventInfo = "";
}

public enum SpriteWrapMode
{
    Loop,
    Once,
}

/// <summary>A named sequence of frames played at a fixed rate.</summary>
public sealed class SpriteAnimationClip
{
    public SpriteAnimationClip(string name, IEnumerable<SpriteAnimationFrame> frames, float fps = 8f, SpriteWrapMode wrapMode = SpriteWrapMode.Loop)
    {
        if (fps <= 0)
            throw new ArgumentOutOfRangeException(nameof(fps), "A clip needs a positive frame rate.");
        this.name = name;
        this.frames = frames.ToList();
        if (this.frames.Count == 0)
            throw new ArgumentException($"Clip '{name}' has no frames.", nameof(frames));
        this.fps = fps;
        this.wrapMode = wrapMode;
    }

    public string name { get; }

    public List<SpriteAnimationFrame> frames { get; }

    public float fps { get; }

    public SpriteWrapMode wrapMode { get; }

    /// <summary>Seconds of one pass through the frames.</summary>
    public float length => frames.Count / fps;
}

/// <summary>The clips of one figure, by name.</summary>
public sealed class SpriteAnimationLibrary
{
    private readonly Dictionary<string, SpriteAnimationClip> clips = new(StringComparer.Ordinal);

    public SpriteAnimationLibrary(string name) => this.name = name;

    public string name { get; }

    public IReadOnlyCollection<SpriteAnimationClip> Clips => clips.Values;

    public void Add(SpriteAnimationClip clip) => clips[clip.name] = clip;

    public SpriteAnimationClip? GetClipByName(string clipName) => clips.GetValueOrDefault(clipName);
}

/// <summary>
/// Plays sprite clips by name on the <see cref="SpriteRenderer"/> of its object. Raises
/// <see cref="AnimationCompleted"/> when a clip that plays once reaches its end, and
/// <see cref="AnimationEventTriggered"/> for each frame with an event as it is shown.
/// </summary>
public sealed class SpriteAnimator : Component
{
    private SpriteAnimationClip? clip;
    private float clipTime;
    private int frameIndex = -1;
    private bool playing;

    public SpriteAnimationLibrary? library;

    /// <summary>The renderer the frames are shown on; the object's own when not set.</summary>
    public SpriteRenderer? target;

    /// <summary>Played when the component starts, when set.</summary>
    public string? defaultClip;

    /// <summary>Multiplies the clip's frame rate.</summary>
    public float speed = 1f;

    public event Action<SpriteAnimator, SpriteAnimationClip>? AnimationCompleted;

    /// <summary>Frame event: the animator, the clip and the index of the frame just shown.</summary>
    public event Action<SpriteAnimator, SpriteAnimationClip, int>? AnimationEventTriggered;

    public SpriteAnimationClip? CurrentClip => clip;

    public int CurrentFrame => frameIndex;

    /// <summary>Seconds since the current clip started (not wrapped).</summary>
    public float ClipTime => clipTime;

    public bool Playing => playing;

    /// <summary>The frame being shown, or none before the first clip.</summary>
    public SpriteAnimationFrame? CurrentFrameData => clip != null && frameIndex >= 0 ? clip.frames[frameIndex] : null;

    protected internal override void Awake() => target ??= GetComponent<SpriteRenderer>();

    protected internal override void Start()
    {
        if (clip == null && !string.IsNullOrEmpty(defaultClip))
            Play(defaultClip);
    }

    public SpriteAnimationClip? GetClipByName(string clipName) => library?.GetClipByName(clipName);

    public bool IsPlaying(string clipName) => playing && clip != null && clip.name == clipName;

    /// <summary>Plays a clip by name; a clip already playing continues where it is.</summary>
    public bool Play(string clipName)
    {
        if (IsPlaying(clipName))
            return true;
        return PlayFrom(clipName, 0f);
    }

    /// <summary>Plays a clip from its start even when it is already playing.</summary>
    public bool PlayFromStart(string clipName) => PlayFrom(clipName, 0f);

    /// <summary>Plays a clip starting <paramref name="seconds"/> into it.</summary>
    public bool PlayFrom(string clipName, float seconds)
    {
        var c = GetClipByName(clipName);
        if (c == null)
        {
            Log.Once($"SpriteAnimator:{library?.name}:{clipName}", $"SpriteAnimator -- no clip named '{clipName}' in '{library?.name ?? "(none)"}'");
            return false;
        }
        clip = c;
        clipTime = MathF.Max(0f, seconds);
        playing = true;
        frameIndex = -1;
        ShowFrame(FrameAt(clipTime), raiseEvents: true);
        return true;
    }

    public void Stop() => playing = false;

    protected internal override void Update()
    {
        if (!playing || clip == null)
            return;
        float before = clipTime;
        clipTime += Time.deltaTime * speed;
        int passed = (int)MathF.Floor(clipTime * clip.fps) - (int)MathF.Floor(before * clip.fps);
        if (clip.wrapMode == SpriteWrapMode.Once && clipTime >= clip.length)
        {
            // Show every remaining frame's event, then stop on the last picture.
            int last = clip.frames.Count - 1;
            for (int i = frameIndex + 1; i <= last; i++)
                ShowFrame(i, raiseEvents: true);
            playing = false;
            clipTime = clip.length;
            var done = clip;
            AnimationCompleted?.Invoke(this, done);
            return;
        }
        if (passed <= 0)
            return;
        // A long frame may pass several pictures; each one's event fires once, but never more than a full cycle.
        int steps = Math.Min(passed, clip.frames.Count);
        int start = FrameAt(clipTime) - steps + 1;
        for (int k = 0; k < steps; k++)
        {
            int i = ((start + k) % clip.frames.Count + clip.frames.Count) % clip.frames.Count;
            ShowFrame(i, raiseEvents: true);
        }
    }

    private int FrameAt(float t)
    {
        var c = clip!;
        int i = (int)MathF.Floor(t * c.fps);
        return c.wrapMode == SpriteWrapMode.Loop ? i % c.frames.Count : Math.Min(i, c.frames.Count - 1);
    }

    private void ShowFrame(int index, bool raiseEvents)
    {
        var c = clip!;
        frameIndex = index;
        var f = c.frames[index];
        if (target != null)
            target.sprite = f.sprite;
        if (raiseEvents && f.triggerEvent)
            AnimationEventTriggered?.Invoke(this, c, index);
    }
}
