using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>The world selection's controller: sector buttons, the balance, the way back, and the scene change.</summary>
public sealed class WorldManager : Component
{
    public DoorBlende? door;
    public MenuButton? exitButton;
    public Transform? characters;
    public UiText? l_money;
    public UiImage? loadingBar;
    public ParticleEmitter? unlockEffect;
    public UiController? controller;

    public readonly List<IWorldPausable> pauseable = new();
    public readonly List<UiButton> allButtons = new();
    public string? levelToLoad;
    public bool isLoading;

    // Start, not Awake: the scene's builder sets the fields after adding the component.
    protected override void Start()
    {
        allButtons.AddRange(scene.FindObjectsOfType<UiButton>(includeInactive: true));
        SaveLoadManager.OnDataRefreshed += InitDataDependent;
        SaveLoadManager.AskForRecord(InitDataDependent);
        Init();
    }

    private void Init()
    {
        exitButton?.button.onClick.Add(BackToStart);
        foreach (var b in scene.FindObjectsOfType<IWorldSectorButton>(includeInactive: true))
            if (b.worldKey == StageList.activeSectorKey && characters != null)
                characters.position = b.MapPosition + new Vector3(0, 0.9f, 0);
        GameStats.OnMoneyRemoved += UpdateMoneyLabel;
        pauseable.Clear();
        pauseable.AddRange(scene.FindObjectsOfType<IWorldPausable>(includeInactive: true));
        UpdateMoneyLabel();
    }

    public void InitDataDependent()
    {
        UpdateMoneyLabel();
        foreach (var b in scene.FindObjectsOfType<WorldSelectButton>(includeInactive: true))
            b.Init();
        door?.Open();
    }

    public void UpdateMoneyLabel()
    {
        if (l_money != null)
            l_money.text = GameStats.GetMoneyAvailable().ToString(System.Globalization.CultureInfo.InvariantCulture) + " <sprite=0>";
    }

    public void LoadStage(string template, StageList.SectorKeys worldKey)
    {
        if (isLoading)
            return;
        Pause(true);
        StageList.SetActiveSector(worldKey);
        levelToLoad = template;
        StartCoroutine(LoadingSequ(template));
    }

    public void BackToStart()
    {
        if (isLoading)
            return;
        Pause(true);
        StartCoroutine(LoadingSequ("StartScreen"));
    }

    /// <summary>Pauses or resumes every pausable element: paused buttons and signs ignore clicks and hover.</summary>
    public void Pause(bool input)
    {
        foreach (var p in pauseable)
            p.SetPaused(input);
        if (exitButton != null)
            exitButton.button.interactable = !input;
        if (controller != null)
            controller.locked = input;
    }

    public void DisableButtons()
    {
        foreach (var b in allButtons)
            b.interactable = false;
    }

    private IEnumerator LoadingSequ(string sceneToLoad)
    {
        Log.Info("Try To Load " + sceneToLoad);
        isLoading = true;
        return MenuLoader.LoadingSequ(door, sceneToLoad, DisableButtons, () =>
        {
            isLoading = false;
            foreach (var b in allButtons)
                b.interactable = true;
            Pause(false);
        });
    }

    protected override void OnDisable()
    {
        GameStats.OnMoneyRemoved -= UpdateMoneyLabel;
        exitButton?.button.onClick.Remove(BackToStart);
    }

    protected override void OnDestroy() => SaveLoadManager.OnDataRefreshed -= InitDataDependent;
}

/// <summary>What the world selection pauses.</summary>
public interface IWorldPausable
{
    void SetPaused(bool input);
}

/// <summary>A sector button on the map.</summary>
public interface IWorldSectorButton
{
    StageList.SectorKeys worldKey { get; }
    Vector3 MapPosition { get; }
}

/// <summary>A regular sector's button: opens the sector's level select; a closed one shakes its lock.</summary>
public sealed class WorldSelectButton : Component, IWorldPausable, IWorldSectorButton
{
    public StageList.SectorKeys key;
    public string selectTemplate = "HillSelect";
    public UiButton? uiButton;
    public UiRect? lockObject;
    public Vector3 mapPosition;
    public bool isPaused;

