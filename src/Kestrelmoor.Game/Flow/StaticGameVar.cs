using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Values one scene hands to the next (the kind of the next stage, the chosen stage, the user stage
/// being edited, the shared stage being played) and helpers that show text in the current scene.
/// Nothing here is saved; the values live in the current host's <see cref="GameSession"/>.
/// </summary>
public static partial class StaticGameVar
{
    private static GameSession S => GameSession.Current;

    public static int currentStage
    {
        get => S.currentStage;
        set => S.currentStage = value;
    }

    public static int currentWorldIndex
    {
        get => S.currentWorldIndex;
        set => S.currentWorldIndex = value;
    }

    public static TypesOfStage nextStageType
    {
        get => S.nextStageType;
        set => S.nextStageType = value;
    }

    public static LevelEditorContainer? lastContainer
    {
        get => S.lastContainer;
        set => S.lastContainer = value;
    }

    public static WorldInfo? currentWorldInfo
    {
        get => S.currentWorldInfo;
        set => S.currentWorldInfo = value;
    }

    public static user? currentUser
    {
        get => S.currentUser;
        set => S.currentUser = value;
    }

    public static bool justCreatedAStage
    {
        get => S.justCreatedAStage;
        set => S.justCreatedAStage = value;
    }

    public static string? justCreatedStageId
    {
        get => S.justCreatedStageId;
        set => S.justCreatedStageId = value;
    }

    /// <summary>Build-time switch: the web clients keep their local base address.</summary>
    public static bool isLocal
    {
        get => S.isLocal;
        set => S.isLocal = value;
    }

    /// <summary>The text last set for the cutscene display.</summary>
    public static string cutsceneText
    {
        get => S.cutsceneText;
        set => S.cutsceneText = value;
    }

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

    /// <summary>The signed-in user's statistics (the session's one slot); an empty record (money 0) when nobody is logged in.</summary>
    public static UserInfos GetCurrentUserInfo()
    {
        if (S.currentUserInfo == null)
        {
            Log.Info("no user logged in");
            S.currentUserInfo = new UserInfos();
        }
        return S.currentUserInfo;
    }

    public static void SetCurrentUserInfo(UserInfos? info) => S.currentUserInfo = info;

    public static bool GetJustCreatedAStage() => justCreatedAStage;

    public static void SetJustCreatedAStage(bool value) => justCreatedAStage = value;

    public static string? GetJustCreatedStageId() => justCreatedStageId;

    public static void SetJustCreatedStageId(string? id) => justCreatedStageId = id;

    public static bool GetIsLocal() => isLocal;

    public static void SetIsLocal(bool value) => isLocal = value;

    /// <summary>Shows a transient message on the current scene's feedback line (<see cref="TextFeedback"/>), when it has one.</summary>
    public static void ShowText(string text)
    {
        var feedback = SceneManager.FindObjectOfType<TextFeedback>();
        if (feedback != null)
            feedback.ShowText(text);
        else
            Log.Info("Feedback: " + text);
    }

    /// <summary>Shows or hides the current scene's no-connection panel (<see cref="NoConnectionUi"/>); nothing when it has none.</summary>
    public static void ShowNoConnection(bool input)
    {
        foreach (var panel in SceneManager.FindObjectsOfType<NoConnectionUi>(includeInactive: true))
            panel.gameObject.SetActive(input);
    }

    public static void SetCutsceneText(string text)
    {
        cutsceneText = text ?? "";
        SceneManager.FindObjectOfType<ICutsceneTextDisplay>(includeInactive: true)?.SetText(cutsceneText);
    }
}
