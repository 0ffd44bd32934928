/*
 * Starts a fresh service for each case, registers users over HTTP, uploads stages of identical
 * text and checks what the size limits let through. Because the stages all weigh the same, limits
 * can be written as multiples of one stored stage. One test reads the list back through both
 * display routes; the other fills the service's total and then tries a new stage and a
 * replacement.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// The full shared-stage list stays readable whatever the accounts store: it holds the newest stages
/// within its bounds, in upload order, and says in a header how many older ones it left out; the
/// service keeps a bounded total of stage text.
/// </summary>
public sealed class ListCapTests
{
    /// <summary>A stage text of about ten kilobytes, and the stored size of it.</summary>
    private static readonly string Level = ServerFixture.StageXml(Enumerable.Range(0, 200).Select(i => ("Block", i % 20, i / 20 % 20, i / 400)).ToArray());

    /// <summary>
    /// The limits are measured against the normalised text, so its UTF-8 length is taken rather
    /// than that of the raw upload.
    /// </summary>
    private static long StoredSize => Encoding.UTF8.GetByteCount(UserStageDocument.Normalise(Level, 20, 8000, 1 << 21, out _)!);

    /// <summary>
    /// The caller's settings are applied last and can override the defaults here. The caller owns
    /// all three results and must dispose the client and server before deleting the directory.
    /// </summary>
    private static async Task<(RunningServer server, HttpClient http, string dir)> Start(Action<ServerOptions> configure)
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-cap-").FullName;
        var options = new ServerOptions { DataDir = dir, PasswordIterations = 1000 };
        configure(options);
        var server = await ServerApp.StartAsync(options);
        return (server, new HttpClient { BaseAddress = server.BaseAddress }, dir);
    }

    private static async Task<(HttpStatusCode status, string text)> Post(HttpClient http, string path, params (string, string)[] fields) =>
        await ServerFixture.Post(http, path, fields);

    /// <summary>
    /// Registers, then logs in; the reply is split at semicolons, with the id in the second field
    /// and the token in the third.
    /// </summary>
    private static async Task<(string id, string token)> User(HttpClient http, string name)
    {
        await Post(http, "login/addUser.php", ("username", name), ("password", "pw"), ("mail", "m@x.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)));
        var parts = (await Post(http, "login/usermanagement.php", ("username", name), ("password", "pw"))).text.Split(';');
        return (parts[1], parts[2]);
    }

    /// <summary>
    /// The unique id is derived from the stage name, so uploading the same name again as the same
    /// user replaces the stage instead of adding one.
    /// </summary>
    private static Task<(HttpStatusCode status, string text)> Upload(HttpClient http, (string id, string token) user, string stage) =>
        Post(http, "login/addLevel.php", ("uniqueID", IdentifierHash.IdOf(stage)), ("name", stage), ("score", "20"), ("level", Level),
            ("creatorId", user.id), ("price", "0"), ("points", "0"), ("token", user.token));

    /// <summary>
    /// Five stages are uploaded in each row. With room for 2.5, S5 and S4 take 2.0 and S3 would
    /// bring it to 3.0, so three are left out. A null count means that the header is absent.
    /// </summary>
    public static TheoryData<string, int, double, string[], string?> Caps => new()
    {
        { "within both bounds", 10, 100, ["S1", "S2", "S3", "S4", "S5"], null },
        { "three stages at most", 3, 100, ["S3", "S4", "S5"], "2" },
        { "room for two and a half stages", 10, 2.5, ["S4", "S5"], "3" },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task TheListHoldsTheNewestStagesThatFitAndSaysHowManyItLeftOut(string label, int maxStages, double stagesOfBytes, string[] listed, string? omitted)
    {
        var cancel = TestContext.Current.CancellationToken;
        var (server, http, dir) = await Start(o =>
        {
            o.MaxListedStages = maxStages;
            o.MaxListBytes = (long)(stagesOfBytes * StoredSize);
        });
        try
        {
            // Two accounts, their uploads interleaved: the cut is by age over the whole service.
            var a = await User(http, "ann");
            var b = await User(http, "bob");
            // Odd numbers go to ann and even ones to bob, so a list of S4 and S5 holds one stage
            // from each; a cut made per account would give another result.
            for (int i = 1; i <= 5; i++)
                Assert.Equal(HttpStatusCode.OK, (await Upload(http, i % 2 == 0 ? b : a, "S" + i.ToString(CultureInfo.InvariantCulture))).status);
            foreach (var path in new[] { "login/display.php", "account/display.php" })
            {
                using var reply = await http.GetAsync(path, cancel);
                Assert.True(Replies.TryParseLevels(await reply.Content.ReadAsStringAsync(cancel), out var levels), label);
                Assert.Equal(listed, levels.Select(l => l.LevelName));
                // A missing header becomes null and so matches the row where nothing was left out;
                // Single also fails if the header carries more than one value.
                Assert.Equal(omitted, reply.Headers.TryGetValues(GameService.ListOmittedHeader, out var v) ? v.Single() : null);
            }
        }
        finally
        {
            // The server is stopped before its data directory is deleted, since it may hold files
            // there open until then.
            http.Dispose();
            await server.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task UploadsStopWhenTheServiceHoldsItsMostStageTextButAReplacementStillFits()
    {
        // Room for two stages and ten bytes more, so a third stage of the same size cannot fit.
        var (server, http, dir) = await Start(o => o.MaxStoredBytesTotal = 2 * StoredSize + 10);
        try
        {
            var a = await User(http, "ann");
            var b = await User(http, "bob");
            Assert.Equal("level added", (await Upload(http, a, "A1")).text);
            Assert.Equal("level added", (await Upload(http, b, "B1")).text);
            // Bob has one stage, as ann does; the refusal comes from the total over both accounts.
            var third = await Upload(http, b, "B2");
            Assert.Equal(HttpStatusCode.TooManyRequests, third.status);
            Assert.Contains("no room", third.text, StringComparison.Ordinal);
            // The replaced text has to be taken off the total first: counted on top, it would make
            // three stages against a limit of just over two, but the net total stays at two.
            Assert.Equal("level replaced", (await Upload(http, a, "A1")).text);
        }
        finally
        {
            http.Dispose();
            await server.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }
}
