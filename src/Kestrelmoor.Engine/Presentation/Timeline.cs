using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>One track of a timeline: told the timeline's time every frame it plays.</summary>
public interface ITimelineTrack
{
    /// <summary>Shows the track at <paramref name="time"/>; <paramref name="previous"/> is the time of the last evaluation (-1 before the first).</summary>
    void Evaluate(float previous, float time);
}

/// <summary>
/// The engine's timeline director: plays its tracks from time 0 to <see cref="duration"/> on the game
/// clock, then stops and raises <see cref="stopped"/> (also when stopped early by <see cref="Stop"/>).
/// </summary>
public sealed class TimelineDirector : Component
{
    public readonly List<ITimelineTrack> tracks = new();
    public float duration;
    public bool playOnAwake = true;
    private float previous = -1f;

    /// <summary>Raised with this director when it stops, at its end or by <see cref="Stop"/>.</summary>
    public readonly Signal<TimelineDirector> stopped = new();

    public float time { get; private set; }

    public bool isPlaying { get; private set; }

    protected internal override void Start()
    {
        if (playOnAwake && !isPlaying && previous < 0f)
            Play();
    }

    public void Play()
    {
        isPlaying = true;
        Evaluate();
    }

    public void Stop()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        stopped.Raise(this);
    }

    protected internal override void Update()
    {
        if (!isPlaying)
            return;
        time = Math.Min(duration, time + Time.deltaTime);
        Evaluate();
        if (time >= duration)
            Stop();
    }

    private void Evaluate()
    {
        foreach (var track in tracks)
            track.Evaluate(previous, time);
        previous = time;
    }
}

/// <summary>Moves (and turns) an object through keys, eased in and out between each two.</summary>
public sealed class TransformTrack(Transform target) : ITimelineTrack
{
    public readonly List<(float time, Vector3 position, Quaternion rotation)> keys = new();

    public TransformTrack Key(float time, Vector3 position, Quaternion rotation)
    {
        keys.Add((time, position, rotation));
        keys.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public void Evaluate(float previous, float time)
    {
        if (keys.Count == 0 || target.gameObject.IsDestroyed)
            return;
        var (p, r) = At(time);
        target.position = p;
        target.rotation = r;
    }

    public (Vector3 position, Quaternion rotation) At(float time)
    {
        if (time <= keys[0].time)
            return (keys[0].position, keys[0].rotation);
        for (int i = 1; i < keys.Count; i++)
            if (time <= keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float u = b.time > a.time ? (time - a.time) / (b.time - a.time) : 1f;
                float e = u * u * (3f - 2f * u);
                return (Vector3.Lerp(a.position, b.position, e), Quaternion.Slerp(a.rotation, b.rotation, e));
            }
        return (keys[^1].position, keys[^1].rotation);
    }
}

/// <summary>Calls each of its actions once, in the frame the timeline passes its time (texts shown, cues played, clips changed).</summary>
public sealed class SignalTrack : ITimelineTrack
{
    public readonly List<(float time, Action action)> marks = new();

    public SignalTrack At(float time, Action action)
    {
        marks.Add((time, action));
        return this;
    }

    public void Evaluate(float previous, float time)
    {
        foreach (var (at, action) in marks)
            if (at > previous && at <= time || (previous < 0f && at <= 0f))
                action();
    }
}
