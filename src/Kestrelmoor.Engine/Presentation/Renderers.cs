using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

public enum MeshKind
{
    Cube,
    Quad,
    Sphere,
}

public sealed class Material
{
    public Color color = Color.White;

    /// <summary>Optional texture on every face.</summary>
    public Texture? texture;

    /// <summary>Optional texture for the top face (grass on a hill block, for example).</summary>
    public Texture? topTexture;

    /// <summary>Draw without lighting (markers, feedback quads).</summary>
    public bool unlit;

    /// <summary>Blended with what lies behind when alpha is below 1.</summary>
    public bool transparent;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Something the backend draws; <see cref="visible"/> hides it without disabling its object.</summary>
public abstract class Renderer : Component
{
    public bool visible = true;

    /// <summary>Meshes of one static batch are drawn as one mesh; the backend rebuilds the batch when its revision changes.</summary>
    public int sortingOrder;
}

/// <summary>A unit mesh scaled by the transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshKind mesh = MeshKind.Cube;
    public Material material = new();

    /// <summary>Static meshes never move after placement; the backend may batch them.</summary>
    public bool isStatic;
}

/// <summary>A sprite in the world: a billboard that faces the camera, or a flat quad in the object's plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public bool billboard = true;

    /// <summary>Extra world-size factor on top of the transform's scale.</summary>
    public float size = 1f;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text in the world, facing the camera.</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.25f;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    /// <summary>Font asset name; null for the current language's default.</summary>
    public string? font;
}

/// <summary>A polyline in world space.</summary>
public sealed class LineRenderer : Renderer
{
    public readonly List<Vector3> positions = new();
    public float width = 0.05f;
    public Color color = Color.White;
    public bool useWorldSpace = true;

    public int positionCount => positions.Count;

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }
}

/// <summary>Simple particle burst drawn as fading coloured points.</summary>
public sealed class ParticleEmitter : Renderer
{
    public Color color = Color.White;
    public float lifetime = 0.6f;
    public float speed = 1.5f;
    public float particleSize = 0.08f;
    public int burstCount = 12;
    public readonly List<(Vector3 pos, Vector3 vel, float age)> particles = new();
    private readonly Random random = new(7);

    public void Emit(int count = -1)
    {
        int n = count < 0 ? burstCount : count;
        for (int i = 0; i < n; i++)
        {
            var dir = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble(), (float)random.NextDouble() - 0.5f);
            particles.Add((transform.position, Vector3.Normalize(dir + new Vector3(0, 0.01f, 0)) * speed, 0f));
        }
    }

    protected internal override void Update()
    {
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var (pos, vel, age) = particles[i];
            age += Time.deltaTime;
            if (age >= lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            particles[i] = (pos + vel * Time.deltaTime, vel + new Vector3(0, -3f, 0) * Time.deltaTime, age);
        }
    }
}
