using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor's side of the user stage document: capture, the local file and the rebuild inside the editor.</summary>
public sealed class XmlSaver : Component
{
    public const string fileName = "/createdStage.xml";

    /// <summary>The local file, set when the scene starts.</summary>
    public string filePath = "";

    public IReadOnlyList<EditorItem> possibleEntities = EditorItems.All;

    protected override void Awake()
    {
        if (filePath.Length == 0)
            filePath = Platform.persistentDataPath + fileName;
    }

    /// <summary>Captures the stage and writes the local file; a failed write raises <see cref="IOException"/> (or an access error).</summary>
    public void SaveBlocksLocal() => CreateNewContainer().Save(filePath);

    public LevelEditorContainer CreateNewContainer() => UserStageBuilder.Capture(gameObject.scene);

    public map Reconstruct(LevelEditorContainer container) => UserStageBuilder.Reconstruct(gameObject.scene, container, possibleEntities);

    public EditorItem? GetAssetOfType(Kestrelmoor.Protocol.entityIds entityType) => EditorItems.GetAssetOfType(possibleEntities, entityType);

    /// <summary>The local file's text without the byte-order mark: the level text of an upload.</summary>
    public string GetLocalySavedLevel() => LevelEditorContainer.ReadText(filePath);
}
