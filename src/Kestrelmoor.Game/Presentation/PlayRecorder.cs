using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Writes down what the player did in a stage as replay taps, from the start of play: walks by the cell
/// they aimed at, talks and character switches by the object tapped, and the stage's keys by their button
/// name. Times are seconds after the start of play, each a hair early so a replay presses in the same frame.
/// </summary>
public sealed class PlayRecorder : Component
{
    public static readonly string[] recordedButtons = ["Switch", "Undo", "RotateLeft", "RotateRight", "ZoomIn", "ZoomOut"];

    // Replays press when their time is reached; recording a little earlier survives the rounding to milliseconds.
    private const float earlier = 0.002f;

    private readonly List<ReplayTap> taps = new();
    private map? tileMap;
    private float startTime;
    private bool recording;

    public IReadOnlyList<ReplayTap> Taps => taps;

    public bool Recording => recording;

    public void Begin(map grid)
    {
        tileMap = grid;
        startTime = Time.time;
        taps.Clear();
        recording = true;
    }

    public void End() => recording = false;

    protected override void LateUpdate()
    {
        var m = tileMap;
        if (!recording || m == null || m.IsDestroyed || m.isPaused)
            return;
        var input = InputManager.Find();
        if (input != null)
            foreach (var b in recordedButtons)
                if (input.GetButtonDown(b))
                    Add(Time.time, ReplayTapKind.Button, default, b, 0, ReplayScript.defaultHold);

        if (m.stageInput is not StageInput si)
            return;
        float pressed = si.clickStarted;
        float hold = MathF.Max(0.001f, Time.time - pressed - 2 * earlier);
        switch (si.characterState)
        {
            case characterStates.walk when m.SelectedMainChar is { } mc:
                Add(pressed, ReplayTapKind.Cell, mc.superFinish, "", 0, hold);
                break;
            case characterStates.talk or characterStates.switchCharacter when si.clickedGameObj is { } obj:
                Add(pressed, ReplayTapKind.Object, default, obj.name, IndexAmongNamesakes(obj), hold);
                break;
        }
    }

    private void Add(float at, ReplayTapKind kind, Vector3 cell, string name, int nth, float hold)
    {
        float t = MathF.Max(0f, at - startTime - earlier);
        taps.Add(new ReplayTap(taps.Count, null, t, kind, cell, name, nth, default, hold));
    }

    // The replay finds an object by name and picks the n-th active one of that name.
    private static int IndexAmongNamesakes(GameObject obj)
    {
        int n = 0;
        foreach (var o in obj.scene.Objects)
        {
            if (o == obj)
                return n;
            if (!o.IsDestroyed && o.activeInHierarchy && o.name == obj.name)
                n++;
        }
        return 0;
    }
}
