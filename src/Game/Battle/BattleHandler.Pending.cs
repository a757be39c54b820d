using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

// Operations of the battle that come with the rolls, the scoring, the loot phases, the second
// chance and the screen signals. The start sequence already calls them at the right moments; until
// they are written they return at once.
public sealed partial class BattleHandler
{
    /// <summary>A roll of the dice: the turn's first roll when <paramref name="initialRoll"/>, else the player's reroll.</summary>
    public IEnumerator RerollDiceCycle(bool initialRoll)
    {
        yield break;
    }

    /// <summary>Recomputes the skull count, the border signals and the dice flames.</summary>
    public void CheckForBorderBlink(bool onOff) { }

    /// <summary>The endless loop that blinks the border while the last hand falls short or the hand beats the level.</summary>
    private IEnumerator BorderBlinkLoop()
    {
        yield break;
    }

    /// <summary>The endless loop that alternates the rewarded skull roll's icon while a loot view is open.</summary>
    private IEnumerator AdBtnIconLoop()
    {
        yield break;
    }

    /// <summary>The wave of hops the dice make while the reaper is bored.</summary>
    private IEnumerator IdleDiceAnim()
    {
        yield break;
    }

    /// <summary>The battle's one way of granting an achievement; the achievements come with their own list.</summary>
    public void AchievementUnlock(AchievementType achievement) { }

    /// <summary>The skull trigger chain of one moment; returns how many skulls fired.</summary>
    public int CheckSkullEffects(SkullActivation activation, bool increaseScore)
    {
        var result = SkullChain.Check(inv.itemSlots, activation, increaseScore,
            new SkullRuleContext(Run, Run.handsLeft, dailyInUse, cursedInUse, challengesInUse[LevelStartValues.FewerHandsChallenge],
                handsLeftAtTheEndOfPrevLevel));
        return result.fired;
    }

    /// <summary>The achievement for holding four skulls of one kind.</summary>
    public void CheckForFourSkullAchievement() { }

    /// <summary>Unlocks the reroll abilities a level (or a won run) earns.</summary>
    public void CheckForAbilityUnlocks(int depth, bool runWon) { }

    /// <summary>The reroll button.</summary>
    public void RerollBtnPress() { }

    /// <summary>The cover over a blocked reroll button: a press during an animation asks to skip it.</summary>
    public void RerollChallengeBtnPress() { }

    /// <summary>A die tapped, or its key pressed.</summary>
    public void DiceRollToggleBtnPress(int diceIndex) { }

    /// <summary>Shows the second-chance controls that apply after a loss.</summary>
    private void CheckSnapshotRestoreBtns() { }

    /// <summary>
    /// Blocks or frees the reroll button: a cover over it, with the button's pictures dimmed while it
    /// is blocked. The challenge that keeps every reroll blocked never lets it go.
    /// </summary>
    public void SetRollBlocker(bool onOff)
    {
        var blocker = challengeBlockerObjs.Count > 2 ? challengeBlockerObjs[2] : null;
        if (onOff)
        {
            blocker?.SetActive(true);
            foreach (var image in challengeRecolorToBlack) image.color = Color.Black;
            foreach (var image in challengeRecolorToDimOrange) image.color = cs.GetColor(ColorName.DimYellow);
            return;
        }
        if (challengesInUse[10]) return;
        blocker?.SetActive(false);
        foreach (var image in challengeRecolorToBlack) image.color = cs.GetColor(ColorName.DimYellow);
        foreach (var image in challengeRecolorToDimOrange) image.color = cs.GetColor(ColorName.BrightYellow);
    }
}
