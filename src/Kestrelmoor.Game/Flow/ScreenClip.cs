using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Game.Flow;

/// <summary>Reads back the picture just drawn, scaled down and mapped onto the clip palette.</summary>
public interface IScreenGrabber
{
    /// <summary>The last drawn frame at most <paramref name="maxWidth"/> pixels wide; null when there is none.</summary>
    ClipFrame? Grab(int maxWidth);
}

/// <summary>
/// The platform's screen clip recorder: the backend that draws sets <see cref="grabber"/> and raises
/// <see cref="FrameDrawn"/> after each drawn frame; recorders take a picture then when they want one.
/// Without a backend (headless) there is no grabber and nothing is recorded.
/// </summary>
public static class ScreenClip
{
    internal sealed class Slot
    {
        public IScreenGrabber? grabber;
        public readonly Signal drawn = new();
    }

    public static IScreenGrabber? grabber
    {
        get => EngineHost.Current.Feature<Slot>().grabber;
        set => EngineHost.Current.Feature<Slot>().grabber = value;
    }

    /// <summary>Raised by the backend after a frame was drawn and before it is shown.</summary>
    public static Signal FrameDrawn => EngineHost.Current.Feature<Slot>().drawn;
}
