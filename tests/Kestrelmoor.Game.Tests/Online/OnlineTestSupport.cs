using Kestrelmoor.Game.Flow;
using System.Diagnostics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Server;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The real web service on 127.0.0.1 with a fresh data folder, one per test class.</summary>
public class LiveServer : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;
    public string DataDir { get; } = Directory.CreateTempSubdirectory("kestrelmoor-live-").FullName;
    private int counter;

    public async ValueTask InitializeAsync()
    {
        var options = new ServerOptions { DataDir = DataDir, MailsPerAddressPerDay = 1000 };
        options.RateLimits = new RateLimitOptions
        {
            LoginPerAddress = 1000, LoginPerNameAndAddress = 1000, LoginPerName = 1000, RegisterPerAddress = 1000, RegisterPerName = 1000,
            VerifyPerAddress = 1000, VerifyPerName = 1000, NameCheckPerAddress = 1000, FailedLoginsPerAddress = 1000,
        };
        Configure(options);
        Server = await ServerApp.StartAsync(options);
    }

    /// <summary>A fixture with other settings changes them here.</summary>
    protected virtual void Configure(ServerOptions options)
    {
    }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // Only a temp folder left behind.
        }
    }

    public string NewName(string stem) => $"{stem}{Interlocked.Increment(ref counter)}";

    /// <summary>The code of the newest verification mail to <paramref name="mail"/>.</summary>
    public string CodeFor(string mail)
    {
        var file = Directory.GetFiles(Server.Options.OutboxDir, "*.eml")
            .Where(f => File.ReadAllText(f).Contains("To: " + mail + "\r\n", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).Last();
        string text = File.ReadAllText(file);
        const string marker = "verification code is ";
        return text.Substring(text.IndexOf(marker, StringComparison.Ordinal) + marker.Length, 6);
    }
}

/// <summary>
/// A fresh engine and online state for each test: its own headless host (and so its own session and
/// memory-only credential store) and a temp data folder for the key-value store.
/// </summary>
public abstract class OnlineTestBase : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly Scene scene;
    protected readonly TextFeedback feedback;
    protected readonly GameObject noConnection;
    private readonly string dataDir = Directory.CreateTempSubdirectory("kestrelmoor-game-").FullName;

    protected OnlineTestBase(string? serverAddress)
    {
        host = new HeadlessHost();
        Platform.persistentDataPath = dataDir;
        OnlineConfig.serverOverride = serverAddress;
        scene = host.NewScene("Online");
        var fb = scene.CreateObject("feedback");
        feedback = fb.AddComponent<TextFeedback>();
        feedback.label = fb.AddComponent<UiText>();
        noConnection = scene.CreateObject("noConnection");
        noConnection.AddComponent<NoConnectionUi>();
        noConnection.SetActive(false);
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // Only a temp folder left behind.
        }
    }

    /// <summary>Steps frames until the condition holds, for at most <paramref name="seconds"/> of wall time.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Waits for a callback's value.</summary>
    protected T Await<T>(Func<T?> value, double seconds = 30) where T : class
    {
        Assert.True(Pump(() => value() != null, seconds), "no answer in time");
        return value()!;
    }

    protected T Add<T>(string name) where T : Component, new() => scene.CreateObject(name).AddComponent<T>();
}

/// <summary>Records what the direct flow hands to its screens.</summary>
public sealed class RecordingAccountScreen : Component, IDirectAccountScreen
{
    public readonly List<string> outputs = new();
    public readonly List<UserInfos> stats = new();

    public void GetNetOutput(string output) => outputs.Add(output);

    public void SetCurrentUserStat(UserInfos userInfo) => stats.Add(userInfo);
}

/// <summary>A map marker recording the state the statistics gave it.</summary>
public sealed class RecordingMarker : Component, ISharedStageMarker
{
    public string stageId = "";
    public int state = -1;

    public string uniqueID => stageId;

    public void SetState(int state) => this.state = state;
}
