using Kestrelmoor.Game.Shell;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Architecture;

/// <summary>The rules are an assembly of their own (docs/architecture.md), below the game.</summary>
public class RulesAssemblyTests
{
    private static bool OfTheRuntime(string name) => name is "netstandard" or "mscorlib" || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    // The solver and the web service play stages with the rules alone: whatever the rules use, each of
    // them carries. A package, the text table or the game's pictures here would come along.
    [Fact]
    public void The_rules_use_the_engine_and_the_protocol_only()
    {
        var used = typeof(map).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => !OfTheRuntime(n)).Order(StringComparer.Ordinal);
        Assert.Equal(["Kestrelmoor.Engine", "Kestrelmoor.Protocol"], used);
    }

    [Fact]
    public void The_game_builds_on_the_rules_and_keeps_no_rules_of_its_own()
    {
        var game = typeof(StagePlay).Assembly;
        Assert.Contains("Kestrelmoor.Rules", game.GetReferencedAssemblies().Select(a => a.Name));
        Assert.DoesNotContain(game.GetTypes(), t => t.Namespace?.StartsWith("Kestrelmoor.Game.Rules", StringComparison.Ordinal) == true);
    }
}
