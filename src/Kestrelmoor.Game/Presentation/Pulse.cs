using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>A slow pulse of brightness: the switch plate says "step on me".</summary>
public sealed class Pulse : Component
{
    public float period = 1.2f;
    private SpriteRenderer? sr;

    protected override void Start() => sr = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sr == null)
            return;
        float k = 0.82f + 0.18f * MathF.Sin(Time.time * 2f * MathF.PI / period);
        sr.color = new Color(k, k, k, 1f);
    }
}
