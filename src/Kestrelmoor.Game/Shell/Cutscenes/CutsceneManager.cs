using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>Tells the log when the video player reaches its clip's end.</summary>
public sealed class CutsceneManager : Component
{
    public IVideoPlayer? vid;

    protected override void Start() => vid?.loopPointReached.Add(Over);

    private void Over(IVideoPlayer p) => Log.Info("Video Is Over");

    protected override void OnDestroy() => vid?.loopPointReached.Remove(Over);
}
