/*
 * Builds the editor's dialogs and help overlay once, hidden, and hands them to the LevelEditor,
 * whose methods many of the buttons call. Each dialog is a card on a veil over the whole screen;
 * the save and open dialogs also fill in the fields of a StageShelfDialog, which confirms the
 * save. Two components then work on the running editor: one lays out and scrolls the item list,
 * the other recolours tool and item buttons from the editor's state. Dialogs use orders 78 to 83
 * and the help 60 to 62, so a dialog lies over the help.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor's dialogs (nuke confirmation, save as, open, the pre-play check) and its help overlay.</summary>
public static class EditorDialogs
{
    public static readonly Color Card = StagePanels.Card;

    public static void Build(Scene scene, UiRect root, LevelEditor editor)
    {
        // The nuke asks first.
        var nuke = Dialog(scene, root, editor, "NukeConfirm", new Vector2(520, 200));
        Title(scene, nuke, Localization.Get("EditorNukeQuestion"), -44);
        // Offsets count from the card's bottom middle. Two buttons 210 wide at -120 and 120 leave
        // a gap of 30 between them.
        MenuKit.Button(scene, "NukeYes", nuke.transform, Localization.Get("EditorNukeYes"), new Vector2(0.5f, 0f), new Vector2(-120, 50), new Vector2(210, 50), editor.ConfirmNuke, order: 83, fontSize: 20);
        MenuKit.Button(scene, "NukeNo", nuke.transform, Localization.Get("EditorKeep"), new Vector2(0.5f, 0f), new Vector2(120, 50), new Vector2(210, 50), editor.CloseDialogs, order: 83, fontSize: 20);
        editor.nukeConfirm = nuke;

        // Save as: a name, and the list of names already kept.
        var shelf = scene.CreateObject("StageShelf").AddComponent<StageShelfDialog>();
        shelf.editor = editor;
        editor.shelfDialog = shelf;
        var save = Dialog(scene, root, editor, "SaveAsDialog", new Vector2(560, 260));
        Title(scene, save, Localization.Get("EditorSaveAs"), -36);
        var fieldRect = MenuKit.Rect(scene, "SaveName", save.transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(440, 46), 83);
        var fieldImage = fieldRect.AddComponent<UiImage>();
        fieldImage.color = Color.White;
        fieldImage.cornerRadius = 0.2f;
        var fieldText = fieldRect.AddComponent<UiText>();
        fieldText.color = MenuKit.Ink;
        fieldText.fontSize = 20;
        fieldText.scaleWithScreen = true;
        shelf.nameField = fieldRect.AddComponent<UiTextField>();
        shelf.nameField.maxLength = StageShelf.MaxNameLength;
        shelf.saveMessage = MenuKit.Label(scene, "SaveMessage", save.transform, new Vector2(0.5f, 1f), new Vector2(0, -146), new Vector2(520, 26), "", 16, order: 83, color: StagePanels.Muted);
        MenuKit.Button(scene, "SaveConfirm", save.transform, Localization.Get("EditorSave"), new Vector2(0.5f, 0f), new Vector2(-120, 46), new Vector2(210, 48), () => shelf.ConfirmSave(), order: 83, fontSize: 20);
        MenuKit.Button(scene, "SaveCancel", save.transform, Localization.Get("EditorCancel"), new Vector2(0.5f, 0f), new Vector2(120, 46), new Vector2(210, 48), editor.CloseDialogs, order: 83, fontSize: 20);
        shelf.savePanel = save;
        // The hook is made only if an EditorTextInput is already in the scene, so that must be
        // created before Build; otherwise only the button saves. The test on f ignores a submit
        // from another text field.
        scene.FindObjectOfType<EditorTextInput>()?.AddSubmit(f =>
        {
            if (f == shelf.nameField)
                shelf.ConfirmSave();
        });

        var open = Dialog(scene, root, editor, "OpenDialog", new Vector2(780, 520));
        Title(scene, open, Localization.Get("EditorOpen"), -36);
        // The list's top edge sits under the title (a rect is placed by its middle).
        var list = MenuKit.Rect(scene, "StageList", open.transform, new Vector2(0.5f, 1f), new Vector2(0, -70 - 190), new Vector2(740, 380), 82);
        shelf.listParent = list.transform;
        shelf.openMessage = MenuKit.Label(scene, "OpenMessage", open.transform, new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(720, 26), "", 16, order: 83, color: StagePanels.Muted);
        MenuKit.Button(scene, "OpenCancel", open.transform, Localization.Get("EditorCancel"), new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(210, 48), editor.CloseDialogs, order: 83, fontSize: 20);
        shelf.openPanel = open;

        // The pre-play check says what is missing; a warning may be played past.
        var check = Dialog(scene, root, editor, "PlayCheck", new Vector2(620, 230));
        Title(scene, check, Localization.Get("EditorNotReady"), -36);
        editor.playCheckText = MenuKit.Label(scene, "PlayCheckText", check.transform, new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(580, 60), "", 18, order: 83, color: StagePanels.Text);
        var anyway = MenuKit.Button(scene, "PlayAnyway", check.transform, Localization.Get("EditorPlayAnyway"), new Vector2(0.5f, 0f), new Vector2(-130, 44), new Vector2(230, 48), () =>
        {
            // Closes the dialogs before the game starts, so that the veil is not left over the
            // stage.
            editor.CloseDialogs();
            editor.PlayGame();
        }, order: 83, fontSize: 19);
        // Hidden until other code turns it on. The editor is given the card and the text but not
        // this button, so that code has to find it under the card; mind this before renaming it.
        anyway.gameObject.SetActive(false);
        MenuKit.Button(scene, "PlayCheckBack", check.transform, Localization.Get("EditorKeepBuilding"), new Vector2(0.5f, 0f), new Vector2(130, 44), new Vector2(230, 48), editor.CloseDialogs, order: 83, fontSize: 19);
        editor.playCheckPanel = check;
    }

    /// <summary>
    /// Makes a hidden veil with a card in it and returns the card. The veil is what is switched off
    /// and what goes into editor.dialogs, so the card appears only once its parent is active;
    /// activating the card alone shows nothing.
    /// </summary>
    private static GameObject Dialog(Scene scene, UiRect root, LevelEditor editor, string name, Vector2 size)
    {
        // A dim veil over the whole screen: while a dialog shows, nothing else takes the pointer.
        var veil = MenuKit.Rect(scene, name, root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, 78);
        veil.stretch = true;
        var dim = veil.AddComponent<UiImage>();
        dim.color = new Color(0.05f, 0.06f, 0.1f, 0.55f);
        var card = MenuKit.Panel(scene, "Card", veil.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Card, order: 80);
        card.cornerRadius = 0.08f;
        veil.gameObject.SetActive(false);
        editor.dialogs.Add(veil.gameObject);
        editor.interfaceAreas.Add(veil);
        return card.gameObject;
    }

    private static void Title(Scene scene, GameObject card, string text, float y) =>
        MenuKit.Label(scene, "Title", card.transform, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(500, 40), text, 26, order: 83, color: StagePanels.Text);

    /// <summary>The help overlay: what each tool does, its key, and what the mouse does.</summary>
    public static GameObject BuildHelp(Scene scene, UiRect root, LevelEditor editor)
    {
        var help = MenuKit.Panel(scene, "HelpOverlay", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 500), Card, order: 60);
        help.cornerRadius = 0.06f;
        MenuKit.Label(scene, "HelpTitle", help.transform, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(900, 40), Localization.Get("EditorHelpTitle"), 28, order: 61, color: StagePanels.Text);
        MenuKit.Label(scene, "HelpText", help.transform, new Vector2(0.5f, 1f), new Vector2(0, -78), new Vector2(900, 44), Localization.Get("EditorHelpText"), 16, order: 61, color: StagePanels.Muted);
        var rows = HelpRows();
        // Rounds up, so the left column takes an odd row: 17 rows split into 9 and 8, the present
        // 18 into 9 and 9. Row index 10 then lands at x = 10, y = -128 - 34 = -162.
        int half = (rows.Count + 1) / 2;
        for (int i = 0; i < rows.Count; i++)
        {
            var (key, what) = rows[i];
            float x = i < half ? -470 : 10;
            float y = -128 - 34 * (i % half);
            // x is the column's left edge, while rects are placed by their middle: the cap covers
            // x + 2 to x + 138 and the text x + 160 to x + 460. The left column thus ends at -10,
            // clear of the right one at 10.
            var keyCap = MenuKit.Panel(scene, "Key " + key, help.transform, new Vector2(0.5f, 1f), new Vector2(x + 70, y), new Vector2(136, 28), Color.FromHex("#2B2118"), order: 61);
            keyCap.cornerRadius = 0.3f;
            keyCap.shadowDistance = 2;
            MenuKit.Label(scene, "KeyText", keyCap.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 26), key, 15, order: 62, color: MenuKit.Paper);
            var label = MenuKit.Label(scene, "What", help.transform, new Vector2(0.5f, 1f), new Vector2(x + 160 + 150, y), new Vector2(300, 28), what, 15, order: 61, color: StagePanels.Text);
            label.alignment = TextAnchor.MiddleLeft;
        }
        MenuKit.Label(scene, "HelpClose", help.transform, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(900, 26), Localization.Get("EditorHelpClose"), 15, order: 61, color: StagePanels.Muted);
        help.gameObject.SetActive(false);
        return help.gameObject;
    }

    /// <summary>The keys and what they do, as the help overlay and docs/editor.md list them.</summary>
    public static IReadOnlyList<(string key, string what)> HelpRows() =>
    [
        ("Click", Localization.Get("EditorHelpClick")),
        ("Right click / Del", Localization.Get("EditorHelpRemove")),
        ("Drag", Localization.Get("EditorHelpDrag")),
        ("Right drag / Wheel", Localization.Get("EditorHelpOrbit")),
        ("Arrow keys", Localization.Get("EditorHelpTurn")),
        ("1 … 9, 0", Localization.Get("EditorHelpNumbers")),
        ("[ ] / PgUp PgDn", Localization.Get("EditorHelpNext")),
        ("B", Localization.Get("EditorHelpBuild")),
        ("X", Localization.Get("EditorHelpDestroy")),
        ("M", Localization.Get("EditorHelpMove")),
        ("R", Localization.Get("EditorHelpRotate")),
        ("S", Localization.Get("EditorHelpSpawn")),
        ("Ctrl+Z / Ctrl+Y", Localization.Get("EditorHelpUndo")),
        ("Ctrl+S / Ctrl+O", Localization.Get("EditorHelpSaveOpen")),
        ("N", Localization.Get("EditorHelpNuke")),
        ("P", Localization.Get("EditorHelpPlay")),
        ("H / F1", Localization.Get("EditorHelpHelp")),
        ("Esc", Localization.Get("EditorHelpEscape")),
    ];
}

/// <summary>The item list shows the rows that fit; the wheel over it (or picking an item by key) scrolls it.</summary>
public sealed class ItemListScroller : Component
{
    public LevelEditor? editor;
    /// <summary>
    /// Whoever fills or changes this list must call Layout or ScrollTo afterwards, as Update lays
    /// the rows out only when the wheel turns.
    /// </summary>
    public List<UiRect> rows = new();
    public int visibleRows = 12;
    /// <summary>
    /// Index of the top row shown. Change it through ScrollTo, which keeps it in range and moves
    /// the rows.
    /// </summary>
    public int first;

    /// <summary>
    /// False when the object has no UiRect or is hidden, so the wheel then leaves the list alone.
    /// </summary>
    public bool PointerOver => GetComponent<UiRect>() is { } r && gameObject.activeInHierarchy && r.Contains(Input.Current.MousePosition);

    protected override void Update()
    {
        float wheel = Input.Current.ScrollDelta;
        // Sign makes it one row per frame however far the wheel turned; a positive delta moves
        // toward the start.
        if (wheel != 0 && PointerOver)
            ScrollTo(first - Math.Sign(wheel));
    }

    /// <summary>
    /// Scrolls just far enough: with 12 rows shown from 0, index 15 gives 15 - 12 + 1 = 4 and
    /// becomes the last one shown. A row already in view changes nothing.
    /// </summary>
    public void ShowRow(int index)
    {
        if (index < first)
            ScrollTo(index);
        else if (index >= first + visibleRows)
            ScrollTo(index - visibleRows + 1);
    }

    public void ScrollTo(int index)
    {
        // With 30 rows and 12 visible the last possible start is 18; when all rows fit it is 0 and
        // the list cannot scroll.
        int most = Math.Max(0, rows.Count - visibleRows);
        first = Math.Clamp(index, 0, most);
        Layout();
    }

    public void Layout()
    {
        float top = LevelEditorRowsTop();
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i >= first && i < first + visibleRows;
            rows[i].gameObject.SetActive(shown);
            rows[i].offset = new Vector2(0, top - EditorScenes.ItemRow * (i - first));
        }
    }

    /// <summary>
    /// Half a row for each visible row after the first: with 12, the first row's offset is 5.5 rows
    /// up and the last one's 5.5 down, which centres the window. A shorter list still starts at the
    /// same top.
    /// </summary>
    private float LevelEditorRowsTop() => EditorScenes.ItemRow / 2 * (visibleRows - 1);
}

/// <summary>Marks the tool bar's button of the editor's current state.</summary>
public sealed class ToolBarHighlight : Component
{
    public LevelEditor? editor;

    private static readonly Color Active = Color.FromHex("#F0E442");

    protected override void LateUpdate()
    {
        if (editor == null)
            return;
        // These names must equal the names in toolButtons. A state not listed gives null, which
        // marks no button.
        string? current = editor.editorState switch
        {
            EditorStates.Build => "Build",
            EditorStates.Destroy => "Destroy",
            EditorStates.Move => "Move",
            EditorStates.Rotate => "Rotate",
            EditorStates.HelpOverlay or EditorStates.ToHelp => "Help",
            _ => null,
        };
        foreach (var (name, b) in editor.toolButtons)
        {
            var want = name == current ? Active : MenuKit.ButtonColor;
            if (b.image.color != want)
                b.image.color = want;
        }
        // Matched by position, so itemButtons must keep the order that SelectedIndex counts in; an
        // index outside the list, such as -1, marks none.
        int selected = editor.SelectedIndex;
        for (int i = 0; i < editor.itemButtons.Count; i++)
        {
            var want = i == selected ? Active : MenuKit.ButtonColor;
            if (editor.itemButtons[i].image.color != want)
                editor.itemButtons[i].image.color = want;
        }
    }
}
