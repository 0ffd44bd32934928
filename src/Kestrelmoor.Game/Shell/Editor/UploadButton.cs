using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The upload of a test-played stage from the end panel: the name field, then the upload, the news
/// line and the way to the shared stages. A refused or failed upload changes nothing but the panel's
/// line, which says why, and the button can be pressed again; a second press while one is on its way
/// sends nothing.
/// </summary>
public sealed class UploadButton : Component
{
    public const string ShowSceneName = "OpenWorld02";
    public const string NoNameText = "Please give the stage a name.";
    public const string UploadingText = "Uploading…";

    public string levelName = "";
    public bool isEnabled;
    public GameObject? endscreen;
    public GameObject? UploadUI;
    public XmlSaver? saver;
    public ServerData? networkCommunicator;
    public float native_width = 1920f, native_height = 1080f;

    /// <summary>The name field's group and the field inside it, in reference pixels of a 1920 × 1080 screen (top-left origin).</summary>
    public static readonly Vector2 GroupAt = new(410, 400), GroupSize = new(1600, 1000), FieldAt = Vector2.Zero, FieldSize = new(680, 110);

    public UiTextField? nameField;
    public UiRect? nameRect;
    public MenuButton? button;
    public UiText? statusLabel;

    /// <summary>The stage as played and the steps of the play that finished it; set by the end panel.</summary>
    public LevelEditorContainer? playedContainer;
    public int solvedSteps;

    /// <summary>True from the press until the service has answered (and, after a success, until the scene changes).</summary>
    public bool busy { get; private set; }

    /// <summary>The last upload's reply; null before the first.</summary>
    public WebReply? lastReply { get; private set; }

    protected override void Start()
    {
        networkCommunicator ??= scene.FindObjectOfType<ServerData>();
        saver ??= scene.FindObjectOfType<XmlSaver>();
        nameField?.onChanged.Add(t => levelName = t);
    }

    public void Enable(bool input)
    {
        isEnabled = input;
        UploadUI?.SetActive(input);
        if (nameRect != null)
            nameRect.gameObject.SetActive(input);
    }

    protected override void LateUpdate()
    {
        if (isEnabled && nameRect != null)
            PlaceNameField(nameRect, Screen.width, Screen.height);
    }

    /// <summary>The name field's screen rectangle (bottom-left origin) for a screen of this size.</summary>
    public (float x, float y, float w, float h) NameFieldRect(float screenWidth, float screenHeight)
    {
        float sx = screenWidth / native_width, sy = screenHeight / native_height;
        float left = (GroupAt.X + FieldAt.X) * sx, top = (GroupAt.Y + FieldAt.Y) * sy;
        float w = Math.Min(FieldSize.X, GroupSize.X) * sx, h = Math.Min(FieldSize.Y, GroupSize.Y) * sy;
        return (left, screenHeight - top - h, w, h);
    }

    private void PlaceNameField(UiRect rect, float screenWidth, float screenHeight)
    {
        var (x, y, w, h) = NameFieldRect(screenWidth, screenHeight);
        rect.scaleWithScreen = false;
        rect.stretch = false;
        rect.anchor = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.offset = new Vector2(x, y);
        rect.size = new Vector2(w, h);
    }

    /// <summary>The stage's price from its document: each object's template price.</summary>
    public static int PriceOf(LevelEditorContainer container) =>
        container.Blocks.Sum(b => EditorItems.GetAssetOfType(EditorItems.All, b.entityType)?.price ?? 0);

    /// <summary>Starts the upload; nothing when one is on its way or the name is empty.</summary>
    public void PushToServer()
    {
        if (busy)
            return;
        string name = levelName.Trim();
        if (name.Length == 0)
        {
            Say(NoNameText);
            return;
        }
        if (networkCommunicator == null || playedContainer == null)
        {
            Say(ServerData.NoConnectionText);
            return;
        }
        string level;
        try
        {
            level = (saver ?? throw new IOException("no stage file")).GetLocalySavedLevel();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UserStageException)
        {
            Log.Warn("The stage file could not be read for the upload: " + e.Message);
            Say(Localization.Get("EditorSaveFailed") + " " + e.Message);
            return;
        }
        busy = true;
        if (button != null)
            button.button.interactable = false;
        Say(UploadingText);
        StartCoroutine(UploadSequence(name, level));
    }

    private IEnumerator UploadSequence(string name, string level)
    {
        var server = networkCommunicator!;
        string stageId = SharedStages.StageId(name, StaticGameVar.currentUser);
        WebReply? reply = null;
        var permit = new UploadPermit(true, solvedSteps, "");
        ServerData.Upload(server, permit, stageId, name, level, GameStats.GetPlayerName(), PriceOf(playedContainer!), r => reply = r);
        while (reply == null)
            yield return null;
        lastReply = reply;
        if (!reply.ok)
        {
            // The feedback line shows the reason; a taken name wants another one.
            Log.Info("Upload refused: " + reply.error);
            busy = false;
            if (button != null)
                button.button.interactable = true;
            if (reply.status == 409 && nameField != null)
                nameField.focused = true;
            yield break;
        }
        StaticGameVar.justCreatedStageId = stageId;
        StaticGameVar.justCreatedAStage = true;
        WebReply? news = null;
        server.StartAddNews(SharedStages.CreatedNews(GameStats.GetPlayerName()), r => news = r);
        while (news == null)
            yield return null;
        yield return new WaitForSeconds(2f);
        endscreen?.SetActive(false);
        var door = scene.FindObjectOfType<DoorBlende>();
        if (door == null || !door.LoadScene(ShowSceneName))
            SceneManager.LoadScene(ShowSceneName);
    }

    private void Say(string text)
    {
        if (statusLabel != null)
            statusLabel.text = text;
        else
            StaticGameVar.ShowText(text);
    }
}
