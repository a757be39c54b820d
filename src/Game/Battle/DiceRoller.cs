using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>The draws a roll takes from the battle's generator: bounded draws and the unbounded one.</summary>
public interface IRollRandom
{
    /// <summary>An integer from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/>.</summary>
    int Next(int minValue, int maxValue);
}

/// <summary>The battle's seeded generator seen as the roll's draw source.</summary>
public sealed class SeededRollRandom(SeededRandom rng) : IRollRandom
{
    /// <summary>The generator drawn from.</summary>
    public SeededRandom Source => rng;

    public int Next(int minValue, int maxValue) => rng.Next(minValue, maxValue);
}

/// <summary>What one roll did, for the dice views to animate.</summary>
public sealed class RollOutcome
{
    /// <summary>The dice that rolled, in ascending position.</summary>
    public readonly List<int> rolled = new(RunSaveData.DiceCount);
    /// <summary>The faces of the rolled dice before the roll, in the same order.</summary>
    public readonly List<int> oldFaces = new(RunSaveData.DiceCount);
    /// <summary>Tumble length of each rolled die, by its place in <see cref="rolled"/>.</summary>
    public readonly List<int> tumbles = new(RunSaveData.DiceCount);
    /// <summary>Tumble seed of each rolled die by its place in <see cref="rolled"/>; null for a swapped die, which does not tumble.</summary>
    public readonly List<int?> seeds = new(RunSaveData.DiceCount);
    public readonly bool[] swapMarks = new bool[RunSaveData.DiceCount];
    /// <summary>The dice chained after the roll.</summary>
    public readonly bool[] chained = new bool[RunSaveData.DiceCount];
    /// <summary>The preview indicator each die shows after the roll; −1 for none.</summary>
    public readonly int[] indicators = [-1, -1, -1, -1, -1];
    public bool rollAll;
    public bool HasSwaps => Array.IndexOf(swapMarks, true) >= 0;

    /// <summary>Empties the outcome for another roll to fill.</summary>
    public void Clear()
    {
        rolled.Clear();
        oldFaces.Clear();
        tumbles.Clear();
        seeds.Clear();
        Array.Clear(swapMarks);
        Array.Clear(chained);
        Array.Fill(indicators, -1);
        rollAll = false;
    }
}

/// <summary>
/// The rules of a roll under the reroll abilities, over the run record and a draw source. The
/// draws come in a fixed order so that a seed and the player's choices replay the same dice: die
/// by die the repeat-breaker's and the ability's own draws, then the Twin split, then the five next
/// faces, then one tumble seed per tumbling die.
/// </summary>
public static class DiceRoller
{
    public const int DiceCount = RunSaveData.DiceCount;

