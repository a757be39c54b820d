/*
 * Plays 200 seeded runs in each of five game modes and turns the level each run reached into a
 * table and a pass or fail per mode. Run loads the skull database and the slot count once, then
 * gives each seed its own GreedyRun, so runs share the database but not their save record,
 * inventory or counters. Inside a run, Play repeats one cycle: set the level's values, play its
 * hands, raise the depth, take a skull, upgrade a hand. The RulesEngine and the policy meet in the
 * shared run record, so its fields must be filled before the engine reads them. Run returns the
 * number of modes that fell short.
 */
using System.Diagnostics;
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Bench;

/// <summary>
/// The game's balance, measured: a headless player plays whole runs of every mode over the rules
/// with the shipped skull database and a plain greedy policy (keep the dice of the best hand and
/// reroll the rest until the hand beats the level or no reroll is left; take the first offered
/// skull; raise the offered hand it has played most). Prints, per mode, the median and 90th
/// percentile of the level each run reached and the share of runs that cleared level 1.
/// </summary>
public static class BalanceBench
{
    public const int Seeds = 200;
    /// <summary>Endless and Cursed runs have no last level; the player stops here.</summary>
    public const int DepthCap = 60;
    /// <summary>Most runs of every mode must clear level 1.</summary>
    public const double RequiredLevel1Share = 0.5;

    private static readonly GameMode[] Modes = [GameMode.Standard, GameMode.Challenge, GameMode.Endless, GameMode.Daily, GameMode.Cursed];

    public static int Run(TextWriter output)
    {
        // Both assets are required: a missing database or inventory throws here, before a run is
        // played.
        var assets = new AssetLibrary(AssetLibrary.FindRoot());
        var db = DatabaseObject.Load(assets) ?? throw new InvalidOperationException("no skull database");
        var slots = Inventory.Load(assets)?.itemSlots.Count ?? throw new InvalidOperationException("no inventory asset");
        var watch = Stopwatch.StartNew();
        output.WriteLine($"Balance (greedy player, {Seeds} seeds a mode, Classic ability, {slots} skull slots)");
        output.WriteLine("  mode        median  p90   cleared level 1   won");
        int failures = 0;
        foreach (var mode in Modes)
        {
            var results = Enumerable.Range(1, Seeds).Select(seed => new GreedyRun(db, slots, mode, seed).Play()).ToList();
            var depths = results.Select(r => r.depth).OrderBy(d => d).ToList();
            // A run that fails level 1 keeps depth 1, while clearing it raises the depth to 2, so
            // a depth above 1 means level 1 was cleared.
            double cleared = results.Count(r => r.depth > 1 || r.won) / (double)Seeds;
            double won = results.Count(r => r.won) / (double)Seeds;
            output.WriteLine($"  {mode,-10}  {Percentile(depths, 0.5),6}  {Percentile(depths, 0.9),3}   {cleared,14:P0}   {won,4:P0}");
            // Exactly half is enough: 100 of 200 runs pass, while 99 give 0.495 and fail.
            if (cleared < RequiredLevel1Share)
            {
                output.WriteLine($"  FAIL: fewer than {RequiredLevel1Share:P0} of {mode} runs clear level 1");
                failures++;
            }
        }
        output.WriteLine($"  ({watch.Elapsed.TotalSeconds:F1} s; the depth is the level a run ended on, or the level after the last for a won run)");
        return failures;
    }

