namespace Kestrelmoor.Game.Flow;

/// <summary>A scene's cutscene text display; <see cref="StaticGameVar.SetCutsceneText"/> finds it.</summary>
public interface ICutsceneTextDisplay
{
    void SetText(string text);
}
