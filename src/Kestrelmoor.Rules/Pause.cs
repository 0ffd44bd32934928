using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>
/// The pause switch of one object. Menus, the stage flow and the undo freeze a scene by pausing every
/// object that carries one; it forwards the pause to whichever pausable parts its own object has: the
/// stage grid, the sprite animator, the animator, the stage cameras and parts with a pause flag.
/// </summary>
public sealed class Pause : Component
{
    /// <summary>The object starts paused.</summary>
    public bool pauseAnimationOnStart;

    /// <summary>The last pause this switch handed on; false before the first.</summary>
    public bool isPaused { get; private set; }

    protected override void Awake()
    {
        if (pauseAnimationOnStart)
            PauseMe(true);
    }

    protected override void Start()
    {
        // The flag may have been set between creation and the first frame (stage data applied after AddComponent).
        if (pauseAnimationOnStart && !isPaused)
            PauseMe(true);
    }

    /// <summary>True pauses, false resumes, each part of this object only when it is present.</summary>
    public void PauseMe(bool b)
    {
        isPaused = b;
        var go = gameObject;
        go.GetComponent<map>()?.PauseMe(b);

        var animator = go.GetComponent<Animator>();
        if (animator != null)
        {
            // An animator-driven figure freezes and runs on again.
            var sa = animator.spriteAnimator ?? go.GetComponent<SpriteAnimator>();
            if (sa != null)
                sa.speed = b ? 0f : 1f;
        }
        else if (b)
        {
            // A bare sprite animation is stopped and stays stopped: whoever started it starts it again.
            go.GetComponent<SpriteAnimator>()?.Stop();
        }

        foreach (var p in go.GetComponents<IPausable>())
            p.SetPaused(b);
    }

    /// <summary>Pauses or resumes every object of the running scenes that carries a pause switch.</summary>
    public static void PauseAll(bool b)
    {
        foreach (var p in SceneManager.FindObjectsOfType<Pause>(includeInactive: true))
            p.PauseMe(b);
    }
}
