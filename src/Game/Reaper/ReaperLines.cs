using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>A random integer from <c>min</c> up to, not including, <c>max</c>.</summary>
public delegate int RangeDraw(int min, int max);

/// <summary>How deep a run got, as the reaper judges it when it ends or when a level is won.</summary>
public enum DepthTier { Bad, Okay, Decent, Good, Great }

/// <summary>What the reaper says when a run ends: a victory speech, or a loss line and the second-chance line.</summary>
public readonly record struct LossChoice(bool Victory, string LineKey, string SecondChanceKey, bool BlankEyes);

/// <summary>
/// Which of the reaper's lines fits the moment: the line families with their sizes, and the rules
/// that pick a family and a line by mode, depth and the player's records. The draws are handed in,
/// so the rules can be read off a table.
/// </summary>
public static class ReaperLines
{
    public const string P = "Dialogues.";

    // ---- intros
    public const string Intro0 = P + "Intro0.Dialogue";
    public static readonly int[] Intro0Lines = [0, 1, 4, 5, 6, 7, 8, 9, 10];
    public const string Intro1 = P + "Intro1.Dialogue", IntroContinue = P + "IntroContinue.Dialogue";
    public const int Intro1Count = 20, IntroContinueCount = 10;
    public const string DailyIntroFirst = P + "DailyIntroFirst", CursedIntroFirst = P + "CursedIntroFirst";
    public const int DailyIntroFirstCount = 4, CursedIntroFirstCount = 9;
    public const string SecondChanceRestore = P + "SecondChanceRestore";
    public const int SecondChanceRestoreCount = 15;
    /// <summary>The reaper's last word before play begins: the first run's, the first daily's and the ability hint's.</summary>
    public const string LetsBegin = Intro0 + "10";
    // The keys of the openings and the hints by line number, made with the class: a key put together as a line is
    // said would be a new text in the middle of the opening.
    public static readonly string[] Intro0Keys = Keys(Intro0, Intro0Lines[^1] + 1), Intro1Keys = Keys(Intro1, Intro1Count),
        IntroContinueKeys = Keys(IntroContinue, IntroContinueCount), DailyIntroFirstKeys = Keys(DailyIntroFirst, DailyIntroFirstCount),
        CursedIntroFirstKeys = Keys(CursedIntroFirst, CursedIntroFirstCount), SecondChanceRestoreKeys = Keys(SecondChanceRestore, SecondChanceRestoreCount),
        Hint0Keys = Keys(Hint0, Hint0Count), Hint1Keys = Keys(Hint1, Hint1Count);

    private static string[] Keys(string prefix, int count) => Family(prefix, count).ToArray();

    // ---- tutorial and hints
    public const string Tutorial = P + "Tutorial.Dialogue";
    public const int TutorialCount = 22;
    public const string Hint0 = P + "Hint0.Dialogue", Hint1 = P + "Hint1.Dialogue";
    public const int Hint0Count = 2, Hint1Count = 5;
    public const string PreviewHintLine = Hint0 + "1", RerollHintLine = Hint1 + "4";

    // ---- commentaries
    public const string Praise = P + "PraiseDialogue.";
    public const int PraiseCount = 15;
    public const string FirstIncrease = P + "FirstIncrease.Dialogue", SecondIncrease = P + "SecondIncrease.Dialogue";
    public const string IncreaseEnd = P + "IncreaseEnd.Dialogue", IncreaseCursed = P + "IncreaseCursed.Dialogue";
    public const int FirstIncreaseCount = 11, SecondIncreaseCount = 10, IncreaseEndCount = 10, IncreaseCursedCount = 5;
    public const string EndlessBegin = P + "EndlessModeBegin", EndlessBeginEnd = P + "EndlessModeBeginEnd";
    public const int EndlessBeginCount = 6, EndlessBeginEndCount = 8;
    /// <summary>The endless closings that also fit the start of a Cursed run.</summary>
    public static readonly int[] CursedComments = [1, 2, 3, 5, 7];

    // ---- endings
    public const string Death = P + "Death.", SecondChance = P + "SecondChance";
    public const int EndlessDeathCount = 15;
    public const string LossSkullHint = P + "LossSkullHint";
    public const int LossSkullHintCount = 4;
    public const string EndScore = P + "Success.EndScore", DailySuccess = P + "Success.Daily", Speech = P + "Success.Dialogue";
    public const int EndScoreCount = 10, DailySuccessCount = 9, SpeechCount = 10;

    /// <summary>Loss lines and second-chance lines in each tier (the bad tier has no second-chance line of its own).</summary>
    private static readonly int[] lossLines = [15, 15, 10, 10, 10], secondChanceLines = [0, 10, 5, 5, 5];

