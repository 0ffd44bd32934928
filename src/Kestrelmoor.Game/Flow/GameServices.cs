using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Game.Flow;

/// <summary>The simulation's game service: the desktop stand-in unless a platform installs its own.</summary>
public static class GameServices
{
    internal sealed class Slot
    {
        public IGameService? current;
    }

    public static IGameService Current
    {
        get => EngineHost.Current.Feature<Slot>().current ??= new DesktopGameService();
        set => EngineHost.Current.Feature<Slot>().current = value;
    }
}
