/*
 * Takes the embedded service through start, use, stop and a second start on one temporary folder.
 * EmbeddedService is reached through static members, so the test has to stop it before leaving.
 */
using System.Net;

namespace Kestrelmoor.Server.Tests;

public sealed class EmbeddedServiceTests
{
    [Fact]
    public async Task StartsOnLoopbackWithItsDataInTheGivenFolderAndStopsAgain()
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-embedded-").FullName;
        try
        {
            Uri address = EmbeddedService.Start(dir);
            // Starting again while it runs returns the same address.
            Assert.Equal(address, EmbeddedService.Start(dir));
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
            Assert.NotEqual(0, address.Port);
            Assert.True(File.Exists(Path.Combine(dir, "kestrelmoor.db")));

            using var http = new HttpClient { BaseAddress = address };
            using var content = new FormUrlEncodedContent([new("userId", "0")]);
            using var stats = await http.PostAsync("login/getUserStats.php", content, TestContext.Current.CancellationToken);
            Assert.StartsWith("username;Every One;", await stats.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);

            EmbeddedService.Stop();
            Assert.Null(EmbeddedService.Address);
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("login/display.php", TestContext.Current.CancellationToken));

            // A later start works again with the same data.
            Uri again = EmbeddedService.Start(dir);
            // The new address is compared with the current one and not with the first, so the port
            // may change.
            Assert.NotNull(EmbeddedService.Address);
            Assert.Equal(again, EmbeddedService.Address);
        }
        finally
        {
            // Stops before deleting, so that the database is no longer in use when its folder
            // goes.
            EmbeddedService.Stop();
            Directory.Delete(dir, recursive: true);
        }
    }
}
