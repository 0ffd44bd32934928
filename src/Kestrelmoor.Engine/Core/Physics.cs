using System.Numerics;

namespace Kestrelmoor.Engine.Core;

/// <summary>Base of the collider shapes. Colliders answer ray casts and trigger contacts in their scene.</summary>
public abstract class Collider : Component
{
    private Vector3 centerValue;

    /// <summary>Triggers report contacts but are still hit by ray casts, as the stage's walk boxes need.</summary>
    public bool isTrigger { get; set; }

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Where this collider sits in its scene's physics list; -1 while not registered.</summary>
    internal int physicsSlot = -1;

    protected internal override void Awake() => scene.Physics.Register(this);

    protected internal override void OnDestroy() => scene.Physics.Unregister(this);

    /// <summary>Intersects a world ray; returns the distance along it and the surface normal.</summary>
    internal abstract bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal);

    internal abstract bool Contains(Vector3 worldPoint);

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract (Vector3 min, Vector3 max) Bounds { get; }

    // ---------------------------------------------------------------- the world shape, kept while nothing moved

    // Every physics step of a bubble in flight asks every collider of the stage for its bounds and its
    // ray test; the blocks never move. The world values are worked out by the same code as before and
    // kept as long as the versions of the transform chain (this object up to the root) and the shape
    // are the ones they were made from, so a kept value is the very value a fresh one would be.
    private int[] chainVersions = [];
    private int chainDepth = -1;

    /// <summary>A box around everything a ray can hit of this collider, a little wider than the shape.</summary>
    internal Vector3 rayMin;
    internal Vector3 rayMax;

    /// <summary>Forgets the kept world shape (a shape property changed).</summary>
    protected void ShapeChanged() => chainDepth = -1;

    /// <summary>Works out the kept world values of the shape from the transform chain as it is now.</summary>
    private protected abstract void MakeWorld();

    /// <summary>The kept world values, made again when the object or an ancestor moved since.</summary>
    private protected void EnsureWorld()
    {
        if (ChainUnchanged())
            return;
        MakeWorld();
        int depth = 0;
        for (var t = transform; t != null; t = t.parent)
            depth++;
        if (chainVersions.Length < depth)
            chainVersions = new int[depth];
        int i = 0;
        for (var t = transform; t != null; t = t.parent)
            chainVersions[i++] = t.version;
        chainDepth = depth;
    }

    // Each transform counts a change of its parent, so equal counts from this object up mean the same
    // chain of the same poses.
    private bool ChainUnchanged()
    {
        if (chainDepth < 0)
            return false;
        int i = 0;
        for (var t = transform; t != null; t = t.parent, i++)
            if (i >= chainDepth || chainVersions[i] != t.version)
                return false;
        return i == chainDepth;
    }

    /// <summary>
    /// False when no part of this collider can lie in the box from <paramref name="min"/> to <paramref name="max"/>:
    /// a ray segment inside that box cannot hit it.
    /// </summary>
    internal bool MayHitBox(Vector3 min, Vector3 max)
    {
        EnsureWorld();
        return rayMin.X <= max.X && rayMax.X >= min.X && rayMin.Y <= max.Y && rayMax.Y >= min.Y && rayMin.Z <= max.Z && rayMax.Z >= min.Z;
    }

    // Rounding of the ray test stays far inside this; a cell is one unit.
    private protected const float RayBoxMargin = 0.01f;
}

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    // The kept world shape: rotation and its inverse, half extents, centre, bounds.
    private Quaternion worldRotation;
    private Quaternion inverseRotation;
    private Vector3 half;
    private Vector3 worldCenter;
    private Vector3 boundsMin;
    private Vector3 boundsMax;

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeChanged();
        }
    }

    private protected override void MakeWorld()
    {
        var t = transform;
        worldRotation = t.rotation;
        inverseRotation = Quaternion.Inverse(worldRotation);
        Vector3 scale = t.lossyScale;
        half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        worldCenter = t.TransformPoint(center);

        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        (boundsMin, boundsMax) = (min, max);

        // The box the ray test sees (its centre, half extents and rotation), around its rotated axes.
        var m = Matrix4x4.CreateFromQuaternion(worldRotation);
        var reach = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        rayMin = worldCenter - reach - new Vector3(RayBoxMargin);
        rayMax = worldCenter + reach + new Vector3(RayBoxMargin);
    }

    internal override bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        EnsureWorld();
        var inv = inverseRotation;
        Vector3 c = worldCenter;
        Vector3 o = Vector3.Transform(origin - c, inv);
        Vector3 d = Vector3.Transform(dir, inv);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisMin = -1;
        float signMin = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                    return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axisMin = a;
                signMin = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        // A ray that starts inside does not report this collider.
        if (tMin < 0 || axisMin < 0)
            return false;
        distance = tMin;
        Vector3 nLocal = axisMin switch { 0 => new Vector3(signMin, 0, 0), 1 => new Vector3(0, signMin, 0), _ => new Vector3(0, 0, signMin) };
        normal = Vector3.Normalize(Vector3.Transform(nLocal, worldRotation));
        return true;
    }

    internal override bool Contains(Vector3 worldPoint)
    {
        EnsureWorld();
        Vector3 p = Vector3.Transform(worldPoint - worldCenter, inverseRotation);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            EnsureWorld();
            return (boundsMin, boundsMax);
        }
    }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;
    private Vector3 worldCenter;
    private float worldRadius;

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }

    private protected override void MakeWorld()
    {
        worldCenter = transform.TransformPoint(center);
        var s = transform.lossyScale;
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        rayMin = worldCenter - new Vector3(worldRadius + RayBoxMargin);
        rayMax = worldCenter + new Vector3(worldRadius + RayBoxMargin);
    }

    internal override bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        EnsureWorld();
        Vector3 c = worldCenter;
        float r = worldRadius;
        Vector3 oc = origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0)
            return false; // starts inside
        float disc = b * b - cc;
        if (disc < 0)
            return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0)
            return false;
        distance = t;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    internal override bool Contains(Vector3 worldPoint)
    {
        EnsureWorld();
        return Vector3.DistanceSquared(worldPoint, worldCenter) <= worldRadius * worldRadius;
    }

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            EnsureWorld();
            float r = worldRadius;
            return (worldCenter - new Vector3(r), worldCenter + new Vector3(r));
        }
    }
}

