/*
 * Runs a map of stage markers as a state machine that Update advances. Start pairs the markers
 * with the stage catalogue and lays the fog; the trigger states do their work in a single Update,
 * and doStart and doFinish wait until a duration has passed. ChooseStage, called from a marker's
 * click, only records chosen, and Update acts on it: FinishSequence moves the characters while
 * doFinish times the wait, and then TriggerLoad asks for the scene. The loading flag is shared
 * with BackToMain, so one exit shuts out the other.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The map-style level select: markers for the catalogue's stages on a map under fog, the two
/// characters beamed onto the current stage, a marker chosen, the characters beamed over, the stage loaded.
/// </summary>
public sealed class LevelSelectManager : Component
{
    public enum State
    {
        triggerStart = 0,
        doStart = 1,
        select = 2,
        triggerFinish = 3,
        doFinish = 4,
        triggerLoad = 5,
        idle = 6,
    }

    public readonly List<LevelSelectNode> allLevelNodes = new();
    public Transform? caracters;
    public ParticleEmitter? appearEffect;
    public DoorBlende? door;
    public CardCam? cardCam;
    public float startDuration = 2f, finishDuration = 1.5f;
    public int blackX = 50, blackY = 20;
    public float blackDistance = 7f;
    public Vector3 blackOffset = new(-30, -20, 0);
    public Vector3 caractersPlaceOffset = new(-1, -0.5f, 0);
    public readonly List<GameObject> blackTiles = new();

    public State currentState = State.triggerStart;
    public State lastState = State.idle;
    public bool isPaused;
    public LevelSelectNode? chosen;
    public int framesInState;
    private float startTime, finishTime;
    private bool loading;

    protected override void Start()
    {
        // Marker states must be settled before the fog is updated, because UpdateBlackAreas clears
        // the tiles around markers that are not locked.
        SetupLevelButtons();
        SetupBlackAreas();
        UpdateBlackAreas();
        door?.Play(DoorBlende.plainOpenClip);
    }

    private void SetupLevelButtons()
    {
        var levels = StageList.getLevelDescriptions();
        // Markers and catalogue entries are paired by index up to the end of the shorter list; a
        // spare marker gets no name or click action here.
        for (int i = 0; i < allLevelNodes.Count && i < levels.Count; i++)
        {
            var node = allLevelNodes[i];
            node.levelName = levels[i].name;
            // The catalogue's presence rule: "false", empty or missing means no cutscene.
            node.cutscene = StageList.GetStartCutscene(levels[i].name);
            node.SetNumber(i);
            node.levelNumber = i;
            if (GameStats.isCleared(levels[i].name))
                node.state = LevelSelectNode.State.cleared;
            var n = node;
            node.onChosen = () => ChooseStage(n);
        }
        // Separate passes, because a neighbour may come anywhere in the list: the cleared states
        // are all set first, then neighbours are freed, and only then does Refresh read the
        // result. A freed marker becomes NotFinished, not cleared, so freeing does not spread
        // further along the path.
        foreach (var node in allLevelNodes)
            node.FreeLockedNeigboursWhenCleared();
        foreach (var node in allLevelNodes)
            node.Refresh();
    }

    private void SetupBlackAreas()
    {
        // The fixed seed gives the same tile rotations on each visit. The default grid has 50 × 20
        // = 1000 tiles and spans X from -30 to 313 and Y from -20 to 113.
        var rng = new Random(17);
        for (int i = 0; i < blackX; i++)
            for (int j = 0; j < blackY; j++)
            {
                var tile = scene.CreateObject("Fog");
                tile.transform.position = new Vector3(blackDistance * i + blackOffset.X, blackDistance * j + blackOffset.Y, 0);
                tile.transform.localEulerAngles = new Vector3(0, 0, rng.Next(0, 360));
                blackTiles.Add(tile);
            }
    }

    public void UpdateBlackAreas()
    {
        foreach (var tile in blackTiles)
        {
            var p = tile.transform.position;
            // A tile is hidden when it lies less than two tile steps, 14 units by default, from a
            // marker that is not locked; Z is left out of the distance.
            bool near = allLevelNodes.Any(n => n.state != LevelSelectNode.State.locked
                && Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(n.transform.position.X, n.transform.position.Y)) < 2 * blackDistance);
            tile.SetActive(!near);
        }
    }

    public void SetPaused(bool input) => isPaused = input;

    /// <summary>Chooses a marker while selecting; a locked marker is ignored.</summary>
    public void ChooseStage(LevelSelectNode node)
    {
        // The test on chosen keeps the first choice when a second click arrives before Update has
        // left the select state.
        if (isPaused || currentState != State.select || node.state == LevelSelectNode.State.locked || chosen != null)
            return;
        chosen = node;
    }

    public void SetState(State s)
    {
        lastState = currentState;
        currentState = s;
        framesInState = 0;
    }

    /// <summary>The marker the characters start on: the current stage's, or the first marker when none matches.</summary>
    public LevelSelectNode? StartNode() =>
        allLevelNodes.FirstOrDefault(n => n.levelNumber == StaticGameVar.currentStage) ?? allLevelNodes.FirstOrDefault();

    protected override void Update()
    {
        // Pausing holds back the state steps only; a coroutine that is already running does not
        // check isPaused.
        if (isPaused)
            return;
        framesInState++;
        switch (currentState)
        {
            case State.triggerStart:
                TriggerStart();
                SetState(State.doStart);
                break;
            case State.doStart:
                if (Time.time - startTime >= startDuration)
                    SetState(State.select);
                break;
            case State.select:
                if (chosen != null)
                    SetState(State.triggerFinish);
                break;
            case State.triggerFinish:
                // The waits in FinishSequence add up to 1.2 seconds, within the default
                // finishDuration of 1.5. A finishDuration under 0.7 would reach the load before
                // the door begins to close.
                finishTime = Time.time;
                StartCoroutine(FinishSequence());
                SetState(State.doFinish);
                break;
            case State.doFinish:
                if (Time.time - finishTime >= finishDuration)
                    SetState(State.triggerLoad);
                break;
            case State.triggerLoad:
                TriggerLoad();
                SetState(State.idle);
                break;
        }
    }

    private void TriggerStart()
    {
        var start = StartNode();
        if (start != null)
            PlaceCharacters(start);
        startTime = Time.time;
        if (cardCam != null && caracters != null)
            cardCam.SetTarget(caracters);
    }

    private void PlaceCharacters(LevelSelectNode node)
    {
        if (caracters != null)
            caracters.position = node.transform.position + caractersPlaceOffset;
        PlaceBeamEffect();
    }

    private void PlaceBeamEffect()
    {
        if (appearEffect == null || caracters == null)
            return;
        appearEffect.transform.position = caracters.position;
        appearEffect.Emit();
    }

    private IEnumerator FinishSequence()
    {
        // The first beam plays at the old place, since the position has not changed yet;
        // PlaceCharacters plays the second at the chosen marker, and the characters stay hidden in
        // between.
        caracters?.gameObject.SetActive(false);
        PlaceBeamEffect();
        yield return new WaitForSeconds(0.2f);
        if (chosen != null)
        {
            StaticGameVar.SetCurrentStage(chosen.levelNumber);
            PlaceCharacters(chosen);
        }
        caracters?.gameObject.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        door?.Play(DoorBlende.plainCloseClip);
        yield return new WaitForSeconds(0.5f);
    }

    private void TriggerLoad()
    {
        if (chosen == null || loading)
            return;
        StaticGameVar.SetNextStageType(TypesOfStage.regularStory);
        // A cutscene is loaded in place of the stage when the catalogue names one, otherwise the
        // level itself.
        string target = chosen.cutscene ?? chosen.levelName;
        if (MenuLoader.Problem(target) is { } problem)
        {
            Log.Warn("Cannot load " + target + ": " + problem);
            PlayerNotices.Post(Localization.Get("SceneMissing"));
            chosen = null;
            door?.Play(DoorBlende.plainOpenClip);
            SetState(State.select);
            return;
        }
        loading = true;
        SceneManager.LoadSceneAsync(target);
    }

    /// <summary>Back to the start menu, only while choosing (not during the finish, when a load is on its way).</summary>
    public void BackToMain()
    {
        if (isPaused || currentState != State.select || chosen != null || loading)
            return;
        // Set at once, because the scene is requested only after half a second of door motion; a
        // second call in that time is refused, and TriggerLoad returns early.
        loading = true;
        StartCoroutine(Back());
    }

    private IEnumerator Back()
    {
        door?.Play(DoorBlende.plainCloseClip);
        yield return new WaitForSeconds(0.5f);
        SceneManager.LoadSceneAsync("StartScreen");
    }
}
