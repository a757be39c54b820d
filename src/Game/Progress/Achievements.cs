using Morvane.Game.Data;

namespace Morvane.Game.Progress;

/// <summary>
/// Unlocking an achievement outside the battle. Until the achievement list with its games-service
/// posting is in, an unlock sets the lifetime record's flag (padded to the full list) and nothing more.
/// </summary>
public static class Achievements
{
    public static int Count => Enum.GetValues<AchievementType>().Length;

    public static void UnlockAchievement(AchievementType achievement)
    {
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        while (flags.Count < Count) flags.Add(false);
        if ((int)achievement >= 0 && (int)achievement < flags.Count) flags[(int)achievement] = true;
    }

    public static bool IsUnlocked(AchievementType achievement)
    {
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        return (int)achievement >= 0 && (int)achievement < flags.Count && flags[(int)achievement];
    }
}
