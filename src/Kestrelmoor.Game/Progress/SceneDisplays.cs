namespace Kestrelmoor.Game.Progress;

/// <summary>A scene's transient text feedback line; <see cref="StaticGameVar.ShowText"/> finds it.</summary>
public interface ITextFeedbackDisplay
{
    void ShowText(string text);
}

/// <summary>Marks a scene's no-connection panel; <see cref="StaticGameVar.ShowNoConnection"/> shows or hides its object.</summary>
public interface INoConnectionPanel
{
}

/// <summary>A scene's cutscene text display; <see cref="StaticGameVar.SetCutsceneText"/> finds it.</summary>
public interface ICutsceneTextDisplay
{
    void SetText(string text);
}
