/*
 * Fills a sector button's sign once and then fades it in and out with the pointer. Start looks for
 * either kind of sector button on the same object, takes the headline and hearts from its key,
 * hides the sign and hooks Enter and Exit to the hover. A click on a bonus button also fades the
 * sign, through the static event or a direct call to TriggerFadeout. OnDestroy undoes the
 * subscriptions made in Start.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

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
        // With 4 stages, a sum of 1 to 3 gives 1, 4 to 11 gives 2 and 12 or more gives 3. A sector
        // without stages sums to 0 and gives 0.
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
        // Pausing only stops new signs from appearing; Exit does not check it, so a sign already
        // shown can still fade.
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
