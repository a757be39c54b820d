/*
 * Decides whether a skull's trigger holds for a run's dice and counters, and lists the positions
 * that made it hold. The public Test methods hand an emptied list to Fires, one large switch, and
 * empty it again on a miss. A typical case is a condition, then && and a helper that appends
 * positions, so operand order matters: nothing is appended until the condition has held. Showing,
 * RolledShowing and Parity answer from the length of that shared list, so it must start empty.
 * Rules about a level's starting hands have their own methods, using tables from ConstantStorage
 * or fixed depth limits.
 */
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

/// <summary>
/// What a skull rule reads besides the run record: the hands figure H (the hands left, one fewer
/// when previewing a played hand) and the run's mode flags.
/// </summary>
public readonly record struct SkullRuleContext(
    RunSaveData Run,
    int Hands,
    bool Daily = false,
    bool Cursed = false,
    bool OneHandFewer = false,
    int HandsLeftAtTheEndOfPrevLevel = 0);

/// <summary>
/// The rule of every skull trigger over the dice and the counters. A rule that fires names what
/// made it fire: dice positions 0-4, <see cref="Hands"/> for the hands counter and
/// <see cref="Rerolls"/> for the rerolls counter. Rules draw nothing at random.
/// </summary>
public static class SkullRules
{
    /// <summary>
    /// These follow straight on from the dice positions 0-4, so one list of ints can name dice and
    /// counters together; a value below 5 would be read as a die.
    /// </summary>
    public const int Hands = 5, Rerolls = 6;
    /// <summary>Whether the rule of <paramref name="trigger"/> fires; its position list, or null.</summary>
    public static List<int>? Test(SkullTrigger trigger, in SkullRuleContext c)
    {
        // Allocates a list on every call, even on a miss; a caller that tests often should pass
        // its own list to the other overload.
        var positions = new List<int>();
        return Test(trigger, c, positions) ? positions : null;
    }

    /// <summary>
    /// Whether the rule of <paramref name="trigger"/> fires, writing what made it fire into
    /// <paramref name="positions"/> (emptied first, and left empty when it does not fire). A firing
    /// rule may name nothing. Makes no garbage, so a chain can test every held skull each roll.
    /// </summary>
    public static bool Test(SkullTrigger trigger, in SkullRuleContext c, List<int> positions)
    {
        positions.Clear();
        bool fires = Fires(trigger, c, positions);
        // A case can append before it fails: Captain with two rolled 1s adds both dice and then
        // finds the count is not 1. Without this second clearing those leftovers would reach the
        // caller.
        if (!fires) positions.Clear();
        return fires;
    }

