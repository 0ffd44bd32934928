using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A slider whose knob (<see cref="nippel"/>) is pulled sideways to turn the stage camera: released
/// beyond 1 unit left or right of the middle it asks for a 45° turn that way, then springs back.
/// </summary>
public sealed class CamRotateController : Component
{
    /// <summary>How far the knob can be pulled to either side.</summary>
    public const float KnobTravel = 1.2f;

    /// <summary>How far it must be pulled for a turn.</summary>
    public const float TurnThreshold = 1f;

    public UiButton? rotateSlider;
    public Vector3 offset;
    public bool isBtnActive;
    public Vector3 startPos;
    public CamController? cam;
    public Transform? nippel;
    /// <summary>The camera that shows this control; the main camera when not given.</summary>
    public EngineCamera? uiCamera;

    private bool wasPressed;

    protected override void Start()
    {
        rotateSlider ??= GetComponent<UiButton>();
        startPos = transform.position;
        cam ??= scene.FindObjectOfType<CamController>();
    }

    // The press and release of the slider item, read from its pressed flag.
    protected override void Update()
    {
        bool pressed = rotateSlider != null && rotateSlider.IsPressed;
        if (pressed && !wasPressed)
            sliderPressed();
        else if (!pressed && wasPressed)
            sliderReleased();
        wasPressed = pressed;
        if (isBtnActive)
            UpdateBtnPosition();
    }

    /// <summary>The pointer as a world point at this object's depth, plus <see cref="offset"/>.</summary>
    public Vector3 CalculateNewPos()
    {
        var c = uiCamera ?? EngineCamera.main;
        Vector3 pointer = CamInput.pointerPosition;
        Vector3 world = transform.position;
        if (c != null)
        {
            float depth = Vector3.Dot(transform.position - c.transform.position, c.transform.forward);
            world = c.ScreenToWorldPoint(pointer with { Z = depth });
        }
        return new Vector3(world.X + offset.X, world.Y + offset.Y, transform.position.Z + offset.Z);
    }

    public void sliderPressed()
    {
        if (nippel == null)
            return;
        isBtnActive = true;
        offset = Vector3.Zero;
        // The knob keeps its place under the finger instead of jumping to it.
        offset = nippel.position - CalculateNewPos();
        nippel.position = CalculateNewPos();
    }

    public void UpdateBtnPosition()
    {
        if (nippel == null)
            return;
        Vector3 p = nippel.position;
        nippel.position = p with { X = CalculateNewPos().X };
        float x = Math.Clamp(nippel.localPosition.X, -KnobTravel, KnobTravel);
        nippel.localPosition = new Vector3(x, 0, 0);
    }

    public void sliderReleased()
    {
        if (isBtnActive && nippel != null)
        {
            float x = nippel.localPosition.X;
            if (x < -TurnThreshold)
                cam?.RotateLeft();
            else if (x > TurnThreshold)
                cam?.RotateRight();
        }
        if (nippel != null)
            nippel.localPosition = Vector3.Zero;
        isBtnActive = false;
    }
}
