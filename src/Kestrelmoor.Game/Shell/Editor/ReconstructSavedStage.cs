using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The play scenes' side of the user stage document: the rebuild from the editor's hand-over or a downloaded level text.</summary>
public sealed class ReconstructSavedStage : Component
{
    public IReadOnlyList<EditorItem> possibleEntities = EditorItems.All;

    /// <summary>Rebuilds the stage the editor handed over; none handed over builds an empty stage.</summary>
    public map ReconstructLocalContainer() => Reconstruct(StaticGameVar.lastContainer ?? new LevelEditorContainer());

    /// <summary>Rebuilds the shared stage being played from its level text.</summary>
    public map ReconstructDownloadedXml() => Reconstruct(CreateConainerOfXmlString(StaticGameVar.GetCurrentWorldInfo().levelString));

    /// <summary>The container of a level text, checked whole; a refused text raises <see cref="UserStageException"/>.</summary>
    public static LevelEditorContainer CreateConainerOfXmlString(string xmlString) => LevelEditorContainer.Parse(xmlString);

    public map Reconstruct(LevelEditorContainer container) => UserStageBuilder.Reconstruct(gameObject.scene, container, possibleEntities);

    public EditorItem? GetAssetOfType(Kestrelmoor.Protocol.entityIds entityType) => EditorItems.GetAssetOfType(possibleEntities, entityType);
}
