/*
 * Turns the camera's drag state and the held pointer into one state per frame, and shows a picture
 * at the pointer during a drag. Update runs Decide, then Act, and only then copies currentState to
 * lastState, because Decide recognises a release by what the previous frame had prepared. Create
 * builds the object with its renderer and clips, and Start looks up in the scene whatever is still
 * unset. Talk and walk results have no action here beyond being held in the public fields.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A pointer indicator: while the stage camera is dragged it shows a drag picture under the pointer;
/// a long press on a talkable prepares a talk (side face) or a walk (top face), released into a trigger.
/// </summary>
public sealed class ToDoIndicator : Component
{
    public enum States
    {
        idle = 0,
        toTalk = 1,
        talk = 2,
        triggerTalk = 3,
        triggerWalk = 4,
        walk = 5,
        hide = 6,
        drag = 7,
    }

    public const string idleClip = "IndicatorIdle";
    public const string dragClip = "IndicatorDrag";

    public States currentState;
    public States lastState;
    public SpriteAnimator? animator;
    public CamController? camController;
    public CamControllerV03? touchCamera;
    public Vector3 ObjectPos;
    public GameEntity? currentEntity;
    public map? tilemap;
    public float downTime;
    public float timeBeforeReact = 0.5f;
    /// <summary>Set by <see cref="TriggerDrag"/>: show the drag picture whatever the camera does.</summary>
    public bool dragTriggered;

    private SpriteRenderer? picture;

    public static ToDoIndicator Create(Scene scene)
    {
        var go = scene.CreateObject("ToDoIndicator");
        var r = go.AddComponent<SpriteRenderer>();
        r.size = 0.5f;
        r.overBlocks = true;
        r.sortingOrder = 60;
        var anim = go.AddComponent<SpriteAnimator>();
        var lib = new SpriteAnimationLibrary("Indicator");
        lib.Add(new SpriteAnimationClip(idleClip, [new SpriteAnimationFrame(FlowArt.IdleIndicator)], 1f));
        lib.Add(new SpriteAnimationClip(dragClip, [new SpriteAnimationFrame(FlowArt.DragIndicator)], 1f));
        anim.library = lib;
        var ind = go.AddComponent<ToDoIndicator>();
        ind.animator = anim;
        ind.picture = r;
        return ind;
    }

    protected override void Start()
    {
        tilemap ??= scene.FindObjectOfType<map>();
        camController ??= scene.FindObjectOfType<CamController>();
        touchCamera ??= scene.FindObjectOfType<CamControllerV03>();
        picture ??= GetComponent<SpriteRenderer>();
    }

    public void TriggerDrag(bool value) => dragTriggered = value;

    /// <summary>
    /// A paused camera does not count as dragging, but dragTriggered wins regardless of either
    /// camera.
    /// </summary>
    private bool Dragging =>
        dragTriggered
        || camController is { isPaused: false, camState: CamController.States.drag }
        || touchCamera is { isPaused: false, currCamState: CamControllerV03.camStates.Drag };

    protected override void Update()
    {
        currentState = Decide();
        Act();
        lastState = currentState;
    }

    private States Decide()
    {
        // A drag overrides a prepared talk or walk: lastState becomes drag, so letting go
        // afterwards triggers neither.
        if (Dragging)
            return States.drag;
        if (Input.GetButtonDown("Fire1"))
            downTime = Time.time;
        var cam = Camera.main;
        if (cam != null && Input.GetButton("Fire1"))
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            if (scene.Physics.Raycast(ray.origin, ray.direction, out var hit, float.PositiveInfinity, cam.cullingMask))
            {
                // Updated on any hit, talkable or not: the hit object's position moved 3 units
                // back against the view direction.
                ObjectPos = hit.gameObject.transform.position - cam.transform.forward * 3f;
                // With the default 0.5, a press at 10.0 s is still idle at 10.4 s and counts as
                // held at 10.6 s.
                bool held = Time.time - downTime > timeBeforeReact;
                var talkable = hit.gameObject.GetComponentInParent<Talkable>();
                if (talkable != null && held)
                {
                    // Stays set after the release, so it can still be read in the trigger frame;
                    // null if the talkable's own object has no GameEntity.
                    currentEntity = talkable.GetComponent<GameEntity>();
                    // The squared limit accepts only normals within 0.001 of straight up, so side
                    // faces give talk.
                    bool top = Vector3.DistanceSquared(hit.normal, Vector3.UnitY) < 1e-6f;
                    return top ? States.walk : States.talk;
                }
                // Sliding onto something that is not talkable lands here and drops the prepared
                // action, as lastState turns idle.
                return States.idle;
            }
        }
        bool released = !Input.GetButton("Fire1");
        // A trigger state lasts a single frame, since the next frame finds a trigger in lastState
        // rather than walk or talk.
        if (lastState == States.walk && released)
            return States.triggerWalk;
        if (lastState == States.talk && released)
            return States.triggerTalk;
        return States.idle;
    }

    private void Act()
    {
        if (picture != null)
            picture.enabled = currentState == States.drag;
        switch (currentState)
        {
            case States.idle:
                animator?.Play(idleClip);
                break;
            case States.drag:
                var cam = Camera.main;
                if (cam == null)
                    break;
                // The first touch is used only on mobile with a finger down; otherwise the mouse
                // position serves.
                Vector2 p = Platform.isMobile && Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
                transform.position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)) + cam.transform.forward;
                animator?.Play(dragClip);
                break;
        }
    }
}
