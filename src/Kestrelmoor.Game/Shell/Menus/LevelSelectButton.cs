using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// One stage block of the level select: number, lock or hearts, the best steps against the par, and the
/// press that loads the stage. A stage whose scene does not exist yet stays locked, marked "coming soon",
/// whatever the save says about it.
/// </summary>
public sealed class LevelSelectButton : Component
{
    /// <summary>Marks a stage finished with every goodie in no more steps than its par.</summary>
    public const string AtParMark = "\u2605";

    public UiText? _text;
    public GameObject? lockImage;
    public GameObject? heartGRP;
    public UiText? hearts;
    /// <summary>"Best 12 · Par 10", or only the par before the first finish; empty for a stage without par.</summary>
    public UiText? parLine;
    /// <summary>Shown on a stage that is not built yet.</summary>
    public UiText? comingSoon;
    public bool isBuilt;
    public int? par;
    public int? bestSteps;
    public bool atPar;
    public UiImage? baseBlock;
    public static readonly Color hillBlock = new(0.36f, 0.66f, 0.3f), bookBlock = new(0.93f, 0.88f, 0.74f),
        spaceBlock = new(0.52f, 0.58f, 0.68f), bonusBlock = new(0.8f, 0.47f, 0.65f);

    public string levelToLoad = "";
    public string? levelToLoadAfterCutscene;
    public bool isBonus;
    public LevelSelect? _menuHandler;
    public UiControllerNavigation? nav;
    public UiButton? button;
    public int page;
    public bool isOpen;
    public string level = "";

    public static LevelSelectButton Create(Scene scene, Transform page)
    {
        var mb = MenuKit.Button(scene, "Block", page, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), null, order: 40, fontSize: 36);
        mb.image.cornerRadius = 0.22f;
        var b = mb.gameObject.AddComponent<LevelSelectButton>();
        b._text = mb.label;
        b.baseBlock = mb.image;
        b.nav = mb.nav;
        b.button = mb.button;
        var lk = MenuKit.Panel(scene, "Lock", mb.gameObject.transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(30, 20), new Color(0.2f, 0.22f, 0.28f), order: 42);
        lk.shadowDistance = 0;
        var shackle = MenuKit.Panel(scene, "Shackle", lk.transform, new Vector2(0.5f, 1f), new Vector2(0, 5), new Vector2(18, 14), new Color(0.35f, 0.37f, 0.44f), order: 41);
        shackle.shadowDistance = 0;
        shackle.cornerRadius = 1f;
        b.lockImage = lk.gameObject;
        b.hearts = MenuKit.Label(scene, "Hearts", mb.gameObject.transform, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(90, 24), "", 22, order: 43, color: new Color(0.62f, 0.05f, 0.12f));
        b.heartGRP = b.hearts.gameObject;
        // As wide as the space a tile has: a long line is drawn smaller rather than under the next tile.
        b.parLine = MenuKit.Label(scene, "Par", mb.gameObject.transform, new Vector2(0.5f, 0f), new Vector2(0, -16), new Vector2(116, 22), "", 16, order: 43, color: MenuKit.Ink);
        b.comingSoon = MenuKit.Label(scene, "ComingSoon", mb.gameObject.transform, new Vector2(0.5f, 0f), new Vector2(0, -14), new Vector2(140, 22), "", 15, order: 43, color: MenuKit.Ink);
        mb.button.onClick.Add(b.LoadStage);
        return b;
    }

    public void Init(string level, LevelSelect handler, int indexOfStageInSector)
    {
        this.level = level;
        _menuHandler = handler;
        string? cutscene = StageList.GetStartCutscene(level);
        isBonus = StageList.IsBonus(StageList.activeSectorKey, indexOfStageInSector);
        if (cutscene != null)
        {
            levelToLoad = cutscene;
            levelToLoadAfterCutscene = level;
        }
        else
            levelToLoad = level;
        isBuilt = SceneManager.Exists(level);
        par = isBuilt ? ParOf(level) : null;
        RefreshLock();
    }

    private static int? ParOf(string level)
    {
        try
        {
            StagePlay.RegisterBuilders();
            return StageLoader.LoadByName(level).par;
        }
        catch (Exception e) when (e is StageFileException or IOException or UnauthorizedAccessException)
        {
            return null; // a stage built in code, or one the content check reports
        }
    }

    /// <summary>Open blocks show their hearts; locked ones a lock and cannot be pressed.</summary>
    public void RefreshLock()
    {
        button ??= GetComponent<UiButton>();
        isOpen = isBuilt && GameStats.isCleared(level);
        lockImage?.SetActive(!isOpen);
        heartGRP?.SetActive(isOpen);
        int n = Math.Clamp(GameStats.GetHearts(level), 0, 3);
        if (hearts != null)
            hearts.text = new string('\u2665', n) + new string('\u2661', 3 - n);
        bestSteps = isOpen ? BestReplays.ReadBest(level)?.steps : null;
        atPar = par != null && bestSteps != null && bestSteps <= par && n == 3;
        if (parLine != null)
        {
            parLine.gameObject.SetActive(isOpen && par != null);
            parLine.text = par == null ? ""
                : (bestSteps != null ? Localization.Get("Best") + " " + bestSteps + " \u00B7 " : "")
                  + Localization.Get("Par") + " " + par + (atPar ? " " + AtParMark : "");
        }
        if (comingSoon != null)
        {
            comingSoon.gameObject.SetActive(!isBuilt);
            comingSoon.text = Localization.Get("ComingSoon");
        }
        if (button != null)
            button.interactable = isOpen;
        if (baseBlock != null && !isOpen)
            baseBlock.color = MenuKit.LockedColor;
        // The number sits above the lock on a closed block, in the middle on an open one.
        if (_text != null)
            _text.alignment = isOpen ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter;
    }

    public void SetSkin(LevelSelect.LevelSelectSkins skin)
    {
        if (baseBlock == null || !isOpen)
            return;
        baseBlock.color = skin switch
        {
            LevelSelect.LevelSelectSkins.Hill => hillBlock,
            LevelSelect.LevelSelectSkins.Book => bookBlock,
            LevelSelect.LevelSelectSkins.Space => spaceBlock,
            _ => bonusBlock,
        };
    }

    public void SetLabel(int index)
    {
        if (_text != null)
            _text.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void LoadStage()
    {
        if (!isOpen || button?.interactable == false)
            return;
        Audio.StopAll();
        _menuHandler?.TriggerLoadLevel(levelToLoad);
    }
}
