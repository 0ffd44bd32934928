using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Plays a <see cref="ReplayScript"/> back by pressing and releasing the pointer (or a key) at the
/// recorded moments, at the screen point where the aimed-at cell or object is seen. It feeds the engine's
/// input frame at the start of each frame, so the stage reads the taps exactly as it reads the mouse,
/// headless or in the window. While it runs it owns the pointer.
/// </summary>
public sealed class ReplayDriver
{
    private readonly ReplayScript script;
    private readonly List<Pending> pending;
    private readonly List<Pending> held = new();
    private int startFrame;
    private float startTime;
    private Vector2 pointer;
    private bool running;
    private bool open;

    private sealed class Pending(ReplayTap tap)
    {
        public ReplayTap tap = tap;
        public float releaseAt;
        public KeyCode key = KeyCode.Mouse0;
    }

    public ReplayDriver(ReplayScript script)
    {
        this.script = script;
        pending = script.taps.Select(t => new Pending(t)).ToList();
    }

    /// <summary>The driver running now, if any.</summary>
    public static ReplayDriver? Active
    {
        get => EngineHost.Current.Feature<ActiveSlot>().driver;
        private set => EngineHost.Current.Feature<ActiveSlot>().driver = value;
    }

    /// <summary>The running driver of each simulation.</summary>
    internal sealed class ActiveSlot
    {
        public ReplayDriver? driver;
    }

    /// <summary>Taps pressed so far.</summary>
    public int TapsDone { get; private set; }

    /// <summary>The frame of the script the driver is at: what a tap's "frame" counts.</summary>
    public int Frame => Time.frameCount - startFrame;

    public bool Finished => pending.Count == 0 && held.Count == 0;

    public ReplayScript Script => script;

    /// <summary>The controls a replay may press: the input manager's, or the default set before it exists.</summary>
    public static IReadOnlyCollection<string> ButtonNames() =>
        InputManager.Find()?.GetButtonNames() ?? InputManager.Defaults.Select(d => d.name).ToArray();

    /// <summary>
    /// Starts playing from the next frame; frame 1 of the script is that frame. The taps are checked
    /// against the active scene first (<see cref="ReplayScript.CheckAgainst"/>). An <paramref name="open"/>
    /// driver keeps running when its taps are done, for a writer that adds taps as the play goes
    /// (<see cref="Add"/>): what it plays is exactly what the finished script plays from the start.
    /// </summary>
    public static ReplayDriver Start(ReplayScript script, bool open = false)
    {
        if (SceneManager.ActiveScene is { } active)
            script.CheckAgainst(active, ButtonNames());
        Active?.Stop();
        var d = new ReplayDriver(script);
        d.startFrame = Time.frameCount;
        d.startTime = Time.time;
        d.running = true;
        d.open = open;
        d.pointer = Input.Current.MousePosition;
        GameLoop.FrameStarting.Add(d.OnFrame);
        Active = d;
        Log.Info($"Replay {script.source}: {script.taps.Count} taps");
        return d;
    }

    /// <summary>Appends a tap to the script and plays it when it is due; only after the taps already there.</summary>
    public void Add(ReplayTap tap)
    {
        if (!open)
            throw new InvalidOperationException("Only an open replay driver takes taps while it plays.");
        var last = script.taps.Count > 0 ? script.taps[^1] : null;
        if (last != null && (tap.frame == null || last.frame == null || tap.frame < last.frame))
            throw new ArgumentException("A tap added while playing is timed by frame, not before the one before it.");
        tap = tap with { index = script.taps.Count };
        script.taps.Add(tap);
        pending.Add(new Pending(tap));
    }

    /// <summary>
    /// Whether a cell or object tap would land on what it aims at with the camera as it is now (a cell
    /// hidden behind another is not); buttons and screen points always land.
    /// </summary>
    public static bool CanAim(ReplayTap tap) => tap.kind is ReplayTapKind.Button or ReplayTapKind.Screen || TryAim(tap, out _) == AimResult.Seen;

