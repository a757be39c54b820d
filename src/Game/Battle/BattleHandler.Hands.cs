using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

public sealed partial class BattleHandler
{
    /// <summary>Position-list entries that stand for the hands counter and the rerolls counter.</summary>
    public const int HandsCounterIndex = 5, RerollsCounterIndex = 6;

    /// <summary>
    /// The hand five faces make. A straight (2-3-4-5 with a 1 or a 6) is <see cref="DiceHand.Straight_flush"/>
    /// and five of a kind <see cref="DiceHand.Royal_flush"/>; Flush and Flush_house never come out.
    /// </summary>
    public static DiceHand CheckHand(int[] handToCheck)
    {
        Span<int> count = stackalloc int[6];
        FaceCounts(handToCheck, count);
        if (count[1] == 1 && count[2] == 1 && count[3] == 1 && count[4] == 1 && (count[0] == 1 || count[5] == 1))
            return DiceHand.Straight_flush;
        if (count.Contains(5)) return DiceHand.Royal_flush;
        if (count.Contains(4)) return DiceHand.Four_of_a_kind;
        bool three = count.Contains(3);
        int pairs = 0;
        foreach (int c in count)
            if (c == 2) pairs++;
        if (three && pairs > 0) return DiceHand.Full_house;
        if (three) return DiceHand.Three_of_a_kind;
        if (pairs >= 2) return DiceHand.Two_pair;
        if (pairs == 1) return DiceHand.Pair;
        return DiceHand.High_dice;
    }

    /// <summary>
    /// The dice that form <paramref name="hand"/>: all five for the five-dice hands; the dice of the
    /// most frequent face (the lower face on a tie) for a pair, three or four of a kind; the dice of
    /// both pairs for two pair; for high dice the highest die, then the lowest.
    /// </summary>
    public static List<int> GetIndicesOfHandDice(DiceHand hand, int[] dice)
    {
        var result = new List<int>();
        FillIndicesOfHandDice(hand, dice, result);
        return result;
    }

    /// <summary>As <see cref="GetIndicesOfHandDice(DiceHand, int[])"/>, into a list the caller keeps (cleared first).</summary>
    public static void FillIndicesOfHandDice(DiceHand hand, int[] dice, List<int> result)
    {
        result.Clear();
        Span<int> count = stackalloc int[6];
        FaceCounts(dice, count);
        switch (hand)
        {
            case DiceHand.Flush or DiceHand.Full_house or DiceHand.Flush_house or DiceHand.Straight_flush or DiceHand.Royal_flush:
                for (int i = 0; i < dice.Length; i++) result.Add(i);
                break;
            case DiceHand.Pair or DiceHand.Three_of_a_kind or DiceHand.Four_of_a_kind:
            {
                int face = 1;
                for (int f = 2; f <= 6; f++)
                    if (count[f - 1] > count[face - 1]) face = f;
                for (int i = 0; i < dice.Length; i++)
                    if (dice[i] == face) result.Add(i);
                break;
            }
            case DiceHand.Two_pair:
                for (int i = 0; i < dice.Length; i++)
                    if (dice[i] is >= 1 and <= 6 && count[dice[i] - 1] == 2) result.Add(i);
                break;
            case DiceHand.High_dice:
            {
                int highest = 0, lowest = 0;
                for (int i = 1; i < dice.Length; i++)
                {
                    if (dice[i] > dice[highest]) highest = i;
                    if (dice[i] < dice[lowest]) lowest = i;
                }
                result.Add(highest);
                result.Add(lowest);
                break;
            }
        }
    }

    private static void FaceCounts(int[] dice, Span<int> count)
    {
        count.Clear();
        foreach (int face in dice)
            if (face is >= 1 and <= 6) count[face - 1]++;
    }

    // The dice a hand marks, kept for the marking done at every count.
    private readonly List<int> markedHandDice = new(5);

    // ---- marking the dice that count

    /// <summary>Shows the mult cover of each die that forms <paramref name="hand"/>.</summary>
    public void MarkHandMultDice(DiceHand hand)
    {
        FillIndicesOfHandDice(hand, Run.currentDice, markedHandDice);
        foreach (int i in markedHandDice)
            if (i < diceVisualizers.Count) diceVisualizers[i].MultHighlight(true);
    }

    public void MarkHandBoneDice(bool onOff) => MarkAll(onOff, BoneMark);

    public void MarkHandMultDice(bool onOff) => MarkAll(onOff, MultMark);

    public void MarkHandTotalDice(bool onOff)
    {
        MarkAll(onOff, TotalMark);
        if (!onOff) Recolor(handsTexts, CountedColor, HandsColor);
    }

    public void MarkHandRerollDice(bool onOff)
    {
        MarkAll(onOff, RollMark);
        if (!onOff) Recolor(rollsTexts, CountedColor, RerollsColor);
    }

    public void MarkHandBoneDiceActive(List<int> indices)
    {
        MarkHandBoneDice(false);
        MarkIndices(indices, BoneMark);
    }

    public void MarkHandMultDiceActive(List<int> indices)
    {
        MarkHandMultDice(false);
        MarkIndices(indices, MultMark);
    }

    public void MarkHandTotalDiceActive(List<int> indices)
    {
        MarkHandTotalDice(false);
        MarkIndices(indices, TotalMark);
        foreach (int index in indices)
        {
            if (index == HandsCounterIndex) Recolor(handsTexts, HandsColor, CountedColor);
            else if (index == RerollsCounterIndex) Recolor(rollsTexts, CountedColor, HandsColor);
        }
    }

    public void MarkHandRerollDiceActive(List<int> indices)
    {
        MarkHandRerollDice(false);
        MarkIndices(indices, RollMark);
    }

    // A counter counted by a skull box shows in the counted colour; the others are the counters' own.
    private const string CountedColor = "#B18FCC", HandsColor = "#69A64E", RerollsColor = "#EFAC1A";

    private void MarkAll(bool onOff, Action<Board.DiceVisualizer, bool> mark)
    {
        foreach (var die in diceVisualizers) mark(die, onOff);
        if (onOff) return;
        handsSkullTriggerHighlight?.SetActive(false);
        rerollsSkullTriggerHighlight?.SetActive(false);
    }

    // The markings, made with the class: a lambda's delegate is otherwise made at its first use, in play.
    private static readonly Action<Board.DiceVisualizer, bool> BoneMark = static (d, on) => d.BoneHighlight(on),
        MultMark = static (d, on) => d.MultHighlight(on),
        TotalMark = static (d, on) => d.TotalHighlight(on),
        RollMark = static (d, on) => d.RollHighlight(on, false, false);

    private void MarkIndices(List<int> indices, Action<Board.DiceVisualizer, bool> mark)
    {
        foreach (int index in indices)
        {
            if (index >= 0 && index < diceVisualizers.Count) mark(diceVisualizers[index], true);
            else if (index == HandsCounterIndex) handsSkullTriggerHighlight?.SetActive(true);
            else if (index == RerollsCounterIndex) rerollsSkullTriggerHighlight?.SetActive(true);
        }
    }

    private static void Recolor(List<Engine.UI.Text> labels, string from, string to)
    {
        if (labels.Count > 0) labels[0].text = TextJoins.Replace(labels[0].text, from, to);
    }
}
