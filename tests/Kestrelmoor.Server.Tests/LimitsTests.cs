/*
 * Runs one set of rate-limit tests against two stores, SQLite and Postgres. The abstract class
 * holds the tests, and each sealed subclass supplies a fixture, so each store gets its own service
 * and its own counters. Within a subclass the tests share that service, so they use different
 * names and must not spend one another's budgets.
 */
using System.Net;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>A service with tight limits: a few log-ins per name, two registrations per address, one mail per mail address.</summary>
public class TightLimitsFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        // The limits set to 1000 are out of the tests' reach, so a refusal can only come from one
        // of the small ones.
        options.RateLimits = new RateLimitOptions
        {
            Window = TimeSpan.FromMinutes(10),
            LoginPerAddress = 1000,
            LoginPerNameAndAddress = 3,
            LoginPerName = 1000,
            RegisterPerAddress = 2,
            RegisterPerName = 1000,
            VerifyPerAddress = 1000,
            VerifyPerName = 2,
            NameCheckPerAddress = 1000,
        };
        options.MailsPerAddressPerDay = 1;
    }
}

public abstract class LimitsTests(TightLimitsFixture server)
{
    [Fact]
    public async Task LogInsAreLimitedPerNameWhateverThePassword()
    {
        // These three wrong guesses use up the budget for this name and address; being wrong, they
        // still answer 200, and the fourth attempt gets 429.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await server.Post("/account/login.php", ("username", "target"), ("password", "guess" + i))).status);
        var blocked = await server.Post("/account/login.php", ("username", "target"), ("password", "guess"));
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many attempts"), blocked);
        // The other log-in route draws on the same budget, so changing routes gains no further
        // guesses.
        var direct = await server.Post("/login/usermanagement.php", ("username", "target"), ("password", "guess"));
        Assert.Equal(HttpStatusCode.TooManyRequests, direct.status);
        Assert.NotEqual("you are in", direct.text.Split(';')[0]);

        // Another name is not held up.
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/account/login.php", ("username", "bystander"), ("password", "x"))).status);
    }

    [Fact]
    public async Task VerificationIsLimitedPerName()
    {
        // Codes 123450 and 123451 spend the name's two attempts, so the third is refused before
        // its code matters.
        for (int i = 0; i < 2; i++)
            await server.Post("/account/verifyUser.php", ("username", "victim"), ("verificationCode", "12345" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Post("/account/verifyUser.php", ("username", "victim"), ("verificationCode", "000000"))).status);
    }

    [Fact]
    public async Task RegistrationsAreLimitedPerAddressAndMailsPerMailAddress()
    {
        // This class's other tests register nothing, so the address budget of two is this test's.
        var first = await server.Post("/account/addUser.php", ("username", "mia"), ("password", "pw"), ("mail", "same@example.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf("mia")));
        Assert.NotEqual("0", first.text);
        // This is only the second registration of two allowed, so the refusal comes from the mail
        // cap: the address has already had its one mail.
        var sameMail = await server.Post("/account/addUser.php", ("username", "mio"), ("password", "pw"), ("mail", "same@example.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf("mio")));
        Assert.Equal("0", sameMail.text);
        Assert.Equal("", (await server.Post("/account/userExists.php", ("username", "mio"))).text);

        // A fresh name and mail address leave only the address budget to refuse this. The failed
        // second attempt counted towards it, and the other route shares it.
        var third = await server.Post("/login/addUser.php", ("username", "max"), ("password", "pw"), ("mail", "other@example.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf("max")));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.status);
        // One mail file in all: the two refused registrations sent nothing.
        Assert.Single(Directory.GetFiles(server.Server.Options.OutboxDir, "*.eml"));
    }
}

public sealed class TightLimitsOnPostgresFixture : TightLimitsFixture
{
    protected override bool OnPostgres => true;
}

public sealed class LimitsOnSqliteTests(TightLimitsFixture server) : LimitsTests(server), IClassFixture<TightLimitsFixture>;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so this class takes turns
/// with the collection's other Postgres tests.
/// </summary>
[Collection(PostgresTests.Name)]
public sealed class LimitsOnPostgresTests(TightLimitsOnPostgresFixture server) : LimitsTests(server), IClassFixture<TightLimitsOnPostgresFixture>;
