using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

// The stage grid drives the actors of a stage through these small contracts. The grid finds the
// components that implement them in its scene, in creation order, each time the stage starts.

/// <summary>A player character (Tuvo or Brak); its object also carries the character's <see cref="GameEntity"/>.</summary>
public interface IStageCharacter
{
    GameObject gameObject { get; }

    void TriggerAwake();

    void TriggerStart();

    void MainCharUpdate();

    Vector3 GetCurrentTilePos();
}

/// <summary>
/// An inhabitant as the driver runs it: woken at stage start and stepped every frame, both at its kind's
/// turn (lower first; within a kind in discovery order). Its object carries its <see cref="GameEntity"/>.
/// </summary>
public interface IStageInhabitant
{
    GameObject gameObject { get; }

    /// <summary>Its turn at stage start; the blowing parts raise their columns at <see cref="InhabitantKinds.AirColumnsWake"/>.</summary>
    int WakeOrder { get; }

    /// <summary>Its turn in the driver's frame, after the player characters and before the step history.</summary>
    int StepOrder { get; }

    void TriggerAwake();

    void StepFrame();
}

/// <summary>The blowing part of a blowing one, which keeps an air column above its lazy one.</summary>
public interface IBlowingPart
{
    void TriggerStart();

    /// <summary>Something changed its cell: a resting blowing one rebuilds its column.</summary>
    void StateChanged()
    {
    }

    /// <summary>After an undo restored the grid (no air left anywhere): clear its own cells and build the column again.</summary>
    void UpdateAirStreams() => StateChanged();
}

/// <summary>
/// An object that moves or leaves the grid during play (a character, an inhabitant, a goodie). When the
/// grid registers the placed objects it writes such an object at its entity's tile, not at its figure's
/// position (which may lie between two cells), and not at all while it is out of play.
/// </summary>
public interface IGridOccupant
{
    /// <summary>False while it holds no cell: collected, or lying dead on the floor of the void.</summary>
    bool OccupiesCell { get; }
}

public interface IStageGoodie
{
    Vector3 myTilePos { get; }

    void CollectMe();
}

public interface IStageSwitch
{
    Vector3 myTilePos { get; }

    void TurnOn();

    /// <summary>Turned on already (for good: undo does not turn a switch off).</summary>
    bool TurnedOn => false;

    /// <summary>Still showing its hidden objects one after another: the stage is not at rest yet.</summary>
    bool Revealing => false;
}

/// <summary>The stage's step history: first snapshots at start, then recording or undo after every actor's frame.</summary>
public interface IStepHistory
{
    void TriggerAwake();

    void UpdateSaveManager();

    /// <summary>An actor changed state this frame: take a snapshot once every actor rests.</summary>
    void TriggerUpcomingSave()
    {
    }
}

/// <summary>
/// What the grid needs of its stage input (the <see cref="StageInput"/> component): start-up, its two
/// steps of the driver, and the things the grid's operations show through it.
/// </summary>
public interface IStageInput
{
    /// <summary>Start-up: find the input manager, the stage camera and the selection marker.</summary>
    void FindStageControls(map tileMap);

    /// <summary>Start-up: the click-feedback markers, on the platforms that show them.</summary>
    void CreateClickFeedback();

    /// <summary>A character became selected: hand it to the selection marker and the camera, play the side feedback.</summary>
    void ShowSelection(GameEntity character);

    /// <summary>Let the camera follow the selected character now.</summary>
    void FollowSelected();

    /// <summary>Start-up: an empty walk-box pool.</summary>
    void InitWalkBoxPool();

    /// <summary>Places the walk boxes on the tops one can tap.</summary>
    void RefreshWalkBoxes();

    /// <summary>
    /// The rules announce that cells changed; the input re-places the walk boxes, at once or, during the
    /// driver's step, once at its end. The only way the walk boxes follow the grid.
    /// </summary>
    void CellsChanged() => RefreshWalkBoxes();

    /// <summary>The driver's input steps of one frame: the switch key, then the click, its decision and its execution.</summary>
    void HandleFrame();

    /// <summary>The driver's last step: remember this frame's decision and touch count for the next one.</summary>
    void StoreClickState();

    /// <summary>Plays the tap particle at a point.</summary>
    void GiveFeedback(System.Numerics.Vector3 p, feedbackType type);

    /// <summary>The answer to a walk request at a point: refused or accepted.</summary>
    /// <summary>The answer to a walk: refused (<paramref name="denied"/>); <paramref name="unreachable"/> when the tapped cell is not reached (refused, or walked to only part of the way).</summary>
    void ShowWalkResult(System.Numerics.Vector3 p, bool denied, bool unreachable = false);

    /// <summary>The camera taps aim through; none while there is no main camera apart from the menu camera.</summary>
    Kestrelmoor.Engine.Presentation.Camera? AimCamera { get; }
}
