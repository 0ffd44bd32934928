namespace Kestrelmoor.Game.Flow;

/// <summary>The states of a stage's flow; the values are stable (listeners and logs name them).</summary>
public enum GameStates
{
    StoryStartScreen = 0,
    StoryStart = 1,
    GamePlay = 2,
    Pause = 3,
    PauseExit = 4,
    StoryFinish = 5,
    FinishExitBackToCard = 6,
    Resume = 7,
    Restart = 8,
    UploadedStart = 9,
    UploadedStartScreen = 10,
    UploadedExit = 11,
    UploadedFinish = 12,
    EditorStartScreen = 13,
    EditorStart = 14,
    EditorPause = 15,
    EditorExit = 16,
    EditorFinish = 17,
    EditorFinishScreen = 18,
    EditorUploadStage = 19,
    EditorUploadSuccessfull = 20,
}