    /// <summary>
    /// Expects an empty list and five dice in the arrays it indexes. On false the list may hold
    /// leftovers, so go through Test.
    /// </summary>
    private static bool Fires(SkullTrigger trigger, in SkullRuleContext c, List<int> o)
    {
        var run = c.Run;
        int[] d = run.currentDice, p = run.prevDice;
        bool[] r = run.diceRerolledThisReroll, s = run.diceRerolledSinceInitial;
        int rolls = run.rollsLeft, turn = run.rerollsThisTurn, h = c.Hands;
        // Worked out before the switch for every trigger. Max and Min read d[0], so an empty dice
        // array throws even for a rule that looks at the counters alone.
        int sum = Sum(d), max = Max(d), min = Min(d);

        switch (trigger)
        {
            // Add returns true whatever it adds, so the && makes it run once the condition holds
            // and leaves the result unchanged.
            case SkullTrigger.Blind: return turn == 0 && Add(o, Rerolls);
            case SkullTrigger.Pirate: return Showing(o, d, 1);
            case SkullTrigger.Captain: return RolledShowing(o, d, r, 1) == 1;
            case SkullTrigger.Candle: return rolls < 2 && Add(o, Rerolls);
            // A spread of at most 2. Dice 2 3 4 4 2 have highest 4 and lowest 2, and name
            // positions 0 and 2.
            case SkullTrigger.Archer: return max - min < 3 && MaxMin(o, d, max, min);
            case SkullTrigger.Bandaged: return sum < Sum(run.initialDice) && AllFive(o);
            case SkullTrigger.Guard: return h == 1 && Add(o, Hands);
            case SkullTrigger.Jester:
                for (int k = 0; k < 5; k++)
                    if (r[k] && d[k] == p[k]) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Clairvoyant:
                // Three rolled dice must share a face, but Showing then names the held dice with
                // that face too: three rolled 4s beside a held 4 name four dice. Two faces cannot
                // both reach three among five dice, so the order of faces does not matter.
                for (int f = 1; f <= 6; f++)
                {
                    int rolled = 0;
                    for (int k = 0; k < 5; k++)
                        if (r[k] && d[k] == f) rolled++;
                    if (rolled >= 3) return Showing(o, d, f);
                }
                return false;
            case SkullTrigger.Royal: return Showing(o, d, 6);
            // Hands are compared by the numeric order of the DiceHand values, so reordering that
            // enum changes this rule and the others that use < or >.
            case SkullTrigger.Gambler: return HandOf(d) < HandOf(run.prevPlayedDice) && HandDice(o, d);
            case SkullTrigger.Daredevil: return HandOf(d) > HandOf(run.prevPlayedDice) && HandDice(o, d);
            case SkullTrigger.Swindler: return HandOf(d) == HandOf(run.prevPlayedDice) && HandDice(o, d);
            // Compares with prevDice, where the three rules above compare with prevPlayedDice.
            case SkullTrigger.Bettor: return HandOf(d) == HandOf(p) && HandDice(o, d);
            case SkullTrigger.Occult: return sum % 5 == 0 && AllFive(o);
            // The middle die takes no part: 1 6 2 3 4 fires because both sides make 7.
            case SkullTrigger.Split: return d[0] + d[1] == d[3] + d[4] && Add(o, 0, 1, 3, 4);
            case SkullTrigger.ScholarOrMerchant:
                // Equal neighbours count as rising and as falling, so 1 2 2 4 6 fires and so do
                // five equal dice.
                return (Neighbours(d, Pair.Rising) || Neighbours(d, Pair.Falling)) && AllFive(o);
            case SkullTrigger.Fractured: return HandOf(d) == DiceHand.High_dice && HandDice(o, d);
            case SkullTrigger.Executioner: return Neighbours(d, Pair.Unequal) && AllFive(o);
            case SkullTrigger.Bolted:
                // Stops at the first run of three, so five equal dice name positions 0, 1 and 2
                // and no more.
                for (int k = 0; k <= 2; k++)
                    if (d[k] == d[k + 1] && d[k + 1] == d[k + 2]) return Add(o, k, k + 1, k + 2);
                return false;
            case SkullTrigger.Vampire: return Count(d, 2) == 1 && Add(o, Array.IndexOf(d, 2));
            // The rerolls left are used as a face. At 0 or above 6 no die can match, and the rule
            // does not fire.
            case SkullTrigger.Machine: return Showing(o, d, rolls) && Add(o, Rerolls);
            case SkullTrigger.Automaton: return RolledShowing(o, d, r, h) > 0 && Add(o, Hands);
            case SkullTrigger.Carnival: return Neighbours(d, Pair.FarApart) && AllFive(o);
            // The test for more than 0 is needed because 0 % 3 is also 0.
            case SkullTrigger.Trinity: return rolls > 0 && rolls % 3 == 0 && Add(o, Rerolls);
            case SkullTrigger.Shot: return d[2] != d[0] && d[2] != d[1] && d[2] != d[3] && d[2] != d[4] && Add(o, 2);
            // The "or" belongs to the pattern and binds before &&, so HandDice runs for either
            // hand.
            case SkullTrigger.Fungal: return HandOf(d) is DiceHand.High_dice or DiceHand.Straight_flush && HandDice(o, d);
            case SkullTrigger.Party: return Neighbours(d, Pair.OddApart) && AllFive(o);
            case SkullTrigger.Nerd:
                // The end dice lack a second neighbour, so k stays within 1-3. In 2 5 3 1 1 the 5
                // equals 2 + 3 and position 1 is named.
                for (int k = 1; k <= 3; k++)
                    if (d[k] == d[k - 1] + d[k + 1]) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Geek:
                for (int k = 1; k <= 3; k++)
                    if (r[k] && d[k] == d[k - 1] + d[k + 1]) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Weeping: return Count(s, true) == s.Length && AllFive(o);
            // The number of dice rolled is used as a face, which exactly one rolled die must show.
            // Three dice rolled as 3, 5 and 1 fire; with none rolled the face is 0 and nothing
            // matches.
            case SkullTrigger.Bomb: return RolledShowing(o, d, r, Count(r, true)) == 1;
            // Some die shows min by definition, so Showing cannot fail here and serves to name the
            // dice before the counter.
            case SkullTrigger.Jolly: return turn == min && Showing(o, d, min) && Add(o, Rerolls);
            case SkullTrigger.Masque: return rolls > h + 1 && Add(o, Hands, Rerolls);
            case SkullTrigger.Trench: return rolls >= max && Showing(o, d, max) && Add(o, Rerolls);
            case SkullTrigger.Choked: return HandOf(d) is DiceHand.Three_of_a_kind or DiceHand.Full_house && HandDice(o, d);
            case SkullTrigger.DJ: return d[0] + d[4] is 6 or 8 && Add(o, 0, 4);
            case SkullTrigger.Officer:
                for (int k = 0; k < 5; k++)
                    if (d[k] == k + 1) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Doctor: return DoctorFires(c) && Add(o, Hands);
            // With no hands left H + 1 is 0: there is nothing to divide by, so the rule holds back.
            case SkullTrigger.Drinking: return rolls > 0 && h + 1 > 0 && rolls % (h + 1) == 0 && Add(o, Hands, Rerolls);
            case SkullTrigger.Chef: return sum < 15 && AllFive(o);
            case SkullTrigger.Opera: return HandOf(d) == DiceHand.Two_pair && HandDice(o, d);
            case SkullTrigger.Virtual:
            {
                // Adds up the faces of the rolled dice. With none rolled the total is 0, which the
                // 8 or 10 test turns away.
                int rolled = 0;
                for (int k = 0; k < 5; k++)
                    if (r[k]) rolled += d[k];
                if (rolled is not (8 or 10)) return false;
                for (int k = 0; k < 5; k++)
                    if (r[k]) o.Add(k);
                return o.Count > 0;
            }
            case SkullTrigger.Princess: return turn > 2 && Add(o, Rerolls);
            case SkullTrigger.Florist: return Neighbours(d, Pair.Close) && AllFive(o);
            case SkullTrigger.Pilot: return d[1] + d[2] + d[3] < d[0] + d[4] && Add(o, 0, 4);
            case SkullTrigger.Fisher: return HandOf(d) == DiceHand.Pair && HandDice(o, d);
            case SkullTrigger.Demon:
                // The hand must have improved on prevDice. In a Daily or Cursed run the rule also
                // waits until one hand has been played.
                return HandOf(p) < HandOf(d) && (!(c.Daily || c.Cursed) || run.handsPlayed > 0) && HandDice(o, d);
            // Needs a spread of 4 or 5, while Archer needs 2 or less; at exactly 3 neither fires.
            case SkullTrigger.Tactical: return max - min > 3 && MaxMin(o, d, max, min);
            case SkullTrigger.Yule: return YuleFires(c) && Add(o, Hands);
            case SkullTrigger.Miner:
                // Every die must have the parity of the first. The remainder can be negative (2 -
                // 5 is -3, and -3 % 2 is -1), so the test is against 0 and not 1.
                foreach (int x in d)
                    if ((x - d[0]) % 2 != 0) return false;
                return AllFive(o);
            case SkullTrigger.Ritual: return (d[1] + d[2] + d[3]) % 3 == 0 && Add(o, 1, 2, 3);
            case SkullTrigger.Gamer: return (d[0] + d[4]) % 4 == 0 && Add(o, 0, 4);
            case SkullTrigger.Astronaut: return AstronautFires(c) && Add(o, Hands);
            case SkullTrigger.Mercy: return h == 1 && rolls == 0 && Add(o, Hands, Rerolls);
            case SkullTrigger.Dealer: return HandOf(d) < HandOf(p) && HandDice(o, d);
            case SkullTrigger.Ace:
            {
                // The three lowest dice, lowest first, the leftmost first among equal faces.
                int taken = 0, lowest = 0;
                // Picks the three lowest dice one at a time. Dice 4 2 6 1 2 give positions 3, 1
                // and 4 with a total of 5, and the highest die, 6, reaches it.
                for (int n = 0; n < 3; n++)
                {
                    int pick = -1;
                    for (int k = 0; k < 5; k++)
                        if ((taken & 1 << k) == 0 && (pick < 0 || d[k] < d[pick])) pick = k;
                    // Bit k of the mask marks die k as used, so equal faces are taken as separate
                    // dice.
                    taken |= 1 << pick;
                    lowest += d[pick];
                    // Added before the outcome is known; Test empties the list when the comparison
                    // below fails.
                    o.Add(pick);
                }
                return max >= lowest;
            }
            // For 1 5 3 4 2 the product is 20 and the sum 15, so it fires.
            case SkullTrigger.Bachelor: return d[1] * d[3] >= sum && Add(o, 1, 3);
            case SkullTrigger.Inventor:
                for (int k = 1; k <= 3; k++)
                    if (d[k] == Math.Abs(d[k - 1] - d[k + 1])) o.Add(k);
                return o.Count > 0;
            // The number of odd dice must equal the middle face: 1 2 3 5 4 has three odd dice
            // around and including a 3.
            case SkullTrigger.Spiked: return Odd(d) == d[2] && Add(o, 2);
            case SkullTrigger.Pot: return sum > 22 && AllFive(o);
            case SkullTrigger.Knight: return h % 2 != 0 && Add(o, Hands);
            case SkullTrigger.Half: return Math.Abs(d[0] - d[1]) == Math.Abs(d[3] - d[4]) && Add(o, 0, 1, 3, 4);
            case SkullTrigger.Chieftain:
                // The three tests are independent, so the list is a run of pairs and can repeat a
                // position: three equal inner dice give 1 2 1 3 2 3.
                if (d[1] == d[2]) Add(o, 1, 2);
                if (d[1] == d[3]) Add(o, 1, 3);
                if (d[2] == d[3]) Add(o, 2, 3);
                return o.Count > 0;
            case SkullTrigger.Shaman:
            {
                // Totals of faces, not numbers of dice: 5 5 2 2 4 fires with 10 against 8 although
                // the even dice are more.
                int odd = 0, even = 0;
                foreach (int x in d)
                    if (x % 2 != 0) odd += x;
                    else even += x;
                return odd > even && Parity(o, d, odd: true) > 0;
            }
            case SkullTrigger.Hacker: return sum is 5 or 7 or 11 or 13 or 17 or 19 or 23 or 29 && AllFive(o);
            case SkullTrigger.Nailed:
                // The two end dice must match, along with one inner die. The middle is tried
                // first, then position 1, then 3, and the first match alone is named: 4 4 4 2 4
                // gives 0, 2 and 4.
                if (d[0] != d[4]) return false;
                if (d[0] == d[2]) return Add(o, 0, 2, 4);
                if (d[0] == d[1]) return Add(o, 0, 1, 4);
                if (d[0] == d[3]) return Add(o, 0, 3, 4);
                return false;
            case SkullTrigger.Queen: return Distinct(d) < turn && Add(o, Rerolls);
            case SkullTrigger.Judge: return Count(d, 1) == 0 && Count(d, 6) == 0 && AllFive(o);
            case SkullTrigger.Welder:
                if (Count(d, 3) + Count(d, 4) < 4) return false;
                for (int k = 0; k < 5; k++)
                    if (d[k] is 3 or 4) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Musketeer: return MusketeerFires(c) && Add(o, Hands);
            case SkullTrigger.Drilled:
            {
                // Two of the three inner dice must match each other and an end die. So 3 3 5 3 1
                // fires and names 0, 1 and 3, while 1 3 3 3 2 does not, its three 3s touching
                // neither end.
                bool fires = ((d[1] == d[2] || d[1] == d[3]) && (d[0] == d[1] || d[1] == d[4]))
                    || (d[2] == d[3] && (d[2] == d[0] || d[2] == d[4]));
                if (!fires) return false;
                for (int f = 1; f <= 6; f++)
                    if (Count(d, f) >= 3)
                    {
                        // Names at most four dice, the leftmost ones, even when five are equal.
                        for (int k = 0; k < 5 && o.Count < 4; k++)
                            if (d[k] == f) o.Add(k);
                        return true;
                    }
                return false;
            }
            case SkullTrigger.Samurai: return Count(d, 5) >= 3 && Showing(o, d, 5);
            case SkullTrigger.Mauled:
                if (Count(s, true) is not (1 or 2)) return false;
                for (int k = 0; k < 5; k++)
                    if (s[k]) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Spider: return (max == 4 || min == 4) && Showing(o, d, 4);
            case SkullTrigger.Scribe:
            {
                // The 3s must outnumber each other face, and a tie refuses: 3 3 1 5 6 fires, 3 3 5
                // 5 1 does not. With no 3s the first face checked already refuses, since its count
                // is at least 0.
                int threes = Count(d, 3);
                for (int f = 1; f <= 6; f++)
                    if (f != 3 && Count(d, f) >= threes) return false;
                return Showing(o, d, 3);
            }
            case SkullTrigger.Privateer:
                // Both comparisons with 0 are made before the ==, so this leaves when 6s and 1s
                // are both present or both absent.
                if (Count(d, 6) > 0 == Count(d, 1) > 0) return false;
                for (int k = 0; k < 5; k++)
                    if (d[k] is 6 or 1) o.Add(k);
                return o.Count > 0;
            case SkullTrigger.Aristocrat: return HandOf(d) == DiceHand.Four_of_a_kind && HandDice(o, d);
            case SkullTrigger.Sheriff:
                for (int k = 0; k < 4; k++)
                    if (d[k] == 2 && d[k + 1] == 2) return Add(o, k, k + 1);
                return false;
            case SkullTrigger.Deputy: return d.Length - Odd(d) >= 4 && Parity(o, d, odd: false) > 0;
            // Compares how many dice are odd now and in prevDice. A change of two or more in
            // either direction fires: from three to one does, from three to two does not.
            case SkullTrigger.Secretary:
                // The odd faces may all have gone: the skull still fires, with no die to point at.
                if (Math.Abs(Odd(d) - Odd(p)) <= 1) return false;
                Parity(o, d, odd: true);
                return true;
            case SkullTrigger.Clown: return Math.Abs(Sum(p) - sum) > 6 && AllFive(o);
            default: return false; // Blank, and any value without a rule
        }
    }

