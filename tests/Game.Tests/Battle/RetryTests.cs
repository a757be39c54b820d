/*
 * Ends or restarts a run from the battle scene and checks which scene comes next, which counters
 * move and what the new run keeps. RetryBtnPress(false) goes through the ability picker, while
 * RetryBtnPress(true) skips it and leads to the title screen's mode window. The run's mode is
 * written before the scene loads, because the retry acts on it. The ad rule is tested directly
 * through a static method.
 */
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class RetryTests : BattleSceneTest
{
    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;

    [Fact]
    public void TheFirstPressShowsThePickerAndTheSecondStartsANewRunWithThePickedAbility()
    {
        Save.unlockedCosmetics[0] = (int)RerollAbilityType.Classic;
        var battle = LoadBattle();
        Expanded.vacantIntList2 = [4, 5, 6, 7];
        int started = Save.runsStarted;

        battle.RetryBtnPress(false);
        Assert.True(battle.abilitySelectionWindow!.activeSelf);
        Assert.Equal(started, Save.runsStarted);
        Assert.Equal([4, 5, 6, 7], Expanded.vacantIntList2);

        battle.rerollAbilityUI!.currentAbilityIndex = (int)RerollAbilityType.Chaotic;
        battle.RetryBtnPress(false);
        // A further press before the scene has changed must not start another run, which is why
        // the count below rises by one and not two.
        battle.RetryBtnPress(false);
        host.StepSeconds(1.5);

        Assert.Equal(started + 1, Save.runsStarted);
        Assert.Empty(Expanded.vacantIntList2);
        Assert.Equal(GameScenes.Main, host.Runtime.ActiveScene);
        var retried = host.Runtime.FindObjectOfType<BattleHandler>()!;
        Assert.NotSame(battle, retried);
        Assert.Equal(RerollAbilityType.Chaotic, retried.rerollAbility);
        Assert.False(ConstantStorage.forceChallengeMenuOpenUponSceneLoad);
        Assert.Equal(started + 1, StoredRunsStarted());
    }

    private static int StoredRunsStarted()
    {
        // Reads the file through a store of its own, so the count comes from disk and not from
        // memory. Writes still under way have to finish first.
        SaveDataManager.WaitForWrites();
        var store = new Morvane.Game.Data.Serialization.SaveStore<SaveData>(SaveDataManager.filePathProvider);
        store.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString));
        return store.Data.runsStarted;
    }

    /// <summary>
    /// The last two columns are the expected rises. Standard and Challenge add to the save's run
    /// count, Endless adds to a counter in the run record, and Daily and Cursed add to neither.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Standard, 1, 0)]
    [InlineData(GameMode.Challenge, 1, 0)]
    [InlineData(GameMode.Endless, 0, 1)]
    [InlineData(GameMode.Daily, 0, 0)]
    [InlineData(GameMode.Cursed, 0, 0)]
    public void ARetryCountsTheNewRunByMode(GameMode mode, int runsStarted, int endlessStarted)
    {
        Run.vacantIntVariable2 = (int)mode;
        var battle = LoadBattle();
        int started = Save.runsStarted, endless = Run.vacantIntVariable;

        battle.RetryBtnPress(true);

        Assert.Equal((started + runsStarted, endless + endlessStarted), (Save.runsStarted, Run.vacantIntVariable));
        Assert.Equal((int)mode, Run.vacantIntVariable2);
    }

    [Fact]
    public void ARetryThroughTheModeWindowKeepsTheChallengesOnAndOpensTheTitleScreen()
    {
        Run.vacantIntVariable2 = (int)GameMode.Challenge;
        ChallengeCodes.Select(Run.vacantIntListVariable, [2, 7]);
        Run.vacantIntListVariable[2] = 2011;
        Run.vacantIntListVariable[7] = 3201;
        var battle = LoadBattle();

        battle.RetryBtnPress(true);
        host.StepSeconds(0.5);

        // Code 7 went in as 3201 and comes out as 3211, with its tens digit set to 1 again; code 2
        // already had that 1 and stays 2011.
        Assert.Equal((2011, 3211), (Run.vacantIntListVariable[2], Run.vacantIntListVariable[7]));
        Assert.False(battle.abilitySelectionWindow!.activeSelf);
        Assert.Equal(GameScenes.TitleScreen, host.Runtime.ActiveScene);
        // The title screen took the request and opened its mode window.
        Assert.False(ConstantStorage.forceChallengeMenuOpenUponSceneLoad);
        Assert.True(host.Runtime.FindObjectOfType<Morvane.Game.Title.MenuHandler>()!.challengeMenuObj!.activeSelf);
    }

    [Fact]
    public void RetryingADailyRunTakesTheCurrentPeriod()
    {
        Run.vacantIntVariable2 = (int)GameMode.Daily;
        // A fixed old value, so the match below shows that the retry wrote the current seed.
        Expanded.vacantString = "200101";
        var battle = LoadBattle();

        battle.RetryBtnPress(true);

        Assert.Equal(DailyModeUtil.GetDailySeed().ToString(System.Globalization.CultureInfo.InvariantCulture), Expanded.vacantString);
    }

    /// <summary>
    /// The second row is the one that passes: 2 runs, depth 8, 45 seconds. Depth 7 or 44 seconds
    /// alone is enough to refuse, and a first run is refused even at depth 9.
    /// </summary>
    [Theory]
    // ads manager, runs started, depth, seconds the scene was open, asked for
    [InlineData(false, 2, 8, 45, false)]
    [InlineData(true, 2, 8, 45, true)]
    [InlineData(true, 2, 7, 45, false)]
    [InlineData(true, 1, 9, 45, false)]
    [InlineData(true, 2, 8, 44, false)]
    public void TheRunEndAsksForAnInterstitialOnlyWithAnAdsManagerAndByItsRules(bool manager, int runsStarted, int depth, int open, bool asked)
    {
        LoadBattle();
        Save.runsStarted = runsStarted;
        BattleHandler.AdsManagerPresent = manager;
        try
        {
            Assert.Equal(asked, BattleHandler.InterstitialWanted(allowAd: true, depth, open));
        }
        finally
        {
            // The flag is static and would carry over into other tests if a failed assertion
            // skipped this.
            BattleHandler.AdsManagerPresent = false;
        }
    }

    [Fact]
    public void ReturnLoadsTheTitleScreen()
    {
        var battle = LoadBattle();
        battle.ReturnToMenu(false);
        host.Step(2);
        Assert.Equal(GameScenes.TitleScreen, host.Runtime.ActiveScene);
        Assert.True(battle.IsDestroyed || !battle.gameObject.activeInHierarchy || host.Runtime.FindObjectOfType<BattleHandler>() == null);
    }
}
