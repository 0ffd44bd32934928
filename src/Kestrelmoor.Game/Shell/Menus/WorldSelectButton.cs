/*
 * Shows or hides a sector's lock and answers clicks on its button. There is no Start here: until
 * Init is called, the lock is not set and clicks do nothing. LoadStage asks GameStats again at
 * each click, so it does not depend on the lock picture being up to date.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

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

    /// <summary>
    /// Lets Init run again to refresh the lock without adding LoadStage to the button a second
    /// time, which would run it twice per click.
    /// </summary>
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