    // ---- small counts over the dice, written out so that a test makes no garbage

    private static bool Add(List<int> o, int a)
    {
        o.Add(a);
        return true;
    }

    private static bool Add(List<int> o, int a, int b) => Add(o, a) && Add(o, b);

    private static bool Add(List<int> o, int a, int b, int c) => Add(o, a, b) && Add(o, c);

    private static bool Add(List<int> o, int a, int b, int c, int e) => Add(o, a, b) && Add(o, c, e);

    private static bool AllFive(List<int> o) => Add(o, 0, 1, 2, 3) && Add(o, 4);

    /// <summary>Adds the dice showing <paramref name="face"/>; whether there was one.</summary>
    private static bool Showing(List<int> o, int[] d, int face)
    {
        // The result comes from the whole list, so positions added earlier would make it true
        // without a match.
        for (int k = 0; k < 5; k++)
            if (d[k] == face) o.Add(k);
        return o.Count > 0;
    }

    /// <summary>Adds the rolled dice showing <paramref name="face"/>; how many there were.</summary>
    private static int RolledShowing(List<int> o, int[] d, bool[] r, int face)
    {
        for (int k = 0; k < 5; k++)
            if (r[k] && d[k] == face) o.Add(k);
        return o.Count;
    }

    /// <summary>Adds the odd dice, or the even ones; how many there were.</summary>
    private static int Parity(List<int> o, int[] d, bool odd)
    {
        for (int k = 0; k < 5; k++)
            if (d[k] % 2 != 0 == odd) o.Add(k);
        return o.Count;
    }

