/*
 * Checks which covers, indicators and highlights of the battle board are switched on, reading
 * activeSelf on the loaded scene's objects. A test first writes the state it needs into Run and
 * Save, then calls LoadBattle, because the scene builds its opening marks from those records.
 * After that it calls the handler's marking methods directly and reads the same objects again.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public sealed class BoardMarksTests : BattleSceneTest
{
    /// <summary>
    /// Foreseen compares each face with the next one: indicator 6 for equal, 7 for higher, 8 for
    /// lower, so 3 then 5 gives 7. Clairvoyant shows the next face minus one, 5 giving 4, and
    /// chains what was rerolled since the first roll, while Stone chains just the last roll's dice.
    /// Weighed chains ones and Cogwheel sixes, whatever the reroll flags say.
    /// </summary>
    public static TheoryData<RerollAbilityType, int[], int[], bool[], bool[], bool[], int[]> ContinuedMarks => new()
    {
        // ability, faces, next faces, rerolled since the first roll, rolled in the last roll, chained, preview indicator (-1 none)
        { RerollAbilityType.Foreseen, [3, 3, 3, 1, 6], [3, 1, 5, 1, 2], [false, false, false, false, false], [false, false, false, false, false],
            [false, false, false, false, false], [6, 8, 7, 6, 8] },
        { RerollAbilityType.Clairvoyant, [2, 4, 6, 1, 1], [5, 2, 6, 3, 1], [true, false, true, false, false], [false, false, true, false, false],
            [true, false, true, false, false], [4, 1, 5, 2, 0] },
        { RerollAbilityType.Stone, [2, 4, 6, 1, 1], [5, 2, 6, 3, 1], [true, true, true, false, false], [false, true, false, false, true],
            [false, true, false, false, true], [-1, -1, -1, -1, -1] },
        { RerollAbilityType.Weighed, [1, 4, 1, 6, 2], [1, 2, 3, 4, 5], [false, false, false, false, false], [false, false, false, false, false],
            [true, false, true, false, false], [-1, -1, -1, -1, -1] },
        { RerollAbilityType.Cogwheel, [1, 6, 1, 6, 2], [1, 2, 3, 4, 5], [false, false, false, false, false], [false, false, false, false, false],
            [false, true, false, true, false], [-1, -1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(ContinuedMarks))]
    public void AContinuedRunPutsBackTheMarksItsAbilityLeftOnTheDice(RerollAbilityType ability, int[] faces, int[] next,
        bool[] rerolledSince, bool[] rolledLast, bool[] chained, int[] indicator)
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 200, hands: 3, rolls: 2, dice: faces);
        Run.nextDice = next;
        Run.diceRerolledSinceInitial = rerolledSince;
        Run.diceRerolledThisReroll = rolledLast;
        // Entry 0 of this list holds the chosen ability, so it has to be set before the scene
        // loads.
        Save.unlockedCosmetics[0] = (int)ability;

        var battle = LoadBattle();

        Assert.Equal(chained, battle.diceVisualizers.Select(d => d.chainCover!.activeSelf));
        Assert.Equal(indicator, battle.diceVisualizers.Select(d => d.previewRollIndicators.FindIndex(i => i.activeSelf)));
    }

    [Fact]
    public void SelectedChallengesPutUpTheirDecorationsAndTheRerollBlocker()
    {
        // The game mode is kept in this oddly named field, and the challenge codes in
        // vacantIntListVariable.
        Run.vacantIntVariable2 = (int)GameMode.Challenge;
        ChallengeCodes.Select(Run.vacantIntListVariable, [0, 6, 10]);

        var battle = LoadBattle();

        Assert.All(battle.challengeBlockerObjs.Take(3), o => Assert.True(o.activeSelf));
        // Under that last challenge the blocker never lets the reroll button go.
        battle.SetRollBlocker(false);
        Assert.True(battle.challengeBlockerObjs[2].activeSelf);
    }

    [Fact]
    public void TheCoversOfTheDiceThatCountAreSwitchedTogetherWithTheCounterHighlights()
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 200, hands: 3, rolls: 2, dice: [4, 2, 4, 2, 6]);
        var battle = LoadBattle();
        battle.handsTexts[0].text = "<color=#69A64E>3</color>";

        // Index 1 is a die, while 5 lies past the five dice and lights the hands counter, whose
        // text changes colour too.
        battle.MarkHandTotalDiceActive([1, 5]);

        Assert.Equal([false, true, false, false, false], battle.diceVisualizers.Select(d => d.totalCover!.activeSelf));
        Assert.True(battle.handsSkullTriggerHighlight!.activeSelf);
        Assert.False(battle.rerollsSkullTriggerHighlight!.activeSelf);
        Assert.Equal("<color=#B18FCC>3</color>", battle.handsTexts[0].text);

        // Switching the marks off must also give the counter text its earlier colour back.
        battle.MarkHandTotalDice(false);
        Assert.All(battle.diceVisualizers, d => Assert.False(d.totalCover!.activeSelf));
        Assert.False(battle.handsSkullTriggerHighlight.activeSelf);
        Assert.Equal("<color=#69A64E>3</color>", battle.handsTexts[0].text);

        // 4, 2, 4, 2, 6 makes two pair, so the odd 6 stays uncovered.
        battle.MarkHandMultDice(BattleHandler.CheckHand(Run.currentDice));
        Assert.Equal([true, true, true, true, false], battle.diceVisualizers.Select(d => d.multCover!.activeSelf));
    }
}