    /// <summary>The tier of a depth, by the standard thresholds (5, 10, 15, 20) or the daily ones (2, 4, 6, 8).</summary>
    public static DepthTier Tier(int depth, bool dailyThresholds)
    {
        int step = dailyThresholds ? 2 : 5;
        if (depth <= step) return DepthTier.Bad;
        if (depth <= 2 * step) return DepthTier.Okay;
        if (depth <= 3 * step) return DepthTier.Decent;
        if (depth <= 4 * step) return DepthTier.Good;
        return DepthTier.Great;
    }

    /// <summary>
    /// What the end of a run brings. A daily run at its last level and a won standard run go to the
    /// victory speech; a loss gets a line of its tier (daily thresholds for a lost daily run), and an
    /// endless or Cursed run past the standard length its own lines with a shortened offer.
    /// </summary>
    public static LossChoice ChooseLoss(int depth, bool isVictory, GameMode mode, RangeDraw draw)
    {
        bool endless = mode is GameMode.Endless or GameMode.Cursed, daily = mode == GameMode.Daily;
        if (daily && isVictory && depth >= ConstantStorage.dailyGameLength) return new(true, "", "", false);
        bool dailyThresholds = daily && !isVictory;
        var tier = Tier(depth, dailyThresholds);
        if (!dailyThresholds && tier == DepthTier.Great)
        {
            if (!endless && depth >= ConstantStorage.standardGameLength && isVictory) return new(true, "", "", false);
            if (endless && depth > ConstantStorage.standardGameLength)
            {
                string line = Death + "Endless" + draw(0, EndlessDeathCount);
                string offer = draw(0, 3) switch
                {
                    1 => SecondChance + "Good" + draw(0, 4),
                    2 => SecondChance + "Great" + draw(0, 3),
                    _ => SecondChance + "Decent" + draw(0, 5),
                };
                return new(false, line, offer, false);
            }
        }
        int t = (int)tier;
        string lossLine = Death + tier + "Score" + draw(0, lossLines[t]);
        string secondChance = tier == DepthTier.Bad ? SecondChance : SecondChance + tier + draw(0, secondChanceLines[t]);
        return new(false, lossLine, secondChance, tier == DepthTier.Bad);
    }

    /// <summary>A hint after a loss for a player who keeps losing in the middle of standard runs, second chance and all.</summary>
    public static bool ShowsLossHint(int depth, bool isVictory, GameMode mode, int runsWon, int runsStarted, bool secondChanceUsed) =>
        depth is >= 6 and <= 16 && !isVictory && mode == GameMode.Standard && runsWon == 0 && runsStarted >= 5 && secondChanceUsed;

    /// <summary>Whether the loss offers the second chance: unused in this run, a snapshot with a played hand, past level 5. Any mode.</summary>
    public static bool OffersSecondChance(int depth, bool isVictory, bool secondChanceUsed, int snapshotLargestHand) =>
        !isVictory && !secondChanceUsed && snapshotLargestHand > 0 && depth > 5;

    /// <summary>The praise for a won level; null for a daily level past the daily length, which gets none.</summary>
    public static string? PraiseKey(int depth, bool isDaily, RangeDraw draw, SeededRandom deepDraw)
    {
        if (depth > ConstantStorage.standardGameLength)
        {
            // Past the standard length the praise is milder, and a few lines that name a depth are left out.
            int n;
            switch (deepDraw.Next(0, 3))
            {
                case 0:
                    do n = deepDraw.Next(0, PraiseCount); while (n is 3 or 9);
                    return Praise + "Okay" + n;
                case 1:
                    do n = deepDraw.Next(0, PraiseCount); while (n is 0 or 3 or 12);
                    return Praise + "Decent" + n;
                default:
                    do n = deepDraw.Next(0, PraiseCount); while (n == 7);
                    return Praise + "Good" + n;
            }
        }
        if (isDaily && depth > ConstantStorage.dailyGameLength) return null;
        return Praise + Tier(depth, isDaily) + draw(0, PraiseCount);
    }

    /// <summary>The reaper's grumble at more hands and rerolls: the first line (none for an unknown choice).</summary>
    public static string? IncreaseKey(int animationChoice, bool cursed, RangeDraw draw)
    {
        if (animationChoice == 0) return FirstIncrease + draw(0, FirstIncreaseCount);
        if (animationChoice != 1) return null;
        if (!cursed) return SecondIncrease + draw(0, SecondIncreaseCount);
        if (draw(0, 3) % 3 != 0) return FirstIncrease + draw(0, FirstIncreaseCount);
        return SecondIncrease + (draw(0, 2) == 0 ? "2" : "8");
    }

