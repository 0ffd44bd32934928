using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>
/// A timeline cutscene: opens the door, plays its director, and hands over to the next scene one second
/// before the timeline's end, or at once when the player taps, clicks or presses Escape. Whatever ends it
/// (the time, a tap, Escape or the director's stopped notification arriving afterwards), the next scene
/// is loaded once.
/// </summary>
public sealed class CutsceneTimelineManager : Component
{
    public DoorBlende? _door;
    public TimelineDirector? _director;

    /// <summary>The end has been triggered.</summary>
    public bool skipp;

    public string levelToLoadAfterCutscene = "";

    public float lastTime = -1f;

    /// <summary>How many loading sequences this cutscene started (never more than one).</summary>
    public int loadsStarted { get; private set; }

    protected override void Start()
    {
        _director?.stopped.Add(OnStopped);
        _door?.Open();
    }

    protected override void Update()
    {
        if (_director != null && _director.time >= _director.duration - 1f && !skipp)
        {
            skipp = true;
            StartLoading();
        }
        else if ((Input.GetButtonDown("Fire1") || Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0)) && !skipp)
            Skip();
    }

    public void Skip()
    {
        skipp = true;
        _director?.stopped.Remove(OnStopped);
        _director?.Stop();
        StartLoading();
    }

    private void OnStopped(TimelineDirector director)
    {
        if (director == _director)
            StartLoading();
    }

    private void StartLoading()
    {
        // The director's stopped notification may still come after the automatic end: one load only.
        if (loadsStarted > 0)
            return;
        loadsStarted++;
        skipp = true;
        StartCoroutine(CutsceneLoading.Sequence(_door, levelToLoadAfterCutscene, logProgress: true, CutsceneLoading.StopAllSounds));
    }

    protected override void OnDestroy() => _director?.stopped.Remove(OnStopped);
}
