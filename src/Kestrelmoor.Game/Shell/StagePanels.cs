/*
 * Creates the panels a stage shows over its grid and stores their parts in the GameStateHandlerV02
 * it is given, which decides when they appear and what most labels say. Build runs four builders,
 * which share the small factories CardPanel, Group, Label and Button. Panels and corner groups are
 * created hidden with an off-screen offset, so nothing shows until their ButtonTransition is told
 * to slide in. WrappedText uses Wrap to keep long messages inside their boxes whenever the flow
 * changes them.
 */
using System.Numerics;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The on-screen panels of a stage, as scene data in code: the start panel, the play corner controls and
/// counters, the pause menu and the end panel. Each is a card that slides in and out
/// (<see cref="ButtonTransition"/>); <see cref="Build"/> hands every panel, label and button to the flow.
/// </summary>
public static class StagePanels
{
    /// <summary>
    /// The base of the layering within a panel: shadow at -1, rim at 0, card at +1, hearts at +3,
    /// labels at +4, button faces at +5 and button captions at +6. A new piece needs a place in
    /// this sequence or it may vanish behind the card.
    /// </summary>
    public const int panelOrder = 500;

    public static readonly Color Card = Color.FromHex("#FFF6E0");
    public static readonly Color CardRim = Color.FromHex("#E4D3AE");
    public static readonly Color Text = Color.FromHex("#2B2118");
    public static readonly Color Muted = Color.FromHex("#5B4B3A");
    /// <summary>
    /// Button colours follow the role: Primary marks the way onward (Start, Resume, NextStage),
    /// Secondary the restart buttons of the pause and end panels, and Quiet the remaining ones.
    /// </summary>
    public static readonly Color Primary = Color.FromHex("#0072B2");
    public static readonly Color Secondary = Color.FromHex("#009E73");
    public static readonly Color Quiet = Color.FromHex("#6B5A48");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.28f);

    /// <summary>
    /// Call once per flow: nothing here looks for existing panels, so a second call would create
    /// them again, replace the flow's references and add two more groups to ingameButtons.
    /// </summary>
    public static void Build(Scene scene, GameStateHandlerV02 flow)
    {
        flow.panelKeys = scene.CreateObject("PanelKeys").AddComponent<PanelKeys>();
        BuildStart(scene, flow);
        BuildPlayControls(scene, flow);
        BuildPause(scene, flow);
        BuildEnd(scene, flow);
    }

    private static void BuildStart(Scene scene, GameStateHandlerV02 flow)
    {
        // Positive y points up, so an offset of -900 rests the panel below the screen. The pause
        // panel uses +900 and comes from above.
        var (root, card) = CardPanel(scene, "StartPanel", new Vector2(640, 400), Vector2.Zero, new Vector3(0, -900, 0));
        flow.contentStartScreen = root.GetComponent<ButtonTransition>();
        flow.l_startHeadline = Label(scene, card, "StartHeadline", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(580, 56), 40, Text);
        flow.l_startText = Label(scene, card, "StartText", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(580, 170), 24, Muted);
        // The limit belongs to this box and font: 580 wide at 44 characters allows about 13 units
        // each at size 24. Change the width or font size and this number has to follow.
        flow.l_startText.gameObject.AddComponent<WrappedText>().charsPerLine = 44;
        flow.b_StartGame = Button(scene, card, "b_StartGame", Localization.Get("Start"), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(240, 68), Primary, 30);
    }

    private static void BuildPlayControls(Scene scene, GameStateHandlerV02 flow)
    {
        // Pause and restart in the top right corner, the counters in the top left: a quiet screen.
        var corner = Group(scene, "PlayButtons", new Vector2(1f, 1f), new Vector2(-96, -48), new Vector2(160, 64), new Vector3(0, 160, 0));
        // The two buttons sit at opposite ends of the group: 160 wide less two of 64 leaves a gap
        // of 32 between them.
        flow.b_PauseGame = Button(scene, corner.gameObject, "b_PauseGame", "II", new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(64, 64), Quiet, 30);
        flow.b_PlayRestart = Button(scene, corner.gameObject, "b_PlayRestart", "R", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(64, 64), Quiet, 30);
        // The list takes the groups' transitions, not the single buttons, so a corner slides as a
        // whole and the flow can treat both corners alike.
        flow.ingameButtons.Add(corner);

        var counters = Group(scene, "PlayCounters", new Vector2(0f, 1f), new Vector2(150, -52), new Vector2(268, 80), new Vector3(0, 160, 0));
        // Group draws no background, so the counters get theirs here, on the same object, and it
        // slides along with them.
        var back = counters.gameObject.AddComponent<UiImage>();
        back.color = new Color(1f, 0.965f, 0.88f, 0.88f);
        back.cornerRadius = 0.25f;
        // The height comes from a constant of the flow's class, so a change there moves this line
        // as well.
        flow.l_playSteps = Label(scene, counters.gameObject, "PlaySteps", new Vector2(0.5f, GameStateHandlerV02.StepsLineHeight), Vector2.Zero, new Vector2(240, 32), 24, Text);
        flow.l_playGoodies = Label(scene, counters.gameObject, "PlayGoodies", new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(240, 32), 22, Muted);
        flow.ingameButtons.Add(counters);
    }

    private static void BuildPause(Scene scene, GameStateHandlerV02 flow)
    {
        var (root, card) = CardPanel(scene, "PausePanel", new Vector2(440, 420), Vector2.Zero, new Vector3(0, 900, 0));
        flow.contentPauseMenu = root.GetComponent<ButtonTransition>();
        // This text does not change during play, so it is set here and the label is not handed to
        // the flow.
        Label(scene, card, "PauseHeadline", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(400, 60), 42, Text).text = Localization.Get("Paused");
        // The three buttons are placed 80 apart (32, -48, -128) and are 64 high, which leaves 16
        // between them.
        flow.b_Resume = Button(scene, card, "b_Resume", Localization.Get("Resume"), new Vector2(0.5f, 0.5f), new Vector2(0, 32), new Vector2(300, 64), Primary, 28);
        flow.b_Restart = Button(scene, card, "b_Restart", Localization.Get("Restart"), new Vector2(0.5f, 0.5f), new Vector2(0, -48), new Vector2(300, 64), Secondary, 28);
        flow.b_PauseExit = Button(scene, card, "b_PauseExit", Localization.Get("Exit"), new Vector2(0.5f, 0.5f), new Vector2(0, -128), new Vector2(300, 64), Quiet, 28);
    }

    private static void BuildEnd(Scene scene, GameStateHandlerV02 flow)
    {
        var (root, card) = CardPanel(scene, "EndPanel", new Vector2(720, 560), Vector2.Zero, new Vector3(0, -1000, 0));
        flow.contentEndScreen = root.GetComponent<ButtonTransition>();
        flow.l_endHeadline = Label(scene, card, "EndHeadline", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(660, 52), 36, Text);
        // The scene's name is already known, so this headline is filled at build time; the start
        // headline is left empty for the flow.
        flow.l_endHeadline.text = GameStateHandlerV02.StartHeadline(scene.name);

        var hearts = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            var go = scene.CreateObject("Heart" + i, card.transform);
            var r = go.AddComponent<UiRect>();
            r.anchor = new Vector2(0.5f, 1f);
            // Centres the row on the middle heart: i = 0, 1, 2 gives -96, 0 and 96, so hearts 80
            // wide stand 16 apart.
            r.offset = new Vector2((i - 1) * 96, -126);
            r.size = new Vector2(80, 80);
            r.order = panelOrder + 3;
            var img = go.AddComponent<UiImage>();
            // Each heart starts empty. The flow gets the images in order from left to right,
            // together with the full sprite to swap in.
            img.sprite = FlowArt.EmptyHeart;
            img.preserveAspect = true;
            hearts[i] = img;
        }
        flow.l_hearts = hearts;
        flow.fullHeart = FlowArt.FullHeart;

        flow.l_endscreenText = Label(scene, card, "EndText", new Vector2(0.5f, 1f), new Vector2(0, -206), new Vector2(660, 40), 26, Text);
        flow.l_endscreenText.gameObject.AddComponent<WrappedText>().charsPerLine = 48;
        // Steps and goodies, then time and best, form two columns anchored at a quarter and three
        // quarters of the width. On a card about 720 wide the centres are some 360 apart, so
        // labels 320 wide do not touch.
        flow.l_stepCounter = Label(scene, card, "EndSteps", new Vector2(0.25f, 1f), new Vector2(0, -262), new Vector2(320, 34), 26, Text);
        flow.l_mudCounter = Label(scene, card, "EndGoodies", new Vector2(0.75f, 1f), new Vector2(0, -262), new Vector2(320, 34), 26, Text);
        flow.l_time = Label(scene, card, "EndTime", new Vector2(0.25f, 1f), new Vector2(0, -302), new Vector2(320, 34), 24, Muted);
        flow.l_best = Label(scene, card, "EndBest", new Vector2(0.75f, 1f), new Vector2(0, -302), new Vector2(320, 34), 22, Muted);
        flow.l_help = Label(scene, card, "EndHelp", new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(660, 30), 20, Muted);

        // The upper row holds two buttons 232 wide at -124 and 124, the lower row three of 204 at
        // -224, 0 and 224, leaving gaps of 16 and 20.
        flow.b_SaveClip = Button(scene, card, "b_SaveClip", Localization.Get("SaveClip"), new Vector2(0.5f, 0f), new Vector2(-124, 132), new Vector2(232, 52), Quiet, 22);
        flow.b_WatchBest = Button(scene, card, "b_WatchBest", Localization.Get("WatchBest"), new Vector2(0.5f, 0f), new Vector2(124, 132), new Vector2(232, 52), Quiet, 22);
        flow.b_EndRestart = Button(scene, card, "b_EndRestart", Localization.Get("Restart"), new Vector2(0.5f, 0f), new Vector2(-224, 52), new Vector2(204, 64), Secondary, 26);
        flow.b_FinishExit = Button(scene, card, "b_FinishExit", Localization.Get("Exit"), new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(204, 64), Quiet, 26);
        flow.b_NextStage = Button(scene, card, "b_NextStage", Localization.Get("NextStage"), new Vector2(0.5f, 0f), new Vector2(224, 52), new Vector2(204, 64), Primary, 26);
        // Squeezed between the rows, above the next-stage button and as wide: that button ends at
        // 84, the upper row starts at 106, and this label covers 87 to 105.
        flow.l_nextWhere = Label(scene, card, "NextWhere", new Vector2(0.5f, 0f), new Vector2(224, 96), new Vector2(204, 18), 15, Muted);
    }

    // ---------------------------------------------------------------- pieces

    /// <summary>A centred card with a soft shadow that rests off screen by <paramref name="offscreen"/> until slid in.</summary>
    private static (GameObject root, GameObject card) CardPanel(Scene scene, string name, Vector2 size, Vector2 offset, Vector3 offscreen)
    {
        // The root carries the transition and the rim, and the card is its child. Callers take the
        // transition from the root and put their content on the card, so everything slides
        // together.
        var root = scene.CreateObject(name);
        var rr = root.AddComponent<UiRect>();
        rr.size = size;
        rr.offset = offset;
        rr.order = panelOrder;
        var shadow = scene.CreateObject(name + "Shadow", root.transform);
        // The shadow sits below and right of the card.
        var sr = shadow.AddComponent<UiRect>();
        sr.size = size;
        // As a child of the root the shadow moves with the panel, but its order is one lower so
        // that it stays behind it.
        sr.offset = new Vector2(8, -8);
        sr.order = panelOrder - 1;
        var si = shadow.AddComponent<UiImage>();
        si.color = Shadow;
        si.cornerRadius = 0.06f;

        var rim = root.AddComponent<UiImage>();
        rim.color = CardRim;
        rim.cornerRadius = 0.06f;
        var card = scene.CreateObject(name + "Card", root.transform);
        var cr = card.AddComponent<UiRect>();
        // The card follows the root's size, and its offset of 4 leaves the rim's colour visible
        // along the edge.
        cr.stretch = true;
        cr.offset = new Vector2(4, 4);
        cr.order = panelOrder + 1;
        var ci = card.AddComponent<UiImage>();
        ci.color = Card;
        ci.cornerRadius = 0.055f;

        var slide = root.AddComponent<ButtonTransition>();
        slide.offscreenOffset = offscreen;
        slide.hideOnStart = true;
        return (root, card);
    }

    /// <summary>
    /// The bare counterpart of CardPanel for the screen corners: anchored anywhere, without shadow,
    /// rim or card. It returns the transition itself, and callers reach the object through it.
    /// </summary>
    private static ButtonTransition Group(Scene scene, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector3 offscreen)
    {
        var go = scene.CreateObject(name);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        r.order = panelOrder;
        var slide = go.AddComponent<ButtonTransition>();
        slide.offscreenOffset = offscreen;
        slide.hideOnStart = true;
        return slide;
    }

    /// <summary>
    /// The text is not set here; the caller or the flow does that. The anchor is a fraction of the
    /// parent, with (0.5, 1) at the middle of the top edge, so offsets from there are negative to
    /// go down.
    /// </summary>
    public static UiText Label(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var go = scene.CreateObject(name, parent.transform);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        r.order = panelOrder + 4;
        var t = go.AddComponent<UiText>();
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Builds face, caption and focus ring but attaches no action; the returned button is stored in
    /// the flow by the builders here.
    /// </summary>
    public static UiButton Button(Scene scene, GameObject parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float fontSize)
    {
        var go = scene.CreateObject(name, parent.transform);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        r.order = panelOrder + 5;
        var img = go.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = 0.3f;
        var b = go.AddComponent<UiButton>();
        b.pressedColor = new Color(0.75f, 0.75f, 0.75f);
        var label = Label(scene, go, name + "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Color.White);
        label.text = caption;
        // Label gives its text panelOrder + 4, which lies below the button's face at + 5. Without
        // this raise the caption would be hidden by its own button.
        label.GetComponent<UiRect>()!.order = panelOrder + 6;
        PanelKeys.AddRing(scene, b, size, panelOrder + 5);
        return b;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="charsPerLine"/> characters at spaces.</summary>
    public static string Wrap(string text, int charsPerLine)
    {
        // A text that fits, or a limit of zero or less, comes back untouched, including any double
        // spaces. Longer texts lose them, because the split below drops empty entries.
        if (charsPerLine <= 0 || text.Length <= charsPerLine)
            return text;
        var sb = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            // Line breaks in the input are kept, blank lines between paragraphs included. Blank
            // lines at the very start disappear, since nothing has been written yet.
            if (sb.Length > 0)
                sb.Append('\n');
            int line = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The 1 is the space before the word. With a limit of 10, "hello big world" puts
                // "big" on the first line (5 + 1 + 3 = 9) but breaks before "world" (9 + 1 + 5 =
                // 15). A word longer than the limit is not cut; it gets a line of its own and runs
                // over.
                if (line > 0 && line + 1 + word.Length > charsPerLine)
                {
                    sb.Append('\n');
                    line = 0;
                }
                else if (line > 0)
                {
                    sb.Append(' ');
                    line++;
                }
                sb.Append(word);
                line += word.Length;
            }
        }
        return sb.ToString();
    }
}

/// <summary>Keeps a label's text broken into lines that fit its box (the text may be set at any time).</summary>
public sealed class WrappedText : Component
{
    public int charsPerLine = 40;
    /// <summary>
    /// The last result written to the label; a label that still holds it needs no work. Changing
    /// charsPerLine alone therefore has no effect until the text is set again.
    /// </summary>
    private string wrapped = "";

    /// <summary>
    /// Polls the label instead of waiting for a call, so code that sets the text needs to know
    /// nothing about wrapping. The result is remembered before it is written back, which keeps the
    /// component from wrapping its own output on the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var t = GetComponent<UiText>();
        if (t == null || t.text == wrapped)
            return;
        wrapped = StagePanels.Wrap(t.text, charsPerLine);
        t.text = wrapped;
    }
}
