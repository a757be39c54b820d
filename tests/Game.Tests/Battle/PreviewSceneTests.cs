/*
 * Drives the battle scene's press-and-hold previews on a headless host and checks their texts
 * against numbers worked out by hand. The first class presses, steps the clock and releases, so
 * the outcome depends on how long the press lasted. The second class calculates a preview, plays
 * the same hand for real and compares the two. In both, input must be open before anything is
 * pressed.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>Holding the total box shows what the dice would score; a short press shows nothing.</summary>
public sealed class PreviewSceneTests : BattleSceneTest
{
    [Fact]
    public void HoldingThePreviewShowsTheHandsScoreUntilReleased()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        Run.currentDice = [2, 2, 5, 5, 6];
        // The faces add up to 2 + 2 + 5 + 5 + 6 = 20, so the 6 outside the two pairs counts as
        // well. Index 2 is the hand these dice make in both tables.
        int bones = Run.currentBones + 20 + ConstantStorage.diceHandBones[2];
        int mult = Run.currentMult + ConstantStorage.diceHandMults[2];

        battle.PreviewPressStarted();
        host.StepSeconds(0.1);
        Assert.False(battle.totalPreviewText!.gameObject.Parent!.activeSelf);

        // This brings the hold to 0.4 s in total, past a delay that had not yet run out at 0.1 s.
        host.StepSeconds(0.3);
        Assert.True(battle.previewPressInProgress);
        Assert.Equal(bones.ToString(), battle.bonesPreviewText!.text);
        Assert.Equal(mult.ToString(), battle.multPreviewText!.text);
        Assert.Equal((bones * mult).ToString(), battle.totalPreviewText.text);
        Assert.Equal(Run.handsLeft + "-1", battle.handsPreviewText!.text);
        Assert.Equal(Run.rollsLeft.ToString(), battle.rerollPreviewText!.text);

        battle.PreviewPressEnded();
        host.StepSeconds(0.1);
        Assert.False(battle.previewPressInProgress);
        Assert.False(battle.totalPreviewText.gameObject.Parent!.activeSelf);
        Assert.Equal("", battle.totalPreviewText.text);
    }

    [Fact]
    public void AShortPressShowsNothing()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);

        battle.PreviewPressStarted();
        host.StepSeconds(0.1);
        battle.PreviewPressEnded();
        // Waits well beyond the hold delay, so a timer left running by the release would show up
        // here.
        host.StepSeconds(0.5);

        Assert.False(battle.previewPressInProgress);
        Assert.Equal("", battle.totalPreviewText!.text);
    }

    [Fact]
    public void AShortHoldOfTheRerollButtonLeavesTheAbilityHidden()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        battle.rerollAbilityDesc = new Morvane.Engine.GameObject("Desc");
        battle.rerollAbilityDesc.SetActive(false);

        battle.RollPreviewPressStarted();
        host.StepSeconds(0.1);
        battle.RollPreviewPressEnded();
        host.StepSeconds(0.5);
        Assert.False(battle.rerollAbilityDesc.activeSelf);

        battle.RollPreviewPressStarted();
        host.StepSeconds(0.4);
        Assert.True(battle.rerollAbilityDesc.activeSelf);
        Assert.True(battle.rollPreviewPressInProgress);
    }
}

/// <summary>The preview against the battle's own count of the played hand.</summary>
public sealed class PreviewAgainstScoringSceneTests : BattleSceneTest
{
    [Theory]
    [InlineData(GameMode.Standard)]
    [InlineData(GameMode.Endless)]
    public void ThePreviewedTotalIsWhatThePlayedHandTakesOffTheThreshold(GameMode mode)
    {
        PutRunInProgress(mode, depth: 1, threshold: 1_000_000, hands: 4, rolls: 2, dice: [2, 2, 5, 5, 6]);
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        Run.currentDice = [2, 2, 5, 5, 6];
        Run.currentBones = 3;
        Run.currentMult = 2;
        battle.DoPreviewCalc();
        // Total and threshold are read before the hand is played, because playing it changes the
        // run.
        int total = battle.previewBones * battle.previewMult;
        int threshold = Run.currentThreshold;

        battle.PlayHandBtnPress();
        // The threshold of 1,000,000 is far above this hand's total, so the level goes on and
        // input opens again.
        host.StepUntil(() => Run.currentThreshold != threshold && battle.allowInput, 60);

        Assert.Equal(threshold - total, Run.currentThreshold);
    }
}
