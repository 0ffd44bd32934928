using Kestrelmoor.Engine.Presentation;
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The stage camera: circles the stage center from above at an angle, with a play view close to the
/// selected character and an overview of the whole stage. Turns in 45° steps, orbits while the right
/// button is held, pans on drags, follows on a character switch and spins once the stage is finished.
/// Sits on the camera object it moves (or is given <see cref="connectedCam"/>).
/// </summary>
public class CamController : Component, IStageCamera, IPausable
{
    public enum States
    {
        follow = 0,
        rotateStart = 1,
        rotating = 2,
        idle = 3,
        drag = 4,
        dragReleased = 5,
        stopRelease = 6,
        zoom = 7,
        doingZoom = 8,
        gotoOverview = 9,
        idleOverview = 10,
        orbit = 11,
        orbitRelease = 12,
        finish = 13,
    }

    public enum ZoomStates
    {
        gotoOverview = 0,
        overview = 1,
        gotoPlayView = 2,
        playView = 3,
    }

    public enum Gestures
    {
        none = 0,
        swipeRight = 1,
        swipeLeft = 2,
    }

    /// <summary>Degrees per second of a 45° turn.</summary>
    public const float RotationSpeed = 160f;

    /// <summary>
    /// Radius of the allowed camera region as a multiple of <see cref="overviewDistance"/>. It must
    /// exceed both view distances, or the camera would start on the region's edge and every sideways
    /// drag would be refused.
    /// </summary>
    public const float RegionPerOverviewDistance = 1.25f;

    /// <summary>The camera starts this far inside the overview distance (overviewDistance / 1.45).</summary>
    public const float StartDistanceDivisor = 1.45f;

    public Gestures gesture = Gestures.none;
    public States camState = States.follow;
    public ZoomStates zoomstate = ZoomStates.playView;
    /// <summary>The stage's root group, spun once the stage is finished.</summary>
    public Transform? mainGRP;
    public float finishRotationSpeed;
    public float nearDistance = 45f;
    public float overviewDistance = 60f;
    public float ortoNearDistance = 3.5f;
    public float ortoOverviewDistance = 10.5f;
    public float ortoZoomSpeed = 5f;
    public States lastCamState;
    public float pinchValue;
    public float rotateOverTime;
    public int rotationValue;
    public GameObject? targetObject;
    public float angleStep = 45f;
    public float aimRotation;
    public List<float> cachedRotation = new();
    /// <summary>Invisible marker holding the camera pose at the end of the current turn.</summary>
    public GameObject? dummy;
    public float tempAngle;
    public float lastDownTime = -10f;
    public float clickTollerance = 0.4f;
    public bool isClick;
    public bool isDrag;
    public int lastTouchCount;
    public Vector3 touchDownPos;
    public Vector3 startOffset;
    public Vector3 difference;
    public bool smoothAllowed;
    public bool dragResetet;
    public bool dragAllowedAfterRotate = true;
    public EngineCamera? connectedCam;
    public EngineCamera? guiCam;
    public ICameraPointerClaim? moveTool;
    public bool isPaused = true;
    public bool cameFromGui;
    public float maxDistanceFromCenter = 30f;
    public Vector3 camAnchor;
    public float followValue = 2.2f;
    public bool doFollow;
    public Vector3 center = new(10, 10, 10);
    public float testPreRotate;
    public bool isFinished;
    public bool is2D;
    public InputManager? inputManager;

    /// <summary>Positions of the stage's entity parts, for the center; null asks the stage.</summary>
    public Func<IEnumerable<Vector3>>? entityPositions;

    // The direction of the turn in progress; requests made during a turn wait in rotationValue.
    private int turnDirection;
    private bool snapPending;
    private bool snapOnStage;

    /// <summary>Where the first view of the stage looks (the middle of its picture); the center when not set.</summary>
    public Vector3? stageAim;
    private bool overUiThisFrame;

    private Transform cam => (connectedCam ?? throw new InvalidOperationException("The stage camera controller has no camera.")).transform;

    private bool isOrtho => connectedCam?.orthographic ?? false;

