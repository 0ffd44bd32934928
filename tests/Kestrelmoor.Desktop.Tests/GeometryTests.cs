/*
 * Checks that mesh faces wind the right way, by projecting them as a camera would see them, and
 * that shading tells faces apart. AreaSeenFrom sets a camera on a face's normal, turns the corners
 * into pixels with ViewMath and passes them to SignedArea, whose sign says whether the front or
 * the back is showing. The mirroring and shading tests call Geometry and Shading directly.
 */
using System.Numerics;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Tests;

public class GeometryTests
{
    /// <summary>Twice the signed area of a polygon in bottom-left-origin pixels: positive when counter-clockwise.</summary>
    private static float SignedArea(IReadOnlyList<Vector3> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            // The remainder joins the last corner to the first. The unit square (0,0), (1,0),
            // (1,1), (0,1) sums to 2, and the same corners in reverse to -2; depth is ignored.
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a;
    }

    /// <summary>How a quad appears to a camera placed <paramref name="distance"/> along its normal, looking back at it.</summary>
    private static float AreaSeenFrom(Vector3[] corners, Vector3 normal, float distance)
    {
        var host = new HeadlessHost();
        Screen.width = 800;
        Screen.height = 600;
        var cam = host.NewScene().CreateObject("cam").AddComponent<Camera>();
        Vector3 centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        cam.transform.position = centre + normal * distance;
        // An up vector parallel to the line of sight leaves the camera's roll undefined, so faces
        // pointing nearly straight up or down use Z instead of Y.
        cam.transform.LookAt(centre, MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var vp = ViewMath.Viewport(cam.rect, Screen.width, Screen.height);
        var view = ViewMath.View(cam.transform.position, cam.transform.rotation);
        var proj = ViewMath.Projection(cam, vp.aspect);
        return SignedArea(corners.Select(c => ViewMath.WorldToPixel(view, proj, vp, c)).ToArray());
    }

    [Fact]
    public void CubeFacesAreFrontFacesFromOutsideOnly()
    {
        for (int f = 0; f < Geometry.FaceCount; f++)
        {
            var corners = Geometry.FaceCorners[f];
            var n = Geometry.FaceNormals[f];
            Assert.True(AreaSeenFrom(corners, n, 4f) > 0f, $"face {n} must wind counter-clockwise seen from outside");
            // The negated normal puts the camera on the opposite side, where the same corners must
            // appear clockwise.
            Assert.True(AreaSeenFrom(corners, -n, 4f) < 0f, $"face {n} must be culled seen from inside");
        }
    }

    [Fact]
    public void SphereQuadsAreFrontFacesFromOutside()
    {
        foreach (var (corners, normals) in Geometry.SphereQuads)
        {
            // The four corner normals differ on a curved surface, so their normalized sum serves
            // as the quad's outward direction.
            Vector3 outward = Vector3.Normalize(normals[0] + normals[1] + normals[2] + normals[3]);
            Assert.True(AreaSeenFrom(corners, outward, 3f) > 0f, $"sphere quad at {outward} is wound inward");
        }
    }

    [Fact]
    public void QuadMeshFacesMinusZ()
    {
        Assert.True(AreaSeenFrom(Geometry.QuadCorners, -Vector3.UnitZ, 4f) > 0f);
    }

    [Fact]
    public void MirroringTransformsReverseTheCornerOrder()
    {
        // A mirror turns counter-clockwise corners clockwise. Order(true) keeps corner 0 and walks
        // the others backwards, which turns them round again; scaling by positive factors needs no
        // such change.
        Assert.False(Geometry.Mirrors(Matrix4x4.CreateScale(2, 1, 3)));
        Assert.True(Geometry.Mirrors(Matrix4x4.CreateScale(-1, 1, 1)));
        Assert.Equal([0, 3, 2, 1], Geometry.Order(true).ToArray());
    }

    [Fact]
    public void FacesTurnedTowardTheSunAreBrighterAndSidesDiffer()
    {
        float top = Shading.Brightness(Vector3.UnitY);
        float bottom = Shading.Brightness(-Vector3.UnitY);
        var sides = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }.Select(Shading.Brightness).ToArray();
        Assert.All(sides, s => Assert.InRange(s, bottom, top));
        // InRange lets a side equal the top or bottom, so this line adds that both must differ
        // strictly.
        Assert.True(top > sides.Max() && bottom < sides.Min());
        // Two sides meeting at any vertical edge must not share one shade, or the edge disappears.
        Assert.NotEqual(Shading.Brightness(Vector3.UnitX), Shading.Brightness(Vector3.UnitZ));
        // With the line above and the two below, this covers the four pairs of sides that share an
        // edge. Opposite sides never meet and may look alike.
        Assert.NotEqual(Shading.Brightness(-Vector3.UnitX), Shading.Brightness(-Vector3.UnitZ));
        Assert.NotEqual(Shading.Brightness(Vector3.UnitX), Shading.Brightness(-Vector3.UnitZ));
        Assert.NotEqual(Shading.Brightness(-Vector3.UnitX), Shading.Brightness(Vector3.UnitZ));
    }

    [Fact]
    public void UnlitColoursPassUnchanged()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        // The downward normal is the darkest direction, so shading applied by mistake would change
        // the colour.
        Assert.Equal(c, Shading.Lit(c, -Vector3.UnitY, unlit: true));
        // Shading may darken a lit colour but must leave its alpha alone.
        Assert.Equal(0.5f, Shading.Lit(c, -Vector3.UnitY, unlit: false).a);
    }
}
