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
    private static int staticGeneration;
    private Color c = Color.White;
    private Texture? tex;
    private Texture? topTex;
    private bool isUnlit;
    private bool isTransparent;

    /// <summary>Static meshes (alive in a scene) that show this material; only their changes count.</summary>
    internal int staticUsers;

    /// <summary>Changes whenever a material shown by a static mesh changes in place; the backend
    /// rebuilds its static batches then (with <see cref="Core.Scene.StaticRevision"/> for the rest).</summary>
    public static int StaticGeneration => Volatile.Read(ref staticGeneration);

    public Color color
    {
        get => c;
        set => Set(ref c, value);
    }

    /// <summary>Optional texture on every face.</summary>
    public Texture? texture
    {
        get => tex;
        set => Set(ref tex, value);
    }

    /// <summary>Optional texture for the top face (grass on a hill block, for example).</summary>
    public Texture? topTexture
    {
        get => topTex;
        set => Set(ref topTex, value);
    }

    /// <summary>Draw without lighting (markers, feedback quads).</summary>
    public bool unlit
    {
        get => isUnlit;
        set => Set(ref isUnlit, value);
    }

    /// <summary>Blended with what lies behind when alpha is below 1.</summary>
    public bool transparent
    {
        get => isTransparent;
        set => Set(ref isTransparent, value);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        if (staticUsers > 0)
            Interlocked.Increment(ref staticGeneration);
    }

    public Material Clone()
    {
        var copy = (Material)MemberwiseClone();
        copy.staticUsers = 0;
        return copy;
    }
}

/// <summary>Something the backend draws; <see cref="visible"/> hides it without disabling its object.</summary>
public abstract class Renderer : Drawable
{
    internal override bool BatchedStatic => false;

    private bool shown = true;

    public bool visible
    {
        get => shown;
        set
        {
            if (shown != value)
            {
                shown = value;
                LookChanged();
            }
        }
    }

    /// <summary>Meshes of one static batch are drawn as one mesh; the backend rebuilds the batch when its revision changes.</summary>
    public int sortingOrder;

    /// <summary>Drawn over the stage's blocks even where they stand in front of it (markers and hints the player must see).</summary>
    public bool overBlocks;

    private protected virtual void LookChanged()
    {
    }
}

/// <summary>A unit mesh scaled by the transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshKind kind = MeshKind.Cube;
    private Material mat = new();
    private bool isStaticMesh;

    internal override bool BatchedStatic => isStaticMesh;
    private bool counted;

    public MeshKind mesh
    {
        get => kind;
        set
        {
            if (kind != value)
            {
                kind = value;
                LookChanged();
            }
        }
    }

    public Material material
    {
        get => mat;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(mat, value))
                return;
            if (counted)
            {
                mat.staticUsers--;
                value.staticUsers++;
            }
            mat = value;
            LookChanged();
        }
    }

    /// <summary>Static meshes never move after placement; the backend batches them and rebuilds the
    /// batch only when the scene signals a change (see <see cref="Core.Scene.StaticRevision"/>).</summary>
    public bool isStatic
    {
        get => isStaticMesh;
        set
        {
            if (isStaticMesh == value)
                return;
            isStaticMesh = value;
            if (gameObject != null && !destroyed)
                scene.StaticFlagChanged(this);
        }
    }

    private protected override void LookChanged()
    {
        if (counted)
            scene.MarkStaticChanged();
    }

    /// <summary>Called by the scene when this mesh starts or stops counting as one of its static meshes.</summary>
    internal override void SetCounted(bool value)
    {
        if (counted == value)
            return;
        counted = value;
        mat.staticUsers += value ? 1 : -1;
    }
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

    /// <summary>Where blocks hide the sprite, a faint see-through copy of it still shows (figures the player must find).</summary>
    public bool xray;

    /// <summary>How strongly the see-through copy shows, from 0 to 1.</summary>
    public const float XrayAlpha = 0.4f;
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
