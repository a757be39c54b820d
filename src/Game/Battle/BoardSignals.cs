using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>The board's signals as plain rules: the border flags, the dice flames and the decor light colours.</summary>
public static class BoardSignals
{
    /// <summary>
    /// Danger: the last hand falls short of what is left. Success: the hand beats what is left
    /// with a hand to play. Flames: not in danger, a hand left, and the hand strong for the level:
    /// at least the level's full threshold divided by a share of its starting hands.
    /// </summary>
    public static (bool Danger, bool Success, bool Flames) Compute(int total, int handsLeft, int currentThreshold, int levelDepth,
        bool daily, IReadOnlyList<bool> challengesInUse)
    {
        bool danger = handsLeft == 1 && total < currentThreshold && currentThreshold >= 1;
        bool success = !danger && handsLeft >= 1 && currentThreshold >= 1 && total >= currentThreshold;
        if (danger || handsLeft < 1 || levelDepth < 1) return (danger, success, false);

        int i = levelDepth - 1;
        var hands = daily ? ConstantStorage.dailyHands : ConstantStorage.pileHands;
        var thresholds = daily ? ConstantStorage.dailyThresholds
            : challengesInUse.Count > 2 && challengesInUse[2] ? ConstantStorage.pileThresholds : ConstantStorage.easyPileThresholds;
        if (i >= hands.Length || i >= thresholds.Length) return (danger, success, false);

        int s = hands[i] - (challengesInUse.Count > 11 && challengesInUse[11] ? 1 : 0);
        int k = s switch { 2 or 3 => 1, 4 => 2, 5 => 3, _ => s };
        int bar = k == 0 ? 0 : thresholds[i] / k;
        return (danger, success, total >= bar);
    }

    /// <summary>The skull count's x: the narrow numbers sit at 0, the others half a pixel on.</summary>
    public static float SkullCountX(int n) => n is 1 or 4 or (>= 10 and <= 19) ? 0f : 0.5f;

    /// <summary>Purple always, then one colour for each colour among the skulls that would fire.</summary>
    public static List<ColorName> DecorLightColors(IEnumerable<SkullColor> firing)
    {
        var colors = new List<ColorName>();
        FillDecorLightColors(firing.ToList(), colors);
        return colors;
    }

    /// <summary>As <see cref="DecorLightColors"/>, into a list the caller keeps (cleared first).</summary>
    public static void FillDecorLightColors(List<SkullColor> firing, List<ColorName> colors)
    {
        colors.Clear();
        colors.Add(ColorName.BrightPurple);
        if (firing.Contains(SkullColor.Yellow)) colors.Add(ColorName.BrightYellow);
        if (firing.Contains(SkullColor.Blue)) colors.Add(ColorName.BrightBlue);
        if (firing.Contains(SkullColor.Red)) colors.Add(ColorName.BrightRed);
        if (firing.Contains(SkullColor.Purple)) colors.Add(ColorName.BrightPurple);
    }
}
