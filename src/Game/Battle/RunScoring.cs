using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>
/// The arithmetic of a counted hand and a won level, without the board: the hand's total, the run
/// score it adds under the challenges, the level bonus, the praise rule and when a run is won.
/// Deep runs reach totals past the range of an int; every figure here stops at the largest int
/// instead of wrapping into a negative score.
/// </summary>
public static class RunScoring
{
    /// <summary>Challenge modifier that takes one hand away from every level; praise counts that hand back.</summary>
    public const int FewerHandsChallenge = LevelStartValues.FewerHandsChallenge;

    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Bones × mult, stopping at the int range.</summary>
    public static int Total(int bones, int mult) => Saturate((long)bones * mult);

    /// <summary>Adds to a running figure, stopping at the int range.</summary>
    public static int Add(int figure, long amount) => Saturate(figure + amount);

    /// <summary>The score factor of the active challenges: 1 + 3 × points / 100, in single precision.</summary>
    public static float ChallengeFactor(IReadOnlyList<bool> challenges)
    {
        int points = 0;
        for (int i = 0; i < challenges.Count && i < ConstantStorage.challengePoints.Length; i++)
            if (challenges[i]) points += ConstantStorage.challengePoints[i];
        return 1f + 3f * points / 100f;
    }

    /// <summary>The factor applied to an amount, rounded to the nearest integer and a half to the even neighbour.</summary>
    public static long Scaled(float factor, long amount)
    {
        float product = factor * amount;
        double rounded = Math.Round((double)product, MidpointRounding.ToEven);
        return rounded >= long.MaxValue ? long.MaxValue : rounded <= long.MinValue ? long.MinValue : (long)rounded;
    }

    /// <summary>The run score a hand adds.</summary>
    public static long HandScore(float factor, int bones, int mult) => Scaled(factor, (long)bones * mult);

    /// <summary>The bonus for the hands and for the rerolls left after the winning hand of level <paramref name="levelWon"/>.</summary>
    public static (long hands, long rerolls) LevelBonus(float factor, int handsLeft, int rerollsLeft, int levelWon) =>
        (Scaled(factor, (long)handsLeft * levelWon * 50), Scaled(factor, (long)rerollsLeft * levelWon * 5));

    /// <summary>The hand bones and mult the hand itself adds, after the dice sum, with its upgrades as the challenges allow.</summary>
    public static (int bones, int mult) HandValues(DiceHand hand, int[] handUpgrades, IReadOnlyList<bool> challenges) =>
        HandValues(hand, handUpgrades[(int)hand], challenges[HandScoring.NoUpgradeBonesChallenge], challenges[HandScoring.NoUpgradeMultChallenge]);

    /// <summary>
    /// A hand's bones and mult at an upgrade level: each level adds 5 bones and 1 mult (2 for the
    /// five of a kind), unless a challenge holds that value at the hand's base.
    /// </summary>
    public static (int bones, int mult) HandValues(DiceHand hand, int level, bool bonesFixed, bool multFixed)
    {
        int h = (int)hand;
        int bones = ConstantStorage.diceHandBones[h] + (bonesFixed ? 0 : 5 * level);
        int mult = ConstantStorage.diceHandMults[h] + (multFixed ? 0 : MultPerLevel(hand) * level);
        return (bones, mult);
    }

    /// <summary>What one upgrade level adds to a hand's mult.</summary>
    public static int MultPerLevel(DiceHand hand) => hand == DiceHand.Royal_flush ? 2 : 1;

    /// <summary>
    /// How long the threshold counter rolls: the share of the level's threshold the hand takes, of
    /// the long animation. A hand worth nothing rolls it for the whole time rather than dividing by 0.
    /// </summary>
    public static float ThresholdRollSeconds(float longAnimTime, int oldThreshold, int total)
    {
        if (total <= 0) return longAnimTime;
        return longAnimTime * Math.Min((float)oldThreshold / total, 1f);
    }

    /// <summary>
    /// Whether a won level earns praise; null on the levels that end a run (25, and 10 of a Daily
    /// run), where praise is neither given nor taken.
    /// </summary>
    public static bool? EarnsPraise(int depth, bool daily, int handsLeft, IReadOnlyList<bool> challenges,
        int oldThreshold, int tableThreshold)
    {
        if (depth == ConstantStorage.standardGameLength || (daily && depth == ConstantStorage.dailyGameLength)) return null;
        int h = challenges[FewerHandsChallenge] ? handsLeft + 1 : handsLeft;
        int t = tableThreshold;
        return h >= 2
            || (oldThreshold >= t / 2 && depth <= 5)
            || ((h == 1 || oldThreshold >= t / 2) && depth >= 6 && depth <= 10)
            || (oldThreshold >= t / 3 && depth >= 6 && depth <= 15)
            || (oldThreshold >= t / 4 && depth >= 16 && depth <= 25);
    }

    /// <summary>Whether winning level <paramref name="levelWon"/> wins the run: Standard and Challenge at 25, Daily at 10, never Endless or Cursed.</summary>
    public static bool WinsRun(GameMode mode, int levelWon) => mode switch
    {
        GameMode.Standard or GameMode.Challenge => levelWon == ConstantStorage.standardGameLength,
        GameMode.Daily => levelWon == ConstantStorage.dailyGameLength,
        _ => false,
    };
}
