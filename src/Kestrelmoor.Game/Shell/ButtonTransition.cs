using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// A button or button group that slides between its start position and an off-screen rest
/// (start + <see cref="offscreenOffset"/>). On-screen interface elements move their pixel offset,
/// anything else its local position. Gliding takes 0.8 s with a spring ease on every axis.
/// </summary>
public sealed class ButtonTransition : Component
{
    public const float glideDuration = 0.8f;

    /// <summary>Where the button rests when out, relative to its start position (pixels for interface elements).</summary>
    public Vector3 offscreenOffset;

    /// <summary>Move out at once, silently, when created.</summary>
    public bool hideOnStart = true;

    /// <summary>Jump instead of gliding.</summary>
    public bool notTween;

    public string goInSound = "buttons_slide_in";
    public string goOutSound = "buttons_slide_out";

    public Vector3 initPos;
    public Vector3 offscreenPos;
    public bool isOut;

    private bool noted;
    private bool commanded;
    private UiRect? rect;
    private Vector3 glideFrom;
    private Vector3 glideTo;
    private float glideElapsed = -1f;

    /// <summary>True while a glide runs.</summary>
    public bool IsGliding => glideElapsed >= 0f;

    protected override void Start()
    {
        Note();
        // A GoIn or GoOut before the first frame wins over the start rule.
        if (hideOnStart && !commanded)
        {
            // Out before the first frame is drawn, without a sound.
            Place(offscreenPos);
            isOut = true;
        }
    }

    /// <summary>Notes the start position once; the scene may set the fields after creating the component.</summary>
    private void Note()
    {
        if (noted)
            return;
        noted = true;
        rect = GetComponent<UiRect>();
        initPos = Current();
        offscreenPos = initPos + offscreenOffset;
    }

    public void GoIn()
    {
        Note();
        isOut = false;
        PlaySound(goInSound);
        MoveTo(initPos);
    }

    public void GoOut()
    {
        Note();
        isOut = true;
        PlaySound(goOutSound);
        MoveTo(offscreenPos);
    }

    public void Toggle()
    {
        Note();
        if (isOut)
            GoIn();
        else
            GoOut();
    }

    private void MoveTo(Vector3 target)
    {
        commanded = true;
        if (notTween)
        {
            glideElapsed = -1f;
            Place(target);
            return;
        }
        glideFrom = Current();
        glideTo = target;
        glideElapsed = 0f;
    }

    protected override void Update()
    {
        if (glideElapsed < 0f)
            return;
        glideElapsed += Time.deltaTime;
        float k = Tween.Evaluate(Ease.Spring, glideElapsed / glideDuration);
        Place(Vector3.Lerp(glideFrom, glideTo, k));
        if (glideElapsed >= glideDuration)
        {
            Place(glideTo);
            glideElapsed = -1f;
        }
    }

    private Vector3 Current() => rect != null ? new Vector3(rect.offset, 0f) : transform.localPosition;

    private void Place(Vector3 p)
    {
        if (rect != null)
            rect.offset = new Vector2(p.X, p.Y);
        else
            transform.localPosition = p;
    }

    private static void PlaySound(string cue)
    {
        if (!string.IsNullOrEmpty(cue))
            Audio.Play(cue);
    }
}
