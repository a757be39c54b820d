using System.Globalization;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Board;

/// <summary>Which lines of the end-of-run panel broke a lifetime record, and what the panel shows.</summary>
public sealed class RunRecordOutcome
{
    public bool ScoreRecord, LevelRecord, TimeRecord, HandRecord, HandsPlayedRecord, RerollsRecord, SkullRecord;
    /// <summary>The run's score or level is beyond what a fair run can reach; nothing was posted.</summary>
    public bool Impossible;
    public int ShownLevel;
    public int ChallengePoints;
    public bool AnyRecord => ScoreRecord || LevelRecord || TimeRecord || HandRecord || HandsPlayedRecord || RerollsRecord || SkullRecord;
}

/// <summary>
/// The end of a run against the lifetime records: which highscores it breaks (stored in place) and
/// what goes to the leaderboards. Nothing is saved here.
/// </summary>
public static class RunRecords
{
    /// <summary>A score at or above this cannot be reached in a fair run and is not posted.</summary>
    public const int ImpossibleScore = 600000;
    public const int NoRecord = int.MaxValue;

    public static RunRecordOutcome Apply(bool isVictory, GameMode mode, RunSaveData run, SaveData save, ExpandedSaveData expanded,
        IReadOnlyList<bool> challengesInUse, ILeaderBoardPoster? poster)
    {
        var o = new RunRecordOutcome();
        bool daily = mode == GameMode.Daily, endless = mode == GameMode.Endless;

        switch (mode)
        {
            case GameMode.Endless:
                if (run.levelDepth < ConstantStorage.easyPileThresholds.Length) poster?.LeaderBoardPostScore(run.levelDepth, LeaderBoards.Endless);
                else o.Impossible = true;
                break;
            case GameMode.Standard or GameMode.Challenge:
                if (run.totalTotalCollected < ImpossibleScore) poster?.LeaderBoardPostScore(run.totalTotalCollected, LeaderBoards.Main);
                else o.Impossible = true;
                break;
        }

        if (!endless && !daily && run.totalTotalCollected > save.totalTotalHighscore)
        {
            save.totalTotalHighscore = run.totalTotalCollected;
            o.ScoreRecord = true;
        }

        o.ShownLevel = daily ? Math.Min(run.levelDepth, ConstantStorage.dailyGameLength) : run.levelDepth;
        // Reaching level 15 again still counts, so the first milestone keeps its celebration.
        if (run.levelDepth > expanded.vacantInt || (run.levelDepth == 15 && expanded.vacantInt == 15))
        {
            expanded.vacantInt = run.levelDepth;
            o.LevelRecord = true;
        }

        if (!daily && isVictory && run.timeSpentOnRun < save.timeHighscore)
        {
            save.timeHighscore = run.timeSpentOnRun;
            o.TimeRecord = true;
        }
        if (!endless && run.largestHandThisRun > save.handHighscore)
        {
            save.handHighscore = run.largestHandThisRun;
            o.HandRecord = true;
        }
        if (isVictory && !daily && run.handsPlayed < save.leastHandsHighscore)
        {
            save.leastHandsHighscore = run.handsPlayed;
            o.HandsPlayedRecord = true;
        }
        if (isVictory && !daily && run.rerollsSpent < save.leastRerollsHighscore)
        {
            save.leastRerollsHighscore = run.rerollsSpent;
            o.RerollsRecord = true;
        }
        if (!endless && run.skullActivations > save.skullActivationHighscore)
        {
            save.skullActivationHighscore = run.skullActivations;
            o.SkullRecord = true;
        }

        for (int i = 0; i < challengesInUse.Count && i < ConstantStorage.challengePoints.Length; i++)
            if (challengesInUse[i]) o.ChallengePoints += ConstantStorage.challengePoints[i];
        return o;
    }

    /// <summary>m:ss below an hour, h:mm:ss below a day, else d:hh:mm:ss.</summary>
    public static string FormatRunTime(int seconds)
    {
        int d = seconds / 86400, h = seconds % 86400 / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 3600) return string.Create(inv, $"{m}:{s:00}");
        if (seconds < 86400) return string.Create(inv, $"{h}:{m:00}:{s:00}");
        return string.Create(inv, $"{d}:{h:00}:{m:00}:{s:00}");
    }

    /// <summary>A lifetime record's text: "-" while no record is held.</summary>
    public static string RecordText(int value, bool asTime = false) =>
        value == NoRecord ? "-" : asTime ? FormatRunTime(value) : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The name key of a hand kind; anything outside the table gives the high dice.</summary>
    public static string HandNameKey(DiceHand hand) => (int)hand switch
    {
        1 => "DiceHand.Pair.Name",
        2 => "DiceHand.TwoPair.Name",
        3 => "DiceHand.ThreeOfKind.Name",
        4 => "DiceHand.Flush.Name",
        5 => "DiceHand.FullHouse.Name",
        6 => "DiceHand.FlushHouse.Name",
        7 => "DiceHand.FourOfKind.Name",
        8 => "DiceHand.StraightFlush.Name",
        9 => "DiceHand.RoyalFlush.Name",
        _ => "DiceHand.HighDice.Name",
    };

    /// <summary>The end screen's name key of an ability; none for the two placeholders.</summary>
    public static string? AbilityNameKey(RerollAbilityType ability) => ability switch
    {
        RerollAbilityType.Classic => "GameUI.RerollAbilityClassic",
        RerollAbilityType.Chaotic => "GameUI.RerollAbilityChaotic",
        RerollAbilityType.Twin => "GameUI.RerollAbilityTwin",
        RerollAbilityType.Weighed => "GameUI.RerollAbilityWeighed",
        RerollAbilityType.Cogwheel => "GameUI.RerollAbilityCogwheel",
        RerollAbilityType.Foreseen => "GameUI.RerollAbilityForeseen",
        RerollAbilityType.Clairvoyant => "GameUI.RerollAbilityClairvoyant",
        RerollAbilityType.Sorting => "GameUI.RerollAbilitySorting",
        RerollAbilityType.Twisted => "GameUI.RerollAbilityReverse",
        RerollAbilityType.Stone => "GameUI.RerollAbilityChained",
        RerollAbilityType.Shackled => "GameUI.RerollAbilitySticky",
        _ => null,
    };
}
