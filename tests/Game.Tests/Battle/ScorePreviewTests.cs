/*
 * Checks that HandScoring.Preview announces the totals that HandScoring.Play then reaches with the
 * same hand. The theory builds two equal run records, previews one, plays the other and compares
 * bones, mult and rolls left. Two more tests hold the preview against totals worked out by hand.
 * No scene is loaded: the dice come from SkullRuleTests.Dice and the skulls are made here.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Battle;

public class ScorePreviewTests
{
    /// <summary>
    /// The effects cover mult, bones and regained rerolls, so each part of HandTotals can move.
    /// Every call makes new slots, and preview and play share none.
    /// </summary>
    private static List<InventorySlot> Skulls() =>
    [
        new() { item = new Item { activationTime = SkullActivation.PlayHand, activationTrigger = SkullTrigger.Guard, rigidMultEffect = 3 } },
        new() { item = new Item { activationTime = SkullActivation.PlayHand, activationTrigger = SkullTrigger.Pirate, rigidBoneEffect = 7, rigidRerollRegainEffect = 2 } },
        new() { item = new Item { activationTime = SkullActivation.PlayHand, activationTrigger = SkullTrigger.Royal, rigidBoneEffect = 9 } },
    ];

    /// <summary>
    /// The challenge rows have upgrades above 0, since a challenge that switches upgrades off would
    /// otherwise change nothing.
    /// </summary>
    public static readonly TheoryData<string, int, bool, int, int> States = new()
    {
        // dice, hands left, cursed, challenge off (-1) or in use, upgrades of every hand
        { "2,2,5,5,6", 3, false, -1, 0 },
        { "1,1,1,1,1", 2, false, -1, 2 },   // five of a kind, the last hand but one: Guard sees 1 after the hand
        { "1,1,1,1,1", 2, false, HandScoring.NoUpgradeMultChallenge, 2 },
        { "1,3,4,6,6", 4, false, HandScoring.NoUpgradeBonesChallenge, 1 },
        { "1,3,4,6,6", 2, true, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void PreviewEqualsWhatThePlayedHandAdds(string dice, int hands, bool cursed, int challenge, int upgrades)
    {
        // Play changes the record it gets, so each side needs its own. Bones and mult start above
        // 0 to show that the preview counts on from them.
        RunSaveData State()
        {
            var run = SkullRuleTests.Dice(dice);
            run.handsLeft = hands;
            run.currentBones = 3;
            run.currentMult = 1;
            Array.Fill(run.handUpgrades, upgrades);
            return run;
        }
        // With -1 no index matches and all twelve flags stay false.
        var challenges = Enumerable.Range(0, 12).Select(i => i == challenge).ToList();
        var previewed = State();
        var played = State();

        var (preview, _) = HandScoring.Preview(previewed, Skulls(), challenges, new SkullRuleContext(previewed, 0, Cursed: cursed));
        HandScoring.Play(played, Skulls(), challenges, new SkullRuleContext(played, 0, Cursed: cursed));

        Assert.Equal(new HandTotals(played.currentBones, played.currentMult, played.rollsLeft), preview);
        Assert.Equal(3, previewed.currentBones); // the preview changes no counter of the run
    }

    [Fact]
    public void TwoPairWithNoSkullsCountsTheDiceAndTheHand()
    {
        var run = SkullRuleTests.Dice("2,2,5,5,6");
        var (totals, _) = HandScoring.Preview(run, [], new bool[12], new SkullRuleContext(run, 0));
        // 2 + 2 + 5 + 5 + 6 is 20, so the 6 outside the pairs counts too. Index 2 is two pair in
        // both tables, and the last 2 is the rolls left.
        Assert.Equal(new HandTotals(20 + ConstantStorage.diceHandBones[2], ConstantStorage.diceHandMults[2], 2), totals);
    }

    [Fact]
    public void CursedPreviewLeavesOutTheDiceAndTheHand()
    {
        var run = SkullRuleTests.Dice("6,6,6,6,6");
        run.currentMult = 40;
        var (totals, _) = HandScoring.Preview(run, [], new bool[12], new SkullRuleContext(run, 0, Cursed: true));
        // Five sixes would bring 30 bones and the values of their hand. In a Cursed run bones stay
        // at 0 and the 40 mult passes through unchanged.
        Assert.Equal(new HandTotals(0, 40, 2), totals);
    }
}
