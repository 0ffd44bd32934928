/*
 * Sells bonus sectors over the world map: a clicked WorldSelectBonus loads its stage at once if
 * unlocked, otherwise the dialog opens with its text, price and colour. ButtonClicked keeps the
 * bonus in selectedBonus, and Unlock later tries to buy that one, closing the dialog on success,
 * or shaking the button and blinking a hint on failure. Opening and closing go together with
 * Pause, which hands navigation from the map to the dialog and back. Start subscribes the handlers
 * and OnDestroy removes them.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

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
        // The event is static and can outlive this component, so OnDestroy has to remove the
        // handler, or a later click would reach a destroyed window.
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
        // Only adds a line to the description; whether the purchase goes through is decided by
        // TryBuySector in Unlock.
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
        // A blink still running from an earlier failed try is stopped first, or two coroutines
        // would switch the same label against each other.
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
            // Leaves out the gap after the third flash: 0.5 s shown three times with two gaps of
            // 0.2 s makes about 1.9 s.
            if (i == 2)
                break;
            o?.SetActive(false);
            yield return new WaitForSeconds(0.2f);
        }
        o?.SetActive(false);
    }

    public void CloseWindow_OnClick()
    {
        // Without this check, a close while the dialog is shut would still call Pause(false) and
        // release a map that LoadStage has paused for loading.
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
        // The opposite of the map's lock, so one Submit press can't act on both: Pause(true) locks
        // the map's controller and frees the dialog's.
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