/// <summary>A moving body: its object is moved by <see cref="velocity"/> in each fixed step and its
/// colliders report trigger-enter contacts with the scene's other colliders.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity { get; set; }

    public bool isKinematic { get; set; }

    internal readonly HashSet<Collider> contacts = new();
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;

    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>Layer masks: bit i selects layer i.</summary>
public static class LayerMask
{
    public const int Everything = ~0;

    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
            m |= 1 << l;
        return m;
    }
}

/// <summary>Ray casts and trigger contacts of one scene.</summary>
public sealed class PhysicsWorld
{
    // In registration order, which breaks ties between equally near hits; a removed collider leaves a
    // hole until the list is compacted, so registering and removing cost O(1).
    private readonly List<Collider?> colliders = new();
    private readonly Scene scene;
    private int holes;
    private int walking;

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            Compact(force: true);
            return colliders!;
        }
    }

    internal void Register(Collider c)
    {
        if (c.physicsSlot >= 0)
            return;
        c.physicsSlot = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int slot = c.physicsSlot;
        if (slot < 0 || slot >= colliders.Count || colliders[slot] != c)
            return;
        colliders[slot] = null;
        c.physicsSlot = -1;
        holes++;
        Compact(force: false);
    }

    private void Compact(bool force)
    {
        if (holes == 0 || walking > 0 || (!force && (holes < 64 || holes < colliders.Count / 4)))
            return;
        int n = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null)
                continue;
            c.physicsSlot = n;
            colliders[n++] = c;
        }
        colliders.RemoveRange(n, colliders.Count - n);
        holes = 0;
    }

    /// <summary>The first collider hit by the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        Vector3 dir = direction;
        float len = dir.Length();
        if (len < 1e-12f)
            return false;
        dir /= len;
        float best = float.PositiveInfinity;
        // A ray of limited length (a bubble's look-ahead, every physics step) is only tested against
        // colliders whose box reaches the box of its segment.
        bool bounded = maxDistance < float.PositiveInfinity;
        Vector3 end = bounded ? origin + dir * maxDistance : origin;
        Vector3 segMin = Vector3.Min(origin, end), segMax = Vector3.Max(origin, end);
        foreach (var c in colliders)
        {
            // The kept box first: it rules out nearly every collider without walking its object's parents.
            if (c == null || (bounded && !c.MayHitBox(segMin, segMax)))
                continue;
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0)
                continue;
            if (c.Intersect(origin, dir, out float d, out Vector3 n) && d <= maxDistance && d < best)
            {
                best = d;
                hit = new RaycastHit { point = origin + dir * d, normal = n, distance = d, collider = c };
            }
        }
        return best < float.PositiveInfinity;
    }

    /// <summary>Every collider hit by the ray, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        var list = new List<RaycastHit>();
        Vector3 dir = Vector3.Normalize(direction);
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0)
                continue;
            if (c.Intersect(origin, dir, out float d, out Vector3 n) && d <= maxDistance)
                list.Add(new RaycastHit { point = origin + dir * d, normal = n, distance = d, collider = c });
        }
        list.Sort((a, b) => a.distance.CompareTo(b.distance));
        return list;
    }

    /// <summary>Colliders containing a world point.</summary>
    public List<Collider> OverlapPoint(Vector3 p, int layerMask = LayerMask.Everything) =>
        colliders.Where(c => c != null && c.isActiveAndEnabled && (layerMask & (1 << c.gameObject.layer)) != 0 && c.Contains(p)).ToList()!;

    /// <summary>Moves bodies by their velocity and reports new contacts (bounds overlap) to both sides.</summary>
    internal void Step(float dt)
    {
        var bodies = scene.ComponentsOf<Rigidbody>();
        if (bodies.Count == 0)
            return;
        walking++;
        try
        {
            foreach (var body in bodies)
                StepBody(body, dt);
        }
        finally
        {
            walking--;
        }
        Compact(force: false);
    }

    private void StepBody(Rigidbody body, float dt)
    {
        if (!body.isActiveAndEnabled)
            return;
        if (!body.isKinematic)
            body.transform.position += body.velocity * dt;
        // Lists of the world's own, refilled per body: a step runs every fixed step of a bubble's flight.
        var own = ownScratch;
        own.Clear();
        foreach (var c in body.gameObject.Components)
            if (!c.IsDestroyed && c is Collider col)
                own.Add(col);
        var now = nowScratch;
        now.Clear();
        foreach (var mine in own)
        {
            if (!mine.isActiveAndEnabled)
                continue;
            var (amin, amax) = mine.Bounds;
            // Colliders registered during the callbacks wait for the next step.
            int n = colliders.Count;
            for (int i = 0; i < n; i++)
            {
                var other = colliders[i];
                if (other == null || other.gameObject == body.gameObject)
                    continue;
                // The kept bounds first, then whether the collider is on: both only filter.
                var (bmin, bmax) = other.Bounds;
                bool overlap = amin.X < bmax.X && amax.X > bmin.X && amin.Y < bmax.Y && amax.Y > bmin.Y && amin.Z < bmax.Z && amax.Z > bmin.Z;
                if (!overlap || !other.isActiveAndEnabled)
                    continue;
                now.Add(other);
                if (body.contacts.Contains(other))
                    continue;
                foreach (var comp in body.gameObject.Components.ToArray())
                    if (comp.isActiveAndEnabled)
                        comp.OnTriggerEnter(other);
                foreach (var comp in other.gameObject.Components.ToArray())
                    if (comp.isActiveAndEnabled)
                        comp.OnTriggerEnter(mine);
            }
        }
        body.contacts.Clear();
        body.contacts.UnionWith(now);
        own.Clear();
        now.Clear();
    }

    private readonly List<Collider> ownScratch = new();
    private readonly HashSet<Collider> nowScratch = new();
}