    public void Stop()
    {
        if (!running)
            return;
        running = false;
        GameLoop.FrameStarting.Remove(OnFrame);
        if (Active == this)
            Active = null;
    }

    /// <summary>The pointer went down this frame before the replay pressed anything: a press of the player's, not of the replay.</summary>
    public bool PressedFromOutside { get; private set; }

    private void OnFrame()
    {
        var input = Input.Current;
        PressedFromOutside = input.Down.Contains(KeyCode.Mouse0);
        int frame = Time.frameCount - startFrame;
        float t = Time.time - startTime;
        input.MousePosition = pointer;

        // Keys held by the replay stay held even when the window reports them up.
        foreach (var h in held)
            if (input.Held.Add(h.key))
                input.Up.Remove(h.key);

        for (int i = 0; i < held.Count; i++)
        {
            var h = held[i];
            if (t + 1e-5f < h.releaseAt)
                continue;
            if (h.tap.kind is ReplayTapKind.Cell or ReplayTapKind.Object)
                Aim(h.tap); // the camera may have moved while the press was held
            input.MousePosition = pointer;
            input.Release(h.key);
            held.RemoveAt(i--);
        }

        while (pending.Count > 0 && Due(pending[0].tap, frame, t))
        {
            var p = pending[0];
            pending.RemoveAt(0);
            Press(p, input, t);
        }
        if (Finished && !open)
        {
            Log.Info($"Replay {script.source}: finished at frame {frame}");
            Stop();
        }
    }

    private static bool Due(ReplayTap tap, int frame, float t) =>
        tap.frame is { } f ? frame >= f : t + 1e-5f >= tap.time!.Value;

    private void Press(Pending p, InputFrame input, float t)
    {
        var tap = p.tap;
        // A target that is gone by now (a collected goodie) is reported and not pressed: a press at
        // the last pointer position would tap something else.
        if (tap.kind == ReplayTapKind.Object && SceneManager.ActiveScene is { } scene && FindObject(scene, tap.name, tap.nth) == null)
        {
            Log.Warn($"Replay {script.source}, tap {tap.index}: no object \"{tap.name}\" any more; tap skipped");
            return;
        }
        TapsDone++;
        if (tap.kind == ReplayTapKind.Button)
        {
            var key = InputManager.Find()?.GetKeyForButton(tap.name) ?? KeyCode.None;
            if (key == KeyCode.None)
            {
                Log.Warn($"Replay {script.source}, tap {tap.index}: no key bound to button \"{tap.name}\"");
                return;
            }
            p.key = key;
        }
        else if (tap.kind == ReplayTapKind.Screen)
            pointer = tap.screen;
        else
            Aim(tap);
        input.MousePosition = pointer;
        input.Press(p.key);
        p.releaseAt = t + tap.hold;
        if (tap.hold <= 0f)
            input.Release(p.key);
        else
            held.Add(p);
    }

    private enum AimResult
    {
        Seen,
        Hidden,
        NoCamera,
        NoObject,
        EmptySpace,
    }

    private void Aim(ReplayTap tap)
    {
        var result = TryAim(tap, out var point);
        if (result != AimResult.NoCamera && result != AimResult.NoObject)
            pointer = point;
        string? problem = (result, tap.kind) switch
        {
            (AimResult.NoCamera, _) => "no camera to aim with",
            (AimResult.NoObject, _) => $"no object \"{tap.name}\"",
            (AimResult.Hidden, ReplayTapKind.Object) => $"\"{tap.name}\" is hidden from the camera; tapping where it stands",
            (AimResult.Hidden, _) => $"the top of cell {Show(tap.cell)} is hidden from the camera",
            _ => null,
        };
        if (problem != null)
            Log.Warn($"Replay {script.source}, tap {tap.index}: {problem}");
    }

