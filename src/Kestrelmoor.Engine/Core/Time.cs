
using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Core;

/// <summary>One host's game clock. The frame loop advances it; tests drive it with a fixed frame time.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the clock was reset (scaled).</summary>
    public float time { get; internal set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, independent of the time scale.</summary>
    public float unscaledDeltaTime { get; internal set; }

    public float unscaledTime { get; internal set; }

    public float fixedDeltaTime { get; set; } = 0.02f;

    public float timeScale { get; set; } = 1f;

    public int frameCount { get; internal set; }

    public void Reset()
    {
        time = 0f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        unscaledTime = 0f;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        frameCount = 0;
    }
}

/// <summary>The game clock of the current host.</summary>
public static class Time
{
    private static GameClock Clock => HostContext.Current.Service<GameClock>();

    /// <summary>Seconds of game time since the clock was reset (scaled).</summary>
    public static float time => Clock.time;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime => Clock.deltaTime;

    /// <summary>Real seconds of the current frame, independent of the time scale.</summary>
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;

    public static float unscaledTime => Clock.unscaledTime;

    public static float fixedDeltaTime
    {
        get => Clock.fixedDeltaTime;
        set => Clock.fixedDeltaTime = value;
    }

    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value;
    }

    public static int frameCount => Clock.frameCount;

    /// <summary>Real seconds since the process started; for timings that must not depend on the clock.</summary>
    public static double realtimeSinceStartup => ProcessClock.SecondsSinceStart;

    public static void Reset() => Clock.Reset();
}
