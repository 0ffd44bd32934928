/*
 * Checks the editor's stage document on its way from scene to file and back. Text goes through
 * Parse and ToXml, and a finished container is rebuilt into game objects or captured from them
 * again. The tests that need a scene or a disk open a TestEnv of their own, create one component
 * in a new scene and call it directly, without stepping frames. The rows of Readable, Hostile and
 * Captures feed the theories below them, while Of and Doc build the small inputs.
 */
using System.Numerics;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>The editor's stage document: its exact file form, read-back, hostile documents and capture.</summary>
public sealed class UserStageDocumentTests
{
    /// <summary>
    /// The opening that ToXml is expected to write, down to the order of the two namespace
    /// attributes and the bare "\n" line ends. The comparisons are exact, so any change in the
    /// writer's header fails here.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n"
        + "<LevelEditorCollection xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n";

    private static LevelEditorContainer Of(params LevelEditorBlock[] blocks) => new() { Blocks = blocks.ToList() };

    /// <summary>
    /// Pins the saved file byte for byte. The same text is also expected from GetLocalySavedLevel,
    /// but there without the three leading bytes.
    /// </summary>
    [Fact]
    public void TheFileHoldsTheMarkThenTheIndentedDocumentAndTheUploadTextHasNoMark()
    {
        using var env = new TestEnv();
        // The second block names no kind and the angles are partly left unset, so the expected
        // text also shows the defaults: kind Block and 0 for each unset angle.
        var c = Of(new LevelEditorBlock { entityType = entityIds.Tuvo, x = 3, y = 1, z = 5, rY = 90 },
            new LevelEditorBlock { x = -2, y = 0, z = 12, rZ = 270 });
        // The outer Block element is the list and each inner Block is one object. Fields holding 0
        // are written too, and no line end follows the closing root tag.
        const string expected = Head
            + "  <Block>\n"
            + "    <Block>\n      <entityType>Tuvo</entityType>\n      <x>3</x>\n      <y>1</y>\n      <z>5</z>\n      <rX>0</rX>\n      <rY>90</rY>\n      <rZ>0</rZ>\n    </Block>\n"
            + "    <Block>\n      <entityType>Block</entityType>\n      <x>-2</x>\n      <y>0</y>\n      <z>12</z>\n      <rX>0</rX>\n      <rY>0</rY>\n      <rZ>270</rZ>\n    </Block>\n"
            + "  </Block>\n"
            + "</LevelEditorCollection>";
        var scene = env.Host.NewScene();
        var saver = scene.CreateObject("Saver").AddComponent<XmlSaver>();
        Assert.Equal(env.DataDir + "/createdStage.xml", saver.filePath);
        c.Save(saver.filePath);
        byte[] bytes = File.ReadAllBytes(saver.filePath);
        // EF BB BF is the UTF-8 byte order mark. It has to stand once, before the XML declaration.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(expected)), bytes);
        Assert.Equal(expected, saver.GetLocalySavedLevel());

        // A container without blocks still writes its list, as an empty element, which is the
        // first form that Readable feeds back in.
        Assert.Equal(Head + "  <Block />\n</LevelEditorCollection>", new LevelEditorContainer().ToXml());
    }

    /// <summary>
    /// Each row holds a label, the text and the blocks it must yield. Fields missing from the text
    /// must equal those of a newly created block, so the expected blocks name only what differs
    /// from the defaults. The padded " 19 " must read as 19.
    /// </summary>
    public static TheoryData<string, string, LevelEditorBlock[]> Readable => new()
    {
        { "empty list", Head + "  <Block />\n</LevelEditorCollection>", [] },
        { "root without a list", "<LevelEditorCollection/>", [] },
        {
            "Items are read and ignored",
            "<LevelEditorCollection><Block><Block><entityType>Lazy</entityType><x>1</x></Block></Block>"
            + "<Items><Items><entityType>Goodie</entityType><x>7</x></Items></Items></LevelEditorCollection>",
            [new LevelEditorBlock { entityType = entityIds.Lazy, x = 1 }]
        },
        {
            "missing fields take their defaults",
            "<LevelEditorCollection><Block><Block><y>4</y></Block><Block><entityType>Brak</entityType><rY>180</rY></Block></Block></LevelEditorCollection>",
            [new LevelEditorBlock { y = 4 }, new LevelEditorBlock { entityType = entityIds.Brak, rY = 180 }]
        },
        {
            "one line, no mark, no encoding, other elements ignored",
            "<?xml version=\"1.0\"?><LevelEditorCollection><Note>hi</Note><Block><Block><entityType>Goodie</entityType><x> 19 </x><z>0</z><colour>red</colour></Block></Block></LevelEditorCollection>",
            [new LevelEditorBlock { entityType = entityIds.Goodie, x = 19 }]
        },
        {
            "with the mark",
            "\uFEFF" + Head + "  <Block>\n    <Block>\n      <entityType>DeadOne</entityType>\n      <x>2</x>\n    </Block>\n  </Block>\n</LevelEditorCollection>",
            [new LevelEditorBlock { entityType = entityIds.DeadOne, x = 2 }]
        },
    };

