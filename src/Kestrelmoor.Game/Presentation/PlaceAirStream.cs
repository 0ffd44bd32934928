using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Decoration: a gust of wind that shows at a random place in front of the camera, plays, and when the
/// clip ends moves on and plays another.
/// </summary>
public sealed class PlaceAirStream : Component
{
    public SpriteAnimator? animator;
    public int numberOfAnimations = 5;
    public Vector2 minMaxX = new(-20f, 20f);
    public Vector2 minMaxY = new(-2f, 20f);

    /// <summary>Random source; a stage may seed it for repeatable pictures.</summary>
    public Random random = new();

    /// <summary>A gust object with its own sprite and animator, ready to play.</summary>
    public static PlaceAirStream Create(Scene scene, Random? random = null)
    {
        var go = scene.CreateObject("Wind");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = -1;
        var anim = go.AddComponent<SpriteAnimator>();
        anim.library = AirStreamArt.GustLibrary;
        var p = go.AddComponent<PlaceAirStream>();
        p.animator = anim;
        if (random != null)
            p.random = random;
        return p;
    }

    protected override void Start()
    {
        animator ??= GetComponent<SpriteAnimator>();
        if (animator == null)
            return;
        animator.AnimationCompleted += OnClipDone;
        // Nothing plays before the first completion: the first gust is started here.
        PlayNext();
    }

    protected override void OnDestroy()
    {
        if (animator != null)
            animator.AnimationCompleted -= OnClipDone;
    }

    private void OnClipDone(SpriteAnimator a, SpriteAnimationClip clip) => PlayNext();

    /// <summary>Moves in front of the main camera and plays a random gust; a number past the clips plays nothing.</summary>
    public void PlayNext()
    {
        var cam = Camera.main;
        if (cam != null)
        {
            var offset = new Vector3(Range(minMaxX), Range(minMaxY), 0f);
            transform.position = cam.transform.position + cam.transform.forward * 25f + offset;
        }
        int k = random.Next(0, Math.Max(1, numberOfAnimations));
        if (k < AirStreamArt.windClips.Length)
            animator?.PlayFromStart(AirStreamArt.windClips[k]);
    }

    private float Range(Vector2 r) => r.X + (float)random.NextDouble() * (r.Y - r.X);
}
