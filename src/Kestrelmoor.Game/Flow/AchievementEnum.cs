namespace Kestrelmoor.Game.Flow;

/// <summary>The achievements; each value's name is the name handed to the game service.</summary>
public enum AchievementEnum
{
    Mastered_World_01 = 0,
    Mastered_World_02 = 1,
    Mastered_World_03 = 2,
    Mastered_Bonus_01 = 3,
    Mastered_Bonus_02 = 4,
    Mastered_Bonus_03 = 5,
    Mastered_Bonus_04 = 6,
    Collect_01 = 7,
    Collect_02 = 8,
    Collect_03 = 9,
    Talk_Brak_01 = 10,
    Talk_Tuvo_01 = 11,
    Talk_Brak_02 = 12,
    Talk_Tuvo_02 = 13,
    Kill_01 = 14,
    Kill_02 = 15,
    Brain_01 = 16,
    Brain_02 = 17,
    Brain_03 = 18,
}
