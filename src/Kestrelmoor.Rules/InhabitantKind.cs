using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>
/// One kind of inhabitant as the stage knows it: the grid id and file name it is placed by, when it wakes
/// and steps in the driver's frame, the per-object values a stage file may set, how it meets an air
/// column, the checks of its values beyond being positive numbers, and the component that is its rules. Each kind declares its own in its rules file; the stage's
/// builders take it in with one registration line (<see cref="InhabitantKinds.Register"/>).
/// </summary>
public sealed record InhabitantKind(
    entityIds id,
    int wakeOrder,
    int stepOrder,
    Func<GameObject, Inhabitant> addBody,
    string[] tunables,
    bool talkable = true,
    AirRole air = AirRole.Blocks,
    Func<StagePlacement, string?>? check = null)
{
    /// <summary>The name a stage file places it by (the entity id's name, or its number for a kind without one).</summary>
    public string name => id.ToString();
}
