using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;
using RlMaterial = Raylib_cs.Material;
using Color = Raylib_cs.Color;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// Draws one frame of the running scenes: every enabled camera of the active and the persistent
/// scene in ascending depth (clear, viewport, culling mask, projection), then the screen-space UI.
/// Call between raylib's BeginDrawing and EndDrawing.
/// </summary>
internal sealed partial class FrameRenderer : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly FontCache fonts = new();
    private readonly Dictionary<Scene, StaticBatch> batches = new();
    private readonly Dictionary<Scene, StaticSet> staticCubes = new();
    private readonly Dictionary<Scene, SceneLight> lights = new();
    private readonly List<EngineCamera> cameras = new();
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<Renderer> blended = new();
    private readonly List<(Renderer r, int order, float depth, int seq)> sortBuffer = new();
    private readonly UiRenderer ui;

    /// <summary>The texts of the last frame's UI as drawn in their boxes.</summary>
    internal IReadOnlyList<DrawnText> LastUiTexts => ui.LastTexts;

    /// <summary>The images of the last frame's UI with their boxes.</summary>
    internal IReadOnlyList<DrawnImage> LastUiImages => ui.LastImages;
    private readonly BackdropPainter backdrop = new();
    private RlMaterial batchMaterial;
    private bool loaded;

    public FrameRenderer() => ui = new UiRenderer(textures, fonts);

    /// <summary>Number of batch rebuilds so far, summed over scenes.</summary>
    public int BatchRebuilds => batches.Values.Sum(b => b.Rebuilds);

    public int BatchMeshes => batches.Values.Sum(b => b.MeshCount);

    /// <summary>Milliseconds the last frame spent finding what to draw and syncing the static batches.</summary>
    public double LastWalkMs { get; private set; }

    /// <summary>Scenes the renderer holds state for; only running scenes should be among them.</summary>
    public int ScenesHeld => staticCubes.Count;

    /// <summary>Creates the GPU resources; needs an open window.</summary>
    public void Load()
    {
        if (loaded)
            return;
        textures.Load();
        batchMaterial = Raylib.LoadMaterialDefault();
        loaded = true;
    }

    public void Render()
    {
        Load();
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelview = Rlgl.GetMatrixModelview();
        Raylib.ClearBackground(Color.Black);
        long walkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect();
        SyncBatches();
        LastWalkMs = System.Diagnostics.Stopwatch.GetElapsedTime(walkStart).TotalMilliseconds;
        // rlgl's own framebuffer size is not updated on resizes; the window's render size is.
        int fbw = Raylib.GetRenderWidth(), fbh = Raylib.GetRenderHeight();
        foreach (var cam in cameras.OrderBy(c => c.depth))
            DrawCamera(cam, fbw, fbh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, fbw, fbh);
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelview);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        ui.Draw();
        Rlgl.DrawRenderBatchActive();
        textures.EndFrame();
    }

    /// <summary>The static meshes of one scene as of its last change: the batched cubes and the rest,
    /// which are drawn one by one.</summary>
    private sealed class StaticSet
    {
        public readonly List<MeshRenderer> cubes = new();
        public readonly List<MeshRenderer> loose = new();
        public long revision = -1;
    }

    /// <summary>A scene's static meshes change exactly when this does.</summary>
    private static long StaticRevision(Scene scene) => ((long)scene.StaticRevision << 32) | (uint)Kestrelmoor.Engine.Presentation.Material.StaticGeneration;

    private void Collect()
    {
        cameras.Clear();
        opaque.Clear();
        blended.Clear();
        lights.Clear();
        foreach (var scene in SceneManager.RunningScenes)
        {
            foreach (var light in scene.ComponentsOf<SceneLight>())
                if (light.isActiveAndEnabled)
                {
                    lights[scene] = light;
                    break;
                }
            if (!staticCubes.TryGetValue(scene, out var set))
                staticCubes[scene] = set = new StaticSet();
            foreach (var cam in scene.ComponentsOf<EngineCamera>())
                if (cam.isActiveAndEnabled)
                    cameras.Add(cam);
            foreach (var r in scene.DynamicRenderers)
                if (r.visible && r.isActiveAndEnabled)
                    Classify(r);
            long revision = StaticRevision(scene);
            if (revision != set.revision)
            {
                set.revision = revision;
                set.cubes.Clear();
                set.loose.Clear();
                foreach (var mr in scene.StaticMeshes)
                {
                    if (!mr.visible || !mr.isActiveAndEnabled)
                        continue;
                    (BatchBuilder.Batchable(mr) ? set.cubes : set.loose).Add(mr);
                }
            }
            foreach (var mr in set.loose)
                Classify(mr);
        }
    }

    private void Classify(Renderer r)
    {
        if (r is MeshRenderer mr)
        {
            if (BatchBuilder.IsTransparent(mr.material))
                blended.Add(mr);
            else
                opaque.Add(mr);
        }
        else
            blended.Add(r);
    }

    private void SyncBatches()
    {
        // Scenes that no longer run are forgotten with their batches; a scene without static cubes has
        // no batch but is still held here.
        foreach (var scene in staticCubes.Keys.ToArray())
            if (!scene.isLoaded || !SceneManager.RunningScenes.Contains(scene))
            {
                if (batches.Remove(scene, out var gone))
                    gone.Dispose();
                staticCubes.Remove(scene);
            }
        foreach (var (scene, set) in staticCubes)
        {
            if (!batches.TryGetValue(scene, out var batch))
            {
                if (set.cubes.Count == 0)
                    continue;
                batches[scene] = batch = new StaticBatch();
            }
            batch.Sync(set.cubes, set.revision, lights.GetValueOrDefault(scene));
        }
    }

    private void DrawCamera(EngineCamera cam, int fbw, int fbh)
    {
        var vp = ViewMath.Viewport(cam.rect, fbw, fbh);
        if (vp.width <= 0 || vp.height <= 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vp.x, vp.y, vp.width, vp.height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.x, vp.y, vp.width, vp.height);
        Clear(cam);

        var t = cam.transform;
        var view = new CameraView(cam, t.position, t.rotation, ViewMath.View(t.position, t.rotation), ViewMath.Projection(cam, vp.aspect));
        LoadMatrices(view.projection, view.view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        foreach (var batch in batches.Values)
            batch.Draw(cam.cullingMask, textures, batchMaterial);
        foreach (var r in opaque)
            if (Visible(cam, r))
                DrawMeshRenderer(r, view, false);
        Rlgl.DrawRenderBatchActive();

        // Sprites, text, lines, particles and see-through meshes: by sorting order, then far to near.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawXrays(view);
        DrawBlended(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
    }

    private static bool Visible(EngineCamera cam, Renderer r) => (cam.cullingMask & (1 << r.gameObject.layer)) != 0;

    private void Clear(EngineCamera cam)
    {
        Rlgl.EnableDepthMask();
        if (!cam.clearColor)
        {
            // Depth only: later cameras draw over what earlier ones left.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        var bg = Shading.ToRl(cam.backgroundColor);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
        Rlgl.ClearScreenBuffers();
        var sky = cam.GetComponent<SkyBackdrop>();
        if (sky == null || !sky.enabled)
            return;
        if (sky.horizon is { } horizon)
        {
            float h = BackdropPainter.HorizonNdc(sky, cam.transform.rotation);
            DrawGradient(Shading.ToRl(sky.bottom), Shading.ToRl(horizon), -1f, h);
            DrawGradient(Shading.ToRl(horizon), Shading.ToRl(sky.top), h, 1f);
        }
        else
            DrawGradient(Shading.ToRl(sky.bottom), Shading.ToRl(sky.top));
        if (sky.layers.Count > 0)
            backdrop.Draw(sky, cam, textures);
    }

    /// <summary>A full-width band of the viewport (heights from -1 at the bottom to 1 at the top) from the
    /// bottom colour to the top colour, behind everything.</summary>
    private static void DrawGradient(Color bottom, Color top, float from = -1f, float to = 1f)
    {
        if (to <= from)
            return;
        LoadMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vert(new Vector3(-1, from, 0), Vector2.Zero, bottom);
        Vert(new Vector3(1, from, 0), Vector2.Zero, bottom);
        Vert(new Vector3(1, to, 0), Vector2.Zero, top);
        Vert(new Vector3(-1, to, 0), Vector2.Zero, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static unsafe void LoadMatrices(Matrix4x4 projection, Matrix4x4 view)
    {
        // A System.Numerics matrix laid out in memory is the column-major array rlgl expects.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
    }

    private static void Vert(Vector3 p, Vector2 uv, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose()
    {
        foreach (var b in batches.Values)
            b.Dispose();
        batches.Clear();
        staticCubes.Clear();
        fonts.Dispose();
        textures.Dispose();
        if (loaded)
        {
            // The default material's shader and texture belong to raylib; only the maps array is ours.
            unsafe
            {
                Raylib.MemFree(batchMaterial.Maps);
            }
            loaded = false;
        }
    }
}

/// <summary>What one camera's drawing needs to know about it.</summary>
internal readonly record struct CameraView(EngineCamera camera, Vector3 position, Quaternion rotation, Matrix4x4 view, Matrix4x4 projection)
{
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Depth of a world point along the view direction.</summary>
    public float Depth(Vector3 p) => Vector3.Dot(p - position, forward);

    /// <summary>Whether a face with this outward normal through this point faces the camera.</summary>
    public bool Faces(Vector3 point, Vector3 normal) =>
        camera.orthographic ? Vector3.Dot(normal, forward) < 0f : Vector3.Dot(normal, point - position) < 0f;
}
