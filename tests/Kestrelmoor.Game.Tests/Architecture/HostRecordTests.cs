using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Rules;
using Kestrelmoor.Tests;

namespace Kestrelmoor.Game.Tests.Architecture;

/// <summary>Every per-host record of the rules and the game is declared in its layer's list and made with the host.</summary>
public class HostRecordTests
{
    public static TheoryData<string> Assemblies => new() { typeof(map).Assembly.Location, typeof(StagePlay).Assembly.Location };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_record_read_is_declared_and_a_new_host_already_holds_it(string assemblyPath)
    {
        // Loads both assemblies, so their lists have been declared.
        _ = typeof(map).TypeHandle;
        _ = typeof(StagePlay).TypeHandle;
        var read = HostRecordReads.Of(assemblyPath);
        Assert.NotEmpty(read);
        var declared = HostRecords.Declared.Select(t => t.FullName!).ToHashSet(StringComparer.Ordinal);
        var missing = read.Where(k => !declared.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "Read but in no layer's list of host records: " + string.Join(", ", missing));

        using var host = new HeadlessHost();
        Assert.All(HostRecords.Declared, t => Assert.True(host.Engine.HasFeature(t), t.FullName));
    }
}
