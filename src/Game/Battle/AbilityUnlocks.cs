using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

/// <summary>
/// Reroll abilities are earned by depth: reaching a level with one ability unlocks the next of its
/// line. The states live in <see cref="SaveData.unlockedCosmetics"/> at entry ability + 1
/// (0 locked, 1 unlocked and unseen, 2 seen, 3 won with).
/// </summary>
public static class AbilityUnlocks
{
    /// <summary>The depth reached, the ability played and the abilities it unlocks.</summary>
    public static readonly IReadOnlyList<(int Depth, RerollAbilityType Played, RerollAbilityType[] Unlocks)> Table =
    [
        (10, RerollAbilityType.Classic, [RerollAbilityType.Chaotic, RerollAbilityType.Shackled]),
        (15, RerollAbilityType.Chaotic, [RerollAbilityType.Twin]),
        (15, RerollAbilityType.Shackled, [RerollAbilityType.Stone]),
        (20, RerollAbilityType.Twin, [RerollAbilityType.Weighed]),
        (20, RerollAbilityType.Stone, [RerollAbilityType.Twisted]),
        (25, RerollAbilityType.Weighed, [RerollAbilityType.Cogwheel]),
        (25, RerollAbilityType.Twisted, [RerollAbilityType.Sorting]),
        (25, RerollAbilityType.Cogwheel, [RerollAbilityType.Foreseen]),
        (25, RerollAbilityType.Sorting, [RerollAbilityType.Clairvoyant]),
    ];

    public static bool IsPlaceholder(int ability) => ability is (int)RerollAbilityType.PLACEHOLDER1 or (int)RerollAbilityType.PLACEHOLDER2;

    /// <summary>Raises the locked abilities the rule of (<paramref name="depth"/>, <paramref name="played"/>) unlocks; true when one changed.</summary>
    public static bool Unlock(int depth, RerollAbilityType played, List<int> states)
    {
        bool changed = false;
        foreach (var (d, a, unlocks) in Table)
        {
            if (d != depth || a != played) continue;
            foreach (var u in unlocks)
            {
                int entry = (int)u + 1;
                if (entry < states.Count && states[entry] == 0)
                {
                    states[entry] = 1;
                    changed = true;
                }
            }
        }
        return changed;
    }

    /// <summary>The achievement of winning with an ability; none for the placeholders.</summary>
    public static AchievementType? Achievement(RerollAbilityType ability) => ability switch
    {
        RerollAbilityType.Classic => AchievementType.TRADITIONAL_DICE,
        RerollAbilityType.Chaotic => AchievementType.LET_US_GO_GAMBLING,
        RerollAbilityType.Twin => AchievementType.DOUBLE_TROUBLE,
        RerollAbilityType.Weighed => AchievementType.LOADED_DICE,
        RerollAbilityType.Cogwheel => AchievementType.SIMPLE_MATHEMATICS,
        RerollAbilityType.Foreseen => AchievementType.GIFT_OF_FORESIGHT,
        RerollAbilityType.Clairvoyant => AchievementType.EYE_OF_THE_BEHOLDER,
        RerollAbilityType.Sorting => AchievementType.EVERYTHING_IN_ORDER,
        RerollAbilityType.Twisted => AchievementType.PARITY_SHENANIGANS,
        RerollAbilityType.Stone => AchievementType.STONE_TOUCH,
        RerollAbilityType.Shackled => AchievementType.DEATH_INSURANCE,
        _ => null,
    };

    /// <summary>Whether a run has been won with every real ability (the placeholders' entries 7 and 8 aside).</summary>
    public static bool AllWon(List<int> states)
    {
        int last = states.Count - 10;
        for (int entry = 1; entry <= last; entry++)
        {
            if (entry is 7 or 8) continue;
            if (states[entry] != 3) return false;
        }
        return last >= 1;
    }
}
