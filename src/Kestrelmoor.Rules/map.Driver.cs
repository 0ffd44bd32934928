using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

public sealed partial class map
{
    // True while the per-frame driver runs its actors; a re-initialisation asked for meanwhile waits for its end.
    private bool driving;

    /// <summary>A re-initialisation asked for during this frame's driver step, run at its end.</summary>
    public bool awakePending { get; private set; }

    /// <summary>
    /// (Re)initialises the stage from the objects present in the scene now: grid, neighbour graph,
    /// characters and selection, inhabitants, step history and walk boxes, in this order. Asked for by an
    /// actor during the driver's step (a switch a character walked onto), it runs when the step is over,
    /// so the actor loops and the step history are not rebuilt under the actors' feet.
    /// </summary>
    public void TriggerAwake()
    {
        if (driving)
        {
            awakePending = true;
            return;
        }
        awakePending = false;
        ForgetStateLayout();
        var s = scene;

        // 1. input manager, stage camera and selection marker
        stageInput = s.FindObjectOfType<IStageInput>();
        stageInput?.FindStageControls(this);

        // 2. a fresh character list and no selection yet
        Characters = new List<GameEntity>();
        curCharacterId = 0;
        selectedCharacter = null;

        // 3. empty grid, then every placed object's id
        InitField();
        InitGrid();

        // 4. the actors of the stage, in discovery order
        // (OrderBy is stable: within a kind the discovery order stays.)
        inhabitants = s.FindObjectsOfType<IStageInhabitant>().OrderBy(i => i.StepOrder).ToArray();
        goodies = s.FindObjectsOfType<IStageGoodie>().ToArray();
        switches = s.FindObjectsOfType<IStageSwitch>().ToArray();
        mainCharacters = s.FindObjectsOfType<IStageCharacter>().ToArray();

        // 5. click-feedback markers (only where the platform shows them; the input side decides)
        stageInput?.CreateClickFeedback();

        // 6. the cells connected at start and after every undo
        CollectFieldsToConnect();

        // 7. the character list; every object re-writes its id
        foreach (var e in allEntities)
        {
            if (e.IsPlayerCharacter)
                Characters.Add(e);
            if (RegisteredCell(e) is { } cell)
                SetId(cell, e.entityId);
        }

        // 8. the neighbour graph
        ConnectNeigbours();

        // 9. the player characters
        Tuvo = null;
        Brak = null;
        foreach (var c in mainCharacters)
        {
            var e = c.gameObject.GetComponent<GameEntity>();
            if (e?.entityId == entityIds.Tuvo)
                Tuvo = c;
            else if (e?.entityId == entityIds.Brak)
                Brak = c;
            c.TriggerAwake();
            c.TriggerStart();
        }

        // 10. Tuvo is selected; a stage without Tuvo starts with its first character instead of none
        SwitchToCharacter((int)entityIds.Tuvo);
        if (selectedCharacter == null && Characters.Count > 0)
            SwitchToCharacter((int)Characters[0].entityId);

        // 11. the inhabitants, kind by kind, with the air columns raised at their turn among them
        bool airRaised = false;
        foreach (var i in s.FindObjectsOfType<IStageInhabitant>().OrderBy(i => i.WakeOrder))
        {
            if (!airRaised && i.WakeOrder > InhabitantKinds.AirColumnsWake)
            {
                RaiseAirColumns();
                airRaised = true;
            }
            i.TriggerAwake();
        }
        if (!airRaised)
            RaiseAirColumns();

        // 12. the step history's first snapshots
        saveManager = s.FindObjectOfType<IStepHistory>();
        saveManager?.TriggerAwake();

        // 13. walk boxes
        stageInput?.InitWalkBoxPool();
        AnnounceCellsChanged();
    }

    /// <summary>The per-frame driver: input, characters, inhabitants kind by kind, step history.</summary>
    protected override void Update()
    {
        if (isPaused)
            return;
        driving = true;
        try
        {
            DriveFrame();
        }
        finally
        {
            driving = false;
        }
        if (awakePending)
            TriggerAwake();
    }

    private void DriveFrame()
    {
        // 1. and 2. the input: the switch key, then click detection, decision and execution
        stageInput?.HandleFrame();

        // 3. player characters
        foreach (var c in mainCharacters)
            if (IsLive(c))
                c.MainCharUpdate();

        // 4. inhabitants, kind by kind: lazy, lying, dead, flying, cold
        foreach (var i in inhabitants)
            if (IsLive(i))
                i.StepFrame();

        // 5. step history
        saveManager?.UpdateSaveManager();

        // 6. the input remembers this frame's click decision
        stageInput?.StoreClickState();
    }

    private void RaiseAirColumns()
    {
        foreach (var b in scene.FindObjectsOfType<IBlowingPart>())
            b.TriggerStart();
    }

    // An actor destroyed since the stage started (a scene change mid-frame, an editor removing it) is skipped.
    private static bool IsLive(object actor) => actor is not Component c || !c.IsDestroyed;
}