    /// <summary>
    /// Reads, writes and reads again. The second text must equal the first, so a document that has
    /// been loaded once no longer changes when it is saved repeatedly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readable))]
    public void AcceptedDocumentsReadBackTheSameAfterAWrite(string label, string text, LevelEditorBlock[] blocks)
    {
        var read = LevelEditorContainer.Parse(text);
        // The expected blocks are separate instances, so this holds only if blocks compare by
        // their values. The label names the failing row.
        Assert.True(blocks.SequenceEqual(read.Blocks), label);
        // Holds for the row with an Items element as well: what stood there is dropped on reading
        // and so is not written back.
        Assert.Empty(read.Items);
        var again = LevelEditorContainer.Parse(read.ToXml());
        Assert.Equal(read.Blocks, again.Blocks);
        Assert.Equal(read.ToXml(), again.ToXml());
    }

    /// <summary>
    /// Wraps raw block text in the root and the list, without declaration or mark, so that a row
    /// differs from a good document only in its blocks.
    /// </summary>
    private static string Doc(string blocks) => "<LevelEditorCollection><Block>" + blocks + "</Block></LevelEditorCollection>";

    /// <summary>
    /// Each row holds a label, the text and a fragment of the message it must raise. The fragments
    /// also pin the order of the checks. The 200,000 blocks of 23 characters, 4.6 million in all,
    /// get the general message and not the one about 8000 objects. The 8001 blocks reuse the x
    /// values 0 to 19 and so share cells too, yet the count is what gets reported; 8000 is 20 x 20
    /// x 20. Player characters count together across kinds: Tuvo, Brak and Tuvo make three.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "internal entity", "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"Tuvo\">]><LevelEditorCollection><Block><Block><entityType>&e;</entityType></Block></Block></LevelEditorCollection>", "DTD" },
        { "external entity", "<!DOCTYPE x SYSTEM \"file:///etc/passwd\"><LevelEditorCollection/>", "DTD" },
        { "over the cap", Doc(string.Concat(Enumerable.Repeat("<Block><x>1</x></Block>", 200_000))), "not a valid stage document" },
        { "unknown kind", Doc("<Block><entityType>Dragon</entityType></Block>"), "unknown kind" },
        { "kind in another case", Doc("<Block><entityType>tuvo</entityType></Block>"), "unknown kind" },
        { "Free placed", Doc("<Block><entityType>Free</entityType></Block>"), "\"Free\"" },
        { "x = 20", Doc("<Block><x>20</x></Block>"), "outside the 20 x 20 x 20 grid" },
        { "negative cell", Doc("<Block><y>-1</y></Block>"), "outside" },
        { "fraction", Doc("<Block><x>2.5</x></Block>"), "\"x\" is not a whole number" },
        { "overflow", Doc("<Block><rY>99999999999</rY></Block>"), "\"rY\" is not a whole number" },
        { "wrong root", "<Stage><Block /></Stage>", "not a stage document" },
        { "not xml", "Tuvo;1;2;3", "not a valid stage document" },
        { "two in one cell", Doc("<Block><x>1</x></Block><Block><entityType>Lazy</entityType><x>1</x></Block>"), "share the cell (1, 0, 0)" },
        { "more than the grid holds", Doc(string.Concat(Enumerable.Range(0, 8001).Select(i => $"<Block><x>{i % 20}</x></Block>"))), "more than 8000 objects" },
        { "three player characters", Doc("<Block><entityType>Tuvo</entityType></Block><Block><entityType>Brak</entityType><x>1</x></Block><Block><entityType>Tuvo</entityType><x>2</x></Block>"), "at most 2 player characters" },
    };

    /// <summary>
    /// A refusal must leave the stage as it was, so a known block is placed first and looked for
    /// afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileDocumentIsRefusedWholeAndTheStageStays(string label, string text, string message)
    {
        using var env = new TestEnv();
        var scene = env.Host.NewScene();
        var rebuild = scene.CreateObject("Rebuild").AddComponent<ReconstructSavedStage>();
        rebuild.Reconstruct(Of(new LevelEditorBlock { x = 5, y = 5, z = 5 }));
        // Parsing and rebuilding both run inside the lambda, so the refusal may come from either.
        // ThrowsAny also accepts types derived from UserStageException.
        var e = Assert.ThrowsAny<UserStageException>(() => rebuild.Reconstruct(ReconstructSavedStage.CreateConainerOfXmlString(text)));
        Assert.Contains(message, e.Message);
        var left = scene.FindObjectsOfType<GameEntity>();
        // new Vector3(5) sets all three components, which is the cell (5, 5, 5) of the block
        // placed above.
        Assert.True(left.Count == 1 && left[0].transform.position == new Vector3(5), label);
    }

    /// <summary>
    /// Rebuilds twice in the same scene. No frame is stepped in between, so the objects of the
    /// first rebuild must be gone from the search as soon as the second one returns.
    /// </summary>
    [Fact]
    public void ARebuildReplacesEveryObjectAndTurnsThemAsTheEngineDoes()
    {
        using var env = new TestEnv();
        var scene = env.Host.NewScene();
        var rebuild = scene.CreateObject("Rebuild").AddComponent<ReconstructSavedStage>();
        rebuild.Reconstruct(Of(new LevelEditorBlock { x = 1 }, new LevelEditorBlock { x = 2 }));
        // ReconstructLocalContainer takes no argument and works on this static field, so it must
        // be set before the call.
        StaticGameVar.lastContainer = Of(
            new LevelEditorBlock { entityType = entityIds.Tuvo, x = 3, y = 1, z = 5, rY = 90 },
            new LevelEditorBlock { entityType = entityIds.TubeCross, x = 3, y = 0, z = 5, rX = 90, rZ = 45 });
        rebuild.ReconstructLocalContainer();

        // Sorting by kind makes the indices below independent of the order in which the scene
        // lists its objects; Tuvo sorts before TubeCross.
        var objects = scene.FindObjectsOfType<GameEntity>().OrderBy(g => g.entityId).ToList();
        Assert.Equal([entityIds.Tuvo, entityIds.TubeCross], objects.Select(o => o.entityId));
        Assert.Equal(new Vector3(3, 1, 5), objects[0].transform.position);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal.
        Assert.True(Quaternion.Dot(Vec.Euler(0, 90, 0), objects[0].transform.rotation) is > 0.9999f or < -0.9999f);
        Assert.True(Quaternion.Dot(Vec.Euler(90, 0, 45), objects[1].transform.rotation) is > 0.9999f or < -0.9999f);
        Assert.Equal(EditorItems.GetAssetOfType(EditorItems.All, entityIds.TubeCross)!.price, objects[1].price);
        // Two rebuilds have run by now, so a rebuild that added its settings without removing the
        // earlier ones would leave two.
        Assert.Single(scene.FindObjectsOfType<StageSettings>());
    }

    /// <summary>
    /// Goes through the editor's own items, so a kind that only the service prices is not compared
    /// here.
    /// </summary>
    [Fact]
    public void TheEditorChargesForEachKindWhatTheServiceCountsOnUpload()
    {
        // The service counts an uploaded stage's price itself; a stage priced otherwise in the editor
        // would show the builder one price and other players another.
        Assert.All(EditorItems.All, item => Assert.True(EntityPrices.Of(item.entityId) == item.price, $"{item.entityId}: the editor charges {item.price}, the service {EntityPrices.Of(item.entityId)}"));
    }

    /// <summary>
    /// Each row holds a position, angles in degrees and the expected x, y, z, rX, rY, rZ, or null
    /// where the object is left out. Rounding comes before the range check: -0.4 becomes cell 0,
    /// while -0.6 becomes -1 and is off the grid, whose cells run from 0 to 19. Angles are rounded
    /// and then wrapped below 360: -90 gives 270, and 359.7 gives 360 and so 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int[]?> Captures => new()
    {
        { new(2.9999f, 0.00001f, -0.4f), new(0, 89.99998f, 0), [3, 0, 0, 0, 90, 0] },
        { new(19.2f, 19f, 0f), new(-90f, 360f, 359.7f), [19, 19, 0, 270, 0, 0] },
        { new(20f, 1f, 1f), Vector3.Zero, null },
        { new(1f, -0.6f, 1f), Vector3.Zero, null },
        { new(float.NaN, 1f, 1f), Vector3.Zero, null },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void CaptureRoundsToTheNearestCellAndAngleAndLeavesOutCellsOffTheGrid(Vector3 position, Vector3 euler, int[]? expected)
    {
        var b = LevelEditorContainer.Capture(entityIds.Lazy, position, euler);
        Assert.Equal(expected, b == null ? null : new[] { b.x, b.y, b.z, b.rX, b.rY, b.rZ });
    }

    /// <summary>
    /// Three blocks start at x = 1, 2 and 3. One is moved off the grid and one destroyed before the
    /// save, so only x = 3 may reach the file.
    /// </summary>
    [Fact]
    public void CaptureSkipsObjectsBeingRemovedAndOnesOutsideTheGrid()
    {
        using var env = new TestEnv();
        var scene = env.Host.NewScene();
        var saver = scene.CreateObject("Saver").AddComponent<XmlSaver>();
        saver.Reconstruct(Of(new LevelEditorBlock { x = 1 }, new LevelEditorBlock { x = 2 }, new LevelEditorBlock { x = 3 }));
        // Taken before the changes below, so the list still holds the three objects while one is
        // moved and one destroyed.
        var all = scene.FindObjectsOfType<GameEntity>();
        all.Single(e => e.xPos() == 1).transform.position = new Vector3(20, 0, 0);
        scene.DestroyImmediate(all.Single(e => e.xPos() == 2).gameObject);
        saver.SaveBlocksLocal();
        var read = LevelEditorContainer.Load(saver.filePath);
        Assert.Equal([new LevelEditorBlock { x = 3 }], read.Blocks);
    }
}
