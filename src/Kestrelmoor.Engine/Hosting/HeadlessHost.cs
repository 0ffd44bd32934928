using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// Runs scenes frame by frame without a window, with a fixed frame time, for tests, tools and the server.
/// Creating a host resets the process-wide engine state (clock, input, scenes, UI events).
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        SceneManager.Reset();
        GameLoop.Reset();
        Controls.Input.Reset();
        UiEvents.Reset();
        Audio.Backend = null;
    }

    public float FrameTime { get; set; }

    public InputFrame Input => Controls.Input.Current;

    /// <summary>Runs one frame and then clears the one-frame input events.</summary>
    public void Step()
    {
        GameLoop.Frame(FrameTime);
        Input.NextFrame();
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Runs frames until the game clock has advanced by at least <paramref name="seconds"/>.</summary>
    public void RunSeconds(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end - 1e-6f)
            Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    public Scene NewScene(string name = "Test")
    {
        var s = new Scene(name);
        SceneManager.UseScene(s);
        return s;
    }
}
