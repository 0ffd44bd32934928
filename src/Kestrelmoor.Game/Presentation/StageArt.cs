/*
 * Supplies the pictures for stage objects by building scene objects in code. Install puts the one
 * shared instance into StagePictures.Current, so it has to run before anything asks there for
 * these pictures. The effect and segment methods pass straight through to the art classes, while
 * the two Dress methods hang child sprites on an object that already exists and hand back the
 * renderers its own logic works with. The instance holds no state.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The game's own pictures of what happens on a stage, drawn by code; installed with the stage builders.</summary>
public sealed class StageArt : IStagePictures
{
    public static readonly StageArt Instance = new();

    /// <summary>
    /// Private, so Instance stays the only object of this class.
    /// </summary>
    private StageArt()
    {
    }

    /// <summary>Makes the current simulation's stages show these pictures.</summary>
    public static void Install() => StagePictures.Current = Instance;

    public SpriteAnimationLibrary? BubbleClips => InhabitantLooks.BubbleLibrary;

    public GameObject AirSegment(Scene scene) => AirStreamArt.CreateSegment(scene);

    public GameObject BeamSegment(Scene scene) => InhabitantLooks.BeamSegment(scene);

    public GameObject? BeamFlash(Scene scene, Vector3 at) => InhabitantLooks.BeamFlash(scene, at);

    public GameObject? BubbleBurst(Scene scene, Vector3 at, SpeakBubble.speakTypes speaker) => InhabitantLooks.BubbleBurst(scene, at, speaker);

    public GameObject? AppearEffect(Scene scene, Vector3 at) => ObjectArt.CreateAppearEffect(scene, at);

    /// <summary>A glinting gem that bobs over a soft shadow.</summary>
    public void DressGoodie(Goodie goodie, Vector3 cell)
    {
        var scene = goodie.scene;
        var gem = scene.CreateObject("Gem", goodie.transform);
        gem.transform.localPosition = new Vector3(0, -0.1f, 0);
        var sr = gem.AddComponent<SpriteRenderer>();
        sr.size = 0.75f;
        var anim = gem.AddComponent<SpriteAnimator>();
        anim.library = ObjectArt.GemLibrary;
        anim.defaultClip = ObjectArt.glintClip;
        // The phase comes from the cell, so neighbouring gems bob out of step yet the same cell
        // repeats its phase: X 1, Z 2 gives 0.37 + 1.22 = 1.59, kept as 0.59.
        gem.AddComponent<Bob>().phase = (cell.X * 0.37f + cell.Z * 0.61f) % 1f;
        goodie.spriteRenderer = sr;

        var shadow = scene.CreateObject("Shadow", goodie.transform);
        shadow.transform.localPosition = new Vector3(0, -0.47f, 0);
        shadow.transform.eulerAngles = new Vector3(90, 0, 0);
        var ssr = shadow.AddComponent<SpriteRenderer>();
        ssr.sprite = ObjectArt.Shadow;
        // A billboard would turn to face the camera and undo the 90° tilt that lays the shadow
        // flat.
        ssr.billboard = false;
        ssr.size = 0.8f;
        goodie.blobShadow = shadow;
    }

    /// <summary>The pressed plate lies underneath; the lit plate and its pulse are the switch's "step on me".</summary>
    public Renderer? DressSwitch(Transform switchObject)
    {
        var scene = switchObject.gameObject.scene;
        var pressed = Plate(scene, switchObject, ObjectArt.PlateOff, -0.475f);
        pressed.sortingOrder = 0;
        // Lies 0.005 above the pressed plate and sorts after it, so it covers that plate while
        // visible.
        var lit = Plate(scene, switchObject, ObjectArt.Plate, -0.47f);
        lit.sortingOrder = 1;
        lit.gameObject.AddComponent<Pulse>();
        // Only the lit plate is returned; hiding it uncovers the pressed one.
        return lit;
    }

    private static SpriteRenderer Plate(Scene scene, Transform parent, Sprite sprite, float y)
    {
        var go = scene.CreateObject("Plate", parent);
        go.transform.localPosition = new Vector3(0, y, 0);
        go.transform.eulerAngles = new Vector3(90, 0, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.billboard = false;
        sr.size = 0.8f;
        return sr;
    }
}