    public StageList.SectorKeys worldKey => key;

    public Vector3 MapPosition => mapPosition;

    private bool registered;

    public void Init()
    {
        lockObject?.gameObject.SetActive(!GameStats.isSectorCleared(key));
        if (!registered && uiButton != null)
        {
            uiButton.onClick.Add(LoadStage);
            registered = true;
        }
    }

    public void LoadStage()
    {
        if (isPaused)
            return;
        if (GameStats.isSectorCleared(key))
        {
            scene.FindObjectOfType<WorldManager>()?.LoadStage(selectTemplate, key);
            return;
        }
        if (lockObject != null)
            StartCoroutine(Tween.Shake(lockObject, new Vector2(0.2f, 0.2f) * 40f, 0.5f));
        Audio.Play("levellocked");
    }

    public void SetPaused(bool input)
    {
        isPaused = input;
        if (uiButton != null)
            uiButton.interactable = !input;
    }

    protected override void OnDestroy() => uiButton?.onClick.Remove(LoadStage);
}

/// <summary>A bonus sector's button: open ones load their level select; closed ones open the unlock dialog.</summary>
public sealed class WorldSelectBonus : Component, IWorldPausable, IWorldSectorButton
{
    public delegate void ClickedBonus(WorldSelectBonus bonus);

    private sealed class Slot
    {
        public ClickedBonus? listeners;
    }

    private static Slot Listeners => Engine.Hosting.EngineHost.Current.Feature<Slot>();

    /// <summary>Raised with the clicked bonus button (each simulation has its own listeners).</summary>
    public static event ClickedBonus? OnCLickedBonus
    {
        add => Listeners.listeners += value;
        remove => Listeners.listeners -= value;
    }

    public StageList.SectorKeys key;
    public string selectTemplate = "HillSelect";
    public int cost = 1;
    public UiButton? button;
    public UiRect? @lock;
    public GameObject? canBuyHint;
    public Color worldIcon = Color.White;
    public ParticleEmitter? unlockParticle;
    public UiRect? unlockAnimation;
    public Vector3 mapPosition;
    public bool isUnlocked;
    public bool isPaused;

    public StageList.SectorKeys worldKey => key;

    public Vector3 MapPosition => mapPosition;

    protected override void Start() => button?.onClick.Add(BaseClicked);

    public void BaseClicked()
    {
        if (isPaused)
            return;
        Listeners.listeners?.Invoke(this);
    }

    public void SetUnlocked(bool input)
    {
        isUnlocked = input;
        @lock?.gameObject.SetActive(!input);
    }

    public void SetCanBuy() => canBuyHint?.SetActive(!isUnlocked && GameStats.GetMoneyAvailable() >= cost);

    public void DoUnlockedFancy()
    {
        foreach (var sign in scene.FindObjectsOfType<WorldMapLevelInfoLabel>())
            if (sign.gameObject == gameObject)
                sign.TriggerFadeout();
        @lock?.gameObject.SetActive(false);
        unlockParticle?.Emit();
        Audio.Play("bonusUnlock");
        if (unlockAnimation != null)
            StartCoroutine(Tween.PunchScale(unlockAnimation, 0.35f, 0.6f));
        canBuyHint?.SetActive(false);
        isUnlocked = true;
    }

    public void SetPaused(bool input)
    {
        isPaused = input;
        if (button != null)
            button.interactable = !input;
    }

    public static void ResetForTests() => Listeners.listeners = null;

    protected override void OnDestroy() => button?.onClick.Remove(BaseClicked);
}

/// <summary>The dialog that sells a bonus sector for goodies.</summary>
public sealed class UnlockWindow : Component
{
    private Routine? blink;

    public GameObject? windowGRP;
    public UiText? l_des, l_price, l_BonusHeader, l_collectMore;
    public MenuButton? b_closeWindow, b_unlock;
    public UiImage? worldIcon;
    public UiController? dialogController;
    public WorldSelectBonus? selectedBonus;

    public readonly List<IWorldPausable> pauseable = new();
    private WorldManager? manager;

    public bool isOpen => windowGRP?.activeSelf == true;

