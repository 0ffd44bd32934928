using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The player's stages kept by name in the data folder, one document a file ("stages/NAME.xml", the
/// local file's form), each written whole or not at all. A name is what the player typed, trimmed, of
/// letters, digits, spaces, '-' and '_': it never names a path outside the folder.
/// </summary>
public sealed class StageShelf(string folder)
{
    public const string FolderName = "stages";
    public const int MaxNameLength = 40;
    public const string Extension = ".xml";

    public string folder { get; } = folder;

    public static StageShelf InDataFolder() => new(Path.Combine(Platform.persistentDataPath, FolderName));

    /// <summary>The name as kept, or null with <paramref name="why"/> when it cannot name a stage.</summary>
    public static string? CleanName(string typed, out string why)
    {
        var name = typed.Trim();
        why = "";
        if (name.Length == 0)
        {
            why = "Give the stage a name.";
            return null;
        }
        if (name.Length > MaxNameLength)
        {
            why = $"A name has at most {MaxNameLength} characters.";
            return null;
        }
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))
            {
                why = "A name holds letters, digits, spaces, '-' and '_' only.";
                return null;
            }
        return name;
    }

    public string PathOf(string name) => Path.Combine(folder, name + Extension);

    /// <summary>The kept stages' names, in order.</summary>
    public IReadOnlyList<string> Names()
    {
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFiles(folder, "*" + Extension)
            .Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != null && CleanName(n, out _) == n)
            .Select(n => n!)
            .Order(StringComparer.OrdinalIgnoreCase)
            .ToList();
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Writes the stage under its name, replacing one of that name; raises on a bad name or a failed write.</summary>
    public void Save(string name, LevelEditorContainer stage)
    {
        var clean = CleanName(name, out var why) ?? throw new ArgumentException(why, nameof(name));
        Directory.CreateDirectory(folder);
        stage.Save(PathOf(clean));
    }

    /// <summary>Reads a kept stage through the one reader; a refused or missing one raises with the reason.</summary>
    public LevelEditorContainer Open(string name)
    {
        var clean = CleanName(name, out var why) ?? throw new UserStageException(why);
        var path = PathOf(clean);
        if (!File.Exists(path))
            throw new UserStageException($"There is no stage named \"{clean}\".");
        return LevelEditorContainer.Load(path);
    }
}

/// <summary>The "Save as" and "Open" dialogs of the editor.</summary>
public sealed class StageShelfDialog : Component
{
    public LevelEditor? editor;
    public StageShelf shelf = StageShelf.InDataFolder();
    public GameObject? savePanel;
    public GameObject? openPanel;
    public UiTextField? nameField;
    public UiText? saveMessage;
    public UiText? openMessage;
    public Transform? listParent;

    /// <summary>The name the stage was last saved under or opened from: the default of the next "Save as".</summary>
    public string currentName = "";

    public const int ListRows = 8;

    private readonly List<GameObject> rows = new();

    public void OpenSaveAs()
    {
        if (savePanel == null || nameField == null)
            return;
        nameField.text = currentName;
        if (saveMessage != null)
            saveMessage.text = "";
        editor?.ShowDialog(savePanel);
        nameField.focused = true;
    }

    /// <summary>Saves under the typed name; true when the file was written.</summary>
    public bool ConfirmSave()
    {
        if (editor == null || nameField == null)
            return false;
        var name = StageShelf.CleanName(nameField.text, out var why);
        if (name == null)
            return Fail(saveMessage, why);
        try
        {
            shelf.Save(name, editor.Snapshot());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("The stage could not be saved: " + e.Message);
            return Fail(saveMessage, Localization.Get("EditorSaveFailed") + " " + e.Message);
        }
        currentName = name;
        nameField.focused = false;
        editor.CloseDialogs();
        editor.ShowNotice(Localization.Get("EditorSavedAs").Replace("{0}", name, StringComparison.Ordinal));
        Log.Info("Stage saved as " + name);
        return true;
    }

    public void OpenList()
    {
        if (openPanel == null)
            return;
        if (openMessage != null)
            openMessage.text = "";
        FillList();
        editor?.ShowDialog(openPanel);
    }

    /// <summary>Opens a kept stage in the editor (one undo step); false with the reason shown when it is refused.</summary>
    public bool OpenStage(string name)
    {
        if (editor == null)
            return false;
        LevelEditorContainer stage;
        try
        {
            stage = shelf.Open(name);
            UserStageBuilder.Check(stage, editor.elementsToBuild);
        }
        catch (Exception e) when (e is UserStageException or IOException or UnauthorizedAccessException)
        {
            return Fail(openMessage, e.Message);
        }
        var before = editor.Snapshot();
        editor.Restore(stage);
        editor.Commit(before);
        currentName = name;
        editor.CloseDialogs();
        Log.Info("Stage opened: " + name);
        return true;
    }

    private static bool Fail(UiText? label, string why)
    {
        if (label != null)
            label.text = why;
        Audio.Play(EditorSounds.Deny);
        return false;
    }

    private void FillList()
    {
        foreach (var r in rows)
            if (!r.IsDestroyed)
                scene.DestroyImmediate(r);
        rows.Clear();
        if (listParent == null)
            return;
        var names = shelf.Names();
        if (names.Count == 0 && openMessage != null)
            openMessage.text = Localization.Get("EditorNoStages");
        for (int i = 0; i < names.Count && i < ListRows * 4; i++)
        {
            var name = names[i];
            int col = i / ListRows, row = i % ListRows;
            var b = MenuKit.Button(scene, "Stage " + name, listParent, name, new Vector2(0.5f, 1f),
                new Vector2(-180 + 360 * (col % 2), -24 - 46 * row), new Vector2(340, 40), () => OpenStage(name), order: 82, fontSize: 18);
            if (col >= 2)
                b.gameObject.SetActive(false);
            rows.Add(b.gameObject);
        }
    }
}
