using System.Collections;

namespace Kestrelmoor.Engine.Core;

/// <summary>Yield this from a routine to wait for seconds of the game clock.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait for seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait for the next fixed physics step.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>A running step list. Yielding null (or any other value) waits one frame; yielding another
/// routine's enumerator runs it to the end first.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Push(steps);
    }

    internal readonly Stack<IEnumerator> stack = new();
    internal float waitUntilTime = float.NegativeInfinity;
    internal double waitUntilRealtime = double.NegativeInfinity;
    internal Func<bool>? waitCondition;
    internal Routine? waitFor;
    internal int startFrame;

    public Component Owner { get; }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs the routines of one scene after the frame's updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> routines = new();

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator steps)
    {
        var r = new Routine(owner, steps) { startFrame = Time.frameCount };
        routines.Add(r);
        // A routine runs to its first yield at once, as the caller expects.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        routines.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner)
                r.IsDone = true;
        routines.RemoveAll(r => r.Owner == owner);
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in routines)
            if (r.Owner.gameObject == obj)
                r.IsDone = true;
        routines.RemoveAll(r => r.Owner.gameObject == obj);
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void Tick()
    {
        foreach (var r in routines.ToArray())
        {
            // A routine that began this frame already ran to its first yield.
            if (r.IsDone || r.startFrame == Time.frameCount)
                continue;
            if (!r.Owner.isActiveAndEnabled && r.Owner.gameObject.activeInHierarchy == false)
                continue;
            if (Time.time < r.waitUntilTime || Time.realtimeSinceStartup < r.waitUntilRealtime)
                continue;
            if (r.waitCondition != null && !r.waitCondition())
                continue;
            if (r.waitFor != null && !r.waitFor.IsDone)
                continue;
            Advance(r);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    private static void Advance(Routine r)
    {
        r.waitUntilTime = float.NegativeInfinity;
        r.waitUntilRealtime = double.NegativeInfinity;
        r.waitCondition = null;
        r.waitFor = null;
        while (r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            if (!top.MoveNext())
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.waitUntilTime = Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.waitUntilRealtime = Time.realtimeSinceStartup + w.Seconds;
                    return;
                case WaitUntil w:
                    if (w.Condition())
                        continue;
                    r.waitCondition = w.Condition;
                    return;
                case Routine other:
                    if (other.IsDone)
                        continue;
                    r.waitFor = other;
                    return;
                default:
                    return; // one frame
            }
        }
        r.IsDone = true;
    }
}
