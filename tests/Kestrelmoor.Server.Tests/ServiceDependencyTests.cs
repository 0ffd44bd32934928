using System.Reflection;

namespace Kestrelmoor.Server.Tests;

public sealed class ServiceDependencyTests
{
    // The service shares only the protocol with the game: a use of the game, its engine or the game's
    // packages would make every service build and deployment carry the whole game.
    [Theory]
    [InlineData("Kestrelmoor.Game")]
    [InlineData("Kestrelmoor.Engine")]
    [InlineData("Kestrelmoor.Solver")]
    [InlineData("CsvHelper")]
    [InlineData("Raylib-cs")]
    public void TheServiceDoesNotUse(string assembly)
    {
        var used = typeof(GameService).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Kestrelmoor.Protocol", used);
        Assert.DoesNotContain(assembly, used);
    }
}
