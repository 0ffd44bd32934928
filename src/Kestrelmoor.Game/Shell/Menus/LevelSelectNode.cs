/*
 * Holds one map marker's progress state and passes its clicks on to onChosen.
 * FreeLockedNeigboursWhenCleared carries progress one step to nextNeighbours, and Refresh has to
 * be called after a state change to update the sprite name and whether the marker can be clicked.
 */
using System.Globalization;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>A stage marker of the map-style select: locked, not finished or cleared, its number, its neighbours and the line to them.</summary>
public sealed class LevelSelectNode : Component
{
    public enum State
    {
        locked = 0,
        NotFinished = 1,
        cleared = 2,
    }

    public enum World
    {
        Hill = 0,
    }

    public State state = State.locked;
    public World world = World.Hill;
    public int levelNumber;
    public int levelsStartIndex = 2;
    public string levelName = "";
    public string? cutscene;
    public readonly List<LevelSelectNode> nextNeighbours = new();
    public TextMesh? label;
    public SpriteRenderer? icon;
    public Action? onChosen;
    public string spriteName = "LevelSelectLocked";

    protected override void Start()
    {
        var click = GetComponent<WorldClickable>();
        // onChosen is read at click time, so it can be assigned before or after Start.
        click?.onClick.Add(() => onChosen?.Invoke());
    }

    public void SetNumber(int n)
    {
        if (label != null)
            label.text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLevelToLoad(int number)
    {
        // The label counts from levelsStartIndex: with the default of 2, number 5 is shown as 3.
        levelNumber = number;
        SetNumber(number - levelsStartIndex);
    }

    public void FreeLockedNeigboursWhenCleared()
    {
        if (state != State.cleared)
            return;
        // Only locked neighbours change, so one that is already cleared keeps its state.
        foreach (var n in nextNeighbours)
            if (n.state == State.locked)
                n.state = State.NotFinished;
    }

    public void Refresh()
    {
        spriteName = state switch
        {
            State.cleared => "LevelSelectCleared",
            State.NotFinished => "LevelSelectNotFinished",
            _ => "LevelSelectLocked",
        };
        var click = GetComponent<WorldClickable>();
        if (click != null)
            click.interactable = state != State.locked;
    }

    public void CreateLineRenderer()
    {
        // Lines take their end points at the moment of the call, and a repeated call adds further
        // line objects.
        foreach (var n in nextNeighbours)
        {
            var line = scene.CreateObject("Line", transform).AddComponent<LineRenderer>();
            line.width = 0.5f;
            line.SetPositions([transform.position, n.transform.position]);
        }
    }

    public string GetName() => world.ToString() + levelNumber.ToString(CultureInfo.InvariantCulture);
}
