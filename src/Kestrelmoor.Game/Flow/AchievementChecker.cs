using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Which achievements the whole stored progress deserves. Keeps nothing of its own: every check
/// answers everything earned so far, and unlocking an earned one again changes nothing.
/// A "Mastered" achievement counts once the world's last stage has a record, which happens when it is
/// unlocked by finishing the stage before it.
/// </summary>
public static class AchievementChecker
{
    public const string lastOfHill = "Hill_20";
    public const string lastOfBooks = "Book_19";
    public const string lastOfSpace = "Space_20";
    public const string lastOfBonus01 = "Pixel_05";
    public const string lastOfBonus02 = "Ruvane_05";
    public const string lastOfBonus03 = "Tessoly_05";
    public const string lastOfBonus04 = "Orbanek_05";

    public const int collect01Amount = 10;
    public const int collect02Amount = 50;
    public const int collect03Amount = 100;
    public const int brakTalk01Amount = 1;
    public const int tuvoTalk01Amount = 1;
    public const int brakTalk02Amount = 500;
    public const int tuvoTalk02Amount = 500;
    public const int kill01Amount = 5;
    public const int kill02Amount = 10;
    public const int brain01Amount = 10;
    public const int brain02Amount = 20;
    public const int brain03Amount = 30;

    private static readonly string[] MasteredStages = [lastOfHill, lastOfBooks, lastOfSpace, lastOfBonus01, lastOfBonus02, lastOfBonus03, lastOfBonus04];

    public static List<AchievementEnum> CheckForAchivements()
    {
        var earned = new List<AchievementEnum>();
        foreach (var info in GameStats.GetAllLevelsCleared())
        {
            int i = Array.IndexOf(MasteredStages, info.name);
            if (i >= 0)
                earned.Add(AchievementEnum.Mastered_World_01 + i);
        }

        int c = GameStats.GetAlltimeCollected();
        if (c >= collect01Amount)
            earned.Add(AchievementEnum.Collect_01);
        if (c >= collect02Amount)
            earned.Add(AchievementEnum.Collect_02);
        if (c >= collect03Amount)
            earned.Add(AchievementEnum.Collect_03);

        int t = GameStats.GetTuvoTalk(), b = GameStats.GetBrakTalk();
        if (t >= tuvoTalk01Amount)
            earned.Add(AchievementEnum.Talk_Tuvo_01);
        if (t >= tuvoTalk02Amount)
            earned.Add(AchievementEnum.Talk_Tuvo_02);
        if (b >= brakTalk01Amount)
            earned.Add(AchievementEnum.Talk_Brak_01);
        if (b >= brakTalk02Amount)
            earned.Add(AchievementEnum.Talk_Brak_02);

        int k = GameStats.GetKillAmount();
        if (k >= kill01Amount)
            earned.Add(AchievementEnum.Kill_01);
        if (k >= kill02Amount)
            earned.Add(AchievementEnum.Kill_02);

        int u = GameStats.GetLevelsWithNoUndoCleared();
        if (u >= brain01Amount)
            earned.Add(AchievementEnum.Brain_01);
        if (u >= brain02Amount)
            earned.Add(AchievementEnum.Brain_02);
        if (u >= brain03Amount)
            earned.Add(AchievementEnum.Brain_03);
        return earned;
    }

    /// <summary>Unlocks every earned achievement on the game service, in order (the stage finish does this).</summary>
    public static List<AchievementEnum> UnlockEarned()
    {
        var earned = CheckForAchivements();
        foreach (var a in earned)
        {
            GameServices.Current.UnlockAchievement(a.ToString());
            Log.Info("UNLOCK ACHIEVEMENT:" + a);
        }
        return earned;
    }
}
