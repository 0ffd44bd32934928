using System.Runtime.CompilerServices;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Tests;

/// <summary>
/// Tests run in parallel. A test that enters no host of its own (<c>new HeadlessHost()</c>) still gets
/// one of its own: the facades then read a host made for that test (a class fixture's set-up gets one
/// for its class), never one shared with the tests running beside it.
/// </summary>
internal static class StrictHosts
{
    private static readonly ConditionalWeakTable<object, EngineHost> Hosts = new();

    [ModuleInitializer]
    internal static void OneHostPerTest() => EngineHost.AmbientHost = HostOfThisTest;

    private static EngineHost? HostOfThisTest()
    {
        var context = TestContext.Current;
        object? unit = (object?)context.Test ?? (object?)context.TestClass ?? context.TestCollection;
        if (unit == null)
            return null;
        return Hosts.GetValue(unit, static u => new EngineHost("test " + u.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