    /// <summary>
    /// Nearest-rank percentile of a list that must be in ascending order and not empty. With 200
    /// depths, p = 0.5 gives ceil(100) - 1 = 99, the 100th smallest, and p = 0.9 gives index 179.
    /// </summary>
    private static int Percentile(List<int> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>One run of one mode, played by the greedy policy from its seed.</summary>
    private sealed class GreedyRun
    {
        private readonly DatabaseObject db;
        private readonly GameMode mode;
        private readonly SeededRandom rng;
        private readonly RunSaveData run = new();
        private readonly ExpandedSaveData expanded = new();
        private readonly Inventory inv;
        private readonly bool[] challenges = new bool[RunSaveData.ChallengeCount];
        /// <summary>
        /// Times each hand kind was played in this run, indexed by the hand's number; it decides
        /// which offered upgrade is taken.
        /// </summary>
        private readonly int[] handsPlayed = new int[RunSaveData.HandKindCount];
        private readonly bool daily, cursed;

        public GreedyRun(DatabaseObject db, int slots, GameMode mode, int seed)
        {
            this.db = db;
            this.mode = mode;
            rng = new SeededRandom(seed);
            daily = mode == GameMode.Daily;
            cursed = mode == GameMode.Cursed;
            if (mode == GameMode.Challenge) foreach (int c in BattleLaunch.DefaultChallenges) challenges[c] = true;
            inv = Inventory.Create(slots, db);
            inv.runRecord = () => run;
            // The run record carries the mode as its enum number in this field, set before Play
            // hands the record to the engine and the offers.
            run.vacantIntVariable2 = (int)mode;
        }

        public (int depth, bool won) Play()
        {
            var roll = new SeededRollRandom(rng);
            run.levelDepth = 1;
            run.skullRerolls = cursed ? 0 : 1;
            // The record needs a previous hand before one exists; PlayLevel replaces it ahead of
            // each played hand.
            run.prevPlayedDice = [1, 2, 3, 4, 6];
            DiceRoller.RerollNextDice(run, roll);
            if (daily)
            {
                // A daily run of every seed: the day's skulls, and every hand at level one.
                var ids = DailyModeSkulls.Draw(db, 261218 + rng.Next(0, 400), 1000).Ids;
                foreach (int id in ids) Hold(id);
                // Daily hands stay at this level, because the loop below skips the upgrade step
                // for daily runs.
                Array.Fill(run.handUpgrades, 1);
            }
            if (cursed)
            {
                // The blanks go in before the first offer and so take the first free slots; the
                // offered skull gets a slot only if one is left.
                for (int k = 0; k < InventoryVisualizer.CursedBlankCount; k++) Hold(DatabaseObject.BlankPurpleId);
                TakeFirstOffered();
            }
            // One engine serves the whole run, so skulls and upgrades gained later reach it only
            // through the slot list and the record it receives here.
            var engine = new RulesEngine(run, inv.itemSlots, RerollAbilityType.Classic, roll) { Daily = daily, Cursed = cursed, Challenges = challenges };
            while (true)
            {
                StartLevel();
                if (!PlayLevel(engine)) return (run.levelDepth, false);
                // The number of the cleared level is kept before the depth goes up, since the
                // game-length tests below are about the level just won.
                int won = run.levelDepth;
                run.levelDepth += 1;
                // The "or" belongs to the pattern, so the length test applies to Standard and
                // Challenge alike. A won run returns the last level plus one.
                if ((mode is GameMode.Standard or GameMode.Challenge && won == ConstantStorage.standardGameLength)
                    || (daily && won == ConstantStorage.dailyGameLength))
                    return (run.levelDepth, true);
                // Clearing level 60 makes the depth 61 and ends the run here, counted as not won.
                if (run.levelDepth > DepthCap) return (run.levelDepth, false);
                run.skullRerolls = cursed ? 1 : run.skullRerolls + 1;
                // The depth is already raised, so both the skull offer and the hand candidates are
                // drawn for the coming level.
                TakeFirstOffered();
                if (!daily && !cursed) UpgradeBestOfferedHand();
            }
        }

        /// <summary>
        /// Reads the current depth, so it must run after the depth is raised and before PlayLevel,
        /// which works the threshold and hand count down.
        /// </summary>
        private void StartLevel()
        {
            int d = run.levelDepth;
            run.currentThreshold = LevelStartValues.Threshold(d, daily, challenges);
            run.handsLeft = LevelStartValues.Hands(d, daily, challenges);
            run.rollsLeft = LevelStartValues.Rerolls(d, daily, challenges, 0);
        }

        /// <summary>Plays the level's hands; true when its threshold falls.</summary>
        private bool PlayLevel(RulesEngine engine)
        {
            while (run.handsLeft > 0)
            {
                engine.FirstRoll();
                // The preview is held against what is left of the threshold, so a late hand needs
                // only the remainder and rerolls are kept once it suffices.
                while (engine.Preview().Total < run.currentThreshold && run.rollsLeft > 0)
                {
                    var hand = BattleHandler.CheckHand(run.currentDice);
                    var keep = BattleHandler.GetIndicesOfHandDice(hand, run.currentDice);
                    // When all the dice belong to the hand there is nothing to reroll, and the
                    // policy plays it even if it falls short.
                    if (keep.Count == RunSaveData.DiceCount) break;
                    var marked = new bool[RunSaveData.DiceCount];
                    // Marks the dice to throw again, the opposite of those kept: keeping indices 0
                    // and 1 marks 2, 3 and 4.
                    for (int k = 0; k < marked.Length; k++) marked[k] = !keep.Contains(k);
                    // A refused reroll ends the loop, which could otherwise repeat the same
                    // request forever.
                    if (!engine.Reroll(marked)) break;
                }
                handsPlayed[(int)BattleHandler.CheckHand(run.currentDice)] += 1;
                // A copy, so later changes to the current dice array cannot alter the remembered
                // hand.
                run.prevPlayedDice = (int[])run.currentDice.Clone();
                engine.PlayHand();
                if (run.currentThreshold <= 0) return true;
            }
            return false;
        }

        /// <summary>
        /// Puts a skull in the first empty slot and notes its id in the run record, so the two stay
        /// in step. With no empty slot the id is dropped from both.
        /// </summary>
        private void Hold(int id)
        {
            int free = inv.itemSlots.FindIndex(s => s.item == null);
            if (free < 0) return;
            inv.itemSlots[free].FillWithItem(db.GetItemByID(id), id);
            run.itemSlotItems.Add(id);
        }

        private void TakeFirstOffered()
        {
            run.excludedLoot.Clear();
            var context = new SkullOfferContext(db, inv, run, expanded, challenges, RerollAbilityType.Classic, cursed);
            SkullOffer.Generate(context, run.levelDepth, 50, rng.Next(0, int.MaxValue), false);
            // A full inventory leaves the offer.
            if (inv.itemSlots.Any(s => s.item == null) && inv.lootSlots[0].item != null) inv.AddItemFromGround(0);
            // Clears the skulls not taken, so the next offer does not start with leftovers.
            inv.ResetLootSlots();
        }

        private void UpgradeBestOfferedHand()
        {
            var candidates = HandsSyncToUI.Candidates(run.handUpgrades, run.levelDepth, run);
            if (candidates.Count == 0) return;
            // Up to four candidates are offered as they are. With more, each gets a random sort
            // key and the first four are kept, which uses up draws from the run's random sequence.
            var offered = candidates.Count <= 4 ? candidates : candidates.OrderBy(_ => rng.Next()).Take(4).ToList();
            // Ties go to the higher hand number: if hands 2 and 5 were both played three times, 5
            // is raised.
            int best = offered.OrderByDescending(h => handsPlayed[h]).ThenByDescending(h => h).First();
            // The history shifts from the oldest end, so no entry is overwritten before it is
            // copied: 4, 2 followed by a new 7 becomes 7, 4, 2.
            run.lastUpgradedHandIndex3 = run.lastUpgradedHandIndex2;
            run.lastUpgradedHandIndex2 = run.lastUpgradedHandIndex;
            run.lastUpgradedHandIndex = best;
            run.handUpgrades[best] += 1;
        }
    }
}
