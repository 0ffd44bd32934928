using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The parts every menu is built from: panels with rounded corners and a soft shadow, buttons that grow
/// on hover and selection with a visible focus ring, labels, sliders, and the menu camera with its sky.
/// Sizes are given for a 720-line screen and grow with the window.
/// </summary>
public static class MenuKit
{
    public static readonly Color Ink = new(0.09f, 0.1f, 0.14f);
    public static readonly Color Paper = new(0.97f, 0.95f, 0.9f);
    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.23f, 0.88f);
    public static readonly Color ButtonColor = new(0.96f, 0.93f, 0.84f);
    public static readonly Color AccentColor = new(0.9f, 0.62f, 0f);      // orange
    public static readonly Color FocusColor = new(0.94f, 0.89f, 0.26f);   // yellow
    public static readonly Color LockedColor = new(0.55f, 0.57f, 0.62f);

    public static UiRect Rect(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 offset, Vector2 size, int order)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        r.order = order;
        r.scaleWithScreen = true;
        return r;
    }

    /// <summary>A full-screen root for one menu's elements.</summary>
    public static UiRect Root(Scene scene, string name)
    {
        var go = scene.CreateObject(name);
        var r = go.AddComponent<UiRect>();
        r.stretch = true;
        return r;
    }

    public static UiImage Panel(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, int order = 10)
    {
        var r = Rect(scene, name, parent, anchor, offset, size, order);
        var img = r.AddComponent<UiImage>();
        img.color = color;
        img.cornerRadius = 0.12f;
        img.shadowDistance = 6f;
        return img;
    }

    public static UiText Label(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize = 24f, int order = 20, Color? color = null)
    {
        var r = Rect(scene, name, parent, anchor, offset, size, order);
        var t = r.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.scaleWithScreen = true;
        t.color = color ?? Paper;
        return t;
    }

    /// <summary>
    /// A button with its hover and selection highlight, focus ring, sounds and navigation links; the
    /// click runs <paramref name="onClick"/>.
    /// </summary>
    public static MenuButton Button(Scene scene, string name, Transform? parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick, int order = 30, float fontSize = 26f)
    {
        var r = Rect(scene, name, parent, anchor, offset, size, order);
        var go = r.gameObject;
        var ring = scene.CreateObject("Focus", go.transform);
        var rr = ring.AddComponent<UiRect>();
        rr.stretch = true;
        rr.offset = new Vector2(-5, -5);
        rr.scaleWithScreen = true;
        rr.order = order - 1;
        var ringImg = ring.AddComponent<UiImage>();
        ringImg.color = FocusColor;
        ringImg.cornerRadius = 0.3f;
        ring.SetActive(false);

        var img = go.AddComponent<UiImage>();
        img.color = ButtonColor;
        img.cornerRadius = 0.3f;
        img.shadowDistance = 4f;
        var label = go.AddComponent<UiText>();
        label.text = text;
        label.fontSize = fontSize;
        label.scaleWithScreen = true;
        label.color = Ink;
        var button = go.AddComponent<UiButton>();
        button.pressedColor = new Color(0.78f, 0.74f, 0.64f);
        if (onClick != null)
            button.onClick.Add(onClick);
        go.AddComponent<UiHover>();
        var hs = go.AddComponent<HoverScale>();
        hs.focusRing = ring;
        var sound = go.AddComponent<ButtonPressSound>();
        sound.downButtonSound = "button_down";
        sound.clickButtonSound = "button_click";
        var nav = go.AddComponent<UiControllerNavigation>();
        return new MenuButton(go, button, label, img, nav, hs);
    }

    /// <summary>A slider bar 0..100 with a fill that shows its value.</summary>
    public static UiSlider Slider(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 offset, Vector2 size, int order = 30)
    {
        var track = Panel(scene, name, parent, anchor, offset, size, new Color(0.2f, 0.24f, 0.34f), order);
        track.cornerRadius = 1f;
        track.shadowDistance = 0f;
        var s = track.AddComponent<UiSlider>();
        s.minValue = 0;
        s.maxValue = 100;
        s.wholeNumbers = true;
        var fill = scene.CreateObject("Fill", track.transform);
        var fr = fill.AddComponent<UiRect>();
        fr.stretch = true;
        fr.offset = new Vector2(3, 3);
        fr.scaleWithScreen = true;
        fr.order = order + 1;
        var fi = fill.AddComponent<UiImage>();
        fi.color = AccentColor;
        fi.cornerRadius = 1f;
        var shows = fill.AddComponent<SliderFill>();
        shows.slider = s;
        return s;
    }

    /// <summary>The menu camera: a sky gradient behind everything, looking at the origin from the front.</summary>
    public static Camera MenuCamera(Scene scene, Color top, Color bottom, Vector3? position = null)
    {
        var go = scene.CreateObject("Main Camera");
        go.tag = "MainCamera";
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.farClipPlane = 300f;
        go.transform.position = position ?? new Vector3(0, 0, -10);
        go.transform.LookAt(Vector3.Zero);
        var sky = go.AddComponent<SkyBackdrop>();
        sky.top = top;
        sky.bottom = bottom;
        return cam;
    }

    public static DoorBlende Door(Scene scene) => DoorBlende.Create(scene);
}

/// <summary>The parts of one menu button.</summary>
public sealed record MenuButton(GameObject gameObject, UiButton button, UiText label, UiImage image, UiControllerNavigation nav, HoverScale hover)
{
    public UiRect rect => gameObject.GetComponent<UiRect>()!;
}

/// <summary>Keeps a slider's fill as wide as its value.</summary>
public sealed class SliderFill : Component
{
    public UiSlider? slider;

    protected override void LateUpdate()
    {
        var img = GetComponent<UiImage>();
        if (img != null && slider != null)
            img.fillAmount = slider.normalizedValue;
    }
}
