/*
 * Draws a stage's blocks for a fixed number of frames, then prints frame times, the time to the
 * first frame and peak memory. Main reads the cells, takes the two camera matrices from the
 * arguments or computes them from the cells, opens the window and only then builds the mesh,
 * because uploading it needs the graphics context that the window creates. StageMesh turns the
 * cells into one vertex list, and DrawFrame draws that same mesh with the same matrices in each
 * frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

// The least a program can do to show a stage: read its blocks, merge them into one mesh without the
// faces between neighbours, and draw it in a 1280x720 window with 4x MSAA through the camera
// matrices the game's probe printed. It reports what the game's probe reports, in the same words.
//   Kestrelmoor.Baseline.Render STAGE.json FRAMES (VIEW PROJECTION, 16 floats each | auto)
namespace Kestrelmoor.Baseline.Render;

public static class Program
{
    /// <summary>
    /// Frames drawn before timing starts. They come on top of FRAMES: with 600 asked for, the loop
    /// runs 660 times and keeps the last 600 times.
    /// </summary>
    public const int WarmupFrames = 60;

    public static int Main(string[] args)
    {
        if (args.Length < 3 || (args[2] != "auto" && args.Length < 4))
        {
            Console.Error.WriteLine("usage: STAGE.json FRAMES (VIEW PROJECTION | auto)");
            return 2;
        }
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        var cells = StageMesh.ReadBlocks(args[0]);
        var (view, projection) = args[2] == "auto" ? Overview(cells) : (Matrix(args[2]), Matrix(args[3]));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Kestrelmoor");
        // Zero lifts the frame cap. With a cap, EndDrawing would wait and the wait would count as
        // frame time.
        Raylib.SetTargetFPS(0);
        var mesh = StageMesh.Build(cells);
        var material = Raylib.LoadMaterialDefault();

        var times = new List<double>();
        double firstFrameMs = 0;
        for (int i = 0; i < frames + WarmupFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            DrawFrame(mesh, material, view, projection);
            // This reading falls inside the timed span, but frame 0 is a warm-up frame, so it does
            // not reach the recorded times.
            if (i == 0)
                firstFrameMs = SinceStartMs();
            if (i >= WarmupFrames)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // The picture comes from an extra frame after the loop, so neither it nor the file write
        // shows in the times.
        if (Environment.GetEnvironmentVariable("BASELINE_SHOT") is { Length: > 0 } shot)
        {
            DrawFrame(mesh, material, view, projection);
            Raylib.TakeScreenshot(shot);
        }
        // The percentile and the maximum below are read by position, so the list must be in
        // ascending order. The percentile is the nearest rank: 250 times give ceil(247.5) - 1 =
        // index 247. FRAMES must be at least 1, as Average throws on an empty list.
        times.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frame-time probe, 1280x720, baseline: {times.Count} frames: mean {times.Average():F2} ms, 99th percentile {times[Math.Max(0, (int)Math.Ceiling(0.99 * times.Count) - 1)]:F2} ms, max {times[^1]:F2} ms"));
        Console.WriteLine(string.Create(inv, $"first frame {firstFrameMs:F0} ms after process start, peak memory {PeakMemoryMb():F0} MB"));
        Raylib.CloseWindow();
        return 0;
    }

    private static unsafe void DrawFrame(Mesh mesh, Material material, Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(140, 191, 242, 255));
        // Flushes whatever is batched before the matrices change, since a batch is drawn with the
        // matrices current at the flush.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // The floats go over in memory order, row by row, and rlgl reads them column by column.
        // That turns the row-vector layout of Matrix4x4, with its translation in M41 to M43, into
        // the column-vector layout rlgl expects. Both matrices are by-value parameters on the
        // stack, so taking their address needs no pinning.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    /// <summary>For a stage the game could not show: a 45° camera from above the front corner onto the stage's middle.</summary>
    private static (Matrix4x4 view, Matrix4x4 projection) Overview(HashSet<(int x, int y, int z)> cells)
    {
        // One more than the largest coordinate on any axis: a highest value of 19 gives 20, and
        // the eye then sits 32 units from the centre. Max throws on an empty set, hence the fixed
        // 10.
        float size = cells.Count == 0 ? 10 : cells.Max(c => Math.Max(c.x, Math.Max(c.y, c.z))) + 1;
        var center = new Vector3(size / 2, size / 3, size / 2);
        var eye = center + Vector3.Normalize(new Vector3(-1, 1.2f, -1)) * size * 1.6f;
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, center, Vector3.UnitY);
        // The cotangent of half the 45° vertical angle, about 2.414. Dividing it by the 16:9
        // aspect gives about 1.358 for the horizontal scale.
        float f = 1f / MathF.Tan(22.5f * MathF.PI / 180f), near = 0.3f, far = 1000f;
        // M34 = 1 copies the view depth into w, positive because the left-handed view looks along
        // +z. After the division by w, depth 0.3 lands on -1 and depth 1000 on +1, the clip range
        // OpenGL uses.
        var projection = new Matrix4x4 { M11 = f / (1280f / 720f), M22 = f, M33 = (far + near) / (far - near), M34 = 1f, M43 = -2f * far * near / (far - near) };
        return (view, projection);
    }

    /// <summary>
    /// Takes 16 comma-separated floats in the order M11, M12 and on, row by row. Fewer than 16
    /// throw, and values past the sixteenth are ignored.
    /// </summary>
    private static Matrix4x4 Matrix(string text)
    {
        var f = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);
    }

    private static double SinceStartMs()
    {
        // StartTime is in local time, so it must be subtracted from Now and not from UtcNow.
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static double PeakMemoryMb()
    {
        // VmHWM is the peak resident size that Linux reports in kB. Six characters of label are
        // cut off, then the unit: "VmHWM: 204800 kB" gives 200. Without such a line the result is
        // 0.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}

/// <summary>The blocks of a stage file as one triangle list without hidden faces.</summary>
public static class StageMesh
{
    public static HashSet<(int x, int y, int z)> ReadBlocks(string file)
    {
        using var stream = File.OpenRead(file);
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // A set, so a block listed twice yields its faces once, and Build can look up neighbours
        // quickly.
        var cells = new HashSet<(int, int, int)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("kind").GetString() != "Block")
                continue;
            var c = o.GetProperty("cell");
            cells.Add((c[0].GetInt32(), c[1].GetInt32(), c[2].GetInt32()));
        }
        return cells;
    }

    /// <summary>
    /// Each entry serves twice in Build: as the offset to the neighbour that would hide a face, and
    /// as that face's outward normal.
    /// </summary>
    private static readonly (int dx, int dy, int dz)[] Normals = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    public static unsafe Mesh Build(HashSet<(int x, int y, int z)> cells)
    {
        var pos = new List<Vector3>();
        var col = new List<Color>();
        Span<Vector3> q = stackalloc Vector3[4];
        foreach (var (x, y, z) in cells)
        {
            // Decided per block, not per face: a block with nothing above it gets the green on its
            // sides and bottom too.
            bool top = !cells.Contains((x, y + 1, z));
            for (int f = 0; f < 6; f++)
            {
                var (dx, dy, dz) = Normals[f];
                if (cells.Contains((x + dx, y + dy, z + dz)))
                    continue;
                Face(new Vector3(x, y, z), new Vector3(dx, dy, dz), q);
                // Faces turned away from the light keep 0.55, and the top face gets about 0.93, so
                // its green 175 becomes 162. The factor cannot exceed 1, which keeps the byte
                // casts below in range.
                float light = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(new Vector3(dx, dy, dz), Vector3.Normalize(new Vector3(-0.45f, 0.85f, -0.3f))));
                var c = top ? new Vector3(111, 175, 74) : new Vector3(138, 90, 59);
                var color = new Color((byte)(c.X * light), (byte)(c.Y * light), (byte)(c.Z * light), (byte)255);
                // Two triangles that share the diagonal 0-2 and keep the winding from Face.
                // Vertices are not shared: a lone block makes 36, and two touching blocks make 60.
                foreach (int k in (ReadOnlySpan<int>)[0, 1, 2, 0, 2, 3])
                {
                    pos.Add(q[k]);
                    col.Add(color);
                }
            }
        }
        var mesh = new Mesh(pos.Count, pos.Count / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var vp = mesh.VerticesAs<Vector3>();
        var vc = mesh.ColorsAs<Color>();
        for (int i = 0; i < pos.Count; i++)
        {
            vp[i] = pos[i];
            vc[i] = col[i];
        }
        // Must follow the filling loop, because this call copies the arrays into GPU buffers.
        // False marks the mesh as static.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The corners of a cube face, counter-clockwise seen from outside.</summary>
    private static void Face(Vector3 center, Vector3 n, Span<Vector3> q)
    {
        // Any axis not parallel to n will do. A parallel one would make the cross product zero and
        // collapse the face to a line.
        Vector3 u = MathF.Abs(n.Y) > 0.5f ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0);
        Vector3 v = Vector3.Cross(n, u);
        Vector3 c = center + n * 0.5f;
        q[0] = c - u * 0.5f - v * 0.5f;
        q[1] = c + u * 0.5f - v * 0.5f;
        q[2] = c + u * 0.5f + v * 0.5f;
        q[3] = c - u * 0.5f + v * 0.5f;
        // Counter-clockwise on screen in this left-handed world: the corners' cross product points inward.
        if (Vector3.Dot(Vector3.Cross(q[1] - q[0], q[2] - q[0]), n) > 0)
            (q[1], q[3]) = (q[3], q[1]);
    }
}