    /// <summary>The first die showing the highest face and the first showing the lowest, leftmost first.</summary>
    private static bool MaxMin(List<int> o, int[] d, int max, int min)
    {
        // IndexOf finds the leftmost die with each face. When the five faces are equal both
        // searches give 0, and position 0 is listed twice.
        int high = Array.IndexOf(d, max), low = Array.IndexOf(d, min);
        return Add(o, Math.Min(high, low), Math.Max(high, low));
    }

    /// <summary>
    /// Close has no arm of its own in Neighbours and is handled by the default one, so a new member
    /// without an arm would be tested as Close.
    /// </summary>
    private enum Pair { Rising, Falling, Unequal, FarApart, OddApart, Close }

    /// <summary>Whether every two neighbouring dice stand in <paramref name="pair"/>.</summary>
    private static bool Neighbours(int[] d, Pair pair)
    {
        // Four steps cover the adjacent pairs of five dice; the last and first are not compared
        // with each other.
        for (int k = 0; k < 4; k++)
        {
            int a = d[k], b = d[k + 1];
            bool holds = pair switch
            {
                Pair.Rising => a <= b,
                Pair.Falling => a >= b,
                Pair.Unequal => a != b,
                Pair.FarApart => Math.Abs(a - b) >= 2,
                Pair.OddApart => (a - b) % 2 != 0,
                _ => Math.Abs(a - b) <= 1,
            };
            if (!holds) return false;
        }
        return true;
    }

