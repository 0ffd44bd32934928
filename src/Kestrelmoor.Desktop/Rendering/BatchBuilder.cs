using System.Numerics;
using Kestrelmoor.Engine.Presentation;
using EngineTexture = Kestrelmoor.Engine.Presentation.Texture;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// One part of a static batch: the faces of one layer drawn with one texture. Without a texture, lit
/// faces get the cell texture (a soft darker rim) and unlit ones stay flat.
/// </summary>
internal readonly record struct BatchKey(int layer, EngineTexture? texture, bool flat = false);

/// <summary>
/// Turns the static cubes of a scene into triangle lists, one per layer and texture, with the light
/// baked into the vertex colours. Faces pressed against a neighbouring static cube of the same cell
/// grid are left out: they can never be seen, and dropping them keeps the stage's mesh small.
/// </summary>
internal static class BatchBuilder
{
    public sealed class Result
    {
        public readonly Dictionary<BatchKey, List<Vertex>> parts = new();
        public int cubes;
        public int facesDrawn;
        public int facesHidden;
    }

    /// <summary>Whether the renderer belongs in the static batch rather than being drawn on its own each frame.</summary>
    public static bool Batchable(MeshRenderer r) =>
        r.isStatic && r.mesh == MeshKind.Cube && r.visible && r.isActiveAndEnabled && !IsTransparent(r.material);

    public static bool IsTransparent(Material m) => m.transparent || m.color.a < 0.999f;

    public static Result Build(IReadOnlyList<MeshRenderer> cubes, SceneLight? light = null)
    {
        var result = new Result { cubes = cubes.Count };
        var cells = new HashSet<(int layer, long x, long y, long z)>();
        var gridded = new bool[cubes.Count];
        var matrices = new Matrix4x4[cubes.Count];
        for (int i = 0; i < cubes.Count; i++)
        {
            matrices[i] = cubes[i].transform.localToWorldMatrix;
            gridded[i] = IsGridCube(matrices[i]);
            if (gridded[i])
                cells.Add(CellKey(cubes[i].gameObject.layer, matrices[i].Translation));
        }

        var q = new Vertex[4];
        for (int i = 0; i < cubes.Count; i++)
        {
            var r = cubes[i];
            var m = r.material;
            int layer = r.gameObject.layer;
            Matrix4x4 world = matrices[i];
            var order = Geometry.Order(Geometry.Mirrors(world));
            for (int f = 0; f < Geometry.FaceCount; f++)
            {
                Vector3 n = Vector3.Normalize(Vector3.TransformNormal(Geometry.FaceNormals[f], world));
                if (gridded[i] && cells.Contains(CellKey(layer, world.Translation + n)))
                {
                    result.facesHidden++;
                    continue;
                }
                var tex = f == Geometry.TopFace ? m.topTexture ?? m.texture : m.texture;
                var key = new BatchKey(layer, tex, tex == null && m.unlit);
                if (!result.parts.TryGetValue(key, out var list))
                    result.parts[key] = list = new List<Vertex>();
                var corners = Geometry.FaceCorners[f];
                for (int k = 0; k < 4; k++)
                {
                    int c = order[k];
                    var p = Vector3.Transform(corners[c], world);
                    // Lit per corner: the mist of a scene light deepens with height along a side.
                    q[k] = new Vertex(p, Geometry.QuadUvs[c], Shading.ToRl(Shading.Lit(m.color, n, m.unlit, light, p.Y)));
                }
                list.Add(q[0]); list.Add(q[1]); list.Add(q[2]);
                list.Add(q[0]); list.Add(q[2]); list.Add(q[3]);
                result.facesDrawn++;
            }
        }
        return result;
    }

    /// <summary>A unit cube whose faces lie on the cell grid: scale one and a rotation that only swaps or flips axes.</summary>
    private static bool IsGridCube(in Matrix4x4 m)
    {
        return Row(m.M11, m.M12, m.M13) && Row(m.M21, m.M22, m.M23) && Row(m.M31, m.M32, m.M33);

        static bool Row(float a, float b, float c)
        {
            int ones = 0;
            foreach (float v in (ReadOnlySpan<float>)[a, b, c])
            {
                float abs = MathF.Abs(v);
                if (MathF.Abs(abs - 1f) < 1e-3f)
                    ones++;
                else if (abs > 1e-3f)
                    return false;
            }
            return ones == 1;
        }
    }

    private static (int, long, long, long) CellKey(int layer, Vector3 p) =>
        (layer, (long)MathF.Round(p.X * 1000f), (long)MathF.Round(p.Y * 1000f), (long)MathF.Round(p.Z * 1000f));
}
