using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Context;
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

    /// <summary>
    /// The most fixed steps one frame runs. A frame slower than that many steps drops the steps it
    /// cannot afford instead of owing them to the next frame, so slow frames never snowball into
    /// slower ones. The game clock still advances by the frame's own time: what the game times
    /// (walks, jumps, holds) keeps its pace; only the fixed-step physics falls behind.
    /// </summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Fixed steps skipped by the cap since the host started; the probe and tests read it.</summary>
    public long FixedStepsDropped { get; private set; }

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
        int steps = 0;
        while (fixedAccumulator >= clock.fixedDeltaTime && clock.fixedDeltaTime > 0)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                int owed = (int)(fixedAccumulator / clock.fixedDeltaTime);
                FixedStepsDropped += owed;
                fixedAccumulator -= owed * clock.fixedDeltaTime;
                break;
            }
            steps++;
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
        FixedStepsDropped = 0;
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
