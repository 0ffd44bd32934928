using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Engine.Core;

/// <summary>Game seconds since the active scene of the current host was loaded.</summary>
public static class SceneClock
{
    private sealed class State
    {
        public float loadedAt;
    }

    public static float timeSinceLevelLoad => Math.Max(0f, Time.time - EngineHost.Current.Feature<State>().loadedAt);

    internal static void MarkLoaded(EngineHost host) => host.Feature<State>().loadedAt = host.Clock.time;
}
