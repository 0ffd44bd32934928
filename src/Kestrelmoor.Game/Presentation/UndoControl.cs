using Kestrelmoor.Game.Flow;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Undo as players expect it: the bound "Undo" key, the further keys Z, Backspace and the gamepad's B,
/// and an on-screen button in the lower left corner. Holding any of them repeats the undo at a steady
/// rate after a short delay. The bound key's first press is the step history's own; everything else is
/// handed to it as a request, carried out at its turn of the frame. Nothing happens while the stage is paused.
/// </summary>
public sealed class UndoControl : Component
{
    public const string buttonName = "UndoButton";

    /// <summary>Keys that undo besides the one bound to "Undo" (which the player may change).</summary>
    public static readonly KeyCode[] furtherKeys = [KeyCode.Z, KeyCode.Backspace, KeyCode.JoystickButton1];

    /// <summary>Seconds a key or the button must be held before the undo repeats.</summary>
    public float repeatDelay = 0.45f;

    /// <summary>Seconds between repeated undos while held.</summary>
    public float repeatInterval = 0.15f;

    public SaveManager? saveManager;
    public map? tileMap;
    public UiButton? button;
    public UiRect? buttonRect;
    private IStageFlow? flow;

    private bool wasHeld;
    private bool buttonWasPressed;
    private float nextRepeat;

    /// <summary>Undos this control asked for (presses other than the bound key, and repeats).</summary>
    public int requests { get; private set; }

    protected override void Awake()
    {
        if (button == null)
            CreateButton();
        // Where an undo puts something back, a beam shows it.
        if (GetComponent<SaveManager>() is { beamEffect: null } history)
            history.beamEffect = BeamEffect.Create;
    }

    private void CreateButton() => (button, buttonRect) = CornerButtons.Create(this, buttonName, UndoArt.ButtonSprite, slot: 0);

    private void Layout()
    {
        CornerButtons.Place(buttonRect, slot: 0);
        CornerButtons.ShowInPlay(button, flow ??= scene.FindObjectOfType<IStageFlow>());
    }

    protected override void Update()
    {
        Layout();
        var sm = saveManager ??= scene.FindObjectOfType<SaveManager>();
        var g = tileMap ??= scene.FindObjectOfType<map>();
        bool buttonPressed = button != null && button.isActiveAndEnabled && button.IsPressed;
        bool buttonDown = buttonPressed && !buttonWasPressed;
        buttonWasPressed = buttonPressed;
        if (sm == null || g == null || g.isPaused)
        {
            wasHeld = false;
            return;
        }

        var im = sm._inputManager as InputManager ?? InputManager.Find();
        KeyCode bound = im != null && im.buttonKeys.TryGetValue("Undo", out var boundKey) ? boundKey : KeyCode.Return;
        bool boundDown = Input.GetKeyDown(bound);
        bool furtherDown = false;
        bool held = buttonPressed || Input.GetKey(bound);
        foreach (var k in furtherKeys)
        {
            // A key bound to a control (this one's or another's) does what its binding says.
            if (k == bound || !StageKeys.Acts(k, im))
                continue;
            furtherDown |= Input.GetKeyDown(k);
            held |= Input.GetKey(k);
        }

        float now = Time.unscaledTime;
        if (buttonDown || furtherDown)
            Request(sm);
        if (boundDown || buttonDown || furtherDown || (held && !wasHeld))
            nextRepeat = now + repeatDelay;
        else if (held && now >= nextRepeat)
        {
            Request(sm);
            nextRepeat += repeatInterval;
        }
        wasHeld = held;
    }

    private void Request(SaveManager sm)
    {
        requests++;
        sm.RequestUndo();
    }
}

/// <summary>The undo button's picture, drawn by code: a round plate with a curved arrow turning back.</summary>
public static class UndoArt
{
    private static readonly object Gate = new();
    private static Sprite? button;

    public static Sprite ButtonSprite
    {
        get
        {
            lock (Gate)
                return button ??= MakeButton();
        }
    }

    private static Sprite MakeButton() => CornerButtons.Plate("UndoButton", Color.FromHex("#F0E442"), c =>
    {
        var arrow = Color.FromHex("#FFFFFF");
        // A three-quarter ring, open at the upper left, ending in an arrow head pointing back.
        for (int a = 0; a <= 270; a += 3)
        {
            float r = (a + 135) * MathF.PI / 180f;
            c.Ellipse(32 + 14 * MathF.Cos(r), 32 + 14 * MathF.Sin(r), 3.6f, 3.6f, arrow);
        }
        float end = 135f * MathF.PI / 180f;
        float ex = 32 + 14 * MathF.Cos(end), ey = 32 + 14 * MathF.Sin(end);
        c.Triangle(ex - 9, ey - 2, ex + 7, ey - 8, ex + 2, ey + 10, arrow);
    });
}
