namespace Kestrelmoor.Game.Flow;

/// <summary>Which kind of stage the next loaded stage scene is.</summary>
public enum TypesOfStage
{
    regularStory = 0,
    playUploadedStage = 1,
    playEditorStage = 2,
}
