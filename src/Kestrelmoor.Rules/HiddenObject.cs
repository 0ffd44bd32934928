using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// A part of the stage that stays invisible and intangible until its switch reveals it, with a short
/// "Appear" effect. The objects it groups are kept inactive while hidden, so neither the grid nor a tap
/// nor a speech bubble finds them.
/// </summary>
public sealed class HiddenObject : Component
{
    public const string appearClip = "Appear";

    /// <summary>The name a switch reveals it by (stage data).</summary>
    public string hiddenName = "";

    public List<Renderer> _renderer = new();
    public List<Collider> _collider = new();

    /// <summary>The objects that only exist for the stage once revealed.</summary>
    public List<GameObject> members = new();

    /// <summary>Creates the reveal effect at a point and plays its state "Appear"; the stage's picture when not set.</summary>
    public Func<Scene, Vector3, GameObject>? effect;

    public bool shown { get; private set; }

    protected override void Awake() => Show(false);

    public void Show(bool visible)
    {
        shown = visible;
        foreach (var m in members)
            if (m != null && !m.IsDestroyed)
                m.SetActive(visible);
        foreach (var r in _renderer)
            if (r != null)
                r.visible = visible;
        foreach (var c in _collider)
            if (c != null)
                c.enabled = visible;
        if (!visible)
            return;
        foreach (var _ in _collider)
        {
            var fx = effect != null ? effect(scene, transform.position) : StagePictures.Current.AppearEffect(scene, transform.position);
            fx?.GetComponent<SpriteAnimator>()?.PlayFromStart(appearClip);
        }
        Audio.Play("Appear", transform.position);
    }
}
