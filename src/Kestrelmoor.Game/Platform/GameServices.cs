namespace Kestrelmoor.Game.PlatformServices;

/// <summary>The process's game service: the desktop stand-in unless a platform installs its own.</summary>
public static class GameServices
{
    private static IGameService? current;

    public static IGameService Current
    {
        get => current ??= new DesktopGameService();
        set => current = value;
    }

    public static void ResetForTests() => current = null;
}
