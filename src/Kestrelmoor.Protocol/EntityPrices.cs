namespace Kestrelmoor.Protocol;

/// <summary>
/// What each kind of stage object costs in a user stage's budget. The editor charges it while a stage
/// is built and the service charges it again on upload: a stage's price feeds other players' money,
/// so the service does not take the uploader's figure.
/// </summary>
public static class EntityPrices
{
    public static int Of(entityIds kind) => kind switch
    {
        entityIds.Block => 1,
        entityIds.Tuvo or entityIds.Brak => 0,
        entityIds.Lazy or entityIds.DeadOne => 3,
        entityIds.ColdOne or entityIds.LyingOne => 4,
        entityIds.FlyingOne or entityIds.BlowingOne => 5,
        entityIds.Goodie or entityIds.Buzzer or entityIds.RedButtonOne => 2,
        entityIds.TubeVertical or entityIds.TubeHorizontal => 2,
        entityIds.TubeCross => 3,
        _ => 0,
    };

    /// <summary>The price of a document's objects; a kind the game does not know costs nothing.</summary>
    public static long Of(IEnumerable<UserStageDocument.Block> blocks) =>
        blocks.Sum(b => Enum.TryParse(b.entityType, out entityIds kind) && Enum.IsDefined(kind) ? (long)Of(kind) : 0L);
}
