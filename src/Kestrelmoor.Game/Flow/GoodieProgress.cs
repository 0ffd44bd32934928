using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Flow;

/// <summary>The goodies of a stage as the progress remembers them: taken in an earlier play, or standing for a bonus stage already open.</summary>
public static class GoodieProgress
{
    /// <summary>Sets up the scene's goodies for a play of <paramref name="stageName"/> (before the grid is built).</summary>
    public static Goodie[] SetUp(Scene scene, string stageName)
    {
        var collected = GameStats.GetAllLevelsCleared()
            .Where(info => info?.name == stageName && info.collectedItems != null)
            .SelectMany(info => info.collectedItems);
        return Goodie.SetupGoodies(scene, collected, GameStats.isOnlyUnlocked);
    }
}
