using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Rules;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kestrelmoor.Game.Tests.Architecture;

/// <summary>Every per-host record of the rules and the game is declared in its layer's list and made with the host.</summary>
public class HostRecordTests
{
    /// <summary>The record kinds the code reads through <c>EngineHost.Feature</c> or sets through <c>SetFeature</c>, read from the built assembly.</summary>
    private static List<string> KindsRead(string assemblyPath)
    {
        using var assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.MainModule.GetTypes())
            foreach (var method in type.Methods.Where(m => m.HasBody))
                foreach (var instruction in method.Body.Instructions)
                    if (instruction.OpCode == OpCodes.Call || instruction.OpCode == OpCodes.Callvirt)
                        if (instruction.Operand is GenericInstanceMethod { Name: "Feature" or "SetFeature" } call && call.DeclaringType.Name == nameof(EngineHost))
                            kinds.Add(call.GenericArguments[0].FullName.Replace('/', '+'));
        return [.. kinds];
    }

    public static TheoryData<string> Assemblies => new() { typeof(map).Assembly.Location, typeof(StagePlay).Assembly.Location };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_record_read_is_declared_and_a_new_host_already_holds_it(string assemblyPath)
    {
        // Loads both assemblies, so their lists have been declared.
        _ = typeof(map).TypeHandle;
        _ = typeof(StagePlay).TypeHandle;
        var read = KindsRead(assemblyPath);
        Assert.NotEmpty(read);
        var declared = HostRecords.Declared.Select(t => t.FullName!).ToHashSet(StringComparer.Ordinal);
        var missing = read.Where(k => !declared.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "Read but in no layer's list of host records: " + string.Join(", ", missing));

        using var host = new HeadlessHost();
        Assert.All(HostRecords.Declared, t => Assert.True(host.Engine.HasFeature(t), t.FullName));
    }
}
