/*
 * Loads the battle scene from a prepared record and checks the values a new run starts with, in
 * the record and on the counters. Each test writes its mode, challenges, ability or dice to Run
 * and Save before LoadBattle, because the set-up reads them while the scene loads. The host, Run
 * and Save come from BattleSceneTest. The seed test swaps in new hosts to compare the dice of
 * separate runs.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class RunSetupTests : BattleSceneTest
{
    /// <summary>
    /// Challenge 2 sets the threshold to 175, even in place of the Daily 700. Challenge 11 takes a
    /// hand, 4 and 7 together take two rerolls, Shackled takes one more and Chaotic adds one. The
    /// row with eight challenges shows that those leave the start values alone.
    /// </summary>
    public static TheoryData<GameMode, int[], RerollAbilityType, int, int, int, int> Starts => new()
    {
        // mode, challenges selected, ability, threshold, hands, rerolls, skull rolls
        { GameMode.Standard, [], RerollAbilityType.Classic, 160, 3, 3, 1 },
        { GameMode.Endless, [], RerollAbilityType.Classic, 160, 3, 3, 1 },
        { GameMode.Daily, [], RerollAbilityType.Classic, 700, 3, 3, 1 },
        { GameMode.Cursed, [], RerollAbilityType.Classic, 160, 3, 3, 0 },
        { GameMode.Challenge, [2], RerollAbilityType.Classic, 175, 3, 3, 1 },
        { GameMode.Challenge, [11], RerollAbilityType.Classic, 160, 2, 3, 1 },
        { GameMode.Challenge, [4, 7], RerollAbilityType.Classic, 160, 3, 1, 1 },
        { GameMode.Challenge, [4, 7], RerollAbilityType.Shackled, 160, 3, 0, 1 },
        { GameMode.Challenge, [0, 1, 3, 5, 6, 8, 9, 10], RerollAbilityType.Classic, 160, 3, 3, 1 },
        { GameMode.Standard, [], RerollAbilityType.Chaotic, 160, 3, 4, 1 },
        { GameMode.Daily, [2, 11], RerollAbilityType.Chaotic, 175, 2, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void ANewRunStartsWithTheValuesOfItsModeChallengesAndAbility(GameMode mode, int[] challenges, RerollAbilityType ability,
        int threshold, int hands, int rerolls, int skullRolls)
    {
        // The run's mode and challenges are kept in these vacant fields and the ability in the
        // first cosmetics entry. Set after the load, they would come too late for the start
        // values.
        Run.vacantIntVariable2 = (int)mode;
        ChallengeCodes.Select(Run.vacantIntListVariable, challenges);
        Save.unlockedCosmetics[0] = (int)ability;
        if (mode == GameMode.Cursed) UseSkullDatabase();

        var battle = LoadBattle();
        // A Cursed run opens on a skull offer; the run is under way once a skull is taken.
        if (mode == GameMode.Cursed) TakeOfferedSkull();

        Assert.Equal(1, Run.levelDepth);
        Assert.Equal((threshold, hands, rerolls, skullRolls), (Run.currentThreshold, Run.handsLeft, Run.rollsLeft, Run.skullRerolls));
        Assert.Equal(Enumerable.Range(0, 12).Select(challenges.Contains), battle.challengesInUse);
        // Standard and Challenge runs raise none of these three flags.
        Assert.Equal((mode == GameMode.Endless, mode == GameMode.Daily, mode == GameMode.Cursed),
            (battle.endlessInUse, battle.dailyInUse, battle.cursedInUse));
        Assert.True(Run.runInProgress);
        // The counters show the record.
        Assert.Equal(threshold.ToString(), battle.thresholdTexts[0].text);
        Assert.Equal(hands.ToString(), battle.handsTexts[0].text);
        Assert.Equal(rerolls.ToString(), battle.rollsTexts[0].text);
    }

    [Fact]
    public void ANewRunRollsFreshDiceAndDrawsTheNextFacesFromTheBattlesGenerator()
    {
        // Leftovers that a new run must not keep: a 9 is on no die, and the levels and item slots
        // are filled. A field that the set-up did not reset would show up below.
        Run.currentDice = [9, 9, 9, 9, 9];
        Run.handUpgrades = [3, 3, 3, 3, 3, 3, 3, 3, 3, 3];
        Run.itemSlotItems = [4, 8];

        LoadBattle();

        Assert.All(Run.currentDice, f => Assert.InRange(f, 1, 6));
        Assert.All(Run.nextDice, f => Assert.InRange(f, 1, 6));
        Assert.Equal(Run.currentDice, Run.initialDice);
        // The first roll has been made: the fresh faces it rolled from are the faces before it.
        Assert.All(Run.prevDice, f => Assert.InRange(f, 1, 6));
        // This fixed set is there from the start, although no hand has been played yet.
        Assert.Equal([1, 2, 3, 4, 6], Run.prevPlayedDice);
        Assert.All(Run.handUpgrades, level => Assert.Equal(0, level));
        Assert.Empty(Run.itemSlotItems);
        // -1 stands for no upgraded hand, since 0 is a valid index into handUpgrades.
        Assert.Equal(-1, Run.lastUpgradedHandIndex);
    }

    [Fact]
    public void EachSceneLoadSeedsTheBattlesGeneratorFromTheEnginesRandomSource()
    {
        var first = DiceOfANewRun(randomSeed: 7);
        Assert.Equal(first, DiceOfANewRun(randomSeed: 7));
        Assert.NotEqual(first, DiceOfANewRun(randomSeed: 8));
    }

    /// <summary>
    /// Builds a whole new host for the seed and puts it in the inherited field, after disposing the
    /// one before it. Current and next dice are returned together, so the seed has to repeat the
    /// draws for the coming roll as well as the first roll.
    /// </summary>
    private int[] DiceOfANewRun(int randomSeed)
    {
        host.Dispose();
        host = NewHost(randomSeed);
        LoadBattle(0.2);
        return [.. Run.currentDice, .. Run.nextDice];
    }

    [Fact]
    public void TheTutorialRunFacesAThresholdOf100AndAFixedFirstRoll()
    {
        // Has to be set before the load, where the run gets its tutorial threshold and dice.
        ConstantStorage.playingTutorial = true;

        var battle = LoadBattle();
        // The tutorial's first line waits for a tap before the first roll.
        Assert.True(StepTappingTutorial(() => battle.allowInput));

        Assert.Equal(100, Run.currentThreshold);
        // The fixed faces are the next faces the first roll takes.
        Assert.Equal([3, 4, 3, 1, 6], Run.currentDice);
        // A Standard run starts with 1 here, the tutorial with none.
        Assert.Equal(0, Run.skullRerolls);
    }

    /// <summary>
    /// Twin is blocked by five different faces, while Classic is not. The two Twisted rows differ
    /// only in the fourth die: with 5 all faces are odd and the reroll is blocked, with 2 it is
    /// open.
    /// </summary>
    [Theory]
    [InlineData(RerollAbilityType.Twin, new[] { 1, 2, 3, 4, 5 }, true)]
    [InlineData(RerollAbilityType.Classic, new[] { 1, 2, 3, 4, 5 }, false)]
    [InlineData(RerollAbilityType.Twisted, new[] { 1, 3, 5, 5, 3 }, true)]
    [InlineData(RerollAbilityType.Twisted, new[] { 1, 3, 5, 2, 3 }, false)]
    public void AbilitiesWithChoiceRulesStartWithTheRerollBlocked(RerollAbilityType ability, int[] previousDice, bool blocked)
    {
        // The set-up looks at the dice the record holds before the run's own first dice are drawn.
        Run.currentDice = previousDice;
        Save.unlockedCosmetics[0] = (int)ability;

        var battle = LoadBattle();

        Assert.Equal(blocked, battle.challengeBlockerObjs[2].activeSelf);
    }

    [Fact]
    public void TheAbilityHintIsOfferedOnceForTheFirstRunWithAnAbilityOtherThanClassic()
    {
        // The hint's entry is found from the end of the list, so entries appended to
        // unlockedCosmetics would move it. It holds 2 once the hint has been offered.
        int hintIndex = Save.unlockedCosmetics.Count - 9;
        Save.unlockedCosmetics[0] = (int)RerollAbilityType.Stone;

        LoadBattle();

        Assert.Equal(2, Save.unlockedCosmetics[hintIndex]);
        Assert.Equal(RerollAbilityType.Stone, host.Runtime.FindObjectOfType<BattleHandler>()!.rerollAbility);
    }
}
