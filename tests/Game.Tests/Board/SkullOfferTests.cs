/*
 * Draws loot offers from a made-up database of 240 skulls and checks how seed, depth, mode,
 * challenges and the state of the run shape them. A Fixture owns that state and hands it to
 * SkullOffer.Generate as a context; the offer is then read back from run.lootSlotItems. State
 * stays in the fixture from one draw to the next, so tests that compare independent draws make a
 * new fixture for each.
 */
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Board;

public sealed class SkullOfferTests
{
    /// <summary>
    /// The position is the colour's offset within a kind, so id % 4 gives the colour and id / 4 the
    /// kind: 145 is the purple skull of kind 36.
    /// </summary>
    private static readonly SkullColor[] Colors = [SkullColor.Blue, SkullColor.Purple, SkullColor.Red, SkullColor.Yellow];

    /// <summary>Sixty kinds in four colours (ids of a kind consecutive); every eighth kind fires on the player's reroll.</summary>
    private static DatabaseObject Database() => new()
    {
        itemArray = Enumerable.Range(0, 240).Select(id => new Item
        {
            skullNameKey = id is >= DatabaseObject.BlankBlueId and <= DatabaseObject.BlankYellowId ? "Skulls.BlankSkull.Name" : "Kind" + id / 4,
            skullColor = Colors[id % 4],
            activationTime = id / 4 % 8 == 0 ? SkullActivation.DiceRerolledByPlayer : SkullActivation.PlayHand,
        }).ToArray<Item?>(),
    };

    private sealed class Fixture
    {
        public readonly DatabaseObject db = Database();
        public readonly RunSaveData run = new();
        public readonly ExpandedSaveData expanded = new();
        public readonly Inventory inv;
        public List<bool> challenges = Enumerable.Repeat(false, ChallengeCodes.Count).ToList();
        public RerollAbilityType ability = RerollAbilityType.Classic;
        public bool cursed;

        /// <summary>
        /// The mode is stored in the run as a number, while the curse is a separate argument of the
        /// context; both are set here so that they agree.
        /// </summary>
        public Fixture(GameMode mode = GameMode.Standard)
        {
            inv = Inventory.Create(12, db);
            inv.runRecord = () => run;
            run.vacantIntVariable2 = (int)mode;
            cursed = mode == GameMode.Cursed;
        }

        /// <summary>
        /// Built anew at each access, so a field a test has changed, such as challenges, takes
        /// effect at the next draw.
        /// </summary>
        public SkullOfferContext Context => new(db, inv, run, expanded, challenges, ability, cursed);

        /// <summary>
        /// Returns a copy, because the array belongs to the run and a later draw may change it
        /// while a test still compares the earlier offer.
        /// </summary>
        public int[] Draw(int depth, int seed, bool fromReroll = false)
        {
            SkullOffer.Generate(Context, depth, 50, seed, fromReroll);
            return (int[])run.lootSlotItems.Clone();
        }

        public SkullColor[] DrawColors(int depth, int seed = 7) =>
            Draw(depth, seed).Select(id => db.GetItemByID(id)!.skullColor).ToArray();
    }

    [Fact]
    public void AGoldenSeedGivesTheSameOfferOnEveryDevice()
    {
        // 188, 10 and 145 are blue, red and purple of kinds 47, 2 and 36. At depth 5 the same seed
        // gives 191, 11 and 147: the same kinds, all in yellow. The depth changes the colours
        // here, not the kinds.
        Assert.Equal([188, 10, 145], new Fixture().Draw(2, 12345));
        Assert.Equal([191, 11, 147], new Fixture().Draw(5, 12345));
        var twice = new Fixture();
        Assert.Equal(new Fixture().Draw(3, 99), twice.Draw(3, 99));
    }

