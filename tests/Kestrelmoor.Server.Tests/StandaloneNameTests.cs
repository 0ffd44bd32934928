/*
 * Starts the built server as a child dotnet process on a free loopback port with an empty
 * temporary data directory, polls it until a page answers, and then talks to it only over HTTP.
 * The first spelling of a name registers the account; each other spelling must be refused as a
 * conflict, and every spelling must be found and must log in to the same id. The process is ended
 * before its data directory is deleted.
 */
using System.Diagnostics;
using System.Net;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// The stand-alone service as it is built and run (its own runtime settings, not the test host's):
/// a name typed in different Unicode forms is one account there too.
/// </summary>
public sealed class StandaloneNameTests
{
    /// <summary>
    /// The escapes keep the forms apart in the source: é is U+00E9 or e plus the combining U+0301;
    /// Å is U+00C5, A plus U+030A, or the angstrom sign U+212B. The forms of a row are canonically
    /// equivalent, so normalization makes them one string. The first form registers the account.
    /// </summary>
    public static TheoryData<string, string[]> OneNameManyForms => new()
    {
        { "café", ["caf\u00E9", "cafe\u0301"] },
        { "Åsa", ["\u00C5sa", "A\u030Asa", "\u212Bsa"] },
    };

    [Theory]
    [MemberData(nameof(OneNameManyForms))]
    public async Task EveryFormOfANameIsOneAccountInTheStandaloneService(string label, string[] forms)
    {
        var cancel = TestContext.Current.CancellationToken;
        string dll = Path.Combine(AppContext.BaseDirectory, "Kestrelmoor.Server.dll");
        Assert.True(File.Exists(dll) && File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), "the service's build is beside the tests");
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-standalone-").FullName;
        int port = EmbeddedService.FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", dir })
            start.ArgumentList.Add(arg);
        using var service = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        // The two streams raise their events on different threads, and StringBuilder is not
        // thread-safe, hence the lock.
        service.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        service.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        // Both pipes are read as they fill; a full one would block the service in its next write.
        service.BeginOutputReadLine();
        service.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                // Until the service listens, a request throws HttpRequestException and is tried
                // again after 100 ms. Once 60 seconds have passed the filter no longer matches,
                // and the exception fails the test.
                Assert.False(service.HasExited, "the service stopped: " + log);
                try
                {
                    using var probe = await http.GetAsync("login/display.php", cancel);
                    if (probe.IsSuccessStatusCode)
                        break;
                }
                catch (HttpRequestException) when (waited.Elapsed < TimeSpan.FromSeconds(60))
                {
                    await Task.Delay(100, cancel);
                }
            }
            async Task<(HttpStatusCode status, string text)> Post(string path, params (string, string)[] fields)
            {
                using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
                using var response = await http.PostAsync(path, content, cancel);
                return (response.StatusCode, await response.Content.ReadAsStringAsync(cancel));
            }
            string id = IdentifierHash.IdOf(forms[0]);
            Assert.Equal((HttpStatusCode.OK, "user created"), await Post("login/addUser.php", ("username", forms[0]), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", id)));
            foreach (var form in forms)
            {
                // The service's own limit allows three registrations of a name a minute: one each.
                if (form != forms[0])
                {
                    var twin = await Post("login/addUser.php", ("username", form), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", id));
                    // The message shows the UTF-8 bytes because the forms look alike in print: é
                    // is C3A9 in one and 65CC81 in the other.
                    Assert.True(twin.status == HttpStatusCode.Conflict, $"{label}, form {Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(form))}: {(int)twin.status} {twin.text}");
                }
                Assert.Equal("1", (await Post("account/userExists.php", ("username", form))).text);
                Assert.StartsWith("you are in;" + id + ";", (await Post("login/usermanagement.php", ("username", form), ("password", "pw"))).text, StringComparison.Ordinal);
            }
        }
        finally
        {
            if (!service.HasExited)
                service.Kill();
            await service.WaitForExitAsync(cancel);
            Directory.Delete(dir, recursive: true);
        }
    }
}
