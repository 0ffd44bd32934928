using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>A stage that cannot be shown; the message names the stage and the reason.</summary>
internal sealed class StageUnavailableException(string message) : Exception(message);

/// <summary>Finds the stage to start on and registers it as a scene of its own name.</summary>
internal static class StageSource
{
    public const string DefaultStage = DemoStage.Name;

    /// <summary>Registers the named stage's scene builder; throws <see cref="StageUnavailableException"/> when there is no such stage.</summary>
    public static string Prepare(string name)
    {
        if (name != DemoStage.Name)
            throw new StageUnavailableException($"no stage named '{name}' (this build knows only {DemoStage.Name})");
        SceneManager.Register(name, DemoStage.Build);
        return name;
    }
}