    protected override void Start()
    {
        inputManager ??= InputManager.Find();
        connectedCam ??= GetComponent<EngineCamera>();
        maxDistanceFromCenter = overviewDistance * RegionPerOverviewDistance;
        guiCam ??= scene.Find("UiCam")?.GetComponent<EngineCamera>();
        center = ComputeCenter();
        if (connectedCam == null)
        {
            // A flat stage's controller only spins the stage group and needs no camera.
            if (!is2D)
            {
                Log.Error("CamController on " + name + " found no camera; it stays idle.");
                enabled = false;
            }
            return;
        }
        dummy = scene.CreateObject("dummy");
        dummy.transform.position = cam.position;
        dummy.transform.rotation = cam.rotation;
        if (!is2D)
        {
            cam.position = center - cam.forward * (overviewDistance / StartDistanceDivisor);
            camAnchor = center;
        }
        if (snapPending)
            Snap(snapOnStage);
    }

    /// <summary>
    /// Puts the camera straight into the play view, the follow done (for stages started without a start
    /// panel): at the play distance from its target, or with <paramref name="onStage"/> from the stage's
    /// center, so the whole stage fills the first view; the next follow (a switch) or zoom goes to the
    /// selected character. Before the start-up placement has run, it applies right after it.
    /// </summary>
    public void Snap(bool onStage = false)
    {
        snapOnStage = onStage;
        if (connectedCam == null || dummy == null)
        {
            snapPending = true;
            return;
        }
        snapPending = false;
        if (is2D || (!onStage && (targetObject == null || targetObject.IsDestroyed)))
            return;
        var aim = onStage ? stageAim ?? center : targetObject!.transform.position;
        if (!isOrtho)
            cam.position = aim - cam.forward * MathF.Abs(nearDistance);
        else
            connectedCam.orthographicSize = ortoNearDistance;
        zoomstate = ZoomStates.playView;
        camState = States.idle;
        lastCamState = States.idle;
        doFollow = false;
    }

    /// <summary>The middle of the entity parts' box; (10, 10, 10) for an orthographic camera.</summary>
    public Vector3 ComputeCenter()
    {
        if (isOrtho)
            return new Vector3(10, 10, 10);
        return CameraCenter.Of(entityPositions?.Invoke() ?? CameraCenter.EntityPositions(scene));
    }

    public void SetPaused(bool paused) => isPaused = paused;

    public void TriggerFollow()
    {
        if (camState != States.rotating)
            camState = States.follow;
    }

    public void SetTarget(GameObject? target) => targetObject = target;

    public void RotateLeft()
    {
        rotationValue = -1;
        gesture = Gestures.swipeLeft;
        cachedRotation.Add(angleStep);
        Log.Info("ROTATE");
    }

    public void RotateRight()
    {
        rotationValue = 1;
        gesture = Gestures.swipeRight;
        cachedRotation.Add(angleStep);
    }

    public void SetFinished() => isFinished = true;

    public void SetZoom(float value) => ortoNearDistance = value;

    protected override void Update()
    {
        float dt = Time.deltaTime;

        if (isFinished)
        {
            finishRotationSpeed += (50f - finishRotationSpeed) * Math.Clamp(dt, 0f, 1f);
            mainGRP?.RotateAround(center, Vec.Up, finishRotationSpeed * dt);
        }
        if (is2D)
            return;

        if (testPreRotate != 0)
            cam.RotateAround(center, Vec.Up, testPreRotate);

        bool releasedSecondFinger = lastTouchCount == 2 && Input.touchCount == 1;
        if (CamInput.primaryDown || releasedSecondFinger)
        {
            RecomputeDragStart();
            if (releasedSecondFinger)
                Log.Info("just released");
        }

        if (isPaused)
            return;

        if (ButtonDown("RotateLeft"))
            RotateLeft();
        else if (ButtonDown("RotateRight"))
            RotateRight();

        if (moveTool != null && moveTool.ClaimsPointer)
            return;

        overUiThisFrame = PointerOverUi();
        if (overUiThisFrame && camState != States.drag)
            cameFromGui = true;
        else if (lastTouchCount == 0 && !CamInput.primaryHeld)
            cameFromGui = false;

        if (lastCamState == States.rotating)
            dragAllowedAfterRotate = false;
        if (!dragAllowedAfterRotate && !CamInput.primaryHeld)
            dragAllowedAfterRotate = true;

        pinchValue = Pinch();
        DetectClickAndDrag();
        lastTouchCount = Input.touchCount;

        UpdateState();
        UpdateZoomStates();

        if (camState == States.orbit)
            DoOrbit();
        else if (camState == States.finish)
            DoFinish();
        else if (camState == States.idle && zoomstate == ZoomStates.gotoOverview)
            DoOverviewMove();
        else if (camState == States.idle && zoomstate == ZoomStates.gotoPlayView)
            DoPlayViewMove(afterZoom: true);

        DoStateAction();
        lastCamState = camState;
    }

