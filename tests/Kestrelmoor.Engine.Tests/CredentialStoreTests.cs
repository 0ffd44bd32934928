/*
 * Runs SecretToolCredentialStore against a shell script that a test writes into its own temporary
 * folder. xUnit makes a new instance for each case, so the constructor creates the folder, Store
 * puts the script there, and Dispose removes both. The cases cover a program that answers, fails,
 * floods its error output or hangs.
 */
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Tests;

/// <summary>The keyring store against stand-in programs, so no real keyring is touched.</summary>
public sealed class CredentialStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-secret-" + Guid.NewGuid().ToString("N"));

    public CredentialStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// The scripts ignore their arguments, so the same body runs for lookup, set and delete alike.
    /// A newly written file is not executable on Unix, hence the mode change; that call is not
    /// supported on Windows.
    /// </summary>
    private SecretToolCredentialStore Store(string script)
    {
        string path = Path.Combine(dir, "secret-tool");
        File.WriteAllText(path, "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Half a second is the limit that ends the "sleep 600" cases.
        return new SecretToolCredentialStore(path, TimeSpan.FromMilliseconds(500));
    }

    /// <summary>
    /// The 300000 bytes exceed the usual 64 KiB of a Linux pipe, so the program blocks before
    /// printing unless its error output is drained.
    /// </summary>
    [Theory]
    [InlineData("printf hunter2", true, "hunter2")]
    [InlineData("exit 1", false, "")]
    // A chatty program fills its error pipe long before it prints the secret.
    [InlineData("head -c 300000 /dev/zero >&2; printf hunter2", true, "hunter2")]
    // A keyring that waits for an unlock prompt nobody answers.
    [InlineData("sleep 600", false, "")]
    public void LookupAnswersWhateverTheProgramDoes(string script, bool found, string secret)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs /bin/sh");
        var store = Store(script);
        Assert.Equal(found, store.TryGet("password", out var got));
        Assert.Equal(secret, got);
        // Nothing is asserted here: neither call may throw, even when the program fails or hangs.
        store.Set("password", "x");
        store.Delete("password");
    }

    [Theory]
    [InlineData("exit 1")]
    [InlineData("sleep 600")]
    public void ASecretTheKeyringRefusesIsKeptForTheSession(string script)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "needs /bin/sh");
        var store = Store(script);
        store.Set("password", "hunter2");
        // The script cannot supply the secret, so the answer has to come from the copy held in
        // memory.
        Assert.True(store.TryGet("password", out var got));
        Assert.Equal("hunter2", got);
        Assert.Contains(Log.Lines, l => l.Contains("kept for this session only", StringComparison.Ordinal));

        // Delete must drop that copy too, although the program refuses again.
        store.Delete("password");
        Assert.False(store.TryGet("password", out _));
    }
}