    /// <summary>
    /// Rolls the dice. <paramref name="marked"/> are the dice whose reroll mark shows and
    /// <paramref name="chained"/> those whose chain shows before the roll; with
    /// <paramref name="inverse"/> the unmarked dice are the selected ones. The outcome is gathered
    /// into <paramref name="into"/> (emptied first) when given, else into a new one.
    /// </summary>
    public static RollOutcome Roll(RunSaveData run, RerollAbilityType ability, bool initialRoll,
        bool[] marked, bool[] chained, bool inverse, IRollRandom rng, RollOutcome? into = null)
    {
        var outcome = into ?? new RollOutcome();
        outcome.Clear();
        int markedCount = 0;
        foreach (bool m in marked) if (m) markedCount++;
        bool rollAll = initialRoll || markedCount == 0 || markedCount == DiceCount;
        outcome.rollAll = rollAll;
        bool Selected(int i) => marked[i] != inverse;
        var chain = outcome.chained;
        Array.Copy(chained, chain, DiceCount);

        for (int i = 0; i < DiceCount; i++)
        {
            if (initialRoll)
            {
                chain[i] = false;
                if (run.handsPlayed > 0) run.prevPlayedDice[i] = run.currentDice[i];
                run.diceRerolledSinceInitial[i] = false;
            }
            run.diceRerolledThisReroll[i] = false;
        }

        var swap = outcome.swapMarks;
        if (ability == RerollAbilityType.Sorting && !initialRoll)
        {
            for (int m = 1; m <= 3; m++)
            {
                if (!Selected(m)) continue;
                if (Selected(m - 1)) swap[m - 1] = swap[m] = true;
                else if (Selected(m + 1)) swap[m] = swap[m + 1] = true;
            }
            if (outcome.HasSwaps) run.prevDice = (int[])run.currentDice.Clone();
        }
        bool swaps = outcome.HasSwaps;
        bool shackledFirst = initialRoll && ability == RerollAbilityType.Shackled;

        for (int i = 0; i < DiceCount; i++)
        {
            int old = run.prevDice[i];
            if (!swaps) run.prevDice[i] = run.currentDice[i];
            if (chain[i] || (!Selected(i) && !rollAll)) continue;

            run.diceRerolledThisReroll[i] = true;
            bool keepsFace = shackledFirst && i == 2;
            if (!keepsFace)
            {
                outcome.rolled.Add(i);
                outcome.oldFaces.Add(run.currentDice[i]);
            }

            if (initialRoll)
            {
                run.initialDice[i] = keepsFace ? run.currentDice[i] : run.nextDice[i];
                if (!keepsFace) run.currentDice[i] = run.nextDice[i];
                continue;
            }
            run.diceRerolledSinceInitial[i] = true;

            int face = run.currentDice[i];
            if (ability == RerollAbilityType.Classic && run.rerollsThisTurn >= 3 && !swaps
                && old == face && face == run.nextDice[i])
                run.nextDice[i] = RedrawNextFace(face, rng);
            else if (ability == RerollAbilityType.Stone && run.nextDice[i] == face)
                run.nextDice[i] = RedrawNextFace(face, rng);

            switch (ability)
            {
                case RerollAbilityType.Twisted when face is 1 or 6:
                {
                    int t = rng.Next(1, 4);
                    run.currentDice[i] = face == 1 ? 2 * t : 2 * t - 1;
                    break;
                }
                case RerollAbilityType.Cogwheel:
                    run.currentDice[i] = face == 6 ? 1 : face + 1;
                    break;
                case RerollAbilityType.Weighed:
                    run.currentDice[i] = rng.Next(1, face + 1);
                    break;
                case RerollAbilityType.Twin:
                    break;
                case RerollAbilityType.Sorting when swap[i]:
                    if (i < DiceCount - 1 && swap[i + 1])
                        (run.currentDice[i], run.currentDice[i + 1]) = (run.currentDice[i + 1], run.currentDice[i]);
                    break;
                default:
                    run.currentDice[i] = run.nextDice[i];
                    break;
            }
        }

        // The selection rules let Twin roll exactly two dice; any other count leaves the faces be.
        if (ability == RerollAbilityType.Twin && !initialRoll && outcome.rolled.Count == 2)
        {
            int a = outcome.rolled[0], b = outcome.rolled[1];
            int sum = run.currentDice[a] + run.currentDice[b];
            var pair = SetSumOfTwoDiceToSameWithRng(sum, rng);
            if (sum is not 2 and not 12 && pair.Count == 2 && pair[0] == run.currentDice[a] && pair[1] == run.currentDice[b])
                pair = SetSumOfTwoDiceToSameWithRng(sum, rng);
            if (pair.Count == 2) (run.currentDice[a], run.currentDice[b]) = (pair[0], pair[1]);
        }

        RerollNextDice(run, rng);
        FillTumbleLengths(ability, initialRoll, outcome.rolled, swap, outcome.tumbles);
        foreach (int i in outcome.rolled)
            outcome.seeds.Add(swap[i] ? null : rng.Next(0, int.MaxValue));

        MarkAfterRoll(run, ability, initialRoll, chain, outcome.indicators);
        return outcome;
    }


    /// <summary>Draws every die's next face, die 0 first.</summary>
    public static void RerollNextDice(RunSaveData run, IRollRandom rng)
    {
        for (int k = 0; k < DiceCount; k++) run.nextDice[k] = rng.Next(1, 7);
    }

    /// <summary>A next face other than <paramref name="face"/>: one draw to choose, at most one more.</summary>
    public static int RedrawNextFace(int face, IRollRandom rng)
    {
        int f = rng.Next(0, 5);
        return face switch
        {
            1 => rng.Next(2, 7),
            2 => f == 0 ? 1 : rng.Next(3, 7),
            3 => f == 1 ? 2 : f == 0 ? 1 : rng.Next(4, 7),
            4 => f == 1 ? 5 : f == 0 ? 6 : rng.Next(1, 4),
            5 => f == 0 ? 6 : rng.Next(1, 5),
            _ => rng.Next(1, 6),
        };
    }

