using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// One host's frame, in the fixed order: advance the clock, Start of new components, as many fixed
/// physics steps as the elapsed time needs, UI events, Update, step-list routines, LateUpdate,
/// end-of-frame destruction and scene switches. Drawing is the backend's, after this returns.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineHost host;
    private readonly List<Scene> frameScenes = new(2);
    private float fixedAccumulator;

    internal FrameLoop(EngineHost host) => this.host = host;

    /// <summary>The longest frame the clock accepts; a stall does not run hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Raised at the start of every frame, after the clock advanced and before any component runs:
    /// the place to feed recorded input (a replay) so the frame reads it like the backend's own.</summary>
    public Signal FrameStarting { get; } = new();

    internal void Frame(float realDelta)
    {
        var clock = host.Clock;
        float unscaled = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        clock.unscaledDeltaTime = unscaled;
        clock.unscaledTime += unscaled;
        clock.deltaTime = unscaled * clock.timeScale;
        clock.time += clock.deltaTime;
        clock.frameCount++;
        FrameStarting.Raise();

        var scenes = frameScenes;
        scenes.Clear();
        host.Scenes.CollectRunning(scenes);
        foreach (var s in scenes)
            s.BeginFrame();

        foreach (var s in scenes)
            s.RunStarts();

        fixedAccumulator += clock.deltaTime;
        while (fixedAccumulator >= clock.fixedDeltaTime && clock.fixedDeltaTime > 0)
        {
            fixedAccumulator -= clock.fixedDeltaTime;
            foreach (var s in scenes)
                s.RunFixedUpdate();
        }

        host.UiEvents.Process(host.Input, scenes);

        foreach (var s in scenes)
            s.RunUpdate();
        foreach (var s in scenes)
            s.Routines.Tick();
        foreach (var s in scenes)
            s.RunLateUpdate();

        foreach (var s in scenes)
            s.EndFrame();
        host.Scenes.AdvanceLoads();
    }

    public void Reset()
    {
        fixedAccumulator = 0f;
        host.Clock.Reset();
        FrameStarting.Clear();
    }
}

/// <summary>The frame loop of the current host.</summary>
public static class GameLoop
{
    private static FrameLoop Loop => EngineHost.Current.Loop;

    /// <summary>The longest frame the clock accepts; a stall does not run hundreds of physics steps.</summary>
    public static float MaximumDeltaTime
    {
        get => Loop.MaximumDeltaTime;
        set => Loop.MaximumDeltaTime = value;
    }

    /// <summary>Raised at the start of every frame of the current host, after the clock advanced and
    /// before any component runs: the place to feed recorded input (a replay).</summary>
    public static Signal FrameStarting => Loop.FrameStarting;

    /// <summary>Runs one frame of the current host.</summary>
    public static void Frame(float realDelta) => EngineHost.Current.Frame(realDelta);

    public static void Reset() => Loop.Reset();
}
