/*
 * Checks how HostRecords.Declare and an engine's Feature calls work together: a declared type gets
 * one record per host, made with the host or at the first read if declared later. Declarations are
 * static and outlast a test, so each test has a record type of its own and does not depend on the
 * order of the tests.
 */
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Engine.Tests;

public class HostRecordsTests
{
    private sealed class Counter
    {
        public int n { get; set; }
    }

    /// <summary>
    /// Must not be declared by any other test, since its own test first expects it to be absent.
    /// </summary>
    private sealed class LateRecord
    {
        public int n { get; set; }
    }

    private sealed class NeverDeclared
    {
    }

    [Fact]
    public void A_declared_record_is_made_with_each_host_and_belongs_to_it_alone()
    {
        HostRecords.Declare<Counter>();
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.True(a.Engine.HasFeature(typeof(Counter)));
        Assert.True(b.Engine.HasFeature(typeof(Counter)));
        // Written through one host and read through the other: b's record still holds 0.
        a.Engine.Feature<Counter>().n = 5;
        Assert.Same(a.Engine.Feature<Counter>(), a.Engine.Feature<Counter>());
        Assert.Equal(0, b.Engine.Feature<Counter>().n);
    }

    [Fact]
    public void A_record_declared_after_a_host_was_made_is_made_at_its_first_read()
    {
        using var host = new HeadlessHost();
        Assert.False(host.Engine.HasFeature(typeof(LateRecord)));
        HostRecords.Declare<LateRecord>();
        host.Engine.Feature<LateRecord>().n = 2;
        // The second read must return the record made by the first, or n would be 0 again.
        Assert.Equal(2, host.Engine.Feature<LateRecord>().n);
    }

    [Fact]
    public void A_record_no_list_declares_is_an_error_naming_it()
    {
        using var host = new HeadlessHost();
        var read = Assert.Throws<InvalidOperationException>(() => host.Engine.Feature<NeverDeclared>());
        Assert.Contains(nameof(NeverDeclared), read.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => host.Engine.SetFeature(new NeverDeclared()));
        // The refused SetFeature must leave nothing behind.
        Assert.False(host.Engine.HasFeature(typeof(NeverDeclared)));
    }
}