    private static readonly int[][][] Splits =
    [
        [[1, 1]],
        [[1, 2], [2, 1]],
        [[2, 2], [3, 1], [1, 3]],
        [[1, 4], [4, 1], [2, 3], [3, 2]],
        [[1, 5], [5, 1], [2, 4], [4, 2], [3, 3]],
        [[1, 6], [6, 1], [2, 5], [5, 2], [3, 4], [4, 3]],
        [[2, 6], [6, 2], [5, 3], [3, 5], [4, 4]],
        [[5, 4], [4, 5], [6, 3], [3, 6]],
        [[5, 5], [6, 4], [4, 6]],
        [[5, 6], [6, 5]],
        [[6, 6]],
    ];

    /// <summary>Two faces with the given sum, chosen with at most one draw; empty for a sum no two dice make.</summary>
    public static List<int> SetSumOfTwoDiceToSameWithRng(int diceSum, IRollRandom rng)
    {
        if (diceSum is < 2 or > 12) return new List<int>();
        var choices = Splits[diceSum - 2];
        var pick = choices.Length == 1 ? choices[0] : choices[rng.Next(0, choices.Length)];
        return [.. pick];
    }

    /// <summary>Tumble lengths of the rolled dice by their place in the rolled list; 1 for a die that barely moves.</summary>
    public static List<int> TumbleLengths(RerollAbilityType ability, bool initialRoll, List<int> rolled, bool[] swapMarks)
    {
        var lengths = new List<int>(rolled.Count);
        FillTumbleLengths(ability, initialRoll, rolled, swapMarks, lengths);
        return lengths;
    }

    // The lengths by count of rolled dice, kept so that a roll makes no lists for them.
    private static readonly int[] lengths3 = [8, 12, 16];
    private static readonly int[] lengths4 = [8, 10, 12, 14], lengths5 = [8, 9, 10, 11, 12];
    private static readonly int[] twinLengths = [8, 12], pairLengths = [12, 18];

    /// <summary>As <see cref="TumbleLengths"/>, appended to <paramref name="lengths"/>.</summary>
    private static void FillTumbleLengths(RerollAbilityType ability, bool initialRoll, List<int> rolled, bool[] swapMarks, List<int> lengths)
    {
        int n = rolled.Count;
        if (ability == RerollAbilityType.Sorting && !initialRoll)
        {
            bool swaps = Array.IndexOf(swapMarks, true) >= 0;
            if (!swaps)
            {
                switch (n)
                {
                    case 1: lengths.Add(18); break;
                    case 2: lengths.AddRange(pairLengths); break;
                    case 3: lengths.AddRange(lengths3); break;
                    default: for (int i = 0; i < n; i++) lengths.Add(12); break;
                }
                return;
            }
            // Swapped dice do not tumble; only a lone die among them does.
            foreach (int i in rolled) lengths.Add(swapMarks[i] ? 1 : 12);
            return;
        }
        switch (n)
        {
            case 0: break;
            case 1: lengths.Add(ability switch { RerollAbilityType.Clairvoyant => 8, RerollAbilityType.Cogwheel => 1, _ => 18 }); break;
            case 2: lengths.AddRange(ability == RerollAbilityType.Twin ? twinLengths : pairLengths); break;
            case 3: lengths.AddRange(lengths3); break;
            case 4: lengths.AddRange(lengths4); break;
            default: lengths.AddRange(lengths5); break;
        }
    }

    private static void MarkAfterRoll(RunSaveData run, RerollAbilityType ability, bool initialRoll, bool[] chain, int[] indicators)
    {
        for (int i = 0; i < DiceCount; i++)
        {
            switch (ability)
            {
                case RerollAbilityType.Clairvoyant:
                    if (!initialRoll && run.diceRerolledSinceInitial[i]) chain[i] = true;
                    indicators[i] = run.nextDice[i] - 1;
                    break;
                case RerollAbilityType.Stone when !initialRoll:
                    chain[i] = run.diceRerolledThisReroll[i];
                    break;
                case RerollAbilityType.Foreseen:
                    indicators[i] = run.nextDice[i] == run.currentDice[i] ? 6 : run.nextDice[i] < run.currentDice[i] ? 8 : 7;
                    break;
                case RerollAbilityType.Weighed:
                    if (run.currentDice[i] == 1) chain[i] = true;
                    break;
                case RerollAbilityType.Cogwheel:
                    if (run.currentDice[i] == 6) chain[i] = true;
                    break;
            }
        }
    }
}
