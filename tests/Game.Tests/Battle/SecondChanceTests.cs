/*
 * Covers the second chance, which puts a lost run back to the snapshot taken before a level's
 * first hand and is free once per daily period. A manual clock takes the place of
 * SaveDataManager's, so a test decides on which side of the daily change it stands. The restore
 * tests prepare a run, load the battle and then check the record and the stored time stamp. The
 * others check the offer, the displayed time and the moment of the snapshot.
 */
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class SecondChanceTests : BattleSceneTest
{
    /// <summary>
    /// Starts one minute before the daily change at 10:00 UTC, so the running period still belongs
    /// to the day before. That is why a restore stores the previous day's number.
    /// </summary>
    private readonly ManualGameClock clock = new(new DateTime(2026, 12, 18, 9, 59, 0, DateTimeKind.Utc));

    public SecondChanceTests() => SaveDataManager.Clock = clock;

    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;

    /// <summary>
    /// The snapshot must be on disk before the run is spoiled. Only the live record then gets 0
    /// hands and a threshold of 400, so finding 3 and 975 again shows that the restore replaced it.
    /// </summary>
    private BattleHandler LoseAtLevel8WithSnapshot()
    {
        PutRunInProgress(GameMode.Standard, depth: 8, threshold: 975, hands: 3, rolls: 3, dice: [2, 2, 3, 5, 6]);
        Run.largestHandThisRun = 120;
        SaveDataManager.SaveRunSnapshot();
        SaveDataManager.WaitForWrites();
        var battle = LoadBattle();
        // The level is then played out and lost.
        Run.handsLeft = 0;
        Run.currentThreshold = 400;
        return battle;
    }

    [Fact]
    public void TheFreeChanceReturnsAtTheDailyChangeAndTheOpenWindowFollows()
    {
        var battle = LoadBattle();
        // Bare objects take the place of the two buttons, so that their active state can be read.
        battle.snapshotRestoreMobile = new GameObject("Free");
        battle.snapshotRestoreMobileFreeUsed = new GameObject("Used");
        Expanded.timeStamp = DailyModeUtil.GetDailySeed();   // used in the period that began on the 17th

        battle.CheckSnapshotRestoreBtns();
        Assert.False(BattleHandler.FreeSecondChanceAvailable());
        Assert.Equal((false, true), (battle.snapshotRestoreMobile.activeSelf, battle.snapshotRestoreMobileFreeUsed.activeSelf));

        // Exactly 10:00 already belongs to the new period. The buttons are not checked by hand
        // again: the open battle has to notice the change in its own frames.
        clock.UtcNow = new DateTime(2026, 12, 18, 10, 0, 0, DateTimeKind.Utc);
        host.Step(2);

        Assert.True(BattleHandler.FreeSecondChanceAvailable());
        Assert.Equal((true, false), (battle.snapshotRestoreMobile.activeSelf, battle.snapshotRestoreMobileFreeUsed.activeSelf));
    }

    [Fact]
    public void ARestoreUsesTheDaysChanceAndADoubleTapReloadsOnce()
    {
        var battle = LoseAtLevel8WithSnapshot();

        battle.RestoreSnapshotBtnPress();
        // The second press comes before any frame has run, while the first reload is still ahead.
        // Each log line appearing once shows that it was ignored.
        battle.RestoreSnapshotBtnPress();
        host.StepSeconds(1.5);

        Assert.Equal(261217, Expanded.timeStamp);
        Assert.Equal(1, host.LogLines.Count(l => l.Message == "Current run snapshot values successfully loaded."));
        Assert.Equal(1, host.LogLines.Count(l => l.Message == "Current run snapshot values placed over old runSaveData values."));
        var restored = host.Runtime.FindObjectOfType<BattleHandler>()!;
        Assert.NotSame(battle, restored);
        Assert.Equal((8, 975, 3), (Run.levelDepth, Run.currentThreshold, Run.handsLeft));
        // Despite its name, this flag being true means that the run has used its second chance.
        Assert.True(Save.isFirstRun);
        Assert.False(ConstantStorage.sceneSnapshotLoad);
    }

    [Fact]
    public void ARestoreWithoutASnapshotKeepsTheDaysChance()
    {
        PutRunInProgress(GameMode.Standard, depth: 8, threshold: 975, hands: 3, rolls: 3, dice: [2, 2, 3, 5, 6]);
        var battle = LoadBattle();
        File.Delete(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSnapshotSaveString));
        // An old stamp leaves the chance free. It must stay as it is, because a restore that finds
        // no snapshot may not use up the chance.
        Expanded.timeStamp = 250101;

        battle.RestoreSaveSnapshot();

        Assert.Equal(250101, Expanded.timeStamp);
        Assert.False(ConstantStorage.sceneSnapshotLoad);
        Assert.True(BattleHandler.FreeSecondChanceAvailable());
    }

    [Fact]
    public void TheFreeTimeShowsTheLocalClockOfTheDailyChange()
    {
        // A fixed zone makes the result independent of the machine: 10:00 UTC is 12:00 there. Both
        // question marks are filled in.
        clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("Two ahead", TimeSpan.FromHours(2), "Two ahead", "Two ahead");
        Assert.Equal("Free again at 12:00, 12:00!", BattleHandler.FreeTimeText("Free again at ?, ?!", SaveDataManager.GetDailyModeChangeLocalTimeString()));
    }

    /// <summary>
    /// Each refused row breaks just one condition: a lost level of 5 where 6 is enough, a best hand
    /// of 0, or a chance already used.
    /// </summary>
    [Theory]
    [InlineData(false, 120, 6, true)]
    [InlineData(false, 120, 5, false)]
    [InlineData(false, 0, 8, false)]
    [InlineData(true, 120, 8, false)]
    public void TheOfferNeedsAnUnusedChanceASnapshotWithAPlayedHandAndDepth(bool usedThisRun, int snapshotBestHand, int lostLevel, bool offered)
    {
        Save.isFirstRun = usedThisRun;
        SaveDataManager.runSnapshotSaveData.Data.largestHandThisRun = snapshotBestHand;
        Assert.Equal(offered, BattleHandler.SecondChanceOffered(lostLevel));
    }

    /// <summary>
    /// A hand is the first while the hands left equal the number the level starts with. Level 12
    /// starts with 4 in Standard and with 3 under challenge 11. In Daily, 4 hands fit level 6 but
    /// not level 5.
    /// </summary>
    public static TheoryData<GameMode, int[], int, int, bool> FirstHands => new()
    {
        // mode, challenges, level, hands left, first hand of the level
        { GameMode.Challenge, [11], 12, 3, true },
        { GameMode.Challenge, [11], 12, 4, false },
        { GameMode.Standard, [], 12, 4, true },
        { GameMode.Standard, [], 12, 3, false },
        { GameMode.Daily, [], 6, 4, true },
        { GameMode.Daily, [], 5, 4, false },
    };

    [Theory, MemberData(nameof(FirstHands))]
    public void TheSnapshotIsTakenBeforeTheLevelsFirstHand(GameMode mode, int[] challenges, int level, int hands, bool first)
    {
        Run.vacantIntVariable2 = (int)mode;
        ChallengeCodes.Select(Run.vacantIntListVariable, challenges);
        var battle = LoadBattle();
        // Set after the load, because starting a new run puts the level back to 1.
        Run.levelDepth = level;
        Assert.Equal(first, battle.CheckIfFirstHandOfLevel(hands));
    }
}
