/*
 * Covers the way of a stage from JSON file to scene: StageLoader reads and validates the text into
 * a StageDocument, writes it back, and builds a scene from it through StageObjectFactory. Most
 * tests feed in one fault and check that a StageFileException names the file, the object and the
 * cell. The others check round trips through the writer, what a built stage contains before and
 * after it awakes, and how a new kind is registered. That registry is static, so the test that
 * adds to it also resets it. Tests that need a real file write one with a random name to the temp
 * folder and delete it in a finally block.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Stage;

public class StageFileTests
{
    /// <summary>
    /// The trailing comma after the last object is deliberate: the parser accepts it. The objects
    /// have indices 0 to 3 in this order, and the tests below pick them by those numbers.
    /// </summary>
    private const string Good = """
        {
          "name": "Tiny",
          "fieldDimension": [4, 4, 4],
          "camera": { "nearDistance": 20, "center": [2, 1, 2] },
          "par": 7,
          "solution": [[1, 2, 1]],
          "objects": [
            { "kind": "Block", "cell": [1, 1, 1] },
            { "kind": "Tuvo", "cell": [1, 2, 1], "rotation": [0, 90, 0] },
            { "kind": "Goodie", "cell": [2, 2, 1], "values": { "bonusStageToUnlock": "Bonus_01", "price": 3 } },
            { "kind": "AirColumnMarker", "cell": [3, 1, 3], "values": { "height": 2 } },
          ]
        }
        """;

    /// <summary>
    /// Label, file text, and fragments that must all be in the message. Without a "fieldDimension"
    /// the grid is 20x20x20, so y = 20 is just outside. An air column fits while y plus height is
    /// at most the grid's height: 2 + 3 = 5 is too much for 4, and 2 + 2147483647 would turn
    /// negative in 32 bits and slip through. A side may be 128, but 128 * 128 * 128 = 2097152 cells
    /// exceed the total. Values such as 2.0000000001 would round to a whole number in a 32-bit
    /// float.
    /// </summary>
    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "malformed", """{ "objects": [ { "kind": "Block", "cell": [1, 1, 1] }""", ["malformed JSON", "line 1"] },
        { "not an object", "[]", ["one JSON object"] },
        { "no objects", """{ "fieldDimension": [4, 4, 4] }""", ["\"objects\" is missing"] },
        { "objects not a list", """{ "objects": {} }""", ["\"objects\" must be a list"] },
        { "unknown kind", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Block", "cell": [0, 1, 0] }, { "kind": "Blokc", "cell": [1, 1, 1] } ] }""", ["object 1", "kind \"Blokc\"", "cell [1, 1, 1]", "unknown kind"] },
        { "free is no object", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Free", "cell": [1, 1, 1] } ] }""", ["object 0", "unknown kind \"Free\""] },
        { "kind names are exact", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "block", "cell": [1, 1, 1] } ] }""", ["unknown kind \"block\""] },
        { "outside on x", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Lazy", "cell": [4, 1, 1] } ] }""", ["object 0", "kind \"Lazy\"", "cell [4, 1, 1]", "outside the grid [4, 4, 4]"] },
        { "below the floor", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Block", "cell": [1, -1, 1] } ] }""", ["cell [1, -1, 1]", "outside the grid"] },
        { "outside the default grid", """{ "objects": [ { "kind": "Block", "cell": [1, 20, 1] } ] }""", ["cell [1, 20, 1]", "outside the grid [20, 20, 20]"] },
        { "fractional cell", """{ "objects": [ { "kind": "Block", "cell": [1.5, 1, 1] } ] }""", ["object 0", "kind \"Block\"", "[1.5,1,1]", "three whole numbers"] },
        { "short cell", """{ "objects": [ { "kind": "Block", "cell": [1, 1] } ] }""", ["object 0", "\"cell\" must be"] },
        { "cell of texts", """{ "objects": [ { "kind": "Block", "cell": ["1", "1", "1"] } ] }""", ["\"cell\" must be"] },
        { "no kind", """{ "objects": [ { "cell": [1, 1, 1] } ] }""", ["object 0", "\"kind\" is missing"] },
        { "object not an object", """{ "objects": [ 5 ] }""", ["object 0", "must be a JSON object"] },
        { "bad rotation", """{ "objects": [ { "kind": "Block", "cell": [1, 1, 1], "rotation": [0, "x", 0] } ] }""", ["object 0", "\"rotation\""] },
        { "values not an object", """{ "objects": [ { "kind": "Goodie", "cell": [1, 1, 1], "values": [1] } ] }""", ["object 0", "\"values\""] },
        { "misspelt property", """{ "objects": [ { "kind": "Block", "cell": [1, 1, 1], "rotaton": [0, 0, 0] } ] }""", ["object 0", "unknown property \"rotaton\""] },
        { "duplicate property", """{ "objects": [], "objects": [] }""", ["malformed JSON"] },
        { "empty grid", """{ "fieldDimension": [0, 4, 4], "objects": [] }""", ["\"fieldDimension\"", "1 to 128"] },
        { "huge grid", """{ "fieldDimension": [128, 128, 128], "objects": [] }""", ["more than 262144 cells"] },
        { "fractional grid", """{ "fieldDimension": [4.5, 4, 4], "objects": [] }""", ["\"fieldDimension\" must be three whole numbers"] },
        { "name not text", """{ "name": 3, "objects": [] }""", ["\"name\" must be a text"] },
        { "air column too tall", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "AirColumnMarker", "cell": [1, 2, 1], "values": { "height": 3 } } ] }""", ["object 0", "kind \"AirColumnMarker\"", "reaches above the grid"] },
        { "air column height past the 32-bit sum", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "AirColumnMarker", "cell": [1, 2, 1], "values": { "height": 2147483647 } } ] }""", ["object 0", "reaches above the grid"] },
        { "tiny fraction for a cell", """{ "objects": [ { "kind": "Block", "cell": [1e-46, 1, 1] } ] }""", ["object 0", "\"cell\" must be three whole numbers"] },
        { "nearly whole cell", """{ "objects": [ { "kind": "Block", "cell": [1, 2.0000000001, 1] } ] }""", ["object 0", "\"cell\" must be three whole numbers"] },
        { "nearly whole grid", """{ "fieldDimension": [128.00000001, 4, 4], "objects": [] }""", ["\"fieldDimension\" must be three whole numbers"] },
        { "nearly whole height", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "AirColumnMarker", "cell": [1, 1, 1], "values": { "height": 1.0000000001 } } ] }""", ["\"height\" must be a whole number"] },
        { "two objects in one cell", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Block", "cell": [1, 1, 1] }, { "kind": "Tuvo", "cell": [1, 2, 1] }, { "kind": "Lazy", "cell": [1, 1, 1] } ] }""", ["object 2", "kind \"Lazy\"", "cell [1, 1, 1]", "already taken by object 0 (kind \"Block\")"] },
        { "no player character", """{ "name": "Lonely", "fieldDimension": [4, 4, 4], "objects": [ { "kind": "Block", "cell": [1, 1, 1] }, { "kind": "Lazy", "cell": [1, 2, 1] } ] }""", ["stage \"Lonely\" has no player character"] },
        { "par of no steps", """{ "par": 0, "objects": [] }""", ["\"par\" must be a whole number of steps"] },
        { "fractional par", """{ "par": 7.5, "objects": [] }""", ["\"par\" must be a whole number of steps"] },
        { "par as text", """{ "par": "7", "objects": [] }""", ["\"par\" must be a whole number of steps"] },
        { "air column of no height", """{ "fieldDimension": [4, 4, 4], "objects": [ { "kind": "AirColumnMarker", "cell": [1, 2, 1], "values": { "height": 0 } } ] }""", ["\"height\" must be a whole number"] },
    };

    /// <summary>
    /// Many of these files have no player character either, yet each must be refused for the fault
    /// in its row. The check for a player therefore has to come after those of the properties and
    /// the single objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadStageFilesAreRefusedWithTheFileObjectAndCellNamed(string name, string json, string[] expected)
    {
        // A real file is used because its path has to turn up in the error; the random name keeps
        // tests that run in parallel apart.
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-stage-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            var e = Assert.Throws<StageFileException>(() => StageLoader.LoadFile(file));
            Assert.Contains(file, e.Message);
            // The path is also a property of its own, so a caller need not pick it out of the
            // message.
            Assert.Equal(file, e.FilePath);
            // Assert.True with a text of its own names the row and the missing fragment, which a
            // plain Contains check would not.
            foreach (var part in expected)
                Assert.True(e.Message.Contains(part, StringComparison.Ordinal), $"{name}: \"{e.Message}\" lacks \"{part}\"");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void WholeNumbersMayBeWrittenAnyExactWayAndMarkersShareCells()
    {
        // Being whole is judged by value, not by spelling: 4e0 and 40e-1 are both 4, and 0.2e1 is
        // 2. The marker stands in Tuvo's cell, which two ordinary objects may not do, and its
        // column just fits, as 2 + 2 = 4.
        var doc = StageLoader.Parse("""
            { "fieldDimension": [4.0, 4e0, 40e-1],
              "objects": [ { "kind": "Block", "cell": [1.000, 1, 1] },
                           { "kind": "Tuvo", "cell": [1, 0.2e1, 1] },
                           { "kind": "AirColumnMarker", "cell": [1, 2, 1], "values": { "height": 2.0 } } ] }
            """, "w.json");
        Assert.Equal(new Vector3(4, 4, 4), doc.fieldDimension);
        Assert.Equal(new StageCell(1, 2, 1), doc.objects[1].cell);
        // GetInt accepts the 2.0 of the file, in line with the rule for cells.
        Assert.Equal(2, doc.objects[2].GetInt("height"));
    }

    /// <summary>
    /// In the first row twelve bytes come before the bad one, from the opening brace to the letter
    /// a, so its offset counted from 0 is 12. In the second row 0xC3 announces a second byte, but a
    /// quotation mark follows.
    /// </summary>
    public static TheoryData<string, byte[], string> UnreadableBytes => new()
    {
        { "a lone continuation byte", [.. "{ \"name\": \"a"u8, 0x80, .. "\", \"objects\": [] }"u8], "not valid UTF-8 text (bad byte at offset 12)" },
        { "a cut-off sequence", [.. "{ \"objects\": [], \"x\": \""u8, 0xC3, .. "\" }"u8], "not valid UTF-8" },
        { "an overlong encoding", [.. "{ \"objects\": [], \"x\": \""u8, 0xC0, 0xAF, .. "\" }"u8], "not valid UTF-8" },
    };

    /// <summary>
    /// A lenient decoder would put a replacement character in place of the bad byte and carry on.
    /// The bytes stand inside JSON strings, where such a change would otherwise go unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableBytes))]
    public void AStageFileThatIsNotUtf8IsRefusedInsteadOfHavingBytesReplaced(string name, byte[] bytes, string expected)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-stage-{Guid.NewGuid():N}.json");
        // Written as raw bytes, since writing a string would encode it afresh and could not
        // produce the bad sequence.
        File.WriteAllBytes(file, bytes);
        try
        {
            var e = Assert.Throws<StageFileException>(() => StageLoader.LoadFile(file));
            Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void AFileThatNeverEndsIsCutAtTheSizeLimit()
    {
        // A device reports length 0 and never ends; the read stops one byte past the limit.
        var e = Assert.Throws<StageFileException>(() => StageLoader.LoadFile("/dev/zero"));
        Assert.Contains("larger than 8 MiB", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ErrorsNameTheContentFileTheAuthorEditsNotTheBuildOutputsCopy()
    {
        // ContentPath leads to the copy in the build output, and AuthoredPath leads from there
        // back to the file in the source tree. The test therefore needs the source tree to be
        // present where it runs.
        var copy = TextResources.ContentPath("stages", "Demo_01.json");
        var authored = TextResources.AuthoredPath(copy);
        Assert.NotEqual(Path.GetFullPath(copy), Path.GetFullPath(authored));
        Assert.True(File.Exists(authored));
        // Also fails when a stage was edited in the source tree and not yet copied by a build.
        Assert.Equal(File.ReadAllText(copy), File.ReadAllText(authored));
        Assert.DoesNotContain($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", authored, StringComparison.Ordinal);
        Assert.Equal(copy, StageLoader.LoadByName("Demo_01").sourcePath);     // the game reads its own copy

        // A file read from one place and shown as another: errors name the shown one.
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-stage-{Guid.NewGuid():N}.json");
        // A lone brace is malformed JSON, so loading is bound to fail and to produce a message to
        // look at.
        File.WriteAllText(file, "{");
        try
        {
            // The second argument replaces the path shown in errors, both in FilePath and in the
            // message; the bytes still come from the first.
            var e = Assert.Throws<StageFileException>(() => StageLoader.LoadFile(file, "content/stages/Mine.json"));
            Assert.Equal("content/stages/Mine.json", e.FilePath);
            Assert.DoesNotContain(file, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
        // Paths outside the content folder are shown as they are.
        Assert.Equal(file, TextResources.AuthoredPath(file));
    }

    [Fact]
    public void MissingFilesAndUnsafeNamesAreRefused()
    {
        var missing = Assert.Throws<StageFileException>(() => StageLoader.LoadByName("No_Such_Stage"));
        Assert.Contains("No_Such_Stage.json", missing.Message);
        // Even for a file that does not exist the error gives the path in the source tree, which
        // is where the author would have to create it.
        Assert.Equal(TextResources.AuthoredPath(TextResources.ContentPath("stages", "No_Such_Stage.json")), missing.FilePath);
        Assert.DoesNotContain($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", missing.FilePath, StringComparison.Ordinal);
        Assert.Contains("does not exist", missing.Message);
        // Names that climb out of the folder, name a subfolder or a drive, are empty or hold a
        // space are refused with the same exception type as a missing file.
        foreach (var bad in new[] { "../secrets", "a/b", "", "Demo 01", "..", "C:x" })
            Assert.Throws<StageFileException>(() => StageLoader.LoadByName(bad));
    }

    /// <summary>
    /// These six kinds share one limit; they are not counted kind by kind.
    /// </summary>
    private static readonly string[] Inhabitants = ["Lazy", "ColdOne", "FlyingOne", "DeadOne", "LyingOne", "BlowingOne"];

    /// <summary>Stages with as many of a kind as may be and one more: (kinds in order, the refusal expected or null).</summary>
    public static TheoryData<string, string[], string?> KindCaps => new()
    {
        { "two player characters", ["Tuvo", "Brak"], null },
        { "a third player character", ["Tuvo", "Brak", "Tuvo"], "object 2 (kind \"Tuvo\")" },
        { "a third one hidden", ["Tuvo", "Brak", "hidden Brak"], "object 2 (kind \"HiddenObject\")" },
        { "256 inhabitants of every kind", ["Tuvo", .. Enumerable.Range(0, 256).Select(i => Inhabitants[i % Inhabitants.Length])], null },
        { "257 inhabitants", ["Tuvo", .. Enumerable.Repeat("Lazy", 200), .. Enumerable.Repeat("DeadOne", 56), "hidden LyingOne"], "object 257 (kind \"HiddenObject\")" },
    };

    /// <summary>
    /// The last row has Tuvo at index 0, 200 Lazy at 1 to 200 and 56 DeadOne at 201 to 256. That
    /// makes 256 inhabitants, so the hidden one at index 257 is the first too many. The row before
    /// it reaches the same 256 by going round the six kinds and is accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindCaps))]
    public void AStageHoldsTwoPlayerCharactersAndABoundedNumberOfInhabitants(string label, string[] kinds, string? refusal)
    {
        // One layer of 32 x 32 holds 1024 cells, and object i goes to x = i % 32, z = i / 32;
        // number 257 lands on x = 1, z = 8. No cell is used twice or lies outside, so only the
        // limits can cause a refusal.
        var doc = new StageDocument { name = "Crowd", fieldDimension = new Vector3(32, 4, 32) };
        for (int i = 0; i < kinds.Length; i++)
        {
            // "hidden Brak" becomes a HiddenObject whose "kind" value is "Brak". It counts towards
            // the limit of the kind it hides, while the error names it as a HiddenObject.
            if (kinds[i].StartsWith("hidden ", StringComparison.Ordinal))
            {
                var h = doc.Add("HiddenObject", i % 32, 1, i / 32);
                h.values["name"] = "h" + i;
                h.values["kind"] = kinds[i]["hidden ".Length..];
            }
            else
            {
                doc.Add(kinds[i], i % 32, 1, i / 32);
            }
        }
        // A null refusal means that the stage is allowed: Validate only has to return without
        // throwing.
        if (refusal == null)
        {
            StageLoader.Validate(doc, "crowd.json");
            return;
        }
        var e = Assert.Throws<StageFileException>(() => StageLoader.Validate(doc, "crowd.json"));
        // "at most" has to be there too, so that a refusal of the same object for another reason
        // does not pass.
        Assert.True(e.Message.Contains(refusal, StringComparison.Ordinal) && e.Message.Contains("at most", StringComparison.Ordinal), label + ": " + e.Message);
    }

    [Fact]
    public void ARefusedDocumentBuildsNothing()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var doc = new StageDocument { name = "Half", fieldDimension = new Vector3(4, 4, 4) };
        doc.Add("Block", 1, 1, 1);
        doc.Add("Tuvo", 1, 2, 1);
        // Height 9 lies outside the grid of 4. The two good placements come first, so a loader
        // that checked while building would already have made them.
        doc.Add("Lazy", 1, 9, 1);
        var e = Assert.Throws<StageFileException>(() => StageLoader.BuildScene(scene, doc));
        Assert.Contains("object 2 (kind \"Lazy\") at cell [1, 9, 1]", e.Message);
        // The scene is wholly empty, which means that the entire document is validated before the
        // first object is created.
        Assert.Empty(scene.Objects);
    }

    [Fact]
    public void AStageFileRoundTripsThroughTheWriter()
    {
        var doc = StageLoader.Parse(Good, "Tiny.json");
        var text = StageLoader.ToJson(doc);
        var again = StageLoader.Parse(text, "again");
        // Compares two written texts: writing, reading and writing again must change nothing. The
        // asserts that follow check the values themselves, since a property lost on the first
        // reading would be missing from both texts.
        Assert.Equal(text, StageLoader.ToJson(again));
        Assert.Equal("Tiny", again.name);
        Assert.Equal(7, again.par);
        Assert.Equal(new Vector3(4, 4, 4), again.fieldDimension);
        Assert.Equal(20f, (float)again.camera!["nearDistance"]!.GetValue<double>());
        // The document has no member of its own for "solution"; such top-level properties are kept
        // in extras and written out again. DeepEquals is needed because JsonNode objects are
        // otherwise compared by reference.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("[[1, 2, 1]]"), again.extras["solution"]));
        Assert.Equal(4, again.objects.Count);
        Assert.Equal(new Vector3(0, 90, 0), again.objects[1].rotation);
        Assert.Equal("Bonus_01", again.objects[2].GetString("bonusStageToUnlock"));
        Assert.Equal(3, again.objects[2].GetInt("price"));
        Assert.Equal(new StageCell(3, 1, 3), again.objects[3].cell);

        // a document made in code, saved and loaded again
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-stage-{Guid.NewGuid():N}.json");
        try
        {
            var made = new StageDocument { name = "Made", fieldDimension = new Vector3(5, 6, 7) };
            made.Add("Block", 0, 1, 0);
            // Add returns the new placement, so its values can be filled in on the spot.
            made.Add("Goodie", 0, 2, 0).values["bonusStageToUnlock"] = "Bonus_02";
            made.Add("Brak", 1, 2, 0);
            // Index 1 is the Goodie. The angle 45.5 is exact in binary, so the comparison of texts
            // does not hang on rounding.
            made.objects[1].rotation = new Vector3(0, 45.5f, 0);
            StageLoader.Save(made, file);
            var loaded = StageLoader.LoadFile(file);
            Assert.Equal(StageLoader.ToJson(made), StageLoader.ToJson(loaded));
            // Loading records where a document came from.
            Assert.Equal(file, loaded.sourcePath);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void BuildingAStageMakesThePausedGridAndOneObjectPerPlacement()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        // Building only sets the stage up. It stays paused and its grid is null until TriggerAwake
        // is called below.
        var m = StageLoader.BuildScene(scene, StageLoader.Parse(Good, "Tiny.json"));
        Assert.True(m.isPaused);
        Assert.Null(m.field);                         // built, not started
        Assert.Equal("Stage", m.gameObject.name);
        Assert.Equal(new Vector3(4, 4, 4), m.fieldDimension);
        Assert.NotNull(m.GetComponent<StageSettings>()!.camera);

        var placed = scene.FindObjectsOfType<StageObject>();
        // Each built object carries its position in the document's list, and the search returns
        // them in that order, so placed[n] below is the nth object of Good.
        Assert.Equal([0, 1, 2, 3], placed.Select(p => p.index));
        var block = placed[0].gameObject;
        Assert.Equal(entityIds.Block, block.GetComponent<GameEntity>()!.entityId);
        Assert.True(block.GetComponent<MeshRenderer>()!.isStatic);
        Assert.NotNull(block.GetComponent<BoxCollider>());
        var tuvo = placed[1].gameObject.GetComponent<GameEntity>()!;
        Assert.Equal(new Vector3(1, 2, 1), tuvo.currentTilePos);
        Assert.Equal(new Vector3(1, 2, 1), tuvo.transform.position);
        // The file gives rotations in degrees as x, y, z, so [0, 90, 0] is a quarter turn about
        // the vertical axis.
        Assert.Equal(90, tuvo.yRot());
        // The price comes from the placement's values and is copied to the entity during the
        // build.
        Assert.Equal(3, placed[2].GetComponent<GameEntity>()!.price);
        Assert.NotNull(placed[2].gameObject.GetComponentInChildren<MeshRenderer>());
        var marker = placed[3].gameObject;
        Assert.Null(marker.GetComponent<GameEntity>());   // decoration: not part of the grid
        Assert.Null(marker.GetComponent<BoxCollider>());

        // Fills the grid from the entities, so it has to run before any GetFieldNode call.
        m.TriggerAwake();
        Assert.Equal(entityIds.Block, m.GetFieldNode(new Vector3(1, 1, 1)).entityId);
        // The marker's cell reads as Free because the marker has no GameEntity and so takes no
        // place in the grid.
        Assert.Equal(entityIds.Free, m.GetFieldNode(new Vector3(3, 1, 3)).entityId);
    }

    [Fact]
    public void LaterPartsRegisterTheirOwnBuildersAndKinds()
    {
        using var host = new HeadlessHost();
        try
        {
            // Registers a kind with two functions: the first builds the object, the second checks
            // a placement and returns the error text, or null if it has no objection.
            StageObjectFactory.Register("Lever", (ctx, p, i) =>
            {
                // Borrows the default look and parts of a Buzzer by handing the default builder a
                // substitute placement at the same cell. Only the name tells the result apart, and
                // the search further down relies on it.
                var go = StageObjectFactory.DefaultBuilder(ctx, new StagePlacement("Buzzer", p.cell.x, p.cell.y, p.cell.z), i);
                go.name = "Lever";
                return go;
            }, (doc, p) => p.GetString("reveals") == null ? "value \"reveals\" is missing" : null);
            // The registered check runs while parsing, before anything is built. This text also
            // lacks a player character, but the object's own error is reported first.
            var e = Assert.Throws<StageFileException>(() => StageLoader.Parse("""{ "objects": [ { "kind": "Lever", "cell": [1, 1, 1] } ] }""", "s.json"));
            Assert.Contains("value \"reveals\" is missing", e.Message);
            // Now complete: "reveals" satisfies the check, and Tuvo is there because a stage
            // without a player character is refused.
            var doc = StageLoader.Parse("""{ "objects": [ { "kind": "Lever", "cell": [1, 1, 1], "values": { "reveals": "bridge" } }, { "kind": "Tuvo", "cell": [1, 2, 1] } ] }""", "s.json");
            var scene = host.NewScene();
            StageLoader.BuildScene(scene, doc);
            Assert.NotNull(scene.Find("Lever"));
        }
        finally
        {
            // The registry is static and outlives the test, so the reset sits in finally, where it
            // runs even if an assert fails.
            StageObjectFactory.ResetToDefaults();
        }
        // After the reset Lever is an unknown kind again.
        Assert.False(StageObjectFactory.IsKnown("Lever"));
    }
}