    private static int Sum(int[] d)
    {
        int sum = 0;
        foreach (int x in d) sum += x;
        return sum;
    }

    private static int Max(int[] d)
    {
        int max = d[0];
        foreach (int x in d) max = Math.Max(max, x);
        return max;
    }

    private static int Min(int[] d)
    {
        int min = d[0];
        foreach (int x in d) min = Math.Min(min, x);
        return min;
    }

    private static int Count(int[] d, int face)
    {
        int n = 0;
        foreach (int x in d)
            if (x == face) n++;
        return n;
    }

    private static int Count(bool[] flags, bool value)
    {
        int n = 0;
        foreach (bool x in flags)
            if (x == value) n++;
        return n;
    }

    private static int Odd(int[] d)
    {
        int n = 0;
        foreach (int x in d)
            if (x % 2 != 0) n++;
        return n;
    }

    private static int Distinct(int[] d)
    {
        int n = 0;
        // Counts a die when its face is absent from the k dice before it: 2 5 2 2 1 gives 3.
        for (int k = 0; k < d.Length; k++)
            if (Array.IndexOf(d, d[k], 0, k) < 0) n++;
        return n;
    }

    // ---- the hand the dice make, as the battle reads it

    private static DiceHand HandOf(int[] dice) => BattleHandler.CheckHand(dice);

