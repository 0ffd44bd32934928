using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Context;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Hosting;

/// <summary>
/// Runs a fresh simulation frame by frame without a window, with a fixed frame time, for tests, tools
/// and the server. Creating one makes a new <see cref="EngineHost"/> and enters it on the current
/// thread and async flow, so the facades (<see cref="Time"/>, <see cref="Controls.Input"/>,
/// <see cref="SceneManager"/>, …) read it; disposing it leaves it. Every test makes its own:
/// <c>using var host = new HeadlessHost();</c>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HostScope scope;

    public HeadlessHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        Engine = new EngineHost("headless");
        // A headless simulation never touches the desktop's keyring.
        Engine.Credentials.Store = new MemoryCredentialStore();
        scope = Engine.Enter();
    }

    /// <summary>The simulation this host runs.</summary>
    public EngineHost Engine { get; }

    public float FrameTime { get; set; }

    public InputFrame Input => Engine.Input.Current;

    /// <summary>Makes this host current again on this thread or flow (for work started elsewhere).</summary>
    public HostScope Enter() => Engine.Enter();

    /// <summary>Runs one frame and then clears the one-frame input events.</summary>
    public void Step()
    {
        Engine.Frame(FrameTime);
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
        float end = Engine.Clock.time + seconds;
        while (Engine.Clock.time < end - 1e-6f)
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

    public Scene NewScene(string name = "Test") => Engine.Scenes.UseScene(new Scene(Engine, name));

    /// <summary>Leaves the host: the flow reads the host it read before this one was made.</summary>
    public void Dispose() => scope.Dispose();
}
