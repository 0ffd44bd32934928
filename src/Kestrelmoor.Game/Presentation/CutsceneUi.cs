using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The screen parts of cutscenes and the camera tour: the caption line and the stage title.</summary>
public static class CutsceneUi
{
    public const string CaptionName = "CutsceneCaption";
    public const string TitleName = "StageTitle";
    private static readonly Color Ink = Color.FromHex("#2A2233");

    /// <summary>A caption near the bottom: white text on a dark rounded band that shows only while there is text.</summary>
    public static CutsceneText Caption(Scene scene, float fromBottom = 72f)
    {
        var go = scene.CreateObject(CaptionName);
        var r = go.AddComponent<UiRect>();
        r.anchor = new Vector2(0.5f, 0f);
        r.offset = new Vector2(0, fromBottom);
        r.size = new Vector2(880, 64);
        r.order = 900;
        r.scaleWithScreen = true;
        var band = go.AddComponent<UiImage>();
        band.color = new Color(0.08f, 0.07f, 0.12f, 0f);
        band.cornerRadius = 0.5f;
        var textObject = scene.CreateObject("Text", go.transform);
        var tr = textObject.AddComponent<UiRect>();
        tr.stretch = true;
        tr.offset = new Vector2(24, 6);
        tr.order = 901;
        tr.scaleWithScreen = true;
        var text = textObject.AddComponent<UiText>();
        text.fontSize = 24;
        text.scaleWithScreen = true;
        text.color = Color.White;
        var display = go.AddComponent<CutsceneText>();
        display._iputText = text;
        display.band = band;
        return display;
    }

    /// <summary>The stage title over the top of the screen, in dark ink (the sky behind it is light).</summary>
    public static TextBox Title(Scene scene)
    {
        var go = scene.CreateObject(TitleName);
        var r = go.AddComponent<UiRect>();
        r.anchor = new Vector2(0.5f, 1f);
        r.offset = new Vector2(0, -36);
        r.size = new Vector2(600, 48);
        r.order = 890;
        r.scaleWithScreen = true;
        var text = go.AddComponent<UiText>();
        text.fontSize = 30;
        text.scaleWithScreen = true;
        text.color = Ink.WithAlpha(0f);
        var box = go.AddComponent<TextBox>();
        box.tm = text;
        return box;
    }

    /// <summary>A small hint in a corner (how to skip).</summary>
    public static UiText Hint(Scene scene, string text)
    {
        var go = scene.CreateObject("SkipHint");
        var r = go.AddComponent<UiRect>();
        r.anchor = new Vector2(1f, 0f);
        r.pivot = new Vector2(1f, 0f);
        r.offset = new Vector2(-24, 16);
        r.size = new Vector2(420, 28);
        r.order = 902;
        r.scaleWithScreen = true;
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = 16;
        t.scaleWithScreen = true;
        t.alignment = TextAnchor.MiddleRight;
        t.color = new Color(1f, 1f, 1f, 0.85f);
        return t;
    }
}
