/*
 * Keeps a scene's static cubes on the GPU as world-space triangle meshes, so drawing them costs
 * one call per mesh. Sync compares the cube revision and the light with those of the last build
 * and, on a difference, frees the old meshes and uploads what BatchBuilder returns. Draw only
 * reads that list, so Sync has to run first.
 */
using System.Numerics;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using Color = Raylib_cs.Color;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// The static cubes of one scene as a few GPU meshes (one per layer and texture), rebuilt only when
/// the scene signals that its static meshes changed (a new revision).
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    private readonly List<(BatchKey key, Mesh mesh)> meshes = new();
    private long revision;
    private SceneLight? lastLight;
    private int lightVersion;
    private bool built;

    /// <summary>Times the meshes were rebuilt; tests and the probe read it.</summary>
    public int Rebuilds { get; private set; }

    public int FacesDrawn { get; private set; }

    public int MeshCount => meshes.Count;

    public void Sync(IReadOnlyList<MeshRenderer> cubes, long cubesRevision, SceneLight? light = null)
    {
        int lv = light?.version ?? 0;
        // The light counts because Build receives it: another light object or a new version forces
        // a rebuild. Without the built flag, a first call with revision 0 and no light would match
        // the field defaults and build nothing.
        if (built && cubesRevision == revision && ReferenceEquals(light, lastLight) && lv == lightVersion)
            return;
        revision = cubesRevision;
        lastLight = light;
        lightVersion = lv;
        built = true;
        Rebuilds++;
        Release();
        var geometry = BatchBuilder.Build(cubes, light);
        FacesDrawn = geometry.facesDrawn;
        foreach (var (key, vertices) in geometry.parts)
            if (vertices.Count > 0)
                meshes.Add((key, Upload(vertices)));
    }

    public unsafe void Draw(int cullingMask, TextureCache textures, RlMaterial material)
    {
        foreach (var (key, mesh) in meshes)
        {
            // The mask holds one bit per layer: layer 3 is drawn only if bit value 8 is set.
            if ((cullingMask & (1 << key.layer)) == 0)
                continue;
            // Maps is a pointer, so this write reaches the caller's material and outlasts the
            // call.
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = key.flat ? textures.White : textures.Get(key.texture);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }

    private static unsafe Mesh Upload(List<Vertex> vertices)
    {
        // Vertices are unindexed, three per triangle, so a quad takes six.
        var mesh = new Mesh(vertices.Count, vertices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        for (int i = 0; i < vertices.Count; i++)
        {
            pos[i] = vertices[i].position;
            uv[i] = vertices[i].uv;
            col[i] = vertices[i].color;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Release()
    {
        foreach (var (_, mesh) in meshes)
            Raylib.UnloadMesh(mesh);
        meshes.Clear();
    }

    public void Dispose()
    {
        Release();
        // Makes a later Sync rebuild even at an unchanged revision.
        built = false;
    }
}
