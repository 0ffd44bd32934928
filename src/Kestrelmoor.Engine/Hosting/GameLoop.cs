using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// One frame, in the fixed order: advance the clock, as many fixed physics steps as the elapsed time
/// needs, Start of new components, UI events, Update, step-list routines, LateUpdate, end-of-frame
/// destruction and scene switches. Drawing is the backend's, after this returns.
/// </summary>
public static class GameLoop
{
    private static float fixedAccumulator;

    /// <summary>The longest frame the clock accepts; a stall does not run hundreds of physics steps.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Raised at the start of every frame, after the clock advanced and before any component runs:
    /// the place to feed recorded input (a replay) so the frame reads it like the backend's own.</summary>
    public static readonly Signal FrameStarting = new();

    public static void Frame(float realDelta)
    {
        float unscaled = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        Time.unscaledDeltaTime = unscaled;
        Time.unscaledTime += unscaled;
        Time.deltaTime = unscaled * Time.timeScale;
        Time.time += Time.deltaTime;
        Time.frameCount++;
        FrameStarting.Raise();

        var scenes = SceneManager.RunningScenes.ToArray();
        foreach (var s in scenes)
            s.BeginFrame();

        foreach (var s in scenes)
            s.RunStarts();

        fixedAccumulator += Time.deltaTime;
        while (fixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            foreach (var s in scenes)
                s.RunFixedUpdate();
        }

        UiEvents.Process(scenes);

        foreach (var s in scenes)
            s.RunUpdate();
        foreach (var s in scenes)
            s.Routines.Tick();
        foreach (var s in scenes)
            s.RunLateUpdate();

        foreach (var s in scenes)
            s.EndFrame();
        SceneManager.AdvanceLoads();
    }

    public static void Reset()
    {
        fixedAccumulator = 0f;
        Time.Reset();
        FrameStarting.Clear();
    }
}
