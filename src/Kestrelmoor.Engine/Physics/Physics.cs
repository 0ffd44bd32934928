/*
 * Answers ray casts and point queries and reports trigger contacts for one scene, over box and
 * sphere shapes. Colliders enter the scene's PhysicsWorld list when they awake and leave it when
 * destroyed; the queries walk that list, filter by enabled state and layer, then ask the shape
 * itself for the exact answer. Step moves the bodies and compares world bounds only, so a contact
 * is coarser than a ray hit. Removal leaves null entries, so code that walks the list must skip
 * them. A collider's slot must equal its index, and compaction, which renumbers slots, is held off
 * while a step runs.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Physics;

/// <summary>Base of the collider shapes. Colliders answer ray casts and trigger contacts in their scene.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report contacts but are still hit by ray casts, as the stage's walk boxes need.</summary>
    public bool isTrigger { get; set; }

    /// <summary>
    /// In local space: it goes through the transform, so the object's scale and rotation shift it
    /// too.
    /// </summary>
    public Vector3 center { get; set; }

    /// <summary>Where this collider sits in its scene's physics list; -1 while not registered.</summary>
    internal int physicsSlot = -1;

    protected internal override void Awake() => scene.Physics.Register(this);

    protected internal override void OnDestroy() => scene.Physics.Unregister(this);

    /// <summary>Intersects a world ray; returns the distance along it and the surface normal.</summary>
    internal abstract bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal);

    internal abstract bool Contains(Vector3 worldPoint);

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract (Vector3 min, Vector3 max) Bounds { get; }
}

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size { get; set; } = Vector3.One;

    /// <summary>
    /// Slab test in the box's own frame. Scale goes into the half extents and not into the ray, so
    /// distances stay in world units as long as dir has unit length. With half extents of 1 at the
    /// origin, a ray from z = -5 along +z meets the planes at 4 and 6, giving distance 4 and normal
    /// (0, 0, -1). A negative entry distance is a miss, which also drops boxes behind the origin.
    /// </summary>
    internal override bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        var t = transform;
        var inv = Quaternion.Inverse(t.rotation);
        Vector3 scale = t.lossyScale;
        // A mirrored object has a negative scale; without Abs its extents would turn negative and
        // the slabs would be inside out.
        Vector3 half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        Vector3 c = t.TransformPoint(center);
        Vector3 o = Vector3.Transform(origin - c, inv);
        Vector3 d = Vector3.Transform(dir, inv);
        // The ray is inside the box between the latest entry and the earliest exit over the three
        // axes.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axisMin = -1;
        float signMin = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            // Parallel to this pair of planes, where dividing could give infinity or NaN. The ray
            // either lies outside the slab for good or is not limited by this axis.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                    return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            // Sign of the face entered: moving towards positive enters through the negative face,
            // and the swap below marks the opposite case.
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            // Strictly greater, so a ray that meets an edge exactly keeps the normal of the
            // earlier axis.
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
        normal = Vector3.Normalize(Vector3.Transform(nLocal, t.rotation));
        return true;
    }

    /// <summary>
    /// Uses the same frame as Intersect; points on the surface count as contained.
    /// </summary>
    internal override bool Contains(Vector3 worldPoint)
    {
        var t = transform;
        Vector3 scale = t.lossyScale;
        Vector3 half = new Vector3(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y), MathF.Abs(size.Z * scale.Z)) * 0.5f;
        Vector3 p = Vector3.Transform(worldPoint - t.TransformPoint(center), Quaternion.Inverse(t.rotation));
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var t = transform;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the corner: i = 5 (binary 101) is +x, -y, +z. All
                // eight are needed because rotation can make any of them the extreme; a unit cube
                // turned 45 degrees about Y spans about 1.41 in X and Z.
                var corner = center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
                var w = t.TransformPoint(corner);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return (min, max);
        }
    }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    /// <summary>
    /// The sphere stays round under uneven scale: radius 0.5 with scale (1, 3, 2) gives 1.5.
    /// </summary>
    private float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>
    /// Solves the ray-sphere quadratic with a leading factor of 1, so dir must have unit length;
    /// both ray casts normalise it first. For radius 1 at the origin and a ray from z = -5 along
    /// +z, b = -5, cc = 24 and disc = 1, so t = 4.
    /// </summary>
    internal override bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = Vector3.Zero;
        Vector3 c = transform.TransformPoint(center);
        float r = WorldRadius;
        Vector3 oc = origin - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0)
            return false; // starts inside
        float disc = b * b - cc;
        if (disc < 0)
            return false;
        float t = -b - MathF.Sqrt(disc);
        // With the origin outside, both roots have the same sign, so a negative one means the
        // sphere lies behind.
        if (t < 0)
            return false;
        distance = t;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    internal override bool Contains(Vector3 worldPoint) =>
        Vector3.DistanceSquared(worldPoint, transform.TransformPoint(center)) <= WorldRadius * WorldRadius;

    public override (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            Vector3 c = transform.TransformPoint(center);
            float r = WorldRadius;
            return (c - new Vector3(r), c + new Vector3(r));
        }
    }
}

/// <summary>A moving body: its object is moved by <see cref="velocity"/> in each fixed step and its
/// colliders report trigger-enter contacts with the scene's other colliders.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 velocity { get; set; }

    /// <summary>
    /// Skips the move by velocity only; contacts are still reported.
    /// </summary>
    public bool isKinematic { get; set; }

    /// <summary>
    /// What the body overlapped in its last completed step. Members are not reported again until
    /// they have left the set.
    /// </summary>
    internal readonly HashSet<Collider> contacts = new();
}

/// <summary>
/// Read it only after a successful cast: the default value has no collider, and transform and
/// gameObject go through it.
/// </summary>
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

    /// <summary>
    /// Of(0, 3) gives 9, and no layers gives 0, which selects nothing. Layers must be 0 to 31,
    /// since the shift uses only the low five bits.
    /// </summary>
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
    /// <summary>
    /// Number of null entries in the list.
    /// </summary>
    private int holes;
    /// <summary>
    /// Above zero while Step indexes the list; Compact does nothing then.
    /// </summary>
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

    /// <summary>
    /// Clears the slot only if it still holds this collider, so a repeated call is harmless. Other
    /// colliders keep their slots.
    /// </summary>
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
        // Unforced, it waits for at least 64 holes that make up a quarter of the list: 100 holes
        // among 1000 entries stay, 250 are squeezed out. The cost of the pass is thus spread over
        // many removals.
        if (holes == 0 || walking > 0 || (!force && (holes < 64 || holes < colliders.Count / 4)))
            return;
        int n = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == null)
                continue;
            c.physicsSlot = n;
            // n never runs ahead of i, so no unread entry is overwritten, and registration order
            // survives.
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
        // Infinity doubles as "nothing hit yet" for the return value.
        float best = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0)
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
        // A zero direction becomes NaN here, which fails the tests below, so the list comes back
        // empty.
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
        // Callbacks may destroy colliders. Keeping the holes in place stops later entries from
        // sliding under the running index and being skipped.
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
        // Must follow the decrement, or the compaction put off during the step would be refused
        // again.
        Compact(force: false);
    }

    /// <summary>
    /// Moves first, so contacts are judged at the new position. Callbacks run in the middle of the
    /// walk, which is why it goes by index: changing a List breaks its enumerator.
    /// </summary>
    private void StepBody(Rigidbody body, float dt)
    {
        if (!body.isActiveAndEnabled)
            return;
        if (!body.isKinematic)
            body.transform.position += body.velocity * dt;
        var own = body.gameObject.GetComponents<Collider>();
        var now = new HashSet<Collider>();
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
                if (other == null || other.gameObject == body.gameObject || !other.isActiveAndEnabled)
                    continue;
                var (bmin, bmax) = other.Bounds;
                // Strict comparisons: boxes spanning 0 to 1 and 1 to 2 only touch and make no
                // contact.
                bool overlap = amin.X < bmax.X && amax.X > bmin.X && amin.Y < bmax.Y && amax.Y > bmin.Y && amin.Z < bmax.Z && amax.Z > bmin.Z;
                if (!overlap)
                    continue;
                now.Add(other);
                if (body.contacts.Contains(other))
                    continue;
                // Iterates over a copy because a callback may add or remove components; the
                // enabled check comes just before each call, so one callback can silence the next.
                foreach (var comp in body.gameObject.Components.ToArray())
                    if (comp.isActiveAndEnabled)
                        comp.OnTriggerEnter(other);
                foreach (var comp in other.gameObject.Components.ToArray())
                    if (comp.isActiveAndEnabled)
                        comp.OnTriggerEnter(mine);
            }
        }
        // Replaced only after all own colliders are done. Colliders no longer overlapped drop out
        // and will report on re-entry, while a disabled body returns earlier and keeps its old
        // set.
        body.contacts.Clear();
        body.contacts.UnionWith(now);
    }
}
