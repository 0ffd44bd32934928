using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// A floor trigger. The first time a player character enters its cell it turns on for good: its plate
/// goes dark, its hidden objects are revealed one after another 0.2 s apart, and the stage grid is
/// re-initialised once, right after the first reveal, to take the revealed objects in.
/// </summary>
public sealed class Switch : Component, IStageSwitch
{
    public const float revealInterval = 0.2f;

    public bool isOn;
    private Vector3 tilePos;
    public List<HiddenObject> hiddenObjects = new();

    /// <summary>Names of the hidden objects to reveal, in order, when the list is not given directly (stage data).</summary>
    public List<string> revealNames = new();

    public List<Renderer> triggerVis = new();
    public map? map;

    public Vector3 myTilePos => tilePos;

    public bool TurnedOn => isOn;

    public bool Revealing => isOn && hiddenObjects.Any(h => !h.IsDestroyed && !h.shown);

    protected override void Awake()
    {
        map = scene.FindObjectOfType<map>();
        tilePos = map.Round(transform.position);
        foreach (var h in hiddenObjects)
            h.Show(false);
    }

    protected override void Start()
    {
        tilePos = map.Round(transform.position);
        ResolveNames();
    }

    // Names of the stage file are looked up once every object exists.
    private void ResolveNames()
    {
        if (revealNames.Count == 0)
            return;
        var byName = scene.FindObjectsOfType<HiddenObject>(includeInactive: true).Where(h => h.hiddenName.Length > 0)
            .GroupBy(h => h.hiddenName).ToDictionary(g => g.Key, g => g.First());
        foreach (var n in revealNames)
            if (byName.TryGetValue(n, out var h) && !hiddenObjects.Contains(h))
                hiddenObjects.Add(h);
            else if (!byName.ContainsKey(n))
                Log.Warn($"Switch {name}: no hidden object named \"{n}\"");
        revealNames.Clear();
    }

    public Vector3 GetTilePos() => tilePos;

    public void TurnOn()
    {
        if (isOn)
            return;
        ResolveNames();
        isOn = true;
        Log.Info("IsOn");
        foreach (var r in triggerVis)
            if (r != null)
                r.visible = false;
        Audio.Play("SwitchOn", transform.position);
        StartCoroutine(Reveal());
        map ??= scene.FindObjectOfType<map>();
        map?.TriggerAwake();
    }

    /// <summary>
    /// The first object shows at once (the routine runs to its first wait when started); each later one
    /// 0.2 s after the one before. The grid was re-initialised after the first: a later one is written into
    /// the running grid where it stands, with the links around it, so a revealed bridge can be walked on.
    /// </summary>
    private IEnumerator Reveal()
    {
        // Timed from the start of the sequence, so frame steps do not add up along a long list.
        float start = Time.time;
        for (int i = 0; i < hiddenObjects.Count; i++)
        {
            float due = start + revealInterval * i - 1e-4f;
            if (Time.time < due)
                yield return new WaitUntil(() => Time.time >= due);
            var h = hiddenObjects[i];
            h.Show(true);
            if (i > 0)
                TakeIntoGrid(h);
        }
    }

    private void TakeIntoGrid(HiddenObject h)
    {
        var g = map;
        if (g == null || g.field == null || g.awakePending)
            return;
        bool changed = false;
        foreach (var e in h.gameObject.GetComponentsInChildren<GameEntity>())
        {
            if (map.RegisteredCell(e) is not { } cell || g.IsOutOfBounds(cell))
                continue;
            g.SetId(cell, e.entityId);
            // A cell's links depend on its own column and the four beside it, at any height (a drop from a
            // ledge far above lands on the new block), so those columns are reconnected whole.
            g.ConnectNeigboursArround(new Vector3(cell.X, 0f, cell.Z), new Vector3(3f, g.SizeY, 3f));
            changed = true;
        }
        if (!changed)
            return;
        g.ForgetStateLayout();
        foreach (var b in scene.FindObjectsOfType<IBlowingPart>())
            b.StateChanged();
        g.AnnounceCellsChanged();
    }
}
