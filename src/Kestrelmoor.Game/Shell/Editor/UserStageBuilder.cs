using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The one rebuild of a user stage, shared by the editor and the play scenes: the document is
/// checked whole (kinds with a template, the stage rules of a built stage) before the scene's stage
/// objects are removed, and then built through the stage loader like a story stage.
/// </summary>
public static class UserStageBuilder
{
    public const string StageName = "UserStage";

    /// <summary>Captures every stage object of the scene, leaving out objects outside the grid and those already being removed.</summary>
    public static LevelEditorContainer Capture(Scene scene)
    {
        var container = new LevelEditorContainer();
        foreach (var entity in scene.FindObjectsOfType<GameEntity>())
        {
            // Objects being removed, and a spawned object not placed yet, are no part of the stage.
            if (entity.gameObject.IsDestroyed || UnplacedObject.Marks(entity))
                continue;
            var block = LevelEditorContainer.Capture(entity.entityId, entity.transform.position, entity.transform.eulerAngles);
            if (block != null)
                container.Blocks.Add(block);
        }
        return container;
    }

    /// <summary>Checks the container and raises <see cref="UserStageException"/> when it cannot be built; touches nothing.</summary>
    public static StageDocument Check(LevelEditorContainer container, IReadOnlyList<EditorItem> templates)
    {
        foreach (var b in container.Blocks)
            if (EditorItems.GetAssetOfType(templates, b.entityType) == null)
                throw new UserStageException($"The stage holds a \"{b.entityType}\", which cannot be placed here.");
        var doc = container.ToStageDocument(StageName);
        try
        {
            StageLoader.Validate(doc, "the stage");
        }
        catch (StageFileException e)
        {
            throw new UserStageException(e.Message);
        }
        return doc;
    }

    /// <summary>
    /// Replaces the scene's stage with the container's. A refused container raises
    /// <see cref="UserStageException"/> before anything is removed.
    /// </summary>
    public static map Reconstruct(Scene scene, LevelEditorContainer container, IReadOnlyList<EditorItem> templates)
    {
        var doc = Check(container, templates);
        RemoveStage(scene);
        var tileMap = StageLoader.BuildScene(scene, doc);
        foreach (var entity in scene.FindObjectsOfType<GameEntity>())
            ApplyTemplate(entity, templates);
        return tileMap;
    }

    /// <summary>Removes every stage object and the grid they stood on.</summary>
    public static void RemoveStage(Scene scene)
    {
        foreach (var entity in scene.FindObjectsOfType<GameEntity>(includeInactive: true))
            if (!entity.gameObject.IsDestroyed)
                scene.DestroyImmediate(entity.gameObject);
        foreach (var settings in scene.FindObjectsOfType<StageSettings>(includeInactive: true))
            if (!settings.gameObject.IsDestroyed)
                scene.DestroyImmediate(settings.gameObject);
        while (scene.FindIncludingInactive("StageObjects") is { } root)
            scene.DestroyImmediate(root);
    }

    /// <summary>Gives a built object its template's price and icon.</summary>
    public static void ApplyTemplate(GameEntity entity, IReadOnlyList<EditorItem> templates)
    {
        var t = EditorItems.GetAssetOfType(templates, entity.entityId);
        if (t == null)
            return;
        entity.price = t.price;
        entity.editorSpriteName = t.editorSpriteName;
        // A rebuilt tube piece keeps its open sides (turned with the piece), as a newly built one has them.
        if (t.isFactoryPart && entity.GetComponent<factoryPart>() == null)
            entity.gameObject.AddComponent<factoryPart>().openSides = t.openSides.ToList();
    }
}
