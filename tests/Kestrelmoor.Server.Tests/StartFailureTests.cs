/*
 * Covers two ways a start can fail: the port is already taken, or the key file in the data
 * directory is unusable. The first must leave no file open below the data directory, and the
 * second must throw an error that names the key file. Each test works in its own temporary
 * directory and deletes it at the end.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrelmoor.Server.Tests;

public sealed class StartFailureTests
{
    /// <summary>The files this process holds open below <paramref name="dir"/> (Linux: /proc/self/fd).</summary>
    private static List<string> OpenFilesBelow(string dir)
    {
        var open = new List<string>();
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                // Sockets and pipes have targets such as "socket:[123]", which never start with an
                // absolute directory path, so only real files are kept.
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(dir, StringComparison.Ordinal))
                    open.Add(target);
            }
            catch (IOException)
            {
                // The descriptor closed while the list was read.
            }
        }
        return open;
    }

    [Fact]
    public async Task AServiceThatCannotListenLetsGoOfItsDatabase()
    {
        Assert.SkipUnless(Directory.Exists("/proc/self/fd"), "needs /proc/self/fd");
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-busy-").FullName;
        // Port 0 lets the system pick a port, and this listener holds it for the whole test, so
        // the service cannot bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        try
        {
            int port = ((IPEndPoint)busy.LocalEndpoint).Port;
            await Assert.ThrowsAnyAsync<IOException>(() => ServerApp.StartAsync(new ServerOptions { DataDir = dir }, $"http://127.0.0.1:{port}"));
            Assert.Empty(OpenFilesBelow(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// "AAAA" is valid base64 but decodes to only three bytes, so it gets past the decoding and
    /// must fail on its length.
    /// </summary>
    [Theory]
    [InlineData("empty", "")]
    [InlineData("not base64", "this is not base64!")]
    [InlineData("too short", "AAAA")]
    public void AServiceKeyThatCannotBeUsedStopsTheStartWithAMessageNamingIt(string label, string content)
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-key-").FullName;
        try
        {
            string key = Path.Combine(dir, Security.ServiceKey.FileName);
            File.WriteAllText(key, content);
            var e = Assert.Throws<InvalidDataException>(() => Security.ServiceKey.LoadOrCreate(dir));
            Assert.True(e.Message.Contains(key, StringComparison.Ordinal), label + ": " + e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
