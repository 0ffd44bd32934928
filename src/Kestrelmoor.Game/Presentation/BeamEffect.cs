using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// A short bright column of light with a burst of sparks where an undo puts something back; it narrows,
/// fades and removes itself.
/// </summary>
public sealed class BeamEffect : Component
{
    public const float duration = 0.6f;
    public const string objectName = "BeamEffect";

    public MeshRenderer? beam;
    public MeshRenderer? core;
    private float started;

    public static GameObject Create(Scene scene, Vector3 at)
    {
        var go = scene.CreateObject(objectName);
        go.transform.position = at;
        var fx = go.AddComponent<BeamEffect>();
        fx.beam = Column(scene, go.transform, new Color(0.55f, 0.9f, 1f, 0.45f), 0.8f);
        fx.core = Column(scene, go.transform, new Color(1f, 1f, 1f, 0.8f), 0.3f);
        var sparks = go.AddComponent<ParticleEmitter>();
        sparks.color = new Color(0.75f, 0.95f, 1f, 1f);
        sparks.burstCount = 18;
        sparks.speed = 2.2f;
        sparks.lifetime = 0.5f;
        sparks.particleSize = 0.1f;
        sparks.Emit();
        return go;
    }

    private static MeshRenderer Column(Scene scene, Transform parent, Color c, float width)
    {
        var go = scene.CreateObject("Beam", parent);
        go.transform.localPosition = new Vector3(0, 1.1f, 0);
        go.transform.localScale = new Vector3(width, 3.2f, width);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = c;
        mr.material.transparent = true;
        mr.material.unlit = true;
        return mr;
    }

    // Set at creation: the effect is made in the middle of a frame and may be updated before its Start.
    protected override void Awake() => started = Time.time;

    protected override void Update()
    {
        float k = (Time.time - started) / duration;
        if (k >= 1f)
        {
            scene.Destroy(gameObject);
            return;
        }
        Shape(beam, 0.8f, 0.45f, k);
        Shape(core, 0.3f, 0.8f, k);
    }

    private static void Shape(MeshRenderer? r, float width, float alpha, float k)
    {
        if (r == null)
            return;
        float w = width * (1f - 0.8f * k);
        r.transform.localScale = new Vector3(w, 3.2f, w);
        r.material.color = r.material.color with { a = alpha * (1f - k) * (1f - k) };
    }
}
