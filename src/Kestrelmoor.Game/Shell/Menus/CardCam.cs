/*
 * Each frame Update reads the wheel or pinch and the press, derives a camera state from them, runs
 * the one step that state calls for and ends with the border clamp. SetTarget, SetState and
 * RotateAround steer it from outside; a turn runs beside the state's step and ends in idle. The
 * steps share newDragPos, the place a released drag glides to, which following and zooming reset
 * to the camera's own position.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The map menus' orthographic camera: dragged with the mouse (desktop) or one finger (phones), zoomed
/// with the wheel or a pinch, gliding after a drag, and able to follow a target.
/// </summary>
public sealed class CardCam : Component
{
    public enum States
    {
        follow = 0,
        idle = 1,
        dragStart = 2,
        drag = 3,
        dragRelease = 4,
        zoom = 5,
    }

    public float zoomMin = 6f, zoomMax = 20f, zoomDistance = 3.5f, distance = 10f;
    /// <summary>
    /// clickTollerance is in seconds: a press let go sooner is a click, one held longer a drag.
    /// </summary>
    public float clickTollerance = 0.05f, dragFriction = 5f, zoomSpeed = 1f, zoomFriction = 0.2f, releaseDamper = 3f;
    public GameObject? dragIndicator;
    public Transform? targetObject;

    /// <summary>Where the camera may go; none (no clamp) until a map sets one.</summary>
    public MapBorder? border;

    public States camState = States.idle;
    public States lastCamState = States.idle;
    public float pinchValue;
    public bool isClick, isDrag;
    /// <summary>
    /// Used on touch: false from a zoom until all fingers are lifted, so the finger left over from
    /// a pinch does not start a drag.
    /// </summary>
    public bool dragResetet = true;
    public float lastDownTime = -10f;
    public int lastTouchCount;
    public Vector2 touchDownPos;
    public Vector3 startOffset, difference, newDragPos, lastDragPos;
    public float rotateOverTime;
    public bool paused;

    private Camera? cam;
    private float rotateLeft, rotateRate, rotateTimeLeft;
    private Vector3 rotatePoint;

    /// <summary>Touch on phones, the mouse on desktops (Linux included).</summary>
    public static bool IsMobile => Platform.isMobile;

    protected override void Start()
    {
        cam = GetComponent<Camera>() ?? Camera.main;
        zoomDistance = zoomMin;
        // With the glide target on the camera, a release step without an earlier drag moves
        // nothing.
        newDragPos = transform.position;
    }

    public void SetTarget(Transform target)
    {
        targetObject = target;
        camState = States.follow;
    }

    public void SetState(States state) => camState = state;

    public void IsPaused(bool input) => paused = input;

    /// <summary>
    /// Sets only the value the next zoom step starts from; the orthographic size is written in that
    /// step.
    /// </summary>
    public void SetZoom(float value) => zoomDistance = value;

    public bool GetDrag() => isDrag;

    protected override void Update()
    {
        GetPich();
        SetClickDrag();
        SetStartPoint();
        // Stored only after the two calls above, which compare it with the current count to spot
        // the frame a finger lands.
        lastTouchCount = IsMobile ? Input.touchCount : 0;
        UpdateState();
        ViszualizeDrag();
        // Pausing stops turning, moving and zooming, but the input and the drag indicator above
        // are still kept up to date.
        if (paused)
            return;
        if (rotateTimeLeft > 0)
            StepRotation();
        switch (camState)
        {
            case States.follow: DoFollow(); break;
            case States.dragStart: lastDragPos = PointerMapPoint(); break;
            case States.drag: DoDrag(); break;
            case States.dragRelease: DoDragRelease(); break;
            case States.zoom:
                dragResetet = false;
                SetZoom();
                break;
        }
        lastCamState = camState;
        Lock();
    }

    private void GetPich()
    {
        if (IsMobile)
        {
            if (Input.touchCount == 2)
            {
                var a = Input.GetTouch(0);
                var b = Input.GetTouch(1);
                float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
                // Positive when the fingers close, negative when they spread: from 200 to 180
                // pixels apart gives 20, a larger orthographic size, so the view zooms out.
                pinchValue = before - Vector2.Distance(a.position, b.position);
            }
            else
                pinchValue = 0f;
        }
        else
            // The wheel turned forward zooms in, as on the stage camera: a smaller orthographic size.
            pinchValue = -Input.GetAxis("Mouse ScrollWheel") * 10f;
    }

    /// <summary>
    /// Sets isClick and isDrag from how long the press has lasted; on touch, moving more than 20
    /// pixels also makes it a drag at once.
    /// </summary>
    private void SetClickDrag()
    {
        float now = Time.time;
        if (!IsMobile)
        {
            if (Input.GetButtonDown("Fire1"))
            {
                lastDownTime = now;
                isClick = isDrag = false;
            }
            else if (Input.GetButton("Fire1"))
                isDrag = now - lastDownTime > clickTollerance;
            else
                Release(now);
            return;
        }
        int n = Input.touchCount;
        if (n == 1 && lastTouchCount == 0)
        {
            lastDownTime = now;
            touchDownPos = Input.GetTouch(0).position;
            isClick = isDrag = false;
        }
        else if (n == 0)
        {
            Release(now);
            dragResetet = true;
        }
        else if (n == 1)
        {
            isClick = false;
            isDrag = dragResetet && (Vector2.Distance(Input.GetTouch(0).position, touchDownPos) > 20f || now - lastDownTime > clickTollerance);
        }
        else
            isClick = isDrag = false;
    }

    /// <summary>
    /// Runs on every frame without a press. Resetting lastDownTime makes the next call see an old
    /// press, so isClick holds for one frame only.
    /// </summary>
    private void Release(float now)
    {
        isDrag = false;
        if (now - lastDownTime < clickTollerance)
        {
            isClick = true;
            lastDownTime = -10f;
        }
        else
            isClick = false;
    }

    private void SetStartPoint()
    {
        bool down = IsMobile ? Input.touchCount == 1 && lastTouchCount == 0 : Input.GetButtonDown("Fire1");
        // Stores the grabbed map point negated; DoDrag negates it again to get the point back.
        if (down)
            startOffset = -PointerMapPoint();
    }

    /// <summary>
    /// Zoom goes before dragging. A drag passes through dragStart, stays in drag while held, then
    /// goes to dragRelease, which lasts until another state replaces it. Without such input
    /// camState is left alone, so follow and idle persist.
    /// </summary>
    private void UpdateState()
    {
        if (pinchValue != 0f && Time.time - rotateOverTime > 0.5f)
            camState = States.zoom;
        else if (isDrag && lastCamState is not (States.dragStart or States.drag))
            camState = States.dragStart;
        else if (lastCamState == States.dragStart || (lastCamState == States.drag && isDrag))
            camState = States.drag;
        else if (lastCamState is States.drag or States.zoom)
            camState = States.dragRelease;
    }

    private void ViszualizeDrag()
    {
        if (dragIndicator == null)
            return;
        dragIndicator.SetActive(isDrag);
        // One unit along the view direction from the pointer's map point.
        if (isDrag)
            dragIndicator.transform.position = PointerMapPoint() + transform.forward;
    }

    /// <summary>The pointer's point on the map, flattened onto the plane through the origin facing the camera's level forward.</summary>
    public Vector3 PointerMapPoint()
    {
        var pointer = IsMobile && Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0) : Input.mousePosition;
        var world = cam != null ? cam.ScreenToWorldPoint(pointer) : pointer;
        var normal = transform.forward;
        normal.Y = 0;
        return ProjectVectorOnPlane(normal, world);
    }

    public static Vector3 ProjectVectorOnPlane(Vector3 planeNormal, Vector3 vector)
    {
        // A camera looking straight up or down has no level forward, and normalizing a zero vector
        // would give NaN, so the point is returned as it is.
        if (planeNormal.Length() < 0.00001f)
            return vector;
        var n = Vector3.Normalize(planeNormal);
        // Takes away the part along the normal: (2, 3, 5) with normal (0, 0, 1) gives (2, 3, 0).
        return vector - Vector3.Dot(vector, n) * n;
    }

    private void DoDrag()
    {
        var current = PointerMapPoint();
        // Grabbed point minus the point now under the pointer: grabbed at X 4 with the pointer at
        // X 3 gives +1, so the camera moves against the pointer and the map follows it.
        difference = -startOffset - current;
        // The share of the way covered this frame, about 0.08 at 60 frames a second with friction
        // 5; the clamp stops a long frame from overshooting.
        float k = Math.Clamp(Time.deltaTime * dragFriction, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, transform.position + difference, k);
        newDragPos = transform.position + difference;
    }

    private void DoDragRelease()
    {
        float k = Math.Clamp(Time.deltaTime * dragFriction, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, newDragPos, k);
    }

    private void DoFollow()
    {
        if (targetObject == null)
        {
            camState = States.idle;
            return;
        }
        // The goal lies distance units behind the target along the view, and each frame covers a
        // twentieth of what remains.
        var goal = targetObject.position - transform.forward * distance;
        transform.position += (goal - transform.position) * 0.05f;
        // A later glide starts from here, not from where an old drag ended.
        newDragPos = transform.position;
        if (Vector3.Distance(transform.position, goal) < 1f)
            camState = States.idle;
    }

    private void SetZoom()
    {
        zoomDistance = Math.Clamp(zoomDistance + pinchValue * Time.deltaTime, zoomMin, zoomMax);
        if (cam != null)
            cam.orthographicSize = zoomDistance;
        // The zoom's release glides nowhere: the drag target is where the camera is.
        newDragPos = transform.position;
    }

    /// <summary>Holds the camera inside <see cref="border"/>; without a border it stays where it is.</summary>
    public void Lock()
    {
        if (border is not { } b)
            return;
        var p = transform.position;
        transform.position = new Vector3(Math.Clamp(p.X, b.xMin, b.xMax), Math.Clamp(p.Y, b.yMin, b.yMax), p.Z);
        // The glide target is clamped as well, so a release does not keep pulling towards a point
        // beyond the border.
        newDragPos = new Vector3(Math.Clamp(newDragPos.X, b.xMin, b.xMax), Math.Clamp(newDragPos.Y, b.yMin, b.yMax), newDragPos.Z);
    }

    /// <summary>Turns about the vertical axis through <paramref name="point"/> by <paramref name="angle"/> degrees, spread over the time (the total is exact).</summary>
    public void RotateAround(Vector3 point, float angle, float inTimeSecs)
    {
        rotatePoint = point;
        rotateLeft = angle;
        // The small minimum keeps the division below from dividing by zero; a time of 0 turns the
        // whole angle in the next step.
        rotateTimeLeft = Math.Max(inTimeSecs, 1e-6f);
        rotateRate = angle / rotateTimeLeft;
    }

    private void StepRotation()
    {
        float step = rotateRate * Time.deltaTime;
        // The last step takes exactly what is left, so uneven frame times add no error; Math.Abs
        // lets negative angles work too.
        if (Math.Abs(step) >= Math.Abs(rotateLeft) || Time.deltaTime >= rotateTimeLeft)
            step = rotateLeft;
        transform.RotateAround(rotatePoint, Vector3.UnitY, step);
        rotateLeft -= step;
        rotateTimeLeft -= Time.deltaTime;
        if (rotateLeft == 0f || rotateTimeLeft <= 0f)
        {
            rotateTimeLeft = 0f;
            camState = States.idle;
            Log.Info("FINISHED");
        }
    }

    /// <summary>
    /// The point distance units in front of the screen's centre, or of the camera object when there
    /// is no camera.
    /// </summary>
    public Vector3 CalcRotateCenter()
    {
        var centre = cam != null ? cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height / 2f, 0)) : transform.position;
        return centre + transform.forward * distance;
    }
}
