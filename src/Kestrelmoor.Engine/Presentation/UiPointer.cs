using Kestrelmoor.Engine.Context;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// What the pointer is over this frame: the topmost interactable screen button, else the nearest
/// <see cref="WorldClickable"/> under the main camera. Worked out once per frame on first use.
/// </summary>
public static class UiPointer
{
    internal sealed class State
    {
        public int frame = -1;
        public UiButton? button;
        public WorldClickable? world;
    }

    private static State S => HostContext.Current.Service<State>();

    public static UiButton? HoveredButton => Refresh().button;

    public static WorldClickable? HoveredWorld => Refresh().world;

    /// <summary>The topmost active, interactable button whose rectangle holds the point.</summary>
    public static UiButton? ButtonAt(Vector2 p) => UiEventState.TopButtonAt(SceneManager.RunningScenes, p);

    /// <summary>The nearest enabled world clickable whose collider the pointer's ray through the main camera hits.</summary>
    public static WorldClickable? WorldAt(Vector2 p)
    {
        var cam = Camera.main;
        var scene = SceneManager.ActiveScene;
        if (cam == null || scene == null)
            return null;
        var ray = cam.ScreenPointToRay(new Vector3(p, 0));
        WorldClickable? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var hit in scene.Physics.RaycastAll(ray.origin, ray.direction))
        {
            var c = hit.collider.GetComponent<WorldClickable>();
            if (c == null || !c.isActiveAndEnabled || !c.interactable || !hit.collider.enabled)
                continue;
            if (hit.distance < bestDistance)
            {
                best = c;
                bestDistance = hit.distance;
            }
        }
        return best;
    }

    private static State Refresh()
    {
        var s = S;
        if (s.frame == Time.frameCount)
            return s;
        s.frame = Time.frameCount;
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        s.button = Input.mousePresent ? ButtonAt(p) : null;
        s.world = s.button == null && Input.mousePresent ? WorldAt(p) : null;
        return s;
    }

    /// <summary>Forgets this frame's answer (tests that move the pointer within one frame).</summary>
    public static void Invalidate() => S.frame = -1;
}

/// <summary>
/// Pointer enter and exit of the screen button on the same object. Only the topmost interactable
/// button counts, so a paused (non-interactable) button gets no hover, and one covered by a dialog neither.
/// </summary>
public sealed class UiHover : Component
{
    private UiButton? button;

    public readonly Signal onPointerEnter = new();
    public readonly Signal onPointerExit = new();

    public bool isHovered { get; private set; }

    protected internal override void Awake() => button = GetComponent<UiButton>();

    protected internal override void Update()
    {
        bool over = button != null && UiPointer.HoveredButton == button;
        if (over == isHovered)
            return;
        isHovered = over;
        if (over)
            onPointerEnter.Raise();
        else
            onPointerExit.Raise();
    }

    protected internal override void OnDisable()
    {
        if (!isHovered)
            return;
        isHovered = false;
        onPointerExit.Raise();
    }
}

/// <summary>
/// A world object the pointer can click (a marker on a map, a sector on the world): its collider is the
/// hit area. Pressed when the primary button goes down and comes up over it; enter and exit follow the
/// pointer. Screen buttons in front take the pointer first.
/// </summary>
public sealed class WorldClickable : Component
{
    private bool armed;

    public bool interactable = true;

    public readonly Signal onClick = new();
    public readonly Signal onPointerEnter = new();
    public readonly Signal onPointerExit = new();

    public bool isHovered { get; private set; }

    protected internal override void Update()
    {
        bool over = UiPointer.HoveredWorld == this;
        if (over != isHovered)
        {
            isHovered = over;
            if (over)
                onPointerEnter.Raise();
            else
                onPointerExit.Raise();
        }
        if (Input.GetMouseButtonDown(0))
            armed = over;
        if (Input.GetMouseButtonUp(0))
        {
            bool press = armed && over;
            armed = false;
            if (press)
                Press();
        }
    }

    /// <summary>Presses it as a click would (only while interactable).</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled)
            onClick.Raise();
    }

    protected internal override void OnDisable()
    {
        armed = false;
        if (isHovered)
        {
            isHovered = false;
            onPointerExit.Raise();
        }
    }
}
