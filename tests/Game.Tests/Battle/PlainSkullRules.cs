/*
 * Works out, for a skull trigger and a rule context, which positions the skull points at, as a
 * reference for the game's rules. Test reads the dice and counters once into short locals, defines
 * small helpers over them, and then picks one case per trigger. Null means that the skull does not
 * fire; a list means that it does, even when empty. Positions 0 to 4 are dice, and Hands and
 * Rerolls stand for the two counters. Order and repeats are part of the result, so a case must not
 * be sorted or made distinct for tidiness.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

/// <summary>
/// The skull rules written the plain way, with lists and queries made for every test. The game's
/// own rules fill a kept list instead; they are held to give exactly these positions, in this order.
/// </summary>
internal static class PlainSkullRules
{
    /// <summary>
    /// Taken from SkullRules so that the lists here compare equal to the game's.
    /// </summary>
    private const int Hands = SkullRules.Hands, Rerolls = SkullRules.Rerolls;
    private static readonly int[] AllFive = [0, 1, 2, 3, 4];

    public static List<int>? Test(SkullTrigger trigger, in SkullRuleContext c)
    {
        var run = c.Run;
        int[] d = run.currentDice, p = run.prevDice, ini = run.initialDice;
        bool[] r = run.diceRerolledThisReroll, s = run.diceRerolledSinceInitial;
        // h comes from the context, not from the run, and is -1 when no hands are left; rules that
        // need the number of hands use h + 1.
        int rolls = run.rollsLeft, turn = run.rerollsThisTurn, h = c.Hands;
        int sum = d.Sum(), max = d.Max(), min = d.Min();

        // Copies the positions into a new list, so a caller that changes its result cannot alter
        // AllFive.
        List<int>? When(bool fires, params int[] list) => fires ? [.. list] : null;
        // The tail is added only when at least one die was picked; it never fires a skull alone.
        // Machine with 2 rolls left and dice 2 2 5 1 3 gives 0, 1, Rerolls, and with no 2 it gives
        // null.
        List<int>? Where(Func<int, bool> pick, params int[] tail)
        {
            var list = Enumerable.Range(0, 5).Where(pick).ToList();
            if (list.Count == 0) return null;
            list.AddRange(tail);
            return list;
        }
        List<int> HandDice() => BattleHandler.GetIndicesOfHandDice(BattleHandler.CheckHand(d), d);
        int HandOf(int[] x) => (int)BattleHandler.CheckHand(x);
        List<int>? HandIs(params int[] hands) => hands.Contains(HandOf(d)) ? HandDice() : null;
        // Takes the first die with the highest face and the first with the lowest, in board order:
        // 4 3 5 3 4 gives 1, 2. With five equal dice both are position 0, which is then listed
        // twice.
        List<int> MaxMin() => new[] { Array.IndexOf(d, max), Array.IndexOf(d, min) }.Order().ToList();
        // Only positions 1 to 3 have a neighbour on both sides, so k - 1 and k + 1 stay in range.
        List<int>? Middles(Func<int, bool> holds)
        {
            var list = new[] { 1, 2, 3 }.Where(holds).ToList();
            return list.Count > 0 ? list : null;
        }
        // Tests the four adjacent pairs from left to right; one failing pair is enough to refuse.
        bool Neighbours(Func<int, int, bool> pair)
        {
            for (int k = 0; k < 4; k++)
                if (!pair(d[k], d[k + 1])) return false;
            return true;
        }

        switch (trigger)
        {
            case SkullTrigger.Blind: return When(turn == 0, Rerolls);
            case SkullTrigger.Pirate: return Where(k => d[k] == 1);
            case SkullTrigger.Captain:
            {
                // Exactly one rerolled 1 is needed. A 1 that stayed on the board does not count
                // against it, but two rerolled ones give null.
                var list = Enumerable.Range(0, 5).Where(k => d[k] == 1 && r[k]).ToList();
                return list.Count == 1 ? list : null;
            }
            case SkullTrigger.Candle: return When(rolls < 2, Rerolls);
            case SkullTrigger.Archer: return max - min < 3 ? MaxMin() : null;
            case SkullTrigger.Bandaged: return When(sum < ini.Sum(), AllFive);
            case SkullTrigger.Guard: return When(h == 1, Hands);
            case SkullTrigger.Jester: return Where(k => r[k] && d[k] == p[k]);
            case SkullTrigger.Clairvoyant:
            {
                // Three rerolled dice must agree, but the answer then takes in dice that were
                // kept. For 4 4 4 4 2 with only the first three rerolled it is 0, 1, 2, 3. Two
                // faces cannot both reach three among five dice, so the search order does not
                // matter.
                for (int f = 1; f <= 6; f++)
                    if (Enumerable.Range(0, 5).Count(k => r[k] && d[k] == f) >= 3) return Where(k => d[k] == f);
                return null;
            }
            case SkullTrigger.Royal: return Where(k => d[k] == 6);
            // Gambler, Daredevil and Swindler compare with the dice last played, whereas Bettor,
            // Dealer and Demon compare with prevDice. Mixing up the two arrays changes when they
            // fire.
            case SkullTrigger.Gambler: return HandOf(d) < HandOf(run.prevPlayedDice) ? HandDice() : null;
            case SkullTrigger.Daredevil: return HandOf(d) > HandOf(run.prevPlayedDice) ? HandDice() : null;
            case SkullTrigger.Swindler: return HandOf(d) == HandOf(run.prevPlayedDice) ? HandDice() : null;
            case SkullTrigger.Bettor: return HandOf(d) == HandOf(p) ? HandDice() : null;
            case SkullTrigger.Occult: return When(sum % 5 == 0, AllFive);
            case SkullTrigger.Split: return When(d[0] + d[1] == d[3] + d[4], 0, 1, 3, 4);
            case SkullTrigger.ScholarOrMerchant:
                // Equal neighbours fit both directions, so 2 2 3 5 6 fires and so do five equal
                // dice.
                return When(Neighbours((a, b) => a <= b) || Neighbours((a, b) => a >= b), AllFive);
            case SkullTrigger.Fractured: return HandIs(0);
            case SkullTrigger.Executioner: return When(Neighbours((a, b) => a != b), AllFive);
            case SkullTrigger.Bolted:
                // Stops at the first run of three: 5 5 5 5 1 gives 0, 1, 2 and leaves the fourth 5
                // out.
                for (int k = 0; k <= 2; k++)
                    if (d[k] == d[k + 1] && d[k + 1] == d[k + 2]) return [k, k + 1, k + 2];
                return null;
            case SkullTrigger.Vampire:
                return d.Count(x => x == 2) == 1 ? [Array.IndexOf(d, 2)] : null;
            case SkullTrigger.Machine: return Where(k => d[k] == rolls, Rerolls);
            case SkullTrigger.Automaton: return Where(k => r[k] && d[k] == h, Hands);
            case SkullTrigger.Carnival: return When(Neighbours((a, b) => Math.Abs(a - b) >= 2), AllFive);
            // Zero is divisible by three as well, so without the first test the skull would fire
            // with no rolls left.
            case SkullTrigger.Trinity: return When(rolls > 0 && rolls % 3 == 0, Rerolls);
            case SkullTrigger.Shot: return When(d[2] != d[0] && d[2] != d[1] && d[2] != d[3] && d[2] != d[4], 2);
            case SkullTrigger.Fungal: return HandIs(0, 8);
            // A remainder can be negative in C#: (2 - 5) % 2 is -1. Comparing with 0 instead of 1
            // catches odd differences of either sign.
            case SkullTrigger.Party: return When(Neighbours((a, b) => (a - b) % 2 != 0), AllFive);
            // For 1 3 2 6 4 the result is 1, 3, because 3 = 1 + 2 and 6 = 2 + 4.
            case SkullTrigger.Nerd: return Middles(k => d[k] == d[k - 1] + d[k + 1]);
            case SkullTrigger.Geek: return Middles(k => r[k] && d[k] == d[k - 1] + d[k + 1]);
            case SkullTrigger.Weeping: return When(s.All(x => x), AllFive);
            case SkullTrigger.Bomb:
            {
                // The face sought is the number of dice just rerolled. With three rerolled,
                // exactly one of those three must show a 3.
                int n = r.Count(x => x);
                var list = Enumerable.Range(0, 5).Where(k => r[k] && d[k] == n).ToList();
                return list.Count == 1 ? list : null;
            }
            case SkullTrigger.Jolly: return turn == min ? Where(k => d[k] == min, Rerolls) : null;
            case SkullTrigger.Masque: return When(rolls > h + 1, Hands, Rerolls);
            case SkullTrigger.Trench: return rolls >= max ? Where(k => d[k] == max, Rerolls) : null;
            case SkullTrigger.Choked: return HandIs(3, 5);
            // The pattern applies to the whole sum, as addition binds tighter than is: the outer
            // dice must add up to 6 or to 8.
            case SkullTrigger.DJ: return When(d[0] + d[4] is 6 or 8, 0, 4);
            case SkullTrigger.Officer: return Where(k => d[k] == k + 1);
            case SkullTrigger.Doctor: return When(SkullRules.DoctorFires(c), Hands);
            // With no hands left H + 1 is 0: there is nothing to divide by, so the rule holds back.
            case SkullTrigger.Drinking: return When(rolls > 0 && h + 1 > 0 && rolls % (h + 1) == 0, Hands, Rerolls);
            case SkullTrigger.Chef: return When(sum < 15, AllFive);
            case SkullTrigger.Opera: return HandIs(2);
            case SkullTrigger.Virtual:
            {
                int rolled = Enumerable.Range(0, 5).Where(k => r[k]).Sum(k => d[k]);
                return rolled is 8 or 10 ? Where(k => r[k]) : null;
            }
            case SkullTrigger.Princess: return When(turn > 2, Rerolls);
            case SkullTrigger.Florist: return When(Neighbours((a, b) => Math.Abs(a - b) <= 1), AllFive);
            case SkullTrigger.Pilot: return When(d[1] + d[2] + d[3] < d[0] + d[4], 0, 4);
            case SkullTrigger.Fisher: return HandIs(1);
            case SkullTrigger.Demon:
                // In daily or cursed play a hand must have been played first; otherwise a better
                // hand than before the reroll is enough.
                return HandOf(p) < HandOf(d) && (!(c.Daily || c.Cursed) || run.handsPlayed > 0) ? HandDice() : null;
            case SkullTrigger.Tactical: return max - min > 3 ? MaxMin() : null;
            case SkullTrigger.Yule: return When(SkullRules.YuleFires(c), Hands);
            case SkullTrigger.Miner: return When(d.All(x => (x - d[0]) % 2 == 0), AllFive);
            case SkullTrigger.Ritual: return When((d[1] + d[2] + d[3]) % 3 == 0, 1, 2, 3);
            case SkullTrigger.Gamer: return When((d[0] + d[4]) % 4 == 0, 0, 4);
            case SkullTrigger.Astronaut: return When(SkullRules.AstronautFires(c), Hands);
            case SkullTrigger.Mercy: return When(h == 1 && rolls == 0, Hands, Rerolls);
            case SkullTrigger.Dealer: return HandOf(d) < HandOf(p) ? HandDice() : null;
            case SkullTrigger.Ace:
            {
                // Ties go to the left die, and the list stays in order of face, not of position.
                // For 3 1 6 5 1 the lowest three are at 1, 4, 0 with sum 5; the highest die, 6,
                // reaches that, so 1, 4, 0 is returned.
                var lowest = Enumerable.Range(0, 5).OrderBy(k => d[k]).ThenBy(k => k).Take(3).ToList();
                return max >= lowest.Sum(k => d[k]) ? lowest : null;
            }
            case SkullTrigger.Bachelor: return When(d[1] * d[3] >= sum, 1, 3);
            case SkullTrigger.Inventor: return Middles(k => d[k] == Math.Abs(d[k - 1] - d[k + 1]));
            case SkullTrigger.Spiked: return When(d.Count(x => x % 2 != 0) == d[2], 2);
            case SkullTrigger.Pot: return When(sum > 22, AllFive);
            case SkullTrigger.Knight: return When(h % 2 != 0, Hands);
            case SkullTrigger.Half: return When(Math.Abs(d[0] - d[1]) == Math.Abs(d[3] - d[4]), 0, 1, 3, 4);
            case SkullTrigger.Chieftain:
            {
                // Each equal pair among the middle dice adds its own two positions and repeats are
                // kept: three equal middle dice give 1, 2, 1, 3, 2, 3.
                var list = new List<int>();
                if (d[1] == d[2]) list.AddRange([1, 2]);
                if (d[1] == d[3]) list.AddRange([1, 3]);
                if (d[2] == d[3]) list.AddRange([2, 3]);
                return list.Count > 0 ? list : null;
            }
            case SkullTrigger.Shaman:
                return d.Where(x => x % 2 != 0).Sum() > d.Where(x => x % 2 == 0).Sum() ? Where(k => d[k] % 2 != 0) : null;
            // These are the primes that five dice can total, since their sum runs from 5 to 30.
            case SkullTrigger.Hacker: return When(sum is 5 or 7 or 11 or 13 or 17 or 19 or 23 or 29, AllFive);
            case SkullTrigger.Nailed:
                // Both ends must match, and one middle die completes the three. The centre is
                // tried first, then positions 1 and 3, so five equal dice give 0, 2, 4.
                if (d[0] != d[4]) return null;
                if (d[0] == d[2]) return [0, 2, 4];
                if (d[0] == d[1]) return [0, 1, 4];
                if (d[0] == d[3]) return [0, 3, 4];
                return null;
            // At least one face is always present, so this needs two rerolls or more: 5 5 5 2 2
            // has two faces and fires from the third.
            case SkullTrigger.Queen: return When(d.Distinct().Count() < turn, Rerolls);
            case SkullTrigger.Judge: return When(!d.Any(x => x is 1 or 6), AllFive);
            case SkullTrigger.Welder: return d.Count(x => x is 3 or 4) >= 4 ? Where(k => d[k] is 3 or 4) : null;
            case SkullTrigger.Musketeer: return When(SkullRules.MusketeerFires(c), Hands);
            case SkullTrigger.Drilled:
            {
                // At least two middle dice must share a face with an end die. 6 3 3 3 1 fails for
                // want of an end, and 4 4 1 2 4 because only one middle die matches.
                bool fires = ((d[1] == d[2] || d[1] == d[3]) && (d[0] == d[1] || d[1] == d[4]))
                    || (d[2] == d[3] && (d[2] == d[0] || d[2] == d[4]));
                if (!fires) return null;
                // Take(4) limits the answer, so five equal dice give 0, 1, 2, 3.
                for (int f = 1; f <= 6; f++)
                    if (d.Count(x => x == f) >= 3) return Enumerable.Range(0, 5).Where(k => d[k] == f).Take(4).ToList();
                return null;
            }
            case SkullTrigger.Samurai: return d.Count(x => x == 5) >= 3 ? Where(k => d[k] == 5) : null;
            case SkullTrigger.Mauled: return s.Count(x => x) is 1 or 2 ? Where(k => s[k]) : null;
            case SkullTrigger.Spider: return max == 4 || min == 4 ? Where(k => d[k] == 4) : null;
            case SkullTrigger.Scribe:
            {
                int threes = d.Count(x => x == 3);
                // Threes must outnumber each other face strictly: 3 3 5 1 6 fires, 3 3 5 5 1 does
                // not. With no 3 at all the comparison fails too.
                bool most = Enumerable.Range(1, 6).Where(f => f != 3).All(f => d.Count(x => x == f) < threes);
                return most ? Where(k => d[k] == 3) : null;
            }
            // Fires when just one of the two faces is on the board; a 6 and a 1 together cancel
            // out.
            case SkullTrigger.Privateer: return d.Contains(6) != d.Contains(1) ? Where(k => d[k] is 6 or 1) : null;
            case SkullTrigger.Aristocrat: return HandIs(7);
            case SkullTrigger.Sheriff:
                for (int k = 0; k < 4; k++)
                    if (d[k] == 2 && d[k + 1] == 2) return [k, k + 1];
                return null;
            case SkullTrigger.Deputy: return d.Count(x => x % 2 == 0) >= 4 ? Where(k => d[k] % 2 == 0) : null;
            // If the dice go from 1 3 5 2 4 to all even, the odd count drops by three and the
            // result is an empty list. The Where helper would turn that into null, so the list is
            // built directly.
            case SkullTrigger.Secretary:
                // The odd faces may all have gone: the skull still fires, with no die to point at.
                return Math.Abs(d.Count(x => x % 2 != 0) - p.Count(x => x % 2 != 0)) > 1
                    ? Enumerable.Range(0, 5).Where(k => d[k] % 2 != 0).ToList() : null;
            case SkullTrigger.Clown: return When(Math.Abs(p.Sum() - sum) > 6, AllFive);
            default: return null; // Blank, and any value without a rule
        }
    }
}
