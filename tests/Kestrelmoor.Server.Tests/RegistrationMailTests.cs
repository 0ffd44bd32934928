/*
 * Calls the registration service directly, without HTTP, on a SQLite store and with a mail sender
 * whose outcome the test sets. After each kind of failure the name must no longer be found in the
 * store, and the same registration must then succeed.
 */
using Kestrelmoor.Protocol;
using Kestrelmoor.Server.Mail;
using Kestrelmoor.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrelmoor.Server.Tests;

/// <summary>A registration whose mail does not go out leaves the name free for the next attempt.</summary>
public sealed class RegistrationMailTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrelmoor-mail-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private sealed class Sender(Func<bool> send) : IMailSender
    {
        public Func<bool> Send { get; set; } = send;

        /// <summary>
        /// The delegate runs before a task exists, so its exception leaves the call itself rather
        /// than a faulted task.
        /// </summary>
        public Task<bool> SendAsync(MailMessage message, CancellationToken cancel) => Task.FromResult(Send());
    }

    public static TheoryData<string> Failures => new() { "refused", "aborted" };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailedMailFreesTheName(string failure)
    {
        using var store = new SqliteGameStore(Path.Combine(dir, "kestrelmoor.db"));
        var mail = new Sender(() => failure == "refused" ? false : throw new OperationCanceledException());
        var service = new GameService(store, mail, new ServerOptions { DataDir = dir, PasswordIterations = 1 }, NullLogger.Instance);
        const string name = "mailless";
        string id = IdentifierHash.IdOf(name);

        // A refused mail becomes a 503 reply, while a cancellation passes through to the caller;
        // the name must be freed on both paths.
        if (failure == "refused")
            Assert.Equal(new Reply(503, "0"), await service.AddUnverifiedUser(id, name, "pw", "a@b.cd", "0", CancellationToken.None));
        else
            await Assert.ThrowsAsync<OperationCanceledException>(() => service.AddUnverifiedUser(id, name, "pw", "a@b.cd", "0", CancellationToken.None));
        Assert.Null(store.FindUserByName(name));

        // Only the sender's outcome changes; service, store, id and name stay the same, so a
        // leftover of the failed attempt would show here.
        mail.Send = () => true;
        Assert.Equal(Reply.Ok("verification code sent"), await service.AddUnverifiedUser(id, name, "pw", "a@b.cd", "0", CancellationToken.None));
    }
}