    /// <summary>Puts the dice that form the hand of <paramref name="dice"/> in the (empty) list, as the battle marks them.</summary>
    private static bool HandDice(List<int> o, int[] dice)
    {
        // Returns true even if no position is written, so the rules ending in this call fire on
        // their condition alone.
        BattleHandler.FillIndicesOfHandDice(HandOf(dice), dice, o);
        return true;
    }

    // ---- the rules that compare the hands with a level's starting hands

    private static int? Pile(int depth) => At(ConstantStorage.pileHands, depth);
    private static int? DailyPile(int depth) => At(ConstantStorage.dailyHands, depth);
    /// <summary>
    /// Depth counts from 1 while the table counts from 0. Outside the table the result is null,
    /// which stays null through the arithmetic below and makes its comparisons false, so the rule
    /// holds back instead of throwing.
    /// </summary>
    private static int? At(System.Collections.Immutable.ImmutableArray<int> table, int depth) =>
        depth >= 1 && depth <= table.Length ? table[depth - 1] : null;

    /// <summary>
    /// Whether the hands figure equals the level's starting number: the table entry, one less under
    /// OneHandFewer, or the daily entry. With an entry of 4 and OneHandFewer set, 3 matches in
    /// either case, and 4 matches outside Daily if challengeAllowed is true.
    /// </summary>
    private static bool StartsLevel(in SkullRuleContext c, bool challengeAllowed)
    {
        int depth = c.Run.levelDepth, h = c.Hands;
        return (h == Pile(depth) && !c.Daily && (challengeAllowed || !c.OneHandFewer))
            || (c.OneHandFewer && h == Pile(depth) - 1)
            || (c.Daily && h == DailyPile(depth));
    }