    // Where a cell or object tap presses: its walk box, else the top of the object it stands on, else
    // the point in empty space; for an object its on-screen rectangle or the object itself.
    private static AimResult TryAim(ReplayTap tap, out Vector2 point)
    {
        point = default;
        var cam = Camera.main;
        var scene = SceneManager.ActiveScene;
        if (cam == null || scene == null)
            return AimResult.NoCamera;
        var tileMap = scene.FindObjectOfType<map>();
        if (tap.kind == ReplayTapKind.Object)
        {
            var obj = FindObject(scene, tap.name, tap.nth);
            if (obj == null)
                return AimResult.NoObject;
            // An on-screen button is pressed in the middle of its rectangle.
            if (obj.GetComponent<UiRect>() is { } rect)
            {
                var (x, y, w, h) = rect.ScreenRect;
                point = new Vector2(x + w * 0.5f, y + h * 0.5f);
                return AimResult.Seen;
            }
            point = ScreenPointHitting(cam, obj, obj.transform.position, 0.35f, out bool seen);
            return seen ? AimResult.Seen : AimResult.Hidden;
        }

        var cell = tap.cell;
        var box = (tileMap?.stageInput as StageInput)?.walkBoxPool.FirstOrDefault(w => w.gameObject.activeInHierarchy && Vec.Same(w.transform.position, cell));
        if (box != null)
        {
            point = ScreenPointHitting(cam, box.gameObject, cell, 0.4f, out bool seenBox);
            if (seenBox)
                return AimResult.Seen;
        }
        var below = scene.FindObjectsOfType<GameEntity>().FirstOrDefault(e => Vec.Same(Vec.Trunc(e.transform.position), cell - Vec.Up));
        if (below != null)
        {
            point = ScreenPointHitting(cam, below.gameObject, cell - new Vector3(0, 0.5f, 0), 0.4f, out bool seenTop);
            return seenTop ? AimResult.Seen : AimResult.Hidden;
        }
        var s = cam.WorldToScreenPoint(cell);
        point = new Vector2(s.X, s.Y);
        return AimResult.EmptySpace;
    }

    /// <summary>A screen point whose ray's first hit is <paramref name="wanted"/>, tried around <paramref name="at"/>.</summary>
    internal static Vector2 ScreenPointHitting(Camera cam, GameObject wanted, Vector3 at, float spread, out bool seen)
    {
        var characters = cam.scene.FindObjectOfType<map>()?.Characters;
        Vector2 first = default;
        for (int k = 0; k < Offsets.Length * Heights.Length; k++)
        {
            var o = Offsets[k % Offsets.Length];
            float h = Heights[k / Offsets.Length];
            var w = at + new Vector3(o.X * spread, h * spread, o.Y * spread);
            var s = cam.WorldToScreenPoint(w);
            var p = new Vector2(s.X, s.Y);
            if (k == 0)
                first = p;
            if (s.Z <= 0)
                continue;
            if (StageInput.PickAt(cam, new Vector3(p, 0), characters) is { } picked && Carries(picked, wanted))
            {
                seen = true;
                return p;
            }
        }
        seen = false;
        return first;
    }

    private static bool Carries(GameObject hit, GameObject wanted)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (t.gameObject == wanted)
                return true;
        return false;
    }

    private static readonly Vector2[] Offsets =
    [
        new(0, 0), new(0.5f, 0), new(-0.5f, 0), new(0, 0.5f), new(0, -0.5f),
        new(0.5f, 0.5f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(-0.5f, -0.5f),
        new(0.9f, 0), new(-0.9f, 0), new(0, 0.9f), new(0, -0.9f),
    ];

    // Heights around the aim point, in units of the spread: the middle first, then low (side faces), then high.
    private static readonly float[] Heights = [0f, -0.8f, 0.8f];

    private static GameObject? FindObject(Scene scene, string name, int nth)
    {
        var byName = scene.Objects.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.name == name).ToList();
        if (byName.Count > nth)
            return byName[nth];
        if (Enum.TryParse<entityIds>(name, out var id))
        {
            var kind = scene.FindObjectsOfType<GameEntity>().Where(e => e.entityId == id).ToList();
            if (kind.Count > nth)
                return kind[nth].gameObject;
        }
        return null;
    }

    private static string Show(Vector3 c) => string.Create(CultureInfo.InvariantCulture, $"[{c.X}, {c.Y}, {c.Z}]");
}
