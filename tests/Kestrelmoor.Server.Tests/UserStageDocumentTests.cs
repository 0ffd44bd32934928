/*
 * Pins down which Block elements UserStageDocument.Parse counts as blocks, and that Write and
 * Parse undo each other. The theory feeds small documents and checks the count and default type;
 * the fact sends block lists through both methods.
 */
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

public sealed class UserStageDocumentTests
{
    private const string Root = "<LevelEditorCollection>";
    private const string End = "</LevelEditorCollection>";

    /// <summary>
    /// Only a Block whose parent is a Block directly under the root counts. In the "deeper down"
    /// row the entry with x 2 sits one level too low, so the count is 1.
    /// </summary>
    public static TheoryData<string, string, int> Documents => new()
    {
        { "empty root", "<LevelEditorCollection />", 0 },
        { "empty block list", Root + "<Block />" + End, 0 },
        { "self-closing entries take the defaults", Root + "<Block><Block /><Block /></Block>" + End, 2 },
        { "a second block list adds to the first", Root + "<Block><Block /></Block><Other /><Block><Block><x>1</x></Block></Block>" + End, 2 },
        { "entries deeper down are not blocks", Root + "<Block><Block><x>1</x><Block><x>2</x></Block></Block></Block>" + End, 1 },
        { "a block list inside an unknown element is ignored", Root + "<Items><Block><Block /></Block></Items>" + End, 0 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void BlocksAreReadOnlyAtTheirOwnLevel(string label, string text, int count)
    {
        var blocks = UserStageDocument.Parse(text, 1 << 20, out string error);
        Assert.True(blocks != null, label + ": " + error);
        Assert.Equal(count, blocks.Count);
        Assert.All(blocks, b => Assert.Equal("Block", b.entityType));
    }

    [Fact]
    public void TheWrittenDocumentReadsBackTheSame()
    {
        List<UserStageDocument.Block> blocks = [new("Tuvo", 1, 2, 3, 0, 90, 0), new("Block", 0, 0, 19, 0, 0, 180)];
        Assert.Equal(blocks, UserStageDocument.Parse(UserStageDocument.Write(blocks), 1 << 20, out _));
        // An empty list must come back empty, not null, because null is how Parse reports failure.
        Assert.Equal([], UserStageDocument.Parse(UserStageDocument.Write([]), 1 << 20, out _)!);
    }
}
