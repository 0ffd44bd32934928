using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The desktop cursor: hides the system cursor and draws the current picture (idle, drag or rotate)
/// with its top-left corner at the pointer, sized to the screen height. Phones, and desktops while a
/// finger is down, draw nothing.
/// </summary>
public sealed class Pointer : Component
{
    /// <summary>Drawn above every other interface element.</summary>
    public const int DrawOrder = 1_000_000;

    public Texture? idleCursor;
    public Texture? dragCursor;
    public Texture? rotateCursor;
    /// <summary>The picture drawn now.</summary>
    public Texture? yourCursor;
    public float cursorSizeX = 32f;
    public float cursorSizeY = 32f;
    public float scaleFactor;
    public float idleSizeFactor = 30f;

    private GameObject? image;
    private UiRect? rect;
    private UiImage? picture;
    private readonly Dictionary<Texture, Sprite> sprites = new();

    protected override void Awake()
    {
        // Scenes that give no pictures get the game's own.
        idleCursor ??= CursorShapes.Idle;
        dragCursor ??= CursorShapes.Drag;
        rotateCursor ??= CursorShapes.Rotate;
        yourCursor ??= idleCursor;
        image = scene.CreateObject("Cursor", transform);
        rect = image.AddComponent<UiRect>();
        rect.anchor = Vector2.Zero;
        rect.pivot = new Vector2(0, 1);
        rect.order = DrawOrder;
        picture = image.AddComponent<UiImage>();
        HideSystemCursor();
    }

    protected override void OnEnable()
    {
        HideSystemCursor();
        Application.focusChanged.Add(OnFocus);
    }

    // The system shows its own cursor while another window has the focus; back here it goes again.
    private void OnFocus(bool focused)
    {
        if (focused)
            HideSystemCursor();
    }

    protected override void Start() => HideSystemCursor();

    protected override void OnDisable()
    {
        Application.focusChanged.Remove(OnFocus);
        // The next scene may have no cursor object: give the system cursor back.
        Screen.cursorVisible = true;
        image?.SetActive(false);
    }

    public void SetIdle() => yourCursor = idleCursor;

    public void SetDrag() => yourCursor = dragCursor;

    public void SetRotate() => yourCursor = rotateCursor;

    /// <summary>True on desktops while no finger is down.</summary>
    public static bool WantCoursor() => !Platform.isMobile && Input.Current.Touches.Count == 0;

    private static void HideSystemCursor()
    {
        if (!Platform.isMobile)
            Screen.cursorVisible = false;
    }

    protected override void LateUpdate()
    {
        if (image == null || rect == null || picture == null)
            return;
        bool show = WantCoursor() && yourCursor != null;
        image.SetActive(show);
        if (!show)
            return;
        float factor = idleSizeFactor > 0 ? idleSizeFactor : 30f;
        float size = MathF.Max(1f, Screen.height / factor - scaleFactor * 10f);
        cursorSizeX = size;
        cursorSizeY = size;
        rect.size = new Vector2(cursorSizeX, cursorSizeY);
        rect.offset = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (!sprites.TryGetValue(yourCursor!, out var sprite))
            sprites[yourCursor!] = sprite = Sprite.Whole(yourCursor!);
        picture.sprite = sprite;
    }

    /// <summary>The drawn cursor's screen rectangle (bottom-left origin), for the backend and tests; null while hidden.</summary>
    public (float x, float y, float w, float h)? DrawnRect => image != null && image.activeInHierarchy && rect != null ? rect.ScreenRect : null;
}
