/*
 * Tests SkullRules.Test, which decides whether a trigger fires and names the positions that made
 * it fire. A table of rows pins each trigger to chosen dice and counters, and a companion test
 * fails when a trigger has no row. A further test draws random records and compares the
 * list-filling overload with PlainSkullRules, so the two sets of rules must change together. Null
 * means that a rule does not fire, which differs from firing with no positions to name. The Dice
 * and Faces helpers also serve the skull chain's tests.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public class SkullRuleTests
{
    /// <summary>A run record at a turn's roll: prev and initial faces equal the dice unless a row says otherwise.</summary>
    internal static RunSaveData Dice(string faces)
    {
        // The previous and initial dice are clones because callers may write into currentDice in
        // place; with one shared array, the earlier rolls would change along with it.
        var dice = Faces(faces);
        return new RunSaveData
        {
            currentDice = dice, prevDice = (int[])dice.Clone(), initialDice = (int[])dice.Clone(),
            prevPlayedDice = [1, 2, 3, 4, 6], rollsLeft = 2, rerollsThisTurn = 1, handsLeft = 3, levelDepth = 1,
        };
    }

    /// <summary>
    /// Spaces around a number are accepted, but an empty or non-numeric part throws.
    /// </summary>
    internal static int[] Faces(string s) => s.Split(',').Select(int.Parse).ToArray();
    /// <summary>
    /// One character per die, in order: "01000" marks the second die alone, and any character but 1
    /// counts as false.
    /// </summary>
    private static bool[] Flags(string s) => s.Select(c => c == '1').ToArray();

    /// <summary>
    /// Expected lists positions joined by commas. 0 to 4 are the dice from left to right; rows that
    /// turn on the hands figure expect 5, and rows that turn on the rolls left or the rerolls made
    /// expect 6. Null expects no firing, while an empty string expects a firing that names nothing,
    /// as in one Secretary row.
    /// </summary>
    public record Row(SkullTrigger Trigger, string Dice, string? Expected, int Hands = 3, Action<RunSaveData>? Setup = null,
        bool Daily = false, bool OneHandFewer = false, int KeptHands = 0)
    {
        /// <summary>
        /// Names the row in the test output. A silent rule prints "none", which keeps it apart from
        /// one that fires with an empty list.
        /// </summary>
        public override string ToString() => $"{Trigger} {Dice} -> {Expected ?? "none"}";
    }

    /// <summary>
    /// Short form for the usual row. Rows that need the daily, one-hand-fewer or kept-hands
    /// settings call the record's constructor directly, at the end of the table.
    /// </summary>
    private static Row R(SkullTrigger t, string dice, string? expected, int hands = 3, Action<RunSaveData>? setup = null) =>
        new(t, dice, expected, hands, setup);

    /// <summary>
    /// These must stay above Rows: static fields are initialized in the order written, so below it
    /// both would still be 0 while the rows are built.
    /// </summary>
    private static readonly int P1 = ConstantStorage.pileHands[0], P2 = ConstantStorage.pileHands[1];

    /// <summary>
    /// Order and repeats count in the expected text. Archer on five 3s gives "0,0", the same die
    /// named twice, and Chieftain on 1,2,2,2,5 gives "1,2,1,3,2,3", the three pairs among positions
    /// 1, 2 and 3. Paired rows mark a rule's limit: Doctor fires with P1 hands but not with P1 - 1,
    /// unless OneHandFewer is set. Rows without a setup keep the defaults from Dice, such as two
    /// rolls left and one reroll made, which is why Blind needs rerollsThisTurn set to 0 to fire.
    /// </summary>
    public static readonly TheoryData<Row> Rows = new()
    {
        R(SkullTrigger.Blind, "1,2,3,4,5", "6", setup: r => r.rerollsThisTurn = 0),
        R(SkullTrigger.Blind, "1,2,3,4,5", null),
        R(SkullTrigger.Pirate, "1,3,1,4,5", "0,2"),
        R(SkullTrigger.Captain, "1,3,1,4,5", "0", setup: r => r.diceRerolledThisReroll = Flags("10000")),
        R(SkullTrigger.Captain, "1,3,1,4,5", null, setup: r => r.diceRerolledThisReroll = Flags("10100")),
        R(SkullTrigger.Candle, "1,2,3,4,5", "6", setup: r => r.rollsLeft = 1),
        R(SkullTrigger.Archer, "3,4,5,4,3", "0,2"),
        R(SkullTrigger.Archer, "3,3,3,3,3", "0,0"),
        R(SkullTrigger.Bandaged, "1,1,1,1,2", "0,1,2,3,4", setup: r => r.initialDice = Faces("6,6,6,6,6")),
        R(SkullTrigger.Guard, "1,2,3,4,5", "5", hands: 1),
        R(SkullTrigger.Jester, "2,3,4,5,6", "1", setup: r => r.diceRerolledThisReroll = Flags("01000")),
        R(SkullTrigger.Clairvoyant, "4,4,4,4,2", "0,1,2,3", setup: r => r.diceRerolledThisReroll = Flags("11100")),
        R(SkullTrigger.Royal, "6,1,2,6,3", "0,3"),
        R(SkullTrigger.Gambler, "1,1,2,3,4", "0,1", setup: r => r.prevPlayedDice = Faces("3,3,3,1,2")),
        R(SkullTrigger.Daredevil, "5,5,2,3,1", "0,1"),
        R(SkullTrigger.Swindler, "1,2,3,4,6", "4,0"),
        R(SkullTrigger.Bettor, "2,2,3,4,5", "0,1", setup: r => r.prevDice = Faces("3,3,1,2,6")),
        R(SkullTrigger.Occult, "1,1,1,1,1", "0,1,2,3,4"),
        R(SkullTrigger.Split, "1,4,6,2,3", "0,1,3,4"),
        R(SkullTrigger.ScholarOrMerchant, "6,5,5,2,1", "0,1,2,3,4"),
        R(SkullTrigger.Fractured, "1,2,3,4,6", "4,0"),
        R(SkullTrigger.Executioner, "1,2,1,2,1", "0,1,2,3,4"),
        R(SkullTrigger.Bolted, "2,5,5,5,1", "1,2,3"),
        R(SkullTrigger.Bolted, "3,3,3,3,3", "0,1,2"),
        R(SkullTrigger.Vampire, "2,3,4,5,6", "0"),
        R(SkullTrigger.Machine, "3,1,3,2,5", "0,2,6", setup: r => r.rollsLeft = 3),
        R(SkullTrigger.Automaton, "2,2,3,2,5", "1,5", hands: 2, setup: r => r.diceRerolledThisReroll = Flags("01100")),
        R(SkullTrigger.Carnival, "1,3,5,3,1", "0,1,2,3,4"),
        R(SkullTrigger.Trinity, "1,2,3,4,5", "6", setup: r => r.rollsLeft = 3),
        R(SkullTrigger.Shot, "1,1,4,2,2", "2"),
        R(SkullTrigger.Fungal, "2,3,4,5,6", "0,1,2,3,4"),
        R(SkullTrigger.Party, "1,2,3,4,5", "0,1,2,3,4"),
        R(SkullTrigger.Nerd, "1,3,2,5,3", "1,3"),
        R(SkullTrigger.Geek, "1,3,2,5,3", "3", setup: r => r.diceRerolledThisReroll = Flags("00010")),
        R(SkullTrigger.Weeping, "1,2,3,4,5", "0,1,2,3,4", setup: r => r.diceRerolledSinceInitial = Flags("11111")),
        R(SkullTrigger.Bomb, "2,5,2,2,2", "0", setup: r => r.diceRerolledThisReroll = Flags("11000")),
        R(SkullTrigger.Jolly, "1,3,1,4,5", "0,2,6"),
        R(SkullTrigger.Masque, "1,2,3,4,5", "5,6", setup: r => r.rollsLeft = 5),
        R(SkullTrigger.Trench, "1,4,2,4,3", "1,3,6", setup: r => r.rollsLeft = 4),
        R(SkullTrigger.Choked, "3,3,3,1,2", "0,1,2"),
        R(SkullTrigger.DJ, "2,1,1,1,4", "0,4"),
        R(SkullTrigger.Officer, "1,3,3,4,6", "0,2,3"),
        R(SkullTrigger.Officer, "1,2,3,4,5", "0,1,2,3,4"),
        R(SkullTrigger.Doctor, "1,2,3,4,5", "5", hands: P1),
        R(SkullTrigger.Doctor, "1,2,3,4,5", null, hands: P1 - 1),
        R(SkullTrigger.Drinking, "1,2,3,4,5", "5,6", setup: r => r.rollsLeft = 4),
        R(SkullTrigger.Drinking, "1,2,3,4,5", null, hands: -1),
        R(SkullTrigger.Chef, "1,2,3,4,4", "0,1,2,3,4"),
        R(SkullTrigger.Chef, "6,6,6,6,6", null),
        R(SkullTrigger.Opera, "2,2,5,5,6", "0,1,2,3"),
        R(SkullTrigger.Virtual, "3,5,1,1,1", "0,1", setup: r => r.diceRerolledThisReroll = Flags("11000")),
        R(SkullTrigger.Princess, "1,2,3,4,5", "6", setup: r => r.rerollsThisTurn = 3),
        R(SkullTrigger.Florist, "3,4,4,5,4", "0,1,2,3,4"),
        R(SkullTrigger.Pilot, "6,1,1,1,6", "0,4"),
        R(SkullTrigger.Fisher, "4,4,1,2,6", "0,1"),
        R(SkullTrigger.Demon, "4,4,1,2,6", "0,1", setup: r => r.prevDice = Faces("1,2,3,4,6")),
        R(SkullTrigger.Tactical, "1,2,6,3,3", "0,2"),
        R(SkullTrigger.Yule, "1,2,3,4,5", "5", hands: P2, setup: r => { r.levelDepth = 2; r.prevHandsLeft = 0; }),
        R(SkullTrigger.Yule, "1,2,3,4,5", null, hands: P2, setup: r => { r.levelDepth = 2; r.prevHandsLeft = 1; }),
        R(SkullTrigger.Miner, "2,4,6,2,4", "0,1,2,3,4"),
        R(SkullTrigger.Ritual, "5,1,2,3,5", "1,2,3"),
        R(SkullTrigger.Gamer, "1,2,3,4,3", "0,4"),
        R(SkullTrigger.Mercy, "1,2,3,4,5", "5,6", hands: 1, setup: r => r.rollsLeft = 0),
        R(SkullTrigger.Dealer, "1,1,2,3,4", "0,1", setup: r => r.prevDice = Faces("3,3,3,1,2")),
        R(SkullTrigger.Blank, "1,2,3,4,5", null),
        R(SkullTrigger.Ace, "6,1,2,2,5", "1,2,3"),
        R(SkullTrigger.Bachelor, "1,5,1,5,1", "1,3"),
        R(SkullTrigger.Inventor, "5,2,3,1,4", "1,3"),
        R(SkullTrigger.Spiked, "1,3,3,2,2", "2"),
        R(SkullTrigger.Spiked, "3,3,3,3,3", null),
        R(SkullTrigger.Pot, "6,6,6,5,1", "0,1,2,3,4"),
        R(SkullTrigger.Knight, "1,2,3,4,5", "5"),
        R(SkullTrigger.Half, "1,3,5,6,4", "0,1,3,4"),
        R(SkullTrigger.Chieftain, "1,2,2,2,5", "1,2,1,3,2,3"),
        R(SkullTrigger.Shaman, "1,3,5,2,4", "0,1,2"),
        R(SkullTrigger.Hacker, "1,1,1,1,3", "0,1,2,3,4"),
        R(SkullTrigger.Hacker, "3,3,3,3,3", null),
        R(SkullTrigger.Nailed, "3,3,3,3,3", "0,2,4"),
        R(SkullTrigger.Nailed, "2,2,5,6,2", "0,1,4"),
        R(SkullTrigger.Queen, "1,1,2,2,2", "6", setup: r => r.rerollsThisTurn = 3),
        R(SkullTrigger.Judge, "2,3,4,5,5", "0,1,2,3,4"),
        R(SkullTrigger.Welder, "3,4,3,1,4", "0,1,2,4"),
        R(SkullTrigger.Musketeer, "1,2,3,4,5", "5", hands: 2),
        R(SkullTrigger.Musketeer, "1,2,3,4,5", null, hands: 2, setup: r => r.levelDepth = 21),
        R(SkullTrigger.Drilled, "3,3,3,3,3", "0,1,2,3"),
        R(SkullTrigger.Samurai, "5,5,1,5,2", "0,1,3"),
        R(SkullTrigger.Mauled, "1,2,3,4,5", "1,3", setup: r => r.diceRerolledSinceInitial = Flags("01010")),
        R(SkullTrigger.Spider, "4,1,2,3,3", "0"),
        R(SkullTrigger.Scribe, "3,3,1,2,4", "0,1"),
        R(SkullTrigger.Privateer, "6,2,3,6,4", "0,3"),
        R(SkullTrigger.Privateer, "6,2,3,1,4", null),
        R(SkullTrigger.Aristocrat, "2,2,2,2,5", "0,1,2,3"),
        R(SkullTrigger.Sheriff, "1,2,2,2,5", "1,2"),
        R(SkullTrigger.Deputy, "2,4,6,1,2", "0,1,2,4"),
        R(SkullTrigger.Secretary, "1,3,5,2,2", "0,1,2", setup: r => r.prevDice = Faces("2,2,2,2,1")),
        R(SkullTrigger.Secretary, "2,4,6,2,2", "", setup: r => r.prevDice = Faces("1,3,2,2,2")),
        R(SkullTrigger.Secretary, "2,4,6,2,2", null, setup: r => r.prevDice = Faces("1,2,2,2,2")),
        R(SkullTrigger.Clown, "6,6,6,6,6", "0,1,2,3,4", setup: r => r.prevDice = Faces("1,1,1,1,1")),
        new(SkullTrigger.Doctor, "1,2,3,4,5", "5", Hands: P1 - 1, OneHandFewer: true),
        new(SkullTrigger.Doctor, "1,2,3,4,5", "5", Hands: ConstantStorage.dailyHands[0], Daily: true),
        new(SkullTrigger.Astronaut, "1,2,3,4,5", "5", Hands: P2, Setup: r => r.levelDepth = 2, KeptHands: 10),
        new(SkullTrigger.Astronaut, "1,2,3,4,5", null, Hands: P2, Setup: r => r.levelDepth = 2, KeptHands: 0),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRuleFiresOnItsDiceAndNamesWhatMadeItFire(Row row)
    {
        var run = Dice(row.Dice);
        // The setup changes a record made for this row alone, so rows cannot affect one another,
        // and it must run before the rule is tested.
        row.Setup?.Invoke(run);
        // The hands figure goes in through the context; handsLeft on the record stays at the 3
        // that Dice gives it, whatever the row says.
        var context = new SkullRuleContext(run, row.Hands, row.Daily, OneHandFewer: row.OneHandFewer,
            HandsLeftAtTheEndOfPrevLevel: row.KeptHands);

        var positions = SkullRules.Test(row.Trigger, context);

        // Joining an empty list gives an empty string, so null has to be handled apart or a silent
        // rule would pass for one that fires without positions.
        Assert.Equal(row.Expected, positions == null ? null : string.Join(",", positions));
    }

    [Fact]
    public void EveryTriggerWithARuleHasARow()
    {
        // TheoryData yields each row as an object array, with the Row as its single element.
        var covered = ((IEnumerable<object[]>)Rows).Select(r => ((Row)r[0]).Trigger).ToHashSet();
        // Comparing with an empty list makes a failure print the triggers that lack a row. A rule
        // that never fires needs one too, as Blank has.
        Assert.Equal([], Enum.GetValues<SkullTrigger>().Where(t => !covered.Contains(t)).ToArray());
    }

    /// <summary>A record at any moment of a turn: dice of every face, or of few faces so that hands come out often.</summary>
    private static SkullRuleContext RandomMoment(SeededRandom rng)
    {
        // The upper bound is exclusive: 7 gives faces 1 to 6, and 4 gives only 1 to 3, where pairs
        // and longer runs of one face are far more common.
        int top = rng.Next(0, 2) == 0 ? 7 : 4;
        // Each call draws five new faces, so the previous, initial and last played dice are
        // unrelated to the current ones, and a record may hold a mix that play would not reach.
        int[] Faces() => Enumerable.Range(0, RunSaveData.DiceCount).Select(_ => rng.Next(1, top)).ToArray();
        // About one flag in three is set.
        bool[] Flags() => Enumerable.Range(0, RunSaveData.DiceCount).Select(_ => rng.Next(0, 3) == 0).ToArray();
        // The initializers draw from the generator in the order written, so moving, adding or
        // removing a draw changes every record after it. All five diceRerolledSinceInitial flags
        // are forced on in about one record in four, because separate draws would manage it only
        // once in 243, and Weeping has a row that relies on all five. Depth reaches 25, past the
        // 21 at which Musketeer's row stays silent.
        var run = new RunSaveData
        {
            currentDice = Faces(), prevDice = Faces(), initialDice = Faces(), prevPlayedDice = Faces(),
            diceRerolledThisReroll = Flags(), diceRerolledSinceInitial = rng.Next(0, 4) == 0 ? [true, true, true, true, true] : Flags(),
            rollsLeft = rng.Next(0, 7), rerollsThisTurn = rng.Next(0, 5), handsPlayed = rng.Next(0, 3),
            levelDepth = rng.Next(1, 26), prevHandsLeft = rng.Next(0, 3),
        };
        // Hands run from -1 to 6, so that the figure below zero seen in a Drinking row is met here
        // too.
        return new SkullRuleContext(run, rng.Next(-1, 7), rng.Next(0, 3) == 0, rng.Next(0, 3) == 0, rng.Next(0, 2) == 0,
            rng.Next(0, 11));
    }

    [Fact]
    public void EveryRuleNamesTheSamePositionsAsThePlainRulesOnRandomRecords()
    {
        // The fixed seed gives the same records on each run, so the record number in a failure
        // message can be found again.
        var rng = new SeededRandom(77);
        // Starts with two values that are no position, and is then reused for every trigger, so a
        // rule that failed to clear the list first would be caught by its leftovers.
        var kept = new List<int> { 9, 9 };
        var firings = new Dictionary<SkullTrigger, int>();
        // The count appears again as a literal in the last assertion, where it stands for a rule
        // that fired on every record; change both together.
        for (int n = 0; n < 4000; n++)
        {
            var context = RandomMoment(rng);
            foreach (var trigger in Enum.GetValues<SkullTrigger>())
            {
                var expected = PlainSkullRules.Test(trigger, context);
                // This overload returns whether the rule fires and puts the positions in the list
                // it is handed.
                bool fires = SkullRules.Test(trigger, context, kept);

                var at = $"{trigger} on {string.Join(",", context.Run.currentDice)} (record {n})";
                // The answer is compared apart from the list, since a rule can fire and still name
                // nothing.
                Assert.True(expected != null == fires, at);
                // Order matters in this comparison, and for a rule that does not fire the list
                // must come back empty.
                Assert.True((expected ?? []).SequenceEqual(kept), $"{at}: {string.Join(",", kept)}");
                // Triggers that never fire get no entry and are read as 0 below. Only Blank may
                // end at 0, so a new seed or narrower ranges can fail the test by leaving a rare
                // rule without a firing.
                if (fires) firings[trigger] = firings.GetValueOrDefault(trigger) + 1;
            }
        }
        // Every rule with a rule to hold met records that fire it and records that do not.
        Assert.Equal([SkullTrigger.Blank], Enum.GetValues<SkullTrigger>().Where(t => firings.GetValueOrDefault(t) is 0 or 4000));
    }
}
