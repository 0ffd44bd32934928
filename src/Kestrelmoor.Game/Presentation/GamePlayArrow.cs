using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The small arrow that follows the mouse over a stage: a walk arrow over a cell the selected character
/// could walk to, a talk bubble over someone to talk to. It flashes the deny colour for 0.5 s whenever the
/// stage grid refuses a walk, shown or not. It listens while enabled, so a re-enabled arrow listens again
/// and a disabled or destroyed one no longer does.
/// </summary>
public sealed class GamePlayArrow : Component
{
    public const string walkState = "WalkArrow";
    public const string talkState = "TalkArrow";
    public const float showDuration = 0.3f;
    public const float hideDuration = 0.2f;
    public const float denyDuration = 0.5f;

    public SpriteRenderer? _renderer;
    public SpriteAnimator? _anim;
    public bool isOn = true;
    public Color denyColor = FlowArt.Deny;

    private float scaleFrom;
    private float scaleTo;
    private float scaleElapsed = -1f;
    private float scaleDuration;
    private Routine? denyRoutine;
    private bool listening;

    /// <summary>How often the scale tween was (re)started; a repeated Show does not restart it.</summary>
    public int TweensStarted { get; private set; }

    public static GamePlayArrow Create(Scene scene)
    {
        var go = scene.CreateObject("GamePlayArrow");
        var r = go.AddComponent<SpriteRenderer>();
        r.size = 0.55f;
        r.sortingOrder = 50;
        r.overBlocks = true;
        var anim = go.AddComponent<SpriteAnimator>();
        var lib = new SpriteAnimationLibrary("Arrows");
        lib.Add(new SpriteAnimationClip(walkState, [new SpriteAnimationFrame(FlowArt.WalkArrow)], 1f));
        lib.Add(new SpriteAnimationClip(talkState, [new SpriteAnimationFrame(FlowArt.TalkArrow)], 1f));
        anim.library = lib;
        var arrow = go.AddComponent<GamePlayArrow>();
        arrow._renderer = r;
        arrow._anim = anim;
        return arrow;
    }

    protected override void Awake()
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        _anim ??= GetComponent<SpriteAnimator>();
        Show(false);
        // Hidden from the start, without a tween.
        scaleElapsed = -1f;
        TweensStarted = 0;
        transform.localScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        if (listening)
            return;
        listening = true;
        map.OnWalkDenied.Add(DoDeny);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening)
            return;
        listening = false;
        map.OnWalkDenied.Remove(DoDeny);
    }

    public bool IsListening => listening;

    public void Show(bool on)
    {
        if (on == isOn)
            return;
        isOn = on;
        scaleFrom = transform.localScale.X;
        scaleTo = on ? 1f : 0f;
        scaleDuration = on ? showDuration : hideDuration;
        scaleElapsed = 0f;
        TweensStarted++;
    }

    /// <summary>Shows the walk arrow and glides it toward <paramref name="pos"/>.</summary>
    public void DowWalk(Vector3 pos)
    {
        if (!isOn)
            Show(true);
        float k = Math.Clamp(10f * Time.deltaTime, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, pos, k);
        _anim?.Play(walkState);
    }

    /// <summary>Shows the talk arrow exactly at <paramref name="pos"/>.</summary>
    public void DoTalk(Vector3 pos)
    {
        Show(true);
        _anim?.Play(talkState);
        transform.position = pos;
    }

    public void DoDeny()
    {
        if (IsDestroyed || !isActiveAndEnabled)
            return;
        if (denyRoutine != null)
            StopCoroutine(denyRoutine);
        denyRoutine = StartCoroutine(DenySteps());
    }

    private IEnumerator DenySteps()
    {
        if (_renderer != null)
            _renderer.color = denyColor;
        yield return new WaitForSeconds(denyDuration);
        if (_renderer != null)
            _renderer.color = Color.White;
        denyRoutine = null;
    }

    protected override void Update()
    {
        if (scaleElapsed < 0f)
            return;
        scaleElapsed += Time.deltaTime;
        float k = Math.Clamp(scaleElapsed / scaleDuration, 0f, 1f);
        // Out-circular when growing: quick at first, soft at the end.
        float e = scaleTo > scaleFrom ? MathF.Sqrt(1f - (k - 1f) * (k - 1f)) : k;
        float s = scaleFrom + (scaleTo - scaleFrom) * e;
        transform.localScale = new Vector3(s, s, s);
        if (k >= 1f)
            scaleElapsed = -1f;
    }
}
