using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Plays the sounds that animation frames name (frame event integer 1, event text = cue name), but only
/// for figures within 50 units of the camera sideways, so a stage full of walkers does not drown the near ones.
/// </summary>
public sealed class AnimationSoundTrigger : Component
{
    public const float hearingRange = 50f;

    private SpriteAnimator? animator;

    protected override void Start()
    {
        animator = gameObject.GetComponentInChildren<SpriteAnimator>(includeInactive: true);
        if (animator != null)
            animator.AnimationEventTriggered += OnFrameEvent;
    }

    protected override void OnDestroy()
    {
        if (animator != null)
            animator.AnimationEventTriggered -= OnFrameEvent;
    }

    private void OnFrameEvent(SpriteAnimator source, SpriteAnimationClip clip, int frame)
    {
        var f = clip.frames[frame];
        if (f.eventInt != 1 || string.IsNullOrEmpty(f.eventInfo))
            return;
        var cam = Camera.main;
        if (cam == null || MathF.Abs(transform.position.X - cam.transform.position.X) >= hearingRange)
            return;
        Audio.Play(f.eventInfo, transform.position);
    }
}