    /// <summary>
    /// Depths four apart need not match: Endless is all yellow at 25 but mixed at 29. Cursed is red
    /// where the other modes would be mixed, and keeps yellow at depth 5.
    /// </summary>
    public static TheoryData<GameMode, int, SkullColor[]> ColourCases => new()
    {
        { GameMode.Standard, 1, [SkullColor.Yellow, SkullColor.Yellow, SkullColor.Yellow] },
        { GameMode.Standard, 5, [SkullColor.Yellow, SkullColor.Yellow, SkullColor.Yellow] },
        { GameMode.Standard, 3, [SkullColor.Blue, SkullColor.Red, SkullColor.Purple] },
        { GameMode.Endless, 25, [SkullColor.Yellow, SkullColor.Yellow, SkullColor.Yellow] },
        { GameMode.Endless, 29, [SkullColor.Blue, SkullColor.Red, SkullColor.Purple] },
        { GameMode.Cursed, 2, [SkullColor.Red, SkullColor.Red, SkullColor.Red] },
        { GameMode.Cursed, 5, [SkullColor.Yellow, SkullColor.Yellow, SkullColor.Yellow] },
        { GameMode.Cursed, 29, [SkullColor.Red, SkullColor.Red, SkullColor.Red] },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void TheOffersColoursFollowTheCycleAndTheMode(GameMode mode, int depth, SkullColor[] colors)
    {
        Assert.Equal(colors, new Fixture(mode).DrawColors(depth));
    }

    [Fact]
    public void AnOfferOfTheHandPhaseIsThreePurplesWithoutTheBarredKinds()
    {
        var f = new Fixture(GameMode.Cursed);
        f.run.gameState = (int)GameState.LootingHands;
        for (int seed = 0; seed < 30; seed++)
        {
            // Both resets give each seed the same starting state, so no offer depends on the ones
            // drawn before it.
            f.run.excludedLoot.Clear();
            f.inv.ResetLootSlots();
            var offer = f.Draw(7, seed);
            Assert.All(offer, id => Assert.Equal(SkullColor.Purple, f.db.GetItemByID(id)!.skullColor));
            // Compares kinds rather than ids, so a barred kind is caught whichever of its colours
            // the exclusion list names.
            Assert.DoesNotContain(offer, id => SkullOffer.HandPhaseExclusions.Any(x => x / 4 == id / 4));
        }
    }

    [Fact]
    public void BlankingChallengesFillTheirColoursWithBlanksAndTheOtherSlotsDrawAsUsual()
    {
        // Standard depth 1 offers three yellows, so this challenge turns the whole offer into
        // blanks.
        var yellows = new Fixture();
        yellows.challenges[SkullOffer.BlankYellowsChallenge] = true;
        Assert.Equal(Enumerable.Repeat(DatabaseObject.BlankYellowId, 3), yellows.Draw(1, 5));

        // Depth 2 is blue, red, purple, so only slot 0 becomes a blank.
        var blues = new Fixture();
        blues.challenges[SkullOffer.BlankBluesChallenge] = true;
        var offer = blues.Draw(2, 12345);
        Assert.Equal(DatabaseObject.BlankBlueId, offer[0]);
        // The first draw of the generator feeds slot 1 now: the same seed without the challenge put it into slot 0.
        var plain = new Fixture().Draw(2, 12345);
        Assert.NotEqual(plain[1], offer[1]);
    }

    [Fact]
    public void TheRerollSkullChallengeGivesRerollSkullsASecondDrawThatShiftsTheLaterSlots()
    {
        var with = new Fixture();
        with.challenges[SkullOffer.RerollSkullChallenge] = true;
        // Keeps the seeds whose first slot holds a kind divisible by eight, which Database() marks
        // as firing on the player's reroll. Only those can show the second draw in slot 0.
        var seeds = Enumerable.Range(0, 200).Where(s => new Fixture().Draw(3, s).Select(id => id / 4 % 8).First() == 0).ToList();
        Assert.NotEmpty(seeds);
        // One seed with changed later slots is enough; slot 0 is skipped because the second draw
        // may replace it.
        Assert.Contains(seeds, s => !new Fixture().Draw(3, s).Skip(1).SequenceEqual(new Fixture { challenges = with.challenges }.Draw(3, s).Skip(1)));
    }

    [Fact]
    public void RollingAnOfferBarsTheRejectedKindsForTheRunButNotHeldKindsOrBlanks()
    {
        var f = new Fixture();
        var first = f.Draw(3, 1);
        f.run.itemSlotItems.Add(first[0]);
        // Has to run before the next draw, while the run still holds the first offer as the one
        // being rejected.
        SkullOffer.BarRejectedKinds(f.Context);
        var second = f.Draw(3, 2, fromReroll: true);

        Assert.DoesNotContain(f.expanded.vacantIntList2, id => id / 4 == first[0] / 4);
        Assert.Contains(f.expanded.vacantIntList2, id => id / 4 == first[1] / 4);
        // Two rejected kinds in four colours each make 8 ids; the held kind adds none.
        Assert.Equal(8, f.expanded.vacantIntList2.Count);
        Assert.Empty(second.Select(id => id / 4).Intersect(first.Select(id => id / 4)));
    }

    [Fact]
    public void TheTutorialOffersAreFixed()
    {
        // Both tutorial offers keep the blue, red, purple order: 28, 170 and 157 leave 0, 2 and 1
        // when divided by 4.
        Assert.Equal([28, 170, 157], new Fixture().Draw(2, SkullOffer.TutorialFirstSeed));
        var f = new Fixture();
        f.run.excludedLoot.Add(16);
        Assert.Equal([40, 66, 189], f.Draw(3, SkullOffer.TutorialSecondSeed));
    }
}
