namespace Kestrelmoor.Game.Shell;

/// <summary>Whether the build runs as an unattended exhibition installation (off unless the command line asks).</summary>
public static class ExhibitionMode
{
    internal sealed class Switch
    {
        public bool on;
    }

    /// <summary>Each simulation's own switch (a test's installation leaves the others alone).</summary>
    public static bool enabled
    {
        get => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<Switch>().on;
        set => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<Switch>().on = value;
    }

    public const string IdleScene = "MesseIdle";
    public const string FirstStage = "Hill_01";
}