    internal static bool DoctorFires(in SkullRuleContext c) => StartsLevel(c, challengeAllowed: false);

    /// <summary>
    /// Beyond the level's starting hands, the level before must have ended with none left; the
    /// first level has no such level and is ruled out.
    /// </summary>
    internal static bool YuleFires(in SkullRuleContext c) =>
        c.Run.levelDepth > 1 && c.Run.prevHandsLeft < 1 && StartsLevel(c, challengeAllowed: true);

    /// <summary>
    /// Fires at a level's starting hands when at least half of the previous level's hands were
    /// kept. Multiplying by 0.5 keeps the fraction: from 5 hands the bar is 2.5, so 3 kept is
    /// enough and 2 is not.
    /// </summary>
    internal static bool AstronautFires(in SkullRuleContext c)
    {
        int depth = c.Run.levelDepth, h = c.Hands;
        double kept = c.HandsLeftAtTheEndOfPrevLevel;
        if (depth <= 1) return false;
        return (!c.Daily && h == Pile(depth) && Pile(depth - 1) * 0.5 <= kept)
            || (c.OneHandFewer && h == Pile(depth) - 1 && (Pile(depth - 1) - 1) * 0.5 <= kept)
            || (c.Daily && h == DailyPile(depth) && DailyPile(depth - 1) * 0.5 <= kept);
    }

    /// <summary>
    /// Uses fixed depths and not the tables. With OneHandFewer it wants 1 hand to depth 10 and 2
    /// from depth 11; without it, 2 hands to depth 20 and 3 from 21. Daily accepts 2 at every
    /// depth, so a Daily run with OneHandFewer accepts 1 or 2 up to depth 10.
    /// </summary>
    internal static bool MusketeerFires(in SkullRuleContext c)
    {
        int depth = c.Run.levelDepth, h = c.Hands;
        bool c11 = c.OneHandFewer, daily = c.Daily;
        return (h == 1 && c11 && depth <= 10)
            || (h == 2 && ((c11 && depth >= 11) || (c11 && daily) || (!c11 && (daily || depth <= 20))))
            || (h == 3 && !c11 && !daily && depth >= 21);
    }
}
