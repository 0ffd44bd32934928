using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The hint control of a stage: the H key, the gamepad's Y and an on-screen button beside the undo button
/// ask the hint source for the next move, which shows as a pulsing marker where to tap. A hint marks the
/// play as helped, the way an undo does.
/// </summary>
public sealed class HintControl : Component
{
    public const string buttonName = "HintButton";
    public const string markerName = "HintMarker";
    public static readonly KeyCode[] keys = [KeyCode.H, KeyCode.JoystickButton3];

    internal sealed class SourceSlot
    {
        public IHintSource? source;
    }

    /// <summary>The simulation's source of hints; none in a build without the solver.</summary>
    public static IHintSource? source
    {
        get => EngineHost.Current.Feature<SourceSlot>().source;
        set => EngineHost.Current.Feature<SourceSlot>().source = value;
    }

    /// <summary>This stage's own source, before <see cref="source"/> (a test's, or a stage's of its own).</summary>
    public IHintSource? hints;

    /// <summary>Seconds of searching after which the player is told the hint is still coming.</summary>
    public float stillLookingAfter = 1f;

    /// <summary>Seconds the marker stays when the player does not act on it.</summary>
    public float showFor = 6f;

    public map? tileMap;
    public SaveManager? saveManager;
    public UiButton? button;
    public UiRect? buttonRect;
    private IStageFlow? flow;

    private HintRequest? pending;
    private float askedAt;
    private (int steps, int talks) playAtAsk;
    private bool toldStillLooking;
    private GameObject? marker;
    private float markerUntil;
    private int stepsAtHint;
    private int undosAtHint;
    private bool buttonWasPressed;
    private InputManager? inputManager;

    /// <summary>Hints shown in this stage play.</summary>
    public int hintsUsed { get; private set; }

    public HintMove? shown { get; private set; }

    protected override void Awake()
    {
        if (button == null)
            CreateButton();
    }

    private void CreateButton() => (button, buttonRect) = CornerButtons.Create(this, buttonName, HintArt.ButtonSprite, slot: 1);

    // Just right of the undo button.
    private void Layout()
    {
        CornerButtons.Place(buttonRect, slot: 1);
        CornerButtons.ShowInPlay(button, flow ??= scene.FindObjectOfType<IStageFlow>());
    }

    protected override void Update()
    {
        Layout();
        var g = tileMap ??= scene.FindObjectOfType<map>();
        bool pressed = button != null && button.isActiveAndEnabled && button.IsPressed;
        bool asked = pressed && !buttonWasPressed;
        buttonWasPressed = pressed;
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
                asked |= StageKeys.Acts(k, inputManager ??= InputManager.Find());

        if (pending is { Done: true } p)
        {
            pending = null;
            // An answer for a stage the player has moved on from would point the wrong way.
            if (g != null && Play(g) != playAtAsk)
                PlayerNotices.Post(Localization.Text("HintStale", "The stage changed while the hint was found: ask again."));
            else if (p.move is { } m && g != null)
                Show(g, m);
            else
                PlayerNotices.Post(p.failure ?? Localization.Text("HintNone", "No hint found."));
        }
        else if (pending != null && !toldStillLooking && Time.time - askedAt >= stillLookingAfter)
        {
            toldStillLooking = true;
            PlayerNotices.Post(Localization.Text("HintLooking", "Looking for a hint..."));
        }
        UpdateMarker(g);

        if (!asked || g == null || g.isPaused || pending != null)
            return;
        var from = hints ?? source;
        if (from == null)
        {
            PlayerNotices.Post(Localization.Text("HintUnavailable", "Hints are not available in this build."));
            return;
        }
        var sm = saveManager ??= scene.FindObjectOfType<SaveManager>();
        if ((sm != null && !sm.SaveAllowed()) || scene.FindObjectOfType<SpeakBubble>() != null)
        {
            PlayerNotices.Post(Localization.Text("HintWaits", "A hint waits until everything has come to rest."));
            return;
        }
        shown = null;
        marker?.SetActive(false);
        askedAt = Time.time;
        playAtAsk = Play(g);
        toldStillLooking = false;
        pending = from.Ask(g);
    }

    private static GameEntity? OtherCharacter(map g) =>
        g.Characters?.FirstOrDefault(c => !c.IsDestroyed && c != g.selectedCharacter && c.GetComponent<MainChar>() is { state: not MainChar.States.dead });

    // A shape of its own (a ring with a bulb), so a hint never reads as the selection or tap arrows.
    private static Sprite Picture(HintMove m) => HintArt.Marker;

