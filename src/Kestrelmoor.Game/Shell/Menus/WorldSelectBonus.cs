using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A bonus sector's button: open ones load their level select; closed ones open the unlock dialog.</summary>
public sealed class WorldSelectBonus : Component, IWorldPausable, IWorldSectorButton
{
    public delegate void ClickedBonus(WorldSelectBonus bonus);

    internal sealed class Slot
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

    /// <summary>
    /// The price shows on every locked bonus sector, so the map says what each one costs: in the focus
    /// colour once the player holds enough goodies, pale until then.
    /// </summary>
    public void SetCanBuy()
    {
        if (canBuyHint == null)
            return;
        canBuyHint.SetActive(!isUnlocked);
        if (canBuyHint.GetComponent<UiText>() is { } price)
            price.color = CanAfford ? MenuKit.FocusColor : MenuKit.Paper.WithAlpha(0.8f);
    }

    public bool CanAfford => !isUnlocked && GameStats.GetMoneyAvailable() >= cost;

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
