/*
 * Subscribes to the walk-refused event while enabled and turns each refusal into a short ring
 * animation at the pointer. Flash records the pointer position and start time, and LateUpdate then
 * derives every frame from the elapsed time alone through Place. Create builds the object with its
 * rect and image and wires both in; without either, Place draws nothing.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// On the desktop a refused tap answers where it landed: a ring in the deny colour flashes at the
/// pointer, grows a little, shakes briefly and fades. Phones show the walk feedback marker instead.
/// </summary>
public sealed class DenyFlash : Component
{
    public const float duration = 0.45f;
    public const float shakeDuration = 0.2f;
    public const float startSize = 52f;
    public const float endSize = 76f;

    public UiRect? rect;
    public UiImage? image;
    public Color denyColor = FlowArt.Deny;

    private Vector2 at;
    /// <summary>
    /// Time.time of the running flash; any negative value means idle.
    /// </summary>
    private float started = -1f;
    private bool listening;

    /// <summary>Where the last flash was shown (screen pixels, origin bottom left).</summary>
    public Vector2 LastPoint => at;

    public bool IsFlashing => started >= 0f;

    public static DenyFlash Create(Scene scene)
    {
        var go = scene.CreateObject("DenyFlash");
        var r = go.AddComponent<UiRect>();
        r.anchor = Vector2.Zero;
        r.size = new Vector2(startSize, startSize);
        r.order = 900;
        var img = go.AddComponent<UiImage>();
        img.sprite = FlowArt.DenyRing;
        // Hidden until the first Place call enables it.
        img.enabled = false;
        var flash = go.AddComponent<DenyFlash>();
        flash.rect = r;
        flash.image = img;
        return flash;
    }

    protected override void OnEnable()
    {
        // The flag keeps Flash registered at most once, and lets the disable and destroy paths
        // both call StopListening while only the first removes it.
        if (listening)
            return;
        listening = true;
        map.OnWalkDenied.Add(Flash);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        map.OnWalkDenied.Remove(Flash);
    }

    public void Flash()
    {
        if (Platform.isMobile || IsDestroyed)
            return;
        at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // A refusal during a running flash overwrites point and start, so the ring restarts
        // instead of stacking.
        started = Time.time;
        Audio.Play("deny");
        // Draws the first frame at once, at startSize and full alpha.
        Place(0f);
    }

    protected override void LateUpdate()
    {
        if (started < 0f)
            return;
        float t = Time.time - started;
        if (t >= duration)
        {
            started = -1f;
            if (image != null)
                image.enabled = false;
            return;
        }
        Place(t);
    }

    private void Place(float t)
    {
        if (rect == null || image == null)
            return;
        // LateUpdate keeps t below duration, so k stays under 1 and alpha above zero.
        float k = t / duration;
        // The square root makes growth quick at first: at k = 0.25 the size is already 52 + 24 *
        // 0.5 = 64.
        float size = startSize + (endSize - startSize) * MathF.Sqrt(k);
        float shake = t < shakeDuration ? 5f * MathF.Sin(t * 90f) * (1f - t / shakeDuration) : 0f;
        rect.size = new Vector2(size, size);
        rect.offset = at + new Vector2(shake, 0f);
        image.enabled = true;
        image.color = denyColor.WithAlpha(denyColor.a * (1f - k * k));
    }
}
