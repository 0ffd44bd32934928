using Kestrelmoor.Engine.Context;
using System.Diagnostics;

namespace Kestrelmoor.Engine.Services;

/// <summary>Secure storage for secrets such as the account password. Never writes a secret in the clear.</summary>
public interface ICredentialStore
{
    bool TryGet(string key, out string secret);
    void Set(string key, string secret);
    void Delete(string key);
}

/// <summary>Keeps secrets in memory only: nothing survives the process, nothing reaches the disk.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> secrets = new();

    public bool TryGet(string key, out string secret) => secrets.TryGetValue(key, out secret!);

    public void Set(string key, string secret) => secrets[key] = secret;

    public void Delete(string key) => secrets.Remove(key);
}

/// <summary>
/// The desktop keyring through the freedesktop secret service, reached with the "secret-tool" program
/// (libsecret). The secret goes through standard input, never the command line.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private const string Service = "Kestrelmoor";

    private readonly string program;
    private readonly TimeSpan timeout;
    private readonly MemoryCredentialStore session = new();

    public SecretToolCredentialStore()
        : this("secret-tool", TimeSpan.FromSeconds(5))
    {
    }

    internal SecretToolCredentialStore(string program, TimeSpan timeout)
    {
        this.program = program;
        this.timeout = timeout;
    }

    public static bool IsAvailable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            return false;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "secret-tool")))
                return true;
        return false;
    }

    private (int code, string stdout) Run(string stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while it runs: a full error pipe would stall it, and a keyring waiting
        // for an unlock prompt must not hold the game past the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "");
        }
        return (p.ExitCode, output.Wait(timeout) ? output.Result : "");
    }

    public bool TryGet(string key, out string secret)
    {
        try
        {
            var (code, output) = Run("", "lookup", "service", Service, "key", key);
            if (code == 0)
            {
                secret = output;
                return true;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
        }
        if (session.TryGet(key, out secret))
            return true;
        secret = "";
        return false;
    }

    public void Set(string key, string secret)
    {
        // Kept here as well, so a keyring that refuses the secret still leaves it for this session.
        session.Set(key, secret);
        bool stored;
        try
        {
            stored = Run(secret, "store", "--label", "Kestrelmoor " + key, "service", Service, "key", key).code == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            stored = false;
        }
        if (!stored)
            Log.Warn("Keyring not reachable; the secret is kept for this session only.");
    }

    public void Delete(string key)
    {
        session.Delete(key);
        try
        {
            Run("", "clear", "service", Service, "key", key);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Nothing stored there, nothing to delete.
        }
    }
}

/// <summary>One host's credential store: the keyring when the desktop has one, else memory only.</summary>
public sealed class CredentialSlot
{
    private ICredentialStore? store;

    public ICredentialStore Store
    {
        get => store ??= SecretToolCredentialStore.IsAvailable() ? new SecretToolCredentialStore() : new MemoryCredentialStore();
        set => store = value;
    }
}

/// <summary>The current host's credential store.</summary>
public static class Credentials
{
    public static ICredentialStore Store
    {
        get => HostContext.Current.Service<CredentialSlot>().Store;
        set => HostContext.Current.Service<CredentialSlot>().Store = value;
    }
}