    private bool ButtonDown(string button) => CameraButtons.Down(inputManager, button);

    private bool PointerOverUi()
    {
        if (UiEvents.PointerOverUi)
            return true;
        if (guiCam == null || !guiCam.isActiveAndEnabled)
            return false;
        var ray = guiCam.ScreenPointToRay(CamInput.pointerPosition);
        return scene.Physics.Raycast(ray.origin, ray.direction, out _, 100f, guiCam.cullingMask);
    }

    /// <summary>This frame's zoom gesture: the pinch in steps of 1 % of the screen height, or the wheel × −10; positive asks for the overview.</summary>
    public static float Pinch()
    {
        float value = 0f;
        if (Input.touchCount == 2 && CamInput.touchGesturesCount)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            float p = Vector2.Distance(t0.position - t0.deltaPosition, t1.position - t1.deltaPosition);
            float c = Vector2.Distance(t0.position, t1.position);
            // A window under 100 pixels high would make the step 0.
            int step = Math.Max(1, Screen.height / 100);
            float b = (p - c) / step;
            value = MathF.Abs(b) < 4f ? 0f : MathF.Round(b, MidpointRounding.ToEven);
        }
        // The wheel turned forward (a positive axis) zooms in, as everywhere else: it asks for the play
        // view, the way fingers spreading apart do.
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        return wheel != 0 ? -wheel * 10f : value;
    }

    private void DetectClickAndDrag()
    {
        if (Input.GetAxis("CamHorizontal") != 0 || Input.GetAxis("CamVertical") != 0)
        {
            isDrag = true;
            return;
        }
        if (Input.touchCount >= 2)
        {
            isClick = false;
            isDrag = false;
            return;
        }
        float now = Time.time;
        if (CamInput.primaryDown)
        {
            lastDownTime = now;
            touchDownPos = CamInput.pointerPosition;
        }
        bool held = CamInput.primaryHeld;
        if (CamInput.primaryUp && !held && now - lastDownTime < clickTollerance && CamInput.TouchSpeed() < 0.1f)
        {
            isClick = true;
            isDrag = false;
        }
        else if (held && (now - lastDownTime > clickTollerance || Vector3.Distance(CamInput.pointerPosition, touchDownPos) * Time.deltaTime > 0.1f))
        {
            isDrag = true;
            isClick = false;
        }
        else
        {
            isClick = false;
            isDrag = false;
        }
    }

    /// <summary>Chooses this frame's state, first matching rule wins.</summary>
    public void UpdateState()
    {
        bool zoomAtRest = zoomstate is ZoomStates.overview or ZoomStates.playView;
        if (isFinished)
            camState = States.finish;
        else if (Input.GetMouseButton(1))
            camState = States.orbit;
        else if (isDrag && camState is not (States.rotateStart or States.rotating) && lastCamState != States.rotating
                 && !overUiThisFrame && pinchValue == 0 && zoomAtRest)
            camState = States.drag;
        else if (rotationValue != 0 && aimRotation == 0 && camState != States.rotating && zoomAtRest)
            camState = States.rotateStart;
        else if (camState == States.follow && zoomstate == ZoomStates.gotoOverview)
        {
            // A follow asked for during a zoom out would wait for a zoom that waits for it (the overview
            // move runs only while idle): it yields, and the zoom finishes. In the overview there is
            // nothing to follow; a zoom back in goes to the selected character.
            camState = States.idle;
        }
        else if (camState is States.follow or States.rotating)
        {
            // Those actions end themselves.
        }
        else if (lastCamState == States.drag && !isDrag)
            camState = States.dragReleased;
        else if (camState == States.dragReleased && CamInput.primaryDown)
            camState = States.stopRelease;
        else if (camState == States.dragReleased && pinchValue != 0)
            camState = States.stopRelease;
        else if (camState == States.dragReleased && difference.Length() < 0.01f)
            camState = States.idle;
        else if (camState != States.stopRelease && lastCamState == States.orbit)
            camState = States.orbitRelease;
        else
            camState = States.idle;
    }

    public void UpdateZoomStates()
    {
        bool zoomPressed = ButtonDown("Zoom");
        bool pinchAllowed = Time.time - rotateOverTime > 0.5f;
        // On the desktop the zoom keys ask for one direction each.
        bool outPressed = ButtonDown("ZoomOut");
        bool inPressed = ButtonDown("ZoomIn");
        if (zoomstate == ZoomStates.playView
            && ((pinchValue > 0 && camState == States.idle && pinchAllowed) || zoomPressed || outPressed || isFinished))
            zoomstate = ZoomStates.gotoOverview;
        else if (zoomstate == ZoomStates.overview
                 && ((pinchValue < 0 && camState is not (States.rotateStart or States.rotating) && pinchAllowed) || zoomPressed || inPressed))
            zoomstate = ZoomStates.gotoPlayView;
    }

    private void DoStateAction()
    {
        switch (camState)
        {
            case States.follow:
                if (zoomstate is ZoomStates.gotoPlayView or ZoomStates.playView)
                    DoPlayViewMove(afterZoom: false);
                break;
            case States.rotateStart:
                DoRotateStart();
                break;
            case States.rotating:
                DoRotating();
                break;
            case States.drag:
                DoDrag();
                break;
            case States.dragReleased:
                DoDragRelease();
                break;
            case States.stopRelease:
                difference = Vector3.Zero;
                break;
            case States.zoom:
            case States.doingZoom:
                if (isOrtho)
                    ortoNearDistance += pinchValue * Time.deltaTime;
                else
                    cam.position += -cam.forward * pinchValue * Time.deltaTime;
                break;
            case States.gotoOverview:
                DoOverviewMove();
                break;
        }
    }

    private void DoOverviewMove()
    {
        bool done;
        if (isOrtho)
        {
            var c = connectedCam!;
            done = c.orthographicSize >= ortoOverviewDistance;
            if (!done)
                c.orthographicSize = MathF.Min(ortoOverviewDistance, c.orthographicSize + ortoZoomSpeed * Time.deltaTime);
        }
        else
            done = !Approach(center - cam.forward * MathF.Abs(overviewDistance));
        if (done)
        {
            doFollow = false;
            camState = States.idle;
            RecomputeDragStart();
            zoomstate = ZoomStates.overview;
        }
    }

    /// <summary>The move back to the play view (after a zoom) or the follow of a newly selected character.</summary>
    private void DoPlayViewMove(bool afterZoom)
    {
        bool done;
        if (zoomstate == ZoomStates.playView && IsOutOfBounds(cam.position))
            done = true;
        else if (targetObject == null || targetObject.IsDestroyed)
            return;
        else if (isOrtho)
        {
            var c = connectedCam!;
            done = c.orthographicSize <= ortoNearDistance;
            if (!done)
                c.orthographicSize = MathF.Max(ortoNearDistance, c.orthographicSize - ortoZoomSpeed * Time.deltaTime);
        }
        else
            done = !Approach(targetObject.transform.position - cam.forward * MathF.Abs(nearDistance));
        if (!done)
            return;
        doFollow = false;
        camState = States.idle;
        if (afterZoom)
        {
            RecomputeDragStart();
            zoomstate = ZoomStates.playView;
        }
    }

    /// <summary>Moves a share of the way to the goal; false once the camera is within 1 unit of it.</summary>
    private bool Approach(Vector3 goal)
    {
        Vector3 p = cam.position;
        if (Vector3.Distance(p, goal) < 1f)
            return false;
        cam.position = p + (goal - p) * MathF.Min(1f, followValue * Time.deltaTime);
        return true;
    }

    private void DoRotateStart()
    {
        tempAngle += angleStep;
        turnDirection = rotationValue;
        // The request is taken; another press during the turn queues the next one.
        rotationValue = 0;
        var d = dummy!.transform;
        d.position = cam.position;
        d.rotation = cam.rotation;
        d.RotateAround(center, Vec.Up, angleStep * turnDirection);
        camState = States.rotating;
    }

    private void DoRotating()
    {
        Log.Info("ROTATE");
        float s = RotationSpeed * Time.deltaTime;
        if (s < tempAngle)
        {
            cam.RotateAround(center, Vec.Up, s * turnDirection);
            tempAngle -= s;
            return;
        }
        cam.position = dummy!.transform.position;
        cam.rotation = dummy.transform.rotation;
        turnDirection = 0;
        tempAngle = 0;
        RecomputeDragStart();
        camState = States.idle;
        // Turning around the stage's center can swing a close view off the selected character: the
        // camera then follows it back (within its bounds, as any follow).
        if (zoomstate == ZoomStates.playView && rotationValue == 0 && targetObject is { IsDestroyed: false } t && !ShowsOnScreen(t.transform.position))
        {
            camState = States.follow;
            doFollow = true;
        }
    }

    /// <summary>True when a point lies in front of the camera and well inside the screen (a tenth of it from each edge).</summary>
    public bool ShowsOnScreen(Vector3 world)
    {
        if (connectedCam == null)
            return true;
        var s = connectedCam.WorldToScreenPoint(world);
        float w = Screen.width, h = Screen.height;
        return s.Z > 0 && s.X >= 0.1f * w && s.X <= 0.9f * w && s.Y >= 0.1f * h && s.Y <= 0.9f * h;
    }

    /// <summary>The world point 20 units in front of the camera under the pointer, flattened onto the view-facing plane.</summary>
    public Vector3 GrabPoint()
    {
        Vector3 p = connectedCam!.ScreenToWorldPoint(CamInput.pointerPosition with { Z = 20f });
        return CamGeometry.ProjectOnPlane(p, CamGeometry.Horizontal(cam.forward));
    }

    public void RecomputeDragStart()
    {
        if (connectedCam == null)
            return;
        startOffset = -GrabPoint();
        dragResetet = true;
    }

    private void DoDrag()
    {
        if (!dragAllowedAfterRotate || cameFromGui)
            return;
        float h = Input.GetAxis("CamHorizontal"), v = Input.GetAxis("CamVertical");
        Vector3 next;
        if (h != 0 || v != 0)
            next = cam.position + cam.TransformDirection(new Vector3(h, v, 0)) * Time.deltaTime * 5f;
        else
        {
            difference = -GrabPoint() - startOffset;
            next = cam.position + difference;
        }
        smoothAllowed = true;
        if (!IsOutOfBounds(next))
            cam.position = next;
    }

    private void DoDragRelease()
    {
        float dt = Time.deltaTime;
        float k = 129f / CamInput.dpi * (Screen.height / 40);
        Vector3 candidate = cam.position + difference * k * dt;
        if (IsOutOfBounds(candidate))
            difference = Vector3.Zero;
        else
            cam.position = candidate;
        // Interpolating towards zero keeps the direction and shrinks the length.
        difference *= 1f - Math.Clamp(2f * dt, 0f, 1f);
    }

    private void DoOrbit() => cam.RotateAround(center, Vec.Up, Input.GetAxis("Mouse X") * Screen.width / 100f);

    private void DoFinish()
    {
        Log.Info(Time.time.ToString(CultureInfo.InvariantCulture));
        cam.RotateAround(center, Vec.Up, 5f * Time.deltaTime);
    }

    /// <summary>The lowest the camera may go in the play view.</summary>
    public const float MinPlayHeight = 10f;

    /// <summary>The highest the camera may go.</summary>
    public const float MaxHeight = 40f;

    /// <summary>Above 40, beyond the region around <see cref="camAnchor"/>, or below 10 in the play view.</summary>
    public bool IsOutOfBounds(Vector3 q) =>
        q.Y > MaxHeight
        || Vector3.Distance(q, camAnchor) > maxDistanceFromCenter
        || (zoomstate == ZoomStates.playView && q.Y < MinPlayHeight);
}
