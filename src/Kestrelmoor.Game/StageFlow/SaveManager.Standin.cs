using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.StageFlow;

// Stand-in until the step history lands: the stage flow reads only the undo mark.
public sealed class SaveManager : Component
{
    public bool undoUsed;
}