    // What the player has done so far: a walk counts a step, a talk a talk.
    private static (int steps, int talks) Play(map g) => (g.steps, g.GetTuvoTalk() + g.GetBrakTalk());

    private void Show(map g, HintMove m)
    {
        hintsUsed++;
        // Help taken: the stage result keeps it as it keeps an undo.
        var sm = saveManager ??= scene.FindObjectOfType<SaveManager>();
        if (sm != null)
            sm.undoUsed = true;
        shown = m;
        stepsAtHint = g.steps;
        undosAtHint = sm?.undosDone ?? 0;
        markerUntil = Time.time + showFor;
        if (marker == null || marker.IsDestroyed)
        {
            marker = scene.CreateObject(markerName);
            var r = marker.AddComponent<SpriteRenderer>();
            r.sprite = Picture(m);
            r.size = 0.7f;
            r.overBlocks = true;
        }
        else if (marker.GetComponent<SpriteRenderer>() is { } r)
            r.sprite = Picture(m);
        marker.SetActive(true);
        // A walk's arrow hovers over the cell to go to, a talk's over the one to talk to, a switch's over
        // the character to select.
        marker.transform.position = m.kind switch
        {
            HintKind.Walk => m.at,
            HintKind.Switch when OtherCharacter(g) is { } other => other.transform.position + new Vector3(0f, 0.95f, 0f),
            _ => m.at + new Vector3(0f, 0.95f, 0f),
        };
        PlayerNotices.Post(m.kind switch
        {
            HintKind.Switch => Localization.Text("HintSwitch", "Hint: switch to the other character."),
            HintKind.Talk => Localization.Text("HintTalk", "Hint: talk to the marked one."),
            _ => Localization.Text("HintGo", "Hint: go to the marked place."),
        });
    }

    private void UpdateMarker(map? g)
    {
        if (marker == null || marker.IsDestroyed || !marker.activeSelf)
            return;
        // Gone once the player acted (a step taken, or one undone) or after a while.
        var sm = saveManager ??= scene.FindObjectOfType<SaveManager>();
        if (g == null || g.steps != stepsAtHint || (sm?.undosDone ?? 0) != undosAtHint || Time.time > markerUntil)
        {
            marker.SetActive(false);
            shown = null;
            NoticeBanner.keepClearOf = null;
            return;
        }
        float pulse = 1f + 0.15f * MathF.Sin(Time.time * 6f);
        marker.transform.localScale = new Vector3(pulse, pulse, pulse);
        // The notice that tells of the hint must not cover the marker it points at.
        if (Camera.main is { } cam)
        {
            var s = cam.WorldToScreenPoint(marker.transform.position);
            NoticeBanner.keepClearOf = s.Z > 0 ? new Vector2(s.X, s.Y) : null;
        }
    }

    protected override void OnDestroy()
    {
        pending?.cancel.Cancel();
        NoticeBanner.keepClearOf = null;
    }
}

/// <summary>The hint button's picture, drawn by code: a round plate with a light bulb.</summary>
public static class HintArt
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

    private static Sprite? marker;

    /// <summary>The hint's marker: a sky-blue ring around a yellow bulb, pulsed by the control.</summary>
    public static Sprite Marker
    {
        get
        {
            lock (Gate)
                return marker ??= MakeMarker();
        }
    }

    private static Sprite MakeMarker()
    {
        const int size = 64;
        var tex = new Texture("HintMarker", size, size);
        var c = new PixelCanvas(size, size);
        var ring = Color.FromHex("#56B4E9");
        var bulb = Color.FromHex("#F0E442");
        var socket = Color.FromHex("#FFFFFF");
        c.Ellipse(32, 32, 30, 30, ring);
        c.Ellipse(32, 32, 24, 24, Color.Clear);
        c.Ellipse(32, 36, 11, 11, bulb);
        c.Triangle(23, 32, 41, 32, 32, 21, bulb);
        for (int i = 0; i < 3; i++)
            c.Ellipse(32, 19 - i * 3.2f, 6f - i, 1.4f, socket);
        c.Outline(Color.FromHex("#1B2A3A"));
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite("HintMarker", tex, 0, 0, size, size, 64f);
    }

    private static Sprite MakeButton() => CornerButtons.Plate("HintButton", Color.FromHex("#56B4E9"), c =>
    {
        var bulb = Color.FromHex("#F0E442");
        var socket = Color.FromHex("#FFFFFF");
        c.Ellipse(32, 37, 12, 12, bulb);
        c.Triangle(22, 33, 42, 33, 32, 21, bulb);
        for (int i = 0; i < 3; i++)
            c.Ellipse(32, 20 - i * 3.2f, 6.5f - i, 1.4f, socket);
    });
}