    protected override void Start()
    {
        manager = scene.FindObjectOfType<WorldManager>();
        pauseable.AddRange(scene.FindObjectsOfType<IWorldPausable>(includeInactive: true));
        foreach (var b in scene.FindObjectsOfType<WorldSelectBonus>(includeInactive: true))
        {
            b.SetUnlocked(GameStats.isSectorCleared(b.worldKey));
            b.SetCanBuy();
        }
        WorldSelectBonus.OnCLickedBonus += ButtonClicked;
        b_closeWindow?.button.onClick.Add(CloseWindow_OnClick);
        b_unlock?.button.onClick.Add(Unlock);
        windowGRP?.SetActive(false);
        l_collectMore?.gameObject.SetActive(false);
    }

    public void ButtonClicked(WorldSelectBonus bonus)
    {
        selectedBonus = bonus;
        if (bonus.isUnlocked)
        {
            manager?.LoadStage(bonus.selectTemplate, bonus.worldKey);
            return;
        }
        Pause(true);
        windowGRP?.SetActive(true);
        string sector = bonus.worldKey.ToString();
        string des = Localization.Get(sector + "Des");
        if (GameStats.GetMoneyAvailable() < bonus.cost)
            des += "\n" + Localization.Get("NotEnoughMoney");
        if (l_des != null) l_des.text = des;
        l_collectMore?.gameObject.SetActive(false);
        if (l_price != null) l_price.text = bonus.cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " <sprite=0>";
        if (l_BonusHeader != null) l_BonusHeader.text = Localization.Get(sector + "Headline");
        if (worldIcon != null) worldIcon.color = bonus.worldIcon;
        dialogController?.Select(b_unlock?.nav);
    }

    public void Unlock()
    {
        var bonus = selectedBonus;
        if (bonus == null)
            return;
        Log.Info($"{bonus.worldKey} is Cleared {GameStats.isSectorCleared(bonus.worldKey)}");
        if (GameStats.TryBuySector(bonus.worldKey, bonus.cost))
        {
            bonus.DoUnlockedFancy();
            foreach (var b in scene.FindObjectsOfType<WorldSelectBonus>())
                b.SetCanBuy();
            windowGRP?.SetActive(false);
            Pause(false);
            return;
        }
        if (blink != null)
            StopCoroutine(blink);
        if (b_unlock != null)
            StartCoroutine(Tween.Shake(b_unlock.rect, new Vector2(8f, 8f), 0.5f));
        Audio.Play("levellocked");
        blink = StartCoroutine(CollectMore());
    }

    private IEnumerator CollectMore()
    {
        var o = l_collectMore?.gameObject;
        for (int i = 0; i < 3; i++)
        {
            o?.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            if (i == 2)
                break;
            o?.SetActive(false);
            yield return new WaitForSeconds(0.2f);
        }
        o?.SetActive(false);
    }

    public void CloseWindow_OnClick()
    {
        if (!isOpen)
            return;
        windowGRP?.SetActive(false);
        if (blink != null)
            StopCoroutine(blink);
        l_collectMore?.gameObject.SetActive(false);
        Pause(false);
    }

    /// <summary>Pauses the map under the dialog (and its navigation); the dialog's own buttons stay live.</summary>
    public void Pause(bool input)
    {
        foreach (var p in pauseable)
            p.SetPaused(input);
        if (manager?.exitButton != null)
            manager.exitButton.button.interactable = !input;
        if (manager?.controller != null)
            manager.controller.locked = input;
        if (dialogController != null)
            dialogController.locked = !input;
    }

    protected override void OnDestroy()
    {
        WorldSelectBonus.OnCLickedBonus -= ButtonClicked;
        b_closeWindow?.button.onClick.Remove(CloseWindow_OnClick);
        b_unlock?.button.onClick.Remove(Unlock);
    }
}

/// <summary>The sign of a sector button: its name and its rating in hearts, shown while the pointer is over the button.</summary>
public sealed class WorldMapLevelInfoLabel : Component, IWorldPausable
{
    public MapSign? sign;
    public UiHover? hover;
    public bool isPaused;

