using System.Numerics;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Left-handed world:
/// x right, y up, z forward; Euler angles in degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 lp;
    private Quaternion lr = Quaternion.Identity;
    private Vector3 ls = Vector3.One;

    /// <summary>Static meshes on this object and below it; moving such a transform changes how the scene's static batch looks.</summary>
    internal int staticBelow;

    /// <summary>
    /// Counts every change of the local position, rotation or scale and of the parent. The world pose
    /// of a transform is the same as long as its own and every ancestor's count is (a new parent counts
    /// on the child), so what is worked out from it can be kept until one of them moves.
    /// </summary>
    internal int version;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int childCount => children.Count;

    public Vector3 localPosition
    {
        get => lp;
        set
        {
            // Counted on every set, equal value or not: -0 and NaN compare unlike their bits.
            version++;
            if (staticBelow > 0 && lp != value)
                gameObject.scene.MarkStaticChanged();
            lp = value;
        }
    }

    public Quaternion localRotation
    {
        get => lr;
        set
        {
            var q = Quaternion.Normalize(value);
            version++;
            if (staticBelow > 0 && lr != q)
                gameObject.scene.MarkStaticChanged();
            lr = q;
        }
    }

    public Vector3 localScale
    {
        get => ls;
        set
        {
            version++;
            if (staticBelow > 0 && ls != value)
                gameObject.scene.MarkStaticChanged();
            ls = value;
        }
    }

    public Vector3 localEulerAngles
    {
        get => Vec.ToEuler(localRotation);
        set => localRotation = Vec.Euler(value);
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => Vec.ToEuler(rotation);
        set => rotation = Vec.Euler(value);
    }

    /// <summary>World scale, ignoring rotation shear.</summary>
    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public Vector3 forward => Vector3.Transform(Vec.Forward, rotation);

    public Vector3 right => Vector3.Transform(Vec.Right, rotation);

    public Vector3 up => Vector3.Transform(Vec.Up, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parent is null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(
            localScale.X == 0 ? 0 : p.X / localScale.X,
            localScale.Y == 0 ? 0 : p.Y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Object-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Matrix4x4 m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.localToWorldMatrix;
        }
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates about a world axis through a world point by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Vec.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Turns the forward axis toward a world point, keeping world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vec.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 f = Vec.SafeNormalize(target - position);
        if (f == Vector3.Zero)
            return;
        rotation = LookRotation(f, worldUp);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up lies toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec.Up : Vec.Forward, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns are the rotated basis vectors; System.Numerics stores them as rows.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException("A transform cannot become its own ancestor.");
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        parent?.children.Remove(this);
        if (staticBelow > 0)
        {
            for (var p = parent; p != null; p = p.parent)
                p.staticBelow -= staticBelow;
            for (var p = newParent; p != null; p = p.parent)
                p.staticBelow += staticBelow;
            gameObject.scene.MarkStaticChanged();
        }
        parent = newParent;
        version++;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            Vector3 ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        gameObject.OnParentChanged();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (c.gameObject.name == childName)
                return c;
        return null;
    }

    public Transform GetChild(int index) => children[index];

    internal void DetachChildrenForDestroy() => children.Clear();

    /// <summary>Drops the link to a parent that is being destroyed with this object, without the
    /// bookkeeping of a move (the parent's child list is cleared as a whole).</summary>
    internal void ForgetParentForDestroy()
    {
        for (var p = parent; p != null; p = p.parent)
            p.staticBelow -= staticBelow;
        parent = null;
        version++;
    }
}
