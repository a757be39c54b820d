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
        var count = FaceCounts(handToCheck);
        if (count[1] == 1 && count[2] == 1 && count[3] == 1 && count[4] == 1 && (count[0] == 1 || count[5] == 1))
            return DiceHand.Straight_flush;
        if (count.Contains(5)) return DiceHand.Royal_flush;
        if (count.Contains(4)) return DiceHand.Four_of_a_kind;
        bool three = count.Contains(3);
        int pairs = count.Count(c => c == 2);
        if (three && pairs > 0) return DiceHand.Full_house;
        if (three) return DiceHand.Three_of_a_kind;
        if (pairs >= 2) return DiceHand.Two_pair;
        if (pairs == 1) return DiceHand.Pair;
        return DiceHand.High_dice;
    }

    /// <summary>The dice of the record's current faces that form <paramref name="hand"/>.</summary>
    public List<int> GetIndicesOfHandDice(DiceHand hand) => GetIndicesOfHandDice(hand, Run.currentDice);

    /// <summary>
    /// The dice that form <paramref name="hand"/>: all five for the five-dice hands; the dice of the
    /// most frequent face (the lower face on a tie) for a pair, three or four of a kind; the dice of
    /// both pairs for two pair; for high dice the highest die, then the lowest.
    /// </summary>
    public static List<int> GetIndicesOfHandDice(DiceHand hand, int[] dice)
    {
        var count = FaceCounts(dice);
        var result = new List<int>();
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
        return result;
    }

    private static int[] FaceCounts(int[] dice)
    {
        var count = new int[6];
        foreach (int face in dice)
            if (face is >= 1 and <= 6) count[face - 1]++;
        return count;
    }

    // ---- marking the dice that count

    /// <summary>Shows the mult cover of each die that forms <paramref name="hand"/>.</summary>
    public void MarkHandMultDice(DiceHand hand)
    {
        foreach (int i in GetIndicesOfHandDice(hand))
            if (i < diceVisualizers.Count) diceVisualizers[i].MultHighlight(true);
    }

    public void MarkHandBoneDice(bool onOff) => MarkAll(onOff, d => d.BoneHighlight(onOff));

    public void MarkHandMultDice(bool onOff) => MarkAll(onOff, d => d.MultHighlight(onOff));

    public void MarkHandTotalDice(bool onOff)
    {
        MarkAll(onOff, d => d.TotalHighlight(onOff));
        if (!onOff) Recolor(handsTexts, CountedColor, HandsColor);
    }

    public void MarkHandRerollDice(bool onOff)
    {
        MarkAll(onOff, d => d.RollHighlight(onOff, false, false));
        if (!onOff) Recolor(rollsTexts, CountedColor, RerollsColor);
    }

    public void MarkHandBoneDiceActive(List<int> indices)
    {
        MarkHandBoneDice(false);
        MarkIndices(indices, d => d.BoneHighlight(true));
    }

    public void MarkHandMultDiceActive(List<int> indices)
    {
        MarkHandMultDice(false);
        MarkIndices(indices, d => d.MultHighlight(true));
    }

    public void MarkHandTotalDiceActive(List<int> indices)
    {
        MarkHandTotalDice(false);
        MarkIndices(indices, d => d.TotalHighlight(true));
        foreach (int index in indices)
        {
            if (index == HandsCounterIndex) Recolor(handsTexts, HandsColor, CountedColor);
            else if (index == RerollsCounterIndex) Recolor(rollsTexts, CountedColor, HandsColor);
        }
    }

    public void MarkHandRerollDiceActive(List<int> indices)
    {
        MarkHandRerollDice(false);
        MarkIndices(indices, d => d.RollHighlight(true, false, false));
    }

    // A counter counted by a skull box shows in the counted colour; the others are the counters' own.
    private const string CountedColor = "#B18FCC", HandsColor = "#69A64E", RerollsColor = "#EFAC1A";

    private void MarkAll(bool onOff, Action<Board.DiceVisualizer> mark)
    {
        foreach (var die in diceVisualizers) mark(die);
        if (onOff) return;
        handsSkullTriggerHighlight?.SetActive(false);
        rerollsSkullTriggerHighlight?.SetActive(false);
    }

    private void MarkIndices(List<int> indices, Action<Board.DiceVisualizer> mark)
    {
        foreach (int index in indices)
        {
            if (index >= 0 && index < diceVisualizers.Count) mark(diceVisualizers[index]);
            else if (index == HandsCounterIndex) handsSkullTriggerHighlight?.SetActive(true);
            else if (index == RerollsCounterIndex) rerollsSkullTriggerHighlight?.SetActive(true);
        }
    }

    private static void Recolor(List<Engine.UI.Text> labels, string from, string to)
    {
        if (labels.Count > 0) labels[0].text = labels[0].text.Replace(from, to, StringComparison.Ordinal);
    }
}
