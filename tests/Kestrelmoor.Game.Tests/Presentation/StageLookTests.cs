/*
 * Covers stage looks from the JSON file to the dressed scene. StageLook.Parse reads a look,
 * StageDressing picks the look's name for a stage, loads it and applies it, and StageDressing.Plan
 * works out where decorations go. Most scene tests write a small stage with Floor and pass it to
 * Dressed, which builds and dresses it; the decoration rule is instead checked on the stages in
 * the content folder. The scenes come from the headless host held by the test instance.
 */
using Kestrelmoor.Engine.Core;
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation.Looks;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Presentation;

/// <summary>Stage looks: the file form, the dressing of a stage, and where decorations may go.</summary>
public class StageLookTests
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Each row pairs a broken look with a fragment its error must contain, mostly the path to the
    /// faulty member, such as top.colors[0] for the first colour of a block's top. The last row is
    /// cut off in mid-object and so fails as JSON before any member is read.
    /// </summary>
    public static TheoryData<string, string> BadLooks => new()
    {
        { "[1, 2]", "JSON object" },
        { "{ \"blocks\": { \"top\": { \"pattern\": \"grass\", \"colors\": [\"green\"] } } }", "top.colors[0]" },
        { "{ \"blocks\": { \"top\": { \"pattern\": \"marble\", \"colors\": [\"#112233\"] } } }", "top.pattern" },
        { "{ \"blocks\": { \"side\": { \"pattern\": \"earth\", \"colors\": [] } } }", "side.colors" },
        { "{ \"layers\": [ { \"kind\": \"fog\" } ] }", "layers[0]" },
        { "{ \"layers\": [ { \"kind\": \"ridge\", \"height\": \"tall\" } ] }", "\"height\"" },
        { "{ \"decorations\": [ { \"art\": \"heather\", \"place\": \"on top\" } ] }", "decorations[0]" },
        { "{ \"decorations\": [ { \"art\": \"heather\", \"place\": \"rim\", \"count\": 2.5 } ] }", "\"count\"" },
        { "{ \"sky\": { \"top\": \"#12345\" } }", "\"top\"" },
        { "{ \"name\": ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadLooks))]
    public void ABrokenLookIsRefusedNamingTheFileAndTheMember(string json, string named)
    {
        var e = Assert.Throws<StageLookException>(() => StageLook.Parse(json, "looks/Broken.json"));
        Assert.StartsWith("looks/Broken.json", e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void EveryShippedLookReadsAndEverySectorNamesOneThatExists()
    {
        var files = Directory.GetFiles(TextResources.ContentPath("looks"), "*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var look = StageLook.Parse(File.ReadAllText(file), file);
            Assert.NotEmpty(look.layers);
            // Art placed "outside" is exempt from the LookArt check; any other place needs a name
            // LookArt knows.
            Assert.All(look.decorations, d => Assert.True(d.place == "outside" || LookArt.KnowsDecoration(d.art), $"{file}: {d.art}"));
        }
        foreach (var sector in new[] { StageList.SectorKeys.Hills_01, StageList.SectorKeys.Hills_02 })
            Assert.NotNull(StageDressing.Load(StageList.GetSectorLook(sector)));
    }

    [Fact]
    public void AStageNamesItsOwnLookOverItsSectorsAndAStageOutsideTheCatalogueWearsTheHills()
    {
        // The name and the look disagree on purpose: Hill_03 would take its sector's look if the
        // document's own "look" did not come first.
        var own = StageLoader.Parse("""{ "name": "Hill_03", "look": "Book", "fieldDimension": [3, 3, 3], "objects": [ { "kind": "Block", "cell": [1, 0, 1] }, { "kind": "Tuvo", "cell": [1, 1, 1] } ] }""", "own");
        Assert.Equal("Book", StageDressing.LookNameOf(own));
        var loose = StageLoader.Parse("""{ "name": "Nowhere_9", "fieldDimension": [3, 3, 3], "objects": [ { "kind": "Block", "cell": [1, 0, 1] }, { "kind": "Tuvo", "cell": [1, 1, 1] } ] }""", "loose");
        Assert.Equal(StageDressing.DefaultLook, StageDressing.LookNameOf(loose));
    }

    /// <summary>
    /// Builds and dresses a stage in the order dressing needs: the objects first, since their
    /// renderers are what gets dressed, then a camera to carry the sky, then Apply. The look must
    /// exist, because a null from Load is not handled here.
    /// </summary>
    private (Engine.Core.Scene scene, StageDocument doc) Dressed(string json, string look = "Hills")
    {
        var doc = StageLoader.Parse(json, "test");
        var scene = host.NewScene(doc.name);
        StageLoader.BuildScene(scene, doc);
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        StageDressing.Apply(scene, doc, StageDressing.Load(look)!);
        return (scene, doc);
    }

    [Theory]
    [InlineData("Hills", false)]
    [InlineData("Space", true)]
    public void FloatingHintsTakeALightInkUnderANightSky(string look, bool light)
    {
        Kestrelmoor.Game.Shell.StagePlay.RegisterBuilders();
        var (scene, _) = Dressed(Floor(2, 2, ", { \"kind\": \"Hint\", \"cell\": [1, 3, 1], \"values\": { \"text\": \"Hint_Walk\" } }"), look);
        // Single also fails if the stage holds no hint or more than one, so the colour compared is
        // surely that of the hint added above.
        var text = scene.FindObjectsOfType<StageObject>().Single(o => o.kind == Kestrelmoor.Game.Presentation.StageHints.Kind).GetComponent<TextMesh>()!;
        Assert.Equal(light ? StageDressing.HintInkOnDarkSky : Kestrelmoor.Game.Presentation.StageHints.TextColor, text.color);
    }

    /// <summary>
    /// Writes a stage with one square layer of blocks at the given height and a Tuvo on its corner.
    /// Floor(2, 2) gives four blocks at y = 2, the Tuvo at [0, 3, 0] and a field of [2, 6, 2],
    /// which leaves room for objects on top. Text in extra lands straight after the last object, so
    /// it must begin with a comma.
    /// </summary>
    private static string Floor(int size, int height, string extra = "")
    {
        var parts = new List<string>();
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
                parts.Add($"{{ \"kind\": \"Block\", \"cell\": [{x}, {height}, {z}] }}");
        parts.Add($"{{ \"kind\": \"Tuvo\", \"cell\": [0, {height + 1}, 0] }}");
        return $"{{ \"name\": \"Floor\", \"fieldDimension\": [{size}, {height + 4}, {size}], \"objects\": [ {string.Join(", ", parts)}{extra} ] }}";
    }

    [Fact]
    public void ALargeFloorIsNoFlatSheetAndTheSameStageIsDressedTheSameWayTwice()
    {
        var (a, _) = Dressed(Floor(8, 3));
        var looksA = Blocks(a).Select(r => (r.material.topTexture, r.material.texture, r.material.color)).ToList();
        var (b, _) = Dressed(Floor(8, 3));
        var looksB = Blocks(b).Select(r => (r.material.topTexture, r.material.texture, r.material.color)).ToList();
        // 8 × 8 blocks; the Tuvo is left out because Blocks filters by entity id.
        Assert.Equal(64, looksA.Count);
        Assert.True(looksA.Select(l => l.topTexture).Distinct().Count() >= 3, "tops barely vary");
        Assert.True(looksA.Select(l => l.color).Distinct().Count() >= 3, "tints barely vary");
        // Compares the lists in order, block by block, so the variation must follow from the stage
        // and not from a fresh random seed on each run.
        Assert.Equal(looksA, looksB);
        // The top texture differs from the sides': a top is grass, its side earth with a fringe.
        Assert.All(looksA, l => Assert.NotSame(l.topTexture, l.texture));
    }

    /// <summary>
    /// Inactive blocks are included, so a block that is built but hidden still counts towards the
    /// totals.
    /// </summary>
    private static IEnumerable<MeshRenderer> Blocks(Engine.Core.Scene scene) =>
        scene.FindObjectsOfType<GameEntity>(includeInactive: true).Where(e => e.entityId == entityIds.Block).Select(e => e.GetComponent<MeshRenderer>()!);

    [Fact]
    public void ABlockWithItsOwnColourKeepsIt()
    {
        var (scene, _) = Dressed(Floor(2, 2, ", { \"kind\": \"Block\", \"cell\": [1, 3, 1], \"values\": { \"color\": \"#FF0000\" } }"));
        // The red block sits at y = 3, one layer above the floor, so its tile position picks it
        // out from the four dressed blocks.
        var red = scene.FindObjectsOfType<GameEntity>().Single(e => e.currentTilePos == new Vector3(1, 3, 1)).GetComponent<MeshRenderer>()!;
        // A missing top texture shows that the look's own top was not laid over the block; a
        // texture there would hide or tint the chosen red.
        Assert.Null(red.material.topTexture);
        Assert.Equal(Color.FromHex("#FF0000"), red.material.color);
    }

    [Fact]
    public void TheCameraGetsTheLooksSkyAndTheSceneItsLight()
    {
        var (scene, _) = Dressed(Floor(3, 2));
        var sky = scene.FindObjectOfType<SkyBackdrop>()!;
        Assert.NotNull(sky.horizon);
        Assert.Contains(sky.layers, l => l.kind == BackdropLayerKind.Ridge && l.profile.Length > 0);
        Assert.Contains(sky.layers, l => l.kind == BackdropLayerKind.Sprites && l.items.Count > 0 && l.sprite != null);
        var light = scene.FindObjectOfType<SceneLight>()!;
        // Fog is present at height 0 and exactly zero one unit above fogTop, so it thins out
        // upwards and has a firm upper end.
        Assert.True(light.FogAt(0f) > 0f);
        Assert.Equal(0f, light.FogAt(light.fogTop + 1f));
    }

    /// <summary>
    /// One row per stage file, so a new stage in the content folder is tested without a change
    /// here. Sorting keeps the row order the same on every file system.
    /// </summary>
    public static TheoryData<string> ShippedStages =>
        new(Directory.GetFiles(TextResources.ContentPath("stages"), "*.json").Select(Path.GetFileNameWithoutExtension).Order().ToArray()!);

    /// <summary>
    /// The rule decorations keep: nothing stands above a top a player may tap. Flat ones lie in the
    /// plane of an open side no object stands against and stay below its top edge; "under" ones hang
    /// below the lowest layer; floating ones stay outside the grid's footprint and lower than every top.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void DecorationsNeverStandOverATopAPlayerMayTap(string stage)
    {
        var doc = StageLoader.LoadByName(stage);
        var scene = host.NewScene(stage);
        StageLoader.BuildScene(scene, doc);
        var blocks = StageDressing.Blocks(scene);
        // Plan only returns the placements; this test reads them as data and never applies the
        // look to the scene.
        var placed = StageDressing.Plan(doc, blocks, StageDressing.Load(StageDressing.LookNameOf(doc))!);
        Assert.NotEmpty(placed);
        // Cells of all objects count as taken, not only those of blocks, so a decoration may not
        // face a figure or a hint either.
        var taken = doc.objects.Select(o => o.cell).ToHashSet();
        // Hidden blocks are left out here, while the footprint below takes in every object of the
        // document.
        int lowest = blocks.Values.Where(b => b.shown).Min(b => b.cell.y);
        float minX = doc.objects.Min(o => o.cell.x), maxX = doc.objects.Max(o => o.cell.x);
        float minZ = doc.objects.Min(o => o.cell.z), maxZ = doc.objects.Max(o => o.cell.z);
        foreach (var p in placed)
        {
            if (p.place == "outside")
            {
                // A block reaches 0.5 above and below its cell's centre. With the lowest layer at
                // 2, a floating decoration must end below 1.5, the underside of that layer and a
                // full unit under its tops.
                Assert.True(p.position.Y + p.size < lowest - 0.5f, $"{p} reaches a top's height");
                // Being more than one cell past the footprint along a single axis is enough.
                bool outside = p.position.X < minX - 1 || p.position.X > maxX + 1 || p.position.Z < minZ - 1 || p.position.Z > maxZ + 1;
                Assert.True(outside, $"{p} floats over the grid");
                continue;
            }
            // The block it lies on, and the open cell it faces.
            var centre = p.position - p.normal * 0.508f;
            // Stepping back 0.508 along the normal leads from the face to the block's centre: half
            // a cell plus a small gap. The 0.01 taken off Y settles decorations that start right
            // at the top edge: on a block in layer 3 that is Y = 3.5, which would round to 4,
            // while 3.49 rounds to 3.
            var cell = new StageCell((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y - 0.01f), (int)MathF.Round(centre.Z));
            Assert.True(blocks.ContainsKey(cell) && blocks[cell].shown, $"{p} lies on no shown block ({cell})");
            // Only X and Z of the normal are used, so the open cell is looked for in the block's
            // own layer.
            var front = new StageCell(cell.x + (int)p.normal.X, cell.y, cell.z + (int)p.normal.Z);
            Assert.DoesNotContain(front, taken);
            Assert.True(p.position.Y <= cell.y + 0.5f, $"{p} rises over its block's top");
            // A flat decoration extends downwards from its position by its size. Only "under" ones
            // may pass the block's lower edge, and the next check ties those to the lowest layer,
            // where no block lies beneath.
            Assert.True(p.position.Y - p.size >= cell.y - 0.5f || p.place == "under", $"{p} hangs below its block");
            if (p.place == "under")
                Assert.Equal(lowest, cell.y);
        }
    }

    [Fact]
    public void DressedDecorationsHoldNoColliderAndNoCell()
    {
        var (scene, doc) = Dressed(Floor(6, 4));
        var root = scene.FindIncludingInactive(StageDressing.DecorationRootName)!;
        Assert.NotEmpty(root.transform.Children);
        // A collider could catch a tap meant for a block, and a GameEntity would give the
        // decoration a tile position like that of a real object.
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<GameEntity>(includeInactive: true));
        _ = doc;
    }

    [Fact]
    public void AFarSkylineClosesRoundWithoutASeam()
    {
        var profile = LookArt.RidgeProfile(0.1f, 0.6f, 5);
        // Pairs each height with the next one, which leaves out the step from the last height back
        // to the first; that one is checked on its own below, with 1% to spare for rounding.
        float step = profile.Zip(profile.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(MathF.Abs(profile[^1] - profile[0]) <= step * 1.01f, "the skyline jumps where it wraps");
        Assert.All(profile, h => Assert.InRange(h, 0f, 0.1f));
    }
}
