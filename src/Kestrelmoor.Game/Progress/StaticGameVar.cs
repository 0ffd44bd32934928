using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Editor;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.StageFlow;

namespace Kestrelmoor.Game.Progress;

/// <summary>
/// Values one scene hands to the next (the kind of the next stage, the chosen stage, the user stage
/// being edited, the shared stage being played) and helpers that show text in the current scene.
/// Nothing here is saved.
/// </summary>
public static partial class StaticGameVar
{
    public static int currentStage;
    public static int currentWorldIndex;
    public static TypesOfStage nextStageType = TypesOfStage.regularStory;
    public static LevelEditorContainer? lastContainer;
    public static WorldInfo? currentWorldInfo;
    public static user? currentUser;
    public static bool justCreatedAStage;
    public static string? justCreatedStageId;

    /// <summary>Build-time switch: the web clients keep their local base address (kept with the online clients).</summary>
    public static bool isLocal
    {
        get => OnlineStore.isLocal;
        set => OnlineStore.isLocal = value;
    }
    /// <summary>The text last set for the cutscene display.</summary>
    public static string cutsceneText = "";

    public static int GetCurrentStage() => currentStage;

    public static void SetCurrentStage(int stage)
    {
        currentStage = stage;
        Log.Info("Current stage " + stage);
    }

    public static void IncreaseCurrentStage() => currentStage++;

    public static int GetCurrentWorldIndex() => currentWorldIndex;

    public static void SetCurrentWorldIndex(int index) => currentWorldIndex = index;

    public static TypesOfStage GetNextStageType() => nextStageType;

    public static void SetNextStageType(TypesOfStage type) => nextStageType = type;

    public static LevelEditorContainer? GetLastContainer() => lastContainer;

    public static void SetLastConainer(LevelEditorContainer? container) => lastContainer = container;

    /// <summary>The shared stage being played; an empty record when none is set.</summary>
    public static WorldInfo GetCurrentWorldInfo() => currentWorldInfo ??= new WorldInfo();

    public static void SetCurrentWorldInfo(WorldInfo? info) => currentWorldInfo = info;

    public static user? GetCurrentUser() => currentUser;

    public static void SetCurrentUser(user? u) => currentUser = u;

    /// <summary>The logged-in user's statistics (the online clients' slot); an empty record (money 0) when nobody is logged in.</summary>
    public static UserInfos GetCurrentUserInfo() => OnlineStore.GetCurrentUserInfo();

    public static void SetCurrentUserInfo(UserInfos? info) => OnlineStore.SetCurrentUserInfo(info);

    public static bool GetJustCreatedAStage() => justCreatedAStage;

    public static void SetJustCreatedAStage(bool value) => justCreatedAStage = value;

    public static string? GetJustCreatedStageId() => justCreatedStageId;

    public static void SetJustCreatedStageId(string? id) => justCreatedStageId = id;

    public static bool GetIsLocal() => isLocal;

    public static void SetIsLocal(bool value) => isLocal = value;

    /// <summary>Shows a transient message on the current scene's feedback line (<see cref="TextFeedback"/>), when it has one.</summary>
    public static void ShowText(string text) => OnlineStore.ShowText(text);

    /// <summary>Shows or hides the current scene's no-connection panel (<see cref="NoConnectionUi"/>); nothing when it has none.</summary>
    public static void ShowNoConnection(bool input) => OnlineStore.ShowNoConnection(input);

    public static void SetCutsceneText(string text)
    {
        cutsceneText = text ?? "";
        SceneManager.FindObjectOfType<ICutsceneTextDisplay>(includeInactive: true)?.SetText(cutsceneText);
    }

    public static void ResetForTests()
    {
        currentStage = 0;
        currentWorldIndex = 0;
        nextStageType = TypesOfStage.regularStory;
        lastContainer = null;
        currentWorldInfo = null;
        currentUser = null;
        justCreatedAStage = false;
        justCreatedStageId = null;
        OnlineStore.Reset();
        cutsceneText = "";
    }
}
