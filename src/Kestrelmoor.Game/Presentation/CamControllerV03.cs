using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The story stages' camera, for mouse and touch alike: dragged across the vertical plane through the
/// center, turned continuously around it, zoomed along the view axis between <see cref="TouchCamera.minDist"/>
/// and <see cref="TouchCamera.maxDist"/>, and held in a box around the center after every move. The
/// stage flow unpauses it when play begins, sends it to the overview at the finish and sets it spinning.
/// </summary>
public sealed class CamControllerV03 : TouchCamera, IPausable
{
    public enum camStates
    {
        RotateStarted = 0,
        Rotate = 1,
        Drag = 2,
        DragStarted = 3,
        /// <summary>At rest: the wheel and the zoom buttons act.</summary>
        Zoom = 4,
    }

    public camStates currCamState = camStates.Zoom;
    public camStates lastCamState = camStates.Zoom;
    public bool is2D;
    public bool isPaused = true;
    public bool isFinished;
    public bool toOverview = true;
    public float zoomSensivity = 100f;
    /// <summary>Current turning speed in degrees per second (eased).</summary>
    public float lastRotationAmount;
    /// <summary>Current finish spin in degrees per second.</summary>
    public float finshRotationAmount;
    public float clickStarted;
    /// <summary>Press duration after which the drag cursor shows.</summary>
    public float clickTime = 0.4f;
    public InputManager? inputManager;
    /// <summary>The cursor object; a scene without one simply keeps its cursor.</summary>
    public Pointer? pointer;

    /// <summary>Positions of the stage's entity parts, for the center; null asks the stage.</summary>
    public Func<IEnumerable<Vector3>>? entityPositions;

    protected override void Start()
    {
        inputManager ??= InputManager.Find();
        pointer ??= scene.FindObjectOfType<Pointer>();
        if (is2D)
            return;
        center ??= scene.CreateObject("CamCenter").transform;
        center.position = CameraCenter.Of(entityPositions?.Invoke() ?? CameraCenter.EntityPositions(scene));
    }

    public void SetPaused(bool paused)
    {
        if (paused)
            pointer?.SetIdle();
        isPaused = paused;
    }

    public void TriggerOverview() => toOverview = true;

    public void SetFinished() => isFinished = true;

    public camStates GetCamStates() => currCamState;

    protected override void Update()
    {
        if (is2D)
            return;
        float dt = Time.deltaTime;
        if (isFinished)
        {
            finshRotationAmount += (30f - finshRotationAmount) * Math.Clamp(0.3f * dt, 0f, 1f);
            RotateAroundCenter(finshRotationAmount * dt);
            return;
        }
        if (toOverview)
        {
            OverviewMove();
            return;
        }
        if (isPaused)
            return;
        if (Input.touchCount == 0)
        {
            SelectMouseState();
            MouseAction();
        }
        else
        {
            var (dragged, twisted) = TouchControl();
            if (dragged)
                currCamState = camStates.Drag;
            else if (twisted)
                currCamState = camStates.Rotate;
        }
        Lock();
        lastCamState = currCamState;
    }

    /// <summary>Where the overview move heads: back from the center by <see cref="TouchCamera.maxDist"/>.</summary>
    public Vector3 OverviewPosition() => centerPos - transform.forward * maxDist;

    private void OverviewMove()
    {
        Vector3 goal = OverviewPosition();
        transform.position = Vector3.Lerp(transform.position, goal, Math.Clamp(3f * Time.deltaTime, 0f, 1f));
        if (Vector3.Distance(transform.position, goal) >= 0.1f)
            return;
        toOverview = false;
        Lock();
        if (PointerPlanePoint() is { } p)
            dragStart = p;
    }

    private bool Held(string button) => CameraButtons.Held(inputManager, button);

    private bool RotateControlHeld => Input.GetButton("Fire2") || Held("RotateRight") || Held("RotateLeft");

    private void SelectMouseState()
    {
        if (Input.GetButtonDown("Fire1"))
            currCamState = camStates.DragStarted;
        else if (Input.GetButton("Fire1"))
            currCamState = camStates.Drag;
        else if (RotateControlHeld && lastCamState is camStates.Drag or camStates.DragStarted or camStates.Zoom)
            currCamState = camStates.RotateStarted;
        else if (RotateControlHeld)
            currCamState = camStates.Rotate;
        else
            currCamState = camStates.Zoom;
    }

    private void MouseAction()
    {
        switch (currCamState)
        {
            case camStates.RotateStarted:
                lastRotationAmount = 0;
                break;
            case camStates.Rotate:
                RotationStep();
                pointer?.SetRotate();
                break;
            case camStates.Drag:
                DragStep();
                if (Time.time - clickStarted >= clickTime)
                    pointer?.SetDrag();
                break;
            case camStates.DragStarted:
                if (PointerPlanePoint() is { } p)
                    dragStart = p;
                clickStarted = Time.time;
                break;
            case camStates.Zoom:
                ZoomStep();
                pointer?.SetIdle();
                break;
        }
    }

    private void RotationStep()
    {
        float wanted = Held("RotateLeft") ? -60f
            : Held("RotateRight") ? 60f
            : Input.GetAxis("Mouse X") * 10f * 57.29578f;
        lastRotationAmount += (wanted - lastRotationAmount) * Math.Clamp(6f * Time.deltaTime, 0f, 1f);
        RotateAroundCenter(lastRotationAmount * Time.deltaTime);
    }

    private void ZoomStep()
    {
        float a = Input.GetAxis("Mouse ScrollWheel") * zoomSensivity;
        if (Held("ZoomIn"))
            a = zoomSensivity * 0.5f;
        if (Held("ZoomOut"))
            a = -zoomSensivity * 0.5f;
        ZoomAlongView(a * Time.deltaTime);
    }
}
