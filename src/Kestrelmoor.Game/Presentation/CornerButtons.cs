using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The round stage controls in the lower left corner (undo, hint), side by side, sized by the screen.</summary>
public static class CornerButtons
{
    /// <summary>A button with its picture under <paramref name="owner"/>, placed in <paramref name="slot"/> (0 is the corner).</summary>
    public static (UiButton button, UiRect rect) Create(Component owner, string name, Sprite sprite, int slot)
    {
        var go = owner.scene.CreateObject(name, owner.transform);
        var rect = go.AddComponent<UiRect>();
        rect.anchor = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.order = 500;
        var img = go.AddComponent<UiImage>();
        img.sprite = sprite;
        img.preserveAspect = true;
        var button = go.AddComponent<UiButton>();
        Place(rect, slot);
        return (button, rect);
    }

    /// <summary>
    /// Shows the button only while the stage is being played: not over the start, pause and end panels,
    /// where it could not be used. A stage without a flow (a test, a headless run) always shows it.
    /// </summary>
    public static void ShowInPlay(UiButton? button, IStageFlow? flow)
    {
        if (button == null || button.IsDestroyed)
            return;
        bool show = flow == null || flow.IsDestroyed || flow.State is GameStates.StoryStart or GameStates.GamePlay
            or GameStates.Resume or GameStates.UploadedStart or GameStates.EditorStart;
        if (button.gameObject.activeSelf != show)
            button.gameObject.SetActive(show);
    }

    /// <summary>Picture size of a corner button, in pixels.</summary>
    public const int PictureSize = 64;

    /// <summary>A corner button's picture: a dark round plate with a coloured rim, and its symbol drawn on top.</summary>
    internal static Sprite Plate(string name, Color rim, Action<PixelCanvas> symbol)
    {
        var tex = new Texture(name, PictureSize, PictureSize) { pointFilter = false };
        var c = new PixelCanvas(PictureSize, PictureSize);
        c.Ellipse(32, 32, 30, 30, rim);
        c.Ellipse(32, 32, 27, 27, Color.FromHex("#1B1A2B").WithAlpha(0.78f));
        symbol(c);
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite(name, tex, 0, 0, PictureSize, PictureSize, 64f);
    }

    /// <summary>A square of about a tenth of the screen height, a little in from the corner and from its neighbour.</summary>
    public static void Place(UiRect? rect, int slot)
    {
        if (rect == null)
            return;
        float side = MathF.Round(Math.Clamp(Screen.height * 0.1f, 48f, 160f));
        float margin = MathF.Round(side * 0.3f);
        rect.size = new Vector2(side, side);
        rect.offset = new Vector2(margin + slot * (side + margin), margin);
    }
}
