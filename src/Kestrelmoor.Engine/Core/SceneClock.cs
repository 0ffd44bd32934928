
using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Core;

/// <summary>Game seconds since the active scene of the current host was loaded.</summary>
public static class SceneClock
{
    internal sealed class State
    {
        public float loadedAt;
    }

    public static float timeSinceLevelLoad => Math.Max(0f, Time.time - HostContext.Current.Service<State>().loadedAt);

    internal static void MarkLoaded(HostContext host) => host.Service<State>().loadedAt = host.Service<GameClock>().time;
}
