/*
 * Feeds StageFraming two corner sets of the same cells, the full one from CellCorners and the
 * reduced one from FramingCorners, and requires identical distances, aims and fill values. Cells
 * builds three kinds of stage and Views pairs them with camera angles, so that different corners
 * decide the outcome.
 */
using System.Numerics;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.Cameras;

/// <summary>Framing a stage from the few corners that can decide it gives what all its cube corners give.</summary>
public class FramingCornersTests
{
    public static TheoryData<string, float, float> Views => new()
    {
        { "hill", 45f, 60f },
        { "hill", 30f, -135f },
        { "overhang", 45f, 60f },
        { "overhang", 70f, 10f },
        { "scattered", 45f, 200f },
        { "scattered", 20f, 95f },
    };

    private static List<Vector3> Cells(string kind)
    {
        var cells = new List<Vector3>();
        // The seed comes from the length of the name, 9 for "scattered", so a stage has the same
        // cells on every run.
        var rnd = new Random(kind.Length);
        switch (kind)
        {
            // Columns of 1 to 5 cells: at x = 1, z = 0 the remainder of 7 by 5 is 2, which gives 3
            // cells.
            case "hill":
                for (int x = 0; x < 12; x++)
                    for (int z = 0; z < 9; z++)
                        for (int y = 0; y < 1 + (x * 7 + z * 3) % 5; y++)
                            cells.Add(new Vector3(x, y, z));
                break;
            case "overhang":
                // A floating slab above a floor, with a column under one end and a gap between.
                for (int x = 0; x < 8; x++)
                    for (int z = 0; z < 8; z++)
                    {
                        cells.Add(new Vector3(x, 1, z));
                        // The slab covers x from 3 to 7, so part of the floor is roofed over and
                        // part is open.
                        if (x > 2)
                            cells.Add(new Vector3(x, 6, z));
                    }
                for (int y = 2; y < 6; y++)
                    cells.Add(new Vector3(7, y, 7));
                break;
            default:
                // The draws may hit a cell twice, so duplicates in the list must not change the
                // result either.
                for (int i = 0; i < 300; i++)
                    cells.Add(new Vector3(rnd.Next(20), rnd.Next(20), rnd.Next(20)));
                break;
        }
        return cells;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void DistancesAndAimAreTheSameAsFromEveryCorner(string stage, float pitch, float yaw)
    {
        var cells = Cells(stage);
        var all = StageFraming.CellCorners(cells);
        var few = StageFraming.FramingCorners(cells);
        // Without this, a FramingCorners that returned the full set would pass the comparisons
        // below.
        Assert.True(few.Count < all.Count / 2);
        var rotation = Vec.Euler(pitch, yaw, 0);
        var aim = cells.Aggregate(Vector3.Zero, (a, c) => a + c) / cells.Count;
        foreach (float share in new[] { StageFraming.PlayShare, StageFraming.OverviewShare })
        {
            float expected = StageFraming.Distance(rotation, 45f, 16f / 9f, all, aim, share);
            // Compared without a tolerance: the reduction may drop corners but must not shift the
            // ones that decide the result.
            Assert.Equal(expected, StageFraming.Distance(rotation, 45f, 16f / 9f, few, aim, share));
            Assert.Equal(StageFraming.CenteredAim(rotation, 45f, 16f / 9f, all, aim, expected),
                StageFraming.CenteredAim(rotation, 45f, 16f / 9f, few, aim, expected));
            // Close enough for some corners to fall behind the camera: both sets see it so.
            Assert.Equal(StageFraming.Fill(rotation, 45f, 16f / 9f, all, aim, 2f, share), StageFraming.Fill(rotation, 45f, 16f / 9f, few, aim, 2f, share));
        }
    }
}
