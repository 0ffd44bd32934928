using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Tests;

namespace Kestrelmoor.Desktop.Tests;

public class HostRecordTests
{
    [Fact]
    public void Every_record_the_desktop_program_reads_is_declared_and_made_with_the_host()
    {
        // Loads the program's assembly, so its list has been declared.
        var program = typeof(GameStartup).Assembly;
        var read = HostRecordReads.Of(program.Location);
        Assert.NotEmpty(read);
        var declared = HostRecords.Declared.Select(t => t.FullName!).ToHashSet(StringComparer.Ordinal);
        var missing = read.Where(k => !declared.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "Read but in no layer's list of host records: " + string.Join(", ", missing));

        using var host = new HeadlessHost();
        Assert.All(read, k => Assert.True(host.Engine.HasFeature(program.GetType(k, throwOnError: true)!), k));
    }
}