    protected override void Start()
    {
        WorldSelectBonus.OnCLickedBonus += FadeOnBonus;
        var key = (GetComponent<WorldSelectButton>() as IWorldSectorButton) ?? GetComponent<WorldSelectBonus>();
        if (sign == null)
            return;
        if (key == null)
        {
            sign.Show(false);
            sign.SetHearts(0);
            return;
        }
        sign.SetText(Localization.Get(key.worldKey + "Headline"));
        sign.Show(false);
        sign.SetHearts(ReturnNumberOfHearts(key.worldKey));
        hover ??= GetComponent<UiHover>();
        if (MouseOverAllowed && hover != null)
        {
            hover.onPointerEnter.Add(Enter);
            hover.onPointerExit.Add(Exit);
        }
    }

    public static bool MouseOverAllowed => !Platform.isMobile;

    /// <summary>0 without hearts, 1 below one per stage, 2 below three per stage, else 3.</summary>
    public static int ReturnNumberOfHearts(StageList.SectorKeys worldKey)
    {
        var levels = StageList.getLevelsOfWorld(worldKey);
        int sum = levels.Sum(GameStats.GetHearts), count = levels.Count;
        if (sum == 0)
            return 0;
        if (sum < count)
            return 1;
        if (sum < 3 * count)
            return 2;
        return 3;
    }

    private void Enter()
    {
        if (isPaused || sign == null)
            return;
        sign.Show(true);
        sign.FadeIn();
    }

    private void Exit()
    {
        if (sign != null && sign.isVisible)
            sign.FadeOut();
    }

    private void FadeOnBonus(WorldSelectBonus _) => TriggerFadeout();

    public void TriggerFadeout()
    {
        if (sign != null && sign.isVisible)
            sign.FadeOut();
    }

    public void SetPaused(bool input) => isPaused = input;

    protected override void OnDestroy()
    {
        WorldSelectBonus.OnCLickedBonus -= FadeOnBonus;
        hover?.onPointerEnter.Remove(Enter);
        hover?.onPointerExit.Remove(Exit);
    }
}

/// <summary>The sign's display: a text, three hearts, and the pop-up and pop-down motion.</summary>
public sealed class MapSign : Component
{
    public UiText? txt;
    public UiImage? bg;
    public UiText? hearts;
    public bool isVisible = true;
    public int heartsShown;

    public void Show(bool input)
    {
        isVisible = input;
        gameObject.SetActive(input);
    }

    public void FadeIn()
    {
        var r = GetComponent<UiRect>();
        if (r != null)
            StartCoroutine(Tween.PunchScale(r, 0.12f, 0.3f, 1));
    }

    public void FadeOut() => Show(false);

    public void SetText(string text)
    {
        if (txt != null)
            txt.text = text;
    }

    public void SetHearts(int heartAmount)
    {
        heartsShown = Math.Clamp(heartAmount, 0, 3);
        if (hearts != null)
            hearts.text = new string('\u2665', heartsShown) + new string('\u2661', 3 - heartsShown);
    }
}

/// <summary>Shows " &lt;sprite=0&gt;" in a label as the goodie icon beside the number.</summary>
public sealed class GoodieText : Component
{
    public const string Marker = " <sprite=0>";
    public UiText? label;
    public GameObject? icon;
    public string shown = "";

    protected override void LateUpdate()
    {
        if (label == null)
            return;
        string t = label.text;
        bool has = t.Contains(Marker, StringComparison.Ordinal);
        if (has)
        {
            label.text = t.Replace(Marker, "", StringComparison.Ordinal);
            shown = t;
        }
        icon?.SetActive(has || shown.Contains(Marker, StringComparison.Ordinal));
    }
}

/// <summary>Keeps a screen element over a point of the 3-D map, so the map's buttons sit on their islands.</summary>
public sealed class FollowWorldPoint : Component
{
    public Vector3 worldPoint;
    public Vector2 pixelOffset;

    // Placed before the first frame too, so the pointer never meets the buttons piled at the corner.
    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var r = GetComponent<UiRect>();
        if (cam == null || r == null)
            return;
        var s = cam.WorldToScreenPoint(worldPoint);
        r.anchor = Vector2.Zero;
        float k = UiRect.ScreenFactor;
        r.offset = new Vector2(s.X / k, s.Y / k) + pixelOffset;
    }
}
