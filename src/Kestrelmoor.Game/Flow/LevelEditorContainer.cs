namespace Kestrelmoor.Game.Flow;

/// <summary>The user stage document handed between the editor and its test play; the editor completes it.</summary>
public partial class LevelEditorContainer
{
}
