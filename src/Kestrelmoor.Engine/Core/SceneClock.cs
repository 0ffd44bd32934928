namespace Kestrelmoor.Engine.Core;

/// <summary>Game seconds since the active scene was loaded.</summary>
public static class SceneClock
{
    private static float loadedAt;

    public static float timeSinceLevelLoad => Math.Max(0f, Time.time - loadedAt);

    internal static void MarkLoaded() => loadedAt = Time.time;
}
