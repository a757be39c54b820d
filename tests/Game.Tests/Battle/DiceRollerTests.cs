/*
 * Tests DiceRoller.Roll without a scene: which dice roll, what they land on, what gets chained,
 * and in which order random numbers are drawn. ScriptedRandom replaces the random source, feeding
 * chosen values and noting the bounds of each draw. Roll changes the given run and returns an
 * outcome with the details of the roll, so tests look at both. Draw order matters because a seeded
 * source gives other results once a draw is added, dropped or moved.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>A draw source that hands out the given values in turn (the lowest bound once they run out) and records every draw's bounds.</summary>
internal sealed class ScriptedRandom(params int[] values) : IRollRandom
{
    private readonly Queue<int> queue = new(values);
    public readonly List<string> draws = new();

    public int Next(int minValue, int maxValue)
    {
        // A draw up to int.MaxValue is noted as a seed; others are noted with their bounds, the
        // upper one exclusive, so 1-7 is a die.
        draws.Add(maxValue == int.MaxValue ? "seed" : $"{minValue}-{maxValue}");
        int value = queue.Count > 0 ? queue.Dequeue() : minValue;
        // A scripted value outside the requested range means the script and the roller disagree
        // about which draw this is, so it fails here instead of giving an odd face.
        Assert.InRange(value, minValue, maxValue - 1);
        return value;
    }
}

public class DiceRollerTests
{
    /// <summary>
    /// The five upcoming faces are redrawn on each roll, after any draws that choose current faces
    /// and before the seeds of the tumbling dice.
    /// </summary>
    private const string Next5 = "1-7,1-7,1-7,1-7,1-7";

    /// <summary>
    /// Takes dice as comma-separated faces; prev is the roll before, which the repeat-breaker
    /// compares with, and stays untouched when null.
    /// </summary>
    private static RunSaveData Run(string dice, string next, int turnRerolls = 1, string? prev = null)
    {
        var run = SkullRuleTests.Dice(dice);
        run.nextDice = SkullRuleTests.Faces(next);
        run.rerollsThisTurn = turnRerolls;
        if (prev != null) run.prevDice = SkullRuleTests.Faces(prev);
        return run;
    }

    private static bool[] Marks(string s) => s.Select(c => c == '1').ToArray();

    /// <summary>
    /// Values feeds the scripted source; Draws and Faces are the expected draw log and the dice
    /// after the roll.
    /// </summary>
    public record DrawRow(string Name, RerollAbilityType Ability, bool Initial, string Dice, string Next, string Marked,
        int TurnRerolls, int[] Values, string Draws, string Faces, string? Prev = null)
    {
        /// <summary>
        /// The short name is what identifies the case in test results.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rolled dice normally take their next face and draw one seed each. The repeat-breaker acts on
    /// the third reroll: a 4 about to stay 4 draws from 0-5, where 1 gives 5 and 3 asks for a
    /// second draw from 1-4. Twin redeals a pair's sum, so 3 and 4 may become 1 and 6, while two
    /// ones have a single split and need no draw. Sorting swaps two dice without seeds, but a die
    /// marked beyond the pair rolls as usual.
    /// </summary>
    public static readonly TheoryData<DrawRow> DrawRows = new()
    {
        new("first roll", RerollAbilityType.Classic, true, "1,1,1,1,1", "2,3,4,5,6", "00000", 0, [],
            $"{Next5},seed,seed,seed,seed,seed", "2,3,4,5,6"),
        new("shackled first roll keeps the middle die", RerollAbilityType.Shackled, true, "1,1,1,1,1", "2,3,4,5,6", "00000", 0, [],
            $"{Next5},seed,seed,seed,seed", "2,3,1,5,6"),
        new("classic reroll of one die", RerollAbilityType.Classic, false, "1,2,3,4,5", "6,6,6,6,6", "01000", 1, [],
            $"{Next5},seed", "1,6,3,4,5"),
        new("repeat-breaker, f = 1 gives 5", RerollAbilityType.Classic, false, "4,2,3,4,5", "4,6,6,6,6", "10000", 3, [1],
            $"0-5,{Next5},seed", "5,2,3,4,5", Prev: "4,2,3,4,5"),
        new("repeat-breaker, f = 3 draws once more", RerollAbilityType.Classic, false, "4,2,3,4,5", "4,6,6,6,6", "10000", 3, [3, 2],
            $"0-5,1-4,{Next5},seed", "2,2,3,4,5", Prev: "4,2,3,4,5"),
        new("no repeat-breaker on the second reroll", RerollAbilityType.Classic, false, "4,2,3,4,5", "4,6,6,6,6", "10000", 2, [],
            $"{Next5},seed", "4,2,3,4,5", Prev: "4,2,3,4,5"),
        new("shackled has no repeat-breaker", RerollAbilityType.Shackled, false, "4,2,3,4,5", "4,6,6,6,6", "10000", 3, [],
            $"{Next5},seed", "4,2,3,4,5", Prev: "4,2,3,4,5"),
        new("stone never keeps a face", RerollAbilityType.Stone, false, "4,2,3,4,5", "4,6,6,6,6", "10000", 1, [0],
            $"0-5,{Next5},seed", "6,2,3,4,5"),
        new("weighed draws up to the face", RerollAbilityType.Weighed, false, "1,2,3,4,5", "6,6,6,6,6", "01000", 1, [1],
            $"1-3,{Next5},seed", "1,1,3,4,5"),
        new("cogwheel turns up without a draw", RerollAbilityType.Cogwheel, false, "1,2,3,4,6", "6,6,6,6,6", "00001", 1, [],
            $"{Next5},seed", "1,2,3,4,1"),
        new("twisted one becomes even", RerollAbilityType.Twisted, false, "1,3,3,4,5", "6,5,6,6,6", "11000", 1, [3],
            $"1-4,{Next5},seed,seed", "6,5,3,4,5"),
        new("twisted six becomes odd", RerollAbilityType.Twisted, false, "6,3,3,4,5", "2,6,6,6,6", "10000", 1, [2],
            $"1-4,{Next5},seed", "3,3,3,4,5"),
        new("twin split", RerollAbilityType.Twin, false, "3,4,1,1,1", "6,6,6,6,6", "11000", 1, [0],
            $"0-6,{Next5},seed,seed", "1,6,1,1,1"),
        new("twin split repeated draws once more and keeps it", RerollAbilityType.Twin, false, "3,4,1,1,1", "6,6,6,6,6", "11000", 1, [4, 4],
            $"0-6,0-6,{Next5},seed,seed", "3,4,1,1,1"),
        new("twin ones stay with no draw", RerollAbilityType.Twin, false, "1,1,2,2,2", "6,6,6,6,6", "11000", 1, [],
            $"{Next5},seed,seed", "1,1,2,2,2"),
        new("twin of three dice leaves them be", RerollAbilityType.Twin, false, "3,4,5,1,1", "6,6,6,6,6", "11100", 1, [],
            $"{Next5},seed,seed,seed", "3,4,5,1,1"),
        new("sorting swaps without tumbling", RerollAbilityType.Sorting, false, "5,2,3,4,6", "1,1,1,1,1", "11000", 1, [],
            Next5, "2,5,3,4,6"),
        new("sorting swap and a lone die", RerollAbilityType.Sorting, false, "5,2,3,4,6", "1,1,1,1,1", "11001", 1, [],
            $"{Next5},seed", "2,5,3,4,1"),
    };

    [Theory]
    [MemberData(nameof(DrawRows))]
    public void DrawsComeInTheirFixedOrder(DrawRow row)
    {
        var run = Run(row.Dice, row.Next, row.TurnRerolls, row.Prev);
        var rng = new ScriptedRandom(row.Values);

        // The chained array is empty of marks here, so the selection alone decides which dice
        // roll.
        DiceRoller.Roll(run, row.Ability, row.Initial, Marks(row.Marked), new bool[5], inverse: false, rng);

        Assert.Equal(row.Draws, string.Join(",", rng.draws));
        Assert.Equal(row.Faces, string.Join(",", run.currentDice));
    }

    [Fact]
    public void ChainedDiceNeverRollAndAllUnmarkedMeansAll()
    {
        // With nothing marked, all dice are taken, yet the chained middle die stays out and keeps
        // its 3. The faces from before the roll end up in prevDice.
        var run = Run("1,2,3,4,5", "6,6,6,6,6");
        var outcome = DiceRoller.Roll(run, RerollAbilityType.Classic, false, Marks("00000"), Marks("00100"), false, new ScriptedRandom());

        Assert.True(outcome.rollAll);
        Assert.Equal([0, 1, 3, 4], outcome.rolled);
        Assert.Equal("6,6,3,6,6", string.Join(",", run.currentDice));
        Assert.Equal([true, true, false, true, true], run.diceRerolledThisReroll);
        Assert.Equal([1, 2, 3, 4, 5], run.prevDice);
    }

    [Fact]
    public void InverseSelectionRollsTheUnmarkedDice()
    {
        // Marks on the first three dice leave the last two to roll, and tumbles holds one entry
        // for each rolled die, not for each die on the board.
        var run = Run("1,2,3,4,5", "6,6,6,6,6");
        var outcome = DiceRoller.Roll(run, RerollAbilityType.Classic, false, Marks("11100"), new bool[5], true, new ScriptedRandom());
        Assert.Equal([3, 4], outcome.rolled);
        Assert.Equal([12, 18], outcome.tumbles);
    }

    /// <summary>
    /// Weighed chains ones wherever they lie, so the unrolled first die is chained along with the 2
    /// that drew a 1. Stone and Clairvoyant chain the dice just rolled.
    /// </summary>
    [Theory]
    [InlineData(RerollAbilityType.Cogwheel, "1,2,3,4,5", "00001", "00001")] // 5 turns to 6 and is chained
    [InlineData(RerollAbilityType.Weighed, "1,2,3,4,5", "01000", "11000")]  // the 1 it had and the 1 it drew
    [InlineData(RerollAbilityType.Stone, "1,2,3,4,5", "00110", "00110")]
    [InlineData(RerollAbilityType.Clairvoyant, "1,2,3,4,5", "00100", "00100")]
    public void MarksAfterAPlayerReroll(RerollAbilityType ability, string dice, string marked, string chained)
    {
        var run = Run(dice, "3,3,3,3,3");
        var outcome = DiceRoller.Roll(run, ability, false, Marks(marked), new bool[5], false, new ScriptedRandom(1));
        Assert.Equal(Marks(chained), outcome.chained);
    }

    [Theory]
    [InlineData(RerollAbilityType.Sorting, "11000")]   // swaps: marks, seeds with gaps
    [InlineData(RerollAbilityType.Clairvoyant, "00100")] // indicators and chains
    [InlineData(RerollAbilityType.Classic, "00000")]   // all five
    public void ARollGatheredIntoAnUsedOutcomeMatchesOneIntoANewOutcome(RerollAbilityType ability, string marked)
    {
        // The kept outcome last held another roll, with other dice, marks and indicators.
        var kept = DiceRoller.Roll(Run("6,5,4,3,2", "1,1,1,1,1"), RerollAbilityType.Foreseen, false, Marks("10111"), Marks("01000"), false, new ScriptedRandom(4));

        // Passing the kept outcome makes Roll fill it instead of creating one. Both calls get
        // equal runs and equal scripts, so any difference below is data left from the earlier
        // roll.
        var reused = DiceRoller.Roll(Run("1,2,3,4,5", "3,3,3,3,3"), ability, false, Marks(marked), new bool[5], false, new ScriptedRandom(1), kept);
        var fresh = DiceRoller.Roll(Run("1,2,3,4,5", "3,3,3,3,3"), ability, false, Marks(marked), new bool[5], false, new ScriptedRandom(1));

        Assert.Same(kept, reused);
        Assert.Equal(fresh.rolled, reused.rolled);
        Assert.Equal(fresh.oldFaces, reused.oldFaces);
        Assert.Equal(fresh.tumbles, reused.tumbles);
        Assert.Equal(fresh.seeds, reused.seeds);
        Assert.Equal(fresh.swapMarks, reused.swapMarks);
        Assert.Equal(fresh.chained, reused.chained);
        Assert.Equal(fresh.indicators, reused.indicators);
        Assert.Equal(fresh.rollAll, reused.rollAll);
    }

    [Fact]
    public void FirstRollClearsChainsAndTheTurnFlags()
    {
        // The turn flags and the chains passed in are all set, to show that a first roll ignores
        // and clears them: all five dice take their next faces, even with Stone, which chains
        // rolled dice on a reroll.
        var run = Run("1,2,3,4,5", "6,5,4,3,2");
        run.diceRerolledSinceInitial = Marks("11111");
        run.handsPlayed = 1;
        var outcome = DiceRoller.Roll(run, RerollAbilityType.Stone, true, new bool[5], Marks("11111"), false, new ScriptedRandom());

        Assert.Equal(new bool[5], outcome.chained);
        Assert.Equal(new bool[5], run.diceRerolledSinceInitial);
        // The dice the last turn ended on are kept as the played ones, while initialDice records
        // the faces just rolled.
        Assert.Equal([1, 2, 3, 4, 5], run.prevPlayedDice);
        Assert.Equal([6, 5, 4, 3, 2], run.initialDice);
    }

    [Theory]
    [InlineData(RerollAbilityType.Foreseen, "7,6,7,7,6")]
    [InlineData(RerollAbilityType.Clairvoyant, "2,0,3,3,0")]
    public void ForesightIndicatorsShowTheNextFaces(RerollAbilityType ability, string expected)
    {
        // All five dice first land on 1, and the script then supplies the new next faces. Foreseen
        // compares against those ones, not the starting dice: the first die goes from 1 to 3 and
        // shows 7, though it began as a 3. Clairvoyant shows 2 for the same 3.
        var run = Run("3,2,1,4,5", "1,1,1,1,1");
        var outcome = DiceRoller.Roll(run, ability, false, Marks("00000"), new bool[5], false,
            new ScriptedRandom(3, 1, 4, 4, 1));
        Assert.Equal([3, 1, 4, 4, 1], run.nextDice);
        Assert.Equal(expected, string.Join(",", outcome.indicators));
    }

    /// <summary>The choice draw is <c>f</c>; the second draw takes its range's <c>k</c>-th value, clamped to the range.</summary>
    private sealed class ChoiceThen(int f, int k) : IRollRandom
    {
        /// <summary>
        /// The flag lasts for the object's life, so each redraw needs its own instance.
        /// </summary>
        private bool first = true;
        public int Next(int minValue, int maxValue)
        {
            if (first) { first = false; return f; }
            // The upper bound is exclusive and the second range varies in size, so a large k has
            // to stop at the last allowed value.
            return Math.Min(minValue + k, maxValue - 1);
        }
    }

    [Fact]
    public void RedrawAlwaysGivesAnotherFace()
    {
        // Goes through all 150 combinations of face, choice and second draw, which covers both the
        // direct results and those that need another draw.
        for (int face = 1; face <= 6; face++)
            for (int f = 0; f < 5; f++)
                for (int k = 0; k < 5; k++)
                    Assert.NotEqual(face, DiceRoller.RedrawNextFace(face, new ChoiceThen(f, k)));
    }
}
