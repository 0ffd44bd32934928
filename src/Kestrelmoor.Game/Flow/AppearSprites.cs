using System.Collections;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// A decorative sprite of a stage that pops in one by one at the start and out at the finish, each time
/// behind a short appear effect.
/// </summary>
public sealed class AppearSprites : Component
{
    public const float effectLead = 0.3f;

    public SpriteRenderer? renderer;

    /// <summary>Creates the appear effect; attached to the sprite once before the first frame.</summary>
    public Func<Scene, GameObject>? appeareffect;

    public string appearAnim = "Appear";

    private SpriteAnimator? effect;

    protected override void Awake() => renderer ??= GetComponent<SpriteRenderer>();

    protected override void Start() => EnsureEffect();

    private void EnsureEffect()
    {
        if (effect != null || appeareffect == null)
            return;
        var go = appeareffect(scene);
        go.transform.SetParent(transform);
        go.transform.position = transform.position;
        effect = go.GetComponent<SpriteAnimator>();
    }

    public void Show(bool b)
    {
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer != null)
            renderer.enabled = b;
    }

    public IEnumerator Appear() => Pop(true);

    public IEnumerator DissAppear() => Pop(false);

    private IEnumerator Pop(bool on)
    {
        EnsureEffect();
        effect?.PlayFromStart(appearAnim);
        yield return new WaitForSeconds(effectLead);
        Show(on);
    }
}
