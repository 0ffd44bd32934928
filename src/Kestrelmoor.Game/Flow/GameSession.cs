using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The game's own records of one simulation: the values scenes hand to each other, the save store's
/// current record, the signed-in user's statistics, the online configuration and the launch options.
/// One session lives on each <see cref="EngineHost"/>; the facades the game names
/// (<c>StaticGameVar</c>, <c>SaveLoadManager</c>, <c>GameStats</c>, <c>OnlineStore</c>,
/// <c>UserManagement</c>, <c>OnlineConfig</c>, <c>LaunchOptions</c>) read and write the current
/// host's session. Nothing here reads the disk: the save record is loaded by an explicit start-up step.
/// </summary>
public sealed class GameSession
{
    /// <summary>The session of the host entered on this thread or async flow.</summary>
    public static GameSession Current => EngineHost.Current.Feature<GameSession>();

    /// <summary>The session of a given host.</summary>
    public static GameSession Of(EngineHost host) => host.Feature<GameSession>();

    // ---- values scenes hand to each other (StaticGameVar) -------------------------------------
    public int currentStage;
    public int currentWorldIndex;
    public TypesOfStage nextStageType = TypesOfStage.regularStory;
    public LevelEditorContainer? lastContainer;
    public WorldInfo? currentWorldInfo;
    public user? currentUser;
    public bool justCreatedAStage;
    public string? justCreatedStageId;
    public string cutsceneText = "";

    /// <summary>Which edited stages may be uploaded: finished in test play or proved by the solver.</summary>
    public UploadGate uploadGate = new();

    /// <summary>Build-time switch: the web clients keep their local base address.</summary>
    public bool isLocal;

    /// <summary>The signed-in user's statistics, as both account flows last read them; null until one did.</summary>
    public UserInfos? currentUserInfo;

    /// <summary>The save store's current record and the state of its file and cloud chains.</summary>
    public SaveStore Save { get; } = new();

    /// <summary>Listeners of spent money (menus showing the balance).</summary>
    internal GameStats.MoneyRemoved? moneyRemoved;

    /// <summary>Where the web service is and how long requests may take.</summary>
    public OnlineSettings Online { get; } = new();

    /// <summary>Full path of a replay file to play back on the stage; null for none.</summary>
    public string? replayFile;
}

/// <summary>The online configuration of one session; <see cref="OnlineConfig"/> is its facade.</summary>
public sealed class OnlineSettings
{
    public const string DefaultWebPath = "127.0.0.1:5080";
    public const string DefaultAccountFolder = "/account";
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(20);

    public string webPath = DefaultWebPath;
    public string web = "";
    public string? serverOverride;
    public string accountFolder = DefaultAccountFolder;
    public TimeSpan requestTimeout = DefaultRequestTimeout;
    public bool allowPlainHttpRemote;
    public Task? serviceStarting;

    public void Reset()
    {
        webPath = DefaultWebPath;
        web = "";
        serverOverride = null;
        accountFolder = DefaultAccountFolder;
        requestTimeout = DefaultRequestTimeout;
        allowPlainHttpRemote = false;
        serviceStarting = null;
    }
}