    public static string HandNameKey(DiceHand hand) => hand switch
    {
        DiceHand.High_dice => "DiceHand.HighDice.Name",
        DiceHand.Pair => "DiceHand.Pair.Name",
        DiceHand.Two_pair => "DiceHand.TwoPair.Name",
        DiceHand.Three_of_a_kind => "DiceHand.ThreeOfKind.Name",
        DiceHand.Flush => "DiceHand.Flush.Name",
        DiceHand.Full_house => "DiceHand.FullHouse.Name",
        DiceHand.Flush_house => "DiceHand.FlushHouse.Name",
        DiceHand.Four_of_a_kind => "DiceHand.FourOfKind.Name",
        DiceHand.Straight_flush => "DiceHand.StraightFlush.Name",
        DiceHand.Royal_flush => "DiceHand.RoyalFlush.Name",
        _ => "",
    };

    // ---- the kill

    /// <summary>How many fixed steps kill frame <paramref name="frame"/> is held.</summary>
    public static int KillHold(int frame) => frame switch
    {
        <= 3 => 3,
        <= 17 => 6,
        <= 19 => 8,
        20 => 9,
        21 => 8,
        <= 29 => 2,
        _ => 1,
    };

    /// <summary>One sound of the kill.</summary>
    public readonly record struct KillSound(string Clip, float Volume, float Pitch);

    private static readonly KillSound[] none = [], rise = [new("FadeIn", 1, 1)], swing = [new("Event_Defend2", 1, 0.7f)],
        blow = [new("Event_Defend", 1.4f, 1.3f), new("Event_Defend", 1.4f, 0.5f)];

    /// <summary>The sounds as kill frame <paramref name="frame"/> is shown; the blow (frame 28) also shakes the hands.</summary>
    public static KillSound[] KillSounds(int frame) => frame switch { 12 => rise, 25 => swing, 28 => blow, _ => none };

    public const int BlowFrame = 28;

    /// <summary>The thuds after an unskipped kill: volume and the pause after each.</summary>
    public static readonly (float Volume, float Pause)[] Thuds = [(0.5f, 0.25f), (0.35f, 0.25f), (0.2f, 0.25f), (0.05f, 0.25f), (0.025f, 1.25f)];

    // ---- every key, for the sheets' checks

    /// <summary>Every line key the reaper can say, family by family.</summary>
    public static IEnumerable<string> AllKeys()
    {
        yield return ReaperOutfit.DotDotDotKey;
        yield return SecondChance;
        foreach (int i in Intro0Lines) yield return Intro0 + i;
        foreach (var k in Family(Intro1, Intro1Count)) yield return k;
        foreach (var k in Family(IntroContinue, IntroContinueCount)) yield return k;
        foreach (var k in Family(DailyIntroFirst, DailyIntroFirstCount)) yield return k;
        foreach (var k in Family(CursedIntroFirst, CursedIntroFirstCount)) yield return k;
        foreach (var k in Family(SecondChanceRestore, SecondChanceRestoreCount)) yield return k;
        foreach (var k in Family(Tutorial, TutorialCount)) yield return k;
        foreach (var k in Family(Hint0, Hint0Count)) yield return k;
        foreach (var k in Family(Hint1, Hint1Count)) yield return k;
        foreach (var tier in Enum.GetValues<DepthTier>())
        {
            foreach (var k in Family(Praise + tier, PraiseCount)) yield return k;
            int t = (int)tier;
            foreach (var k in Family(Death + tier + "Score", lossLines[t])) yield return k;
            foreach (var k in Family(SecondChance + tier, secondChanceLines[t])) yield return k;
        }
        foreach (var k in Family(Death + "Endless", EndlessDeathCount)) yield return k;
        foreach (var k in Family(FirstIncrease, FirstIncreaseCount)) yield return k;
        foreach (var k in Family(SecondIncrease, SecondIncreaseCount)) yield return k;
        foreach (var k in Family(IncreaseEnd, IncreaseEndCount)) yield return k;
        foreach (var k in Family(IncreaseCursed, IncreaseCursedCount)) yield return k;
        for (int c = 0; c < EndlessBeginCount; c++)
        {
            yield return EndlessBegin + c + "_0";
            yield return EndlessBegin + c + "_1";
        }
        foreach (var k in Family(EndlessBeginEnd, EndlessBeginEndCount)) yield return k;
        foreach (var k in Family(LossSkullHint, LossSkullHintCount)) yield return k;
        foreach (var k in Family(EndScore, EndScoreCount)) yield return k;
        foreach (var k in Family(DailySuccess, DailySuccessCount)) yield return k;
        foreach (var k in Family(Speech, SpeechCount)) yield return k;
        foreach (DiceHand hand in Enum.GetValues<DiceHand>())
            if (HandNameKey(hand) is { Length: > 0 } name) yield return name;
    }

    private static IEnumerable<string> Family(string prefix, int count)
    {
        for (int i = 0; i < count; i++) yield return prefix + i;
    }
}
