namespace Kestrelmoor.Engine.Core;

/// <summary>The game clock. The frame loop advances it; tests drive it with a fixed frame time.</summary>
public static class Time
{
    /// <summary>Seconds of game time since the clock was reset (scaled).</summary>
    public static float time { get; internal set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, independent of the time scale.</summary>
    public static float unscaledDeltaTime { get; internal set; }

    public static float unscaledTime { get; internal set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float timeScale { get; set; } = 1f;

    public static int frameCount { get; internal set; }

    /// <summary>Real seconds since the process started; for timings that must not depend on the clock.</summary>
    public static double realtimeSinceStartup => ProcessClock.SecondsSinceStart;

    public static void Reset()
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
