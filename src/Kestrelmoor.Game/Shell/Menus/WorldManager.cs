/*
 * Runs the world selection from its setup to the change of scene. Start collects the buttons, asks
 * for the save record and calls Init, while InitDataDependent redraws what rests on that record
 * and opens the door. LoadStage and BackToStart share one path out: both refuse while isLoading is
 * set, pause the map and start LoadingSequ, which hands the change to MenuLoader along with a
 * callback that makes the map usable again.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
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
        // Collected once, inactive buttons included; one created later is not covered by
        // DisableButtons unless it is added here.
        allButtons.AddRange(scene.FindObjectsOfType<UiButton>(includeInactive: true));
        SaveLoadManager.OnDataRefreshed += InitDataDependent;
        SaveLoadManager.AskForRecord(InitDataDependent);
        Init();
    }

    private void Init()
    {
        exitButton?.button.onClick.Add(BackToStart);
        // Stands the characters 0.9 units above the button of the active sector; if no button
        // matches, they stay where they are.
        foreach (var b in scene.FindObjectsOfType<IWorldSectorButton>(includeInactive: true))
            if (b.worldKey == StageList.activeSectorKey && characters != null)
                characters.position = b.MapPosition + new Vector3(0, 0.9f, 0);
        GameStats.OnMoneyRemoved += UpdateMoneyLabel;
        pauseable.Clear();
        pauseable.AddRange(scene.FindObjectsOfType<IWorldPausable>(includeInactive: true));
        UpdateMoneyLabel();
    }

    /// <summary>
    /// Serves both as the callback of the record request and as the handler of OnDataRefreshed, so
    /// anything added here must bear being run repeatedly.
    /// </summary>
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
        // Turns away a second click during loading, which would otherwise change the active sector
        // and start another sequence.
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

    /// <summary>
    /// Has no yield of its own, so it is an ordinary method that returns MenuLoader's enumerator:
    /// isLoading is already true before StartCoroutine receives it, leaving no gap for a second
    /// load.
    /// </summary>
    private IEnumerator LoadingSequ(string sceneToLoad)
    {
        Log.Info("Try To Load " + sceneToLoad);
        isLoading = true;
        // The last argument undoes the three effects of a started load: the isLoading flag, the
        // disabled buttons and the pause.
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
