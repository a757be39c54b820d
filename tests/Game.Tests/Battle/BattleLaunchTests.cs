using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>A run started from the command line writes the records a start from the mode window writes.</summary>
public sealed class BattleLaunchTests : BattleSceneTest
{
    public static TheoryData<GameMode?, bool, int, int, bool> Starts => new()
    {
        // mode, run already in progress, runsStarted added, Endless starts added, daily period stored
        { GameMode.Standard, false, 1, 0, false },
        { GameMode.Challenge, true, 1, 0, false },
        { GameMode.Endless, false, 0, 1, false },
        { GameMode.Daily, false, 0, 0, true },
        { GameMode.Cursed, true, 0, 0, false },
        { null, false, 1, 0, false },
        { null, true, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartCountsItsModeAndSavesAsTheModeWindowWould(GameMode? mode, bool inProgress, int started, int endless, bool daily)
    {
        Run.runInProgress = inProgress;
        Run.vacantIntVariable2 = (int)GameMode.Endless;
        Save.runsStarted = 4;
        Save.isFirstRun = true;
        Run.vacantIntVariable = 2;
        SaveDataManager.expandedSaveData.Data.vacantIntList2 = [12, 13];
        SaveDataManager.expandedSaveData.Data.vacantString = "";

        BattleLaunch.Prepare(mode, null);
        // Today's seed on the battle's calendar, before the reload puts the records on the real clock.
        string todaysSeed = DailyModeUtil.GetDailySeed().ToString();
        StoreAndReload();

        bool continued = mode == null && inProgress;
        Assert.Equal((4 + started, 2 + endless), (Save.runsStarted, Run.vacantIntVariable));
        Assert.Equal(daily ? todaysSeed : "", SaveDataManager.expandedSaveData.Data.vacantString);
        Assert.Equal(continued, Run.runInProgress);
        if (continued) return;
        Assert.Equal((int)(mode ?? GameMode.Standard), Run.vacantIntVariable2);
        Assert.Empty(SaveDataManager.expandedSaveData.Data.vacantIntList2);
        Assert.False(Save.isFirstRun);
    }
}
