using System.Numerics;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>One corner of a drawn quad: world position, texture coordinate (v = 0 at the image's top) and colour.</summary>
internal struct Vertex
{
    public Vector3 position;
    public Vector2 uv;
    public Raylib_cs.Color color;

    public Vertex(Vector3 position, Vector2 uv, Raylib_cs.Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

/// <summary>
/// The unit cube and quad of the engine's meshes. Every quad lists its corners bottom left, bottom
/// right, top right, top left as seen from outside, which is counter-clockwise on screen and so a
/// front face for OpenGL's default culling.
/// </summary>
internal static class Geometry
{
    public const int FaceCount = 6;
    public const int TopFace = 2;

    /// <summary>Outward normals: +x, -x, +y, -y, +z, -z.</summary>
    public static readonly Vector3[] FaceNormals =
    [
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    ];

    /// <summary>The four corners of each face of the unit cube centred on the origin.</summary>
    public static readonly Vector3[][] FaceCorners = BuildFaces();

    /// <summary>Texture coordinates of the corners, upright on the side faces.</summary>
    public static readonly Vector2[] QuadUvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>The engine's quad: the unit square in the object's xy plane, its front facing -z.</summary>
    public static readonly Vector3[] QuadCorners = Corners(new Vector3(0, 0, -1), Vector3.UnitY, 0f);

    private static Vector3[][] BuildFaces()
    {
        var faces = new Vector3[FaceCount][];
        for (int f = 0; f < FaceCount; f++)
        {
            Vector3 n = FaceNormals[f];
            // Side faces stand upright; the top and bottom have their image's top toward +z.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            faces[f] = Corners(n, up, 0.5f);
        }
        return faces;
    }

    /// <summary>
    /// Corners of a unit square with normal <paramref name="n"/>, offset along it, in the order a viewer
    /// looking along -n sees as counter-clockwise. In this left-handed world that means
    /// (v1 - v0) x (v2 - v0) points along -n.
    /// </summary>
    private static Vector3[] Corners(Vector3 n, Vector3 up, float offset)
    {
        // In a left-handed world a viewer looking along d with up u has right = u x d.
        Vector3 right = Vector3.Cross(up, -n);
        Vector3 c = n * offset;
        Vector3 r = right * 0.5f, u = up * 0.5f;
        return [c - r - u, c + r - u, c + r + u, c - r + u];
    }

    /// <summary>True when the world matrix mirrors (negative determinant): its quads must be wound the other way.</summary>
    public static bool Mirrors(in Matrix4x4 world) => world.GetDeterminant() < 0f;

    /// <summary>Corner order of a quad, reversed for mirroring transforms so it stays a front face.</summary>
    public static ReadOnlySpan<int> Order(bool mirrored) => mirrored ? [0, 3, 2, 1] : [0, 1, 2, 3];

    /// <summary>Unit sphere (radius 0.5) as quads of a latitude-longitude grid; each quad's corners and normals.</summary>
    public static readonly (Vector3[] corners, Vector3[] normals)[] SphereQuads = BuildSphere(16, 10);

    private static (Vector3[], Vector3[])[] BuildSphere(int segments, int rings)
    {
        var quads = new List<(Vector3[], Vector3[])>();
        static Vector3 P(int s, int r, int segs, int rgs)
        {
            float theta = MathF.PI * r / rgs; // 0 at the top
            float phi = 2f * MathF.PI * s / segs;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = P(s, r + 1, segments, rings), b = P(s + 1, r + 1, segments, rings);
                Vector3 c = P(s + 1, r, segments, rings), d = P(s, r, segments, rings);
                Vector3[] n = [a, b, c, d];
                Vector3[] corners = [a * 0.5f, b * 0.5f, c * 0.5f, d * 0.5f];
                // Keep the counter-clockwise-from-outside order whatever the parametrisation gives.
                // (Both triangles count: at the poles one of them is degenerate.)
                Vector3 centre = (a + b + c + d) * 0.25f;
                Vector3 turn = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]) + Vector3.Cross(corners[2] - corners[0], corners[3] - corners[0]);
                if (Vector3.Dot(turn, centre) > 0f)
                {
                    Array.Reverse(corners);
                    Array.Reverse(n);
                }
                quads.Add((corners, n));
            }
        return quads.ToArray();
    }
}
