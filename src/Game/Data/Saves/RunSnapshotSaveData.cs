/*
 * Keeps a second, independent copy of a run, so the game can put the run back as it stood when the
 * copy was taken. CopyFrom moves the run's values into the snapshot and reuses its arrays and
 * lists where it can, while CopyInto hands the run fresh copies, so the snapshot can be used
 * again. Both work field by field: a field added to the two records must also be added to both
 * methods, or it is silently left behind. Repair mends sequences and ranges after a load, and the
 * copy methods do no such checks themselves.
 */
using ProtoBuf;

namespace Morvane.Game.Data;

/// <summary>
/// The run as it stood after the first roll of a level, stored in "Vyr_runSnapshotData" for the
/// second chance. It has every field of <see cref="RunSaveData"/> under the same tag, except the
/// pre-drawn dice (2), the Endless counter (26), the mode (43) and the challenge codes (44), which a
/// restore must not roll back. Because the tags match, either file decodes as the other record.
/// </summary>
[ProtoContract]
public sealed class RunSnapshotSaveData : ISaveRecord
{
    [ProtoMember(1, IsPacked = false)] public int[] currentDice = new int[RunSaveData.DiceCount];
    /// <summary>
    /// IsRequired makes protobuf-net write the value even when it is false or zero, so the file
    /// states it outright instead of leaving the reader with whatever the field was initialised to.
    /// </summary>
    [ProtoMember(3, IsRequired = true)] public bool runInProgress;
    [ProtoMember(4, IsRequired = true)] public int currentThreshold;
    [ProtoMember(5, IsRequired = true)] public int handsLeft;
    [ProtoMember(6, IsRequired = true)] public int rollsLeft;
    [ProtoMember(7, IsRequired = true)] public int currentBones;
    [ProtoMember(8, IsRequired = true)] public int currentMult;
    [ProtoMember(9, IsPacked = false)] public int[] prevDice = new int[RunSaveData.DiceCount];
    [ProtoMember(10, IsPacked = false)] public bool[] diceRerolledSinceInitial = new bool[RunSaveData.DiceCount];
    [ProtoMember(11, IsPacked = false)] public bool[] diceRerolledThisReroll = new bool[RunSaveData.DiceCount];
    [ProtoMember(12, IsPacked = false)] public int[] initialDice = new int[RunSaveData.DiceCount];
    [ProtoMember(13, IsRequired = true)] public int prevHandsLeft;
    /// <summary>
    /// Starts at 1, the lowest level RunValues accepts, so a fresh snapshot is already within
    /// range.
    /// </summary>
    [ProtoMember(14, IsRequired = true)] public int levelDepth = 1;
    [ProtoMember(15, IsPacked = false)] public int[] handUpgrades = new int[RunSaveData.HandKindCount];
    /// <summary>
    /// In all three of these fields 0 is a valid hand index and -1 stands for none; Repair turns
    /// anything outside -1 to 9 into -1.
    /// </summary>
    [ProtoMember(16, IsRequired = true)] public int lastUpgradedHandIndex;
    [ProtoMember(17, IsRequired = true)] public int lastUpgradedHandIndex2;
    [ProtoMember(18, IsRequired = true)] public int lastUpgradedHandIndex3;
    [ProtoMember(19, IsRequired = true)] public int skullRerolls;
    [ProtoMember(20, IsRequired = true)] public int prevSkullRerolls;
    [ProtoMember(21, IsPacked = false)] public List<int> rerollSkullsActivatedThisTurn = new();
    [ProtoMember(22, IsPacked = false)] public int[] prevPlayedDice = new int[RunSaveData.DiceCount];
    /// <summary>
    /// A list rather than an array because its length varies; Repair therefore only replaces a
    /// missing one and enforces no count.
    /// </summary>
    [ProtoMember(23, IsPacked = false)] public List<int> itemSlotItems = new();
    [ProtoMember(24, IsPacked = false)] public int[] lootSlotItems = new int[RunSaveData.LootSlotCount];
    [ProtoMember(25, IsPacked = false)] public List<int> excludedLoot = new();
    /// <summary>
    /// The tag jumps from 25 to 27. Giving 26 to a new field here would make a run's file decode
    /// its Endless counter into that field.
    /// </summary>
    [ProtoMember(27, IsRequired = true)] public int gameState;
    [ProtoMember(28, IsRequired = true)] public int handsPlayed;
    [ProtoMember(29, IsRequired = true)] public int rerollsSpent;
    [ProtoMember(30, IsRequired = true)] public int totalBonesCollected;
    [ProtoMember(31, IsRequired = true)] public int totalMultCollected;
    [ProtoMember(32, IsRequired = true)] public int totalTotalCollected;
    [ProtoMember(33, IsRequired = true)] public int timeSpentOnRun;
    [ProtoMember(34, IsRequired = true)] public int skullActivations;
    /// <summary>Above 0 means the snapshot holds a run in which a hand was played.</summary>
    [ProtoMember(35, IsRequired = true)] public int largestHandThisRun;
    [ProtoMember(36, IsRequired = true)] public int rerollsThisTurn;
    [ProtoMember(37, IsPacked = false)] public List<int> lootHands = [0, 0, 0, 0];
    [ProtoMember(38, IsRequired = true)] public int skullRerollsSpent;
    [ProtoMember(39, IsPacked = false)] public bool[] handsPlayedInRun = new bool[RunSaveData.HandKindCount];
    [ProtoMember(40, IsRequired = true)] public int praiseStreak;
    [ProtoMember(41, IsRequired = true)] public bool rewardedAdPressedThisRound;
    [ProtoMember(42, IsPacked = false)] public List<int> previewSkulls = new();

    /// <summary>A snapshot of the run with its own copies of every sequence.</summary>
    public static RunSnapshotSaveData From(RunSaveData run)
    {
        // The new record's arrays already have the standard lengths, so CopyFrom normally fills
        // them in place instead of replacing them.
        var snapshot = new RunSnapshotSaveData();
        snapshot.CopyFrom(run);
        return snapshot;
    }

    /// <summary>
    /// Takes every field of the run into this snapshot, copying the sequences into the ones it holds
    /// (a level start copies the run without allocating); they never share elements with the run.
    /// </summary>
    public void CopyFrom(RunSaveData run)
    {
        // The result must be assigned back, because Fill returns a different array when the held
        // one cannot be reused. The "!" only quiets the compiler: a null sequence in the run
        // becomes null here too.
        currentDice = Fill(currentDice, run.currentDice)!;
        runInProgress = run.runInProgress;
        currentThreshold = run.currentThreshold;
        handsLeft = run.handsLeft;
        rollsLeft = run.rollsLeft;
        currentBones = run.currentBones;
        currentMult = run.currentMult;
        prevDice = Fill(prevDice, run.prevDice)!;
        diceRerolledSinceInitial = Fill(diceRerolledSinceInitial, run.diceRerolledSinceInitial)!;
        diceRerolledThisReroll = Fill(diceRerolledThisReroll, run.diceRerolledThisReroll)!;
        initialDice = Fill(initialDice, run.initialDice)!;
        prevHandsLeft = run.prevHandsLeft;
        levelDepth = run.levelDepth;
        handUpgrades = Fill(handUpgrades, run.handUpgrades)!;
        lastUpgradedHandIndex = run.lastUpgradedHandIndex;
        lastUpgradedHandIndex2 = run.lastUpgradedHandIndex2;
        lastUpgradedHandIndex3 = run.lastUpgradedHandIndex3;
        skullRerolls = run.skullRerolls;
        prevSkullRerolls = run.prevSkullRerolls;
        rerollSkullsActivatedThisTurn = Fill(rerollSkullsActivatedThisTurn, run.rerollSkullsActivatedThisTurn)!;
        prevPlayedDice = Fill(prevPlayedDice, run.prevPlayedDice)!;
        itemSlotItems = Fill(itemSlotItems, run.itemSlotItems)!;
        lootSlotItems = Fill(lootSlotItems, run.lootSlotItems)!;
        excludedLoot = Fill(excludedLoot, run.excludedLoot)!;
        gameState = run.gameState;
        handsPlayed = run.handsPlayed;
        rerollsSpent = run.rerollsSpent;
        totalBonesCollected = run.totalBonesCollected;
        totalMultCollected = run.totalMultCollected;
        totalTotalCollected = run.totalTotalCollected;
        timeSpentOnRun = run.timeSpentOnRun;
        skullActivations = run.skullActivations;
        largestHandThisRun = run.largestHandThisRun;
        rerollsThisTurn = run.rerollsThisTurn;
        lootHands = Fill(lootHands, run.lootHands)!;
        skullRerollsSpent = run.skullRerollsSpent;
        handsPlayedInRun = Fill(handsPlayedInRun, run.handsPlayedInRun)!;
        praiseStreak = run.praiseStreak;
        rewardedAdPressedThisRound = run.rewardedAdPressedThisRound;
        previewSkulls = Fill(previewSkulls, run.previewSkulls)!;
    }

    /// <summary>Writes every field of the snapshot into the run; the fields it lacks keep their values.</summary>
    public void CopyInto(RunSaveData run)
    {
        // Copy is used here instead of Fill, so the run receives new arrays and lists, and later
        // play cannot alter the snapshot through them. Code that kept a reference to one of the
        // run's earlier arrays is left holding the old one.
        run.currentDice = Copy(currentDice)!;
        run.runInProgress = runInProgress;
        run.currentThreshold = currentThreshold;
        run.handsLeft = handsLeft;
        run.rollsLeft = rollsLeft;
        run.currentBones = currentBones;
        run.currentMult = currentMult;
        run.prevDice = Copy(prevDice)!;
        run.diceRerolledSinceInitial = Copy(diceRerolledSinceInitial)!;
        run.diceRerolledThisReroll = Copy(diceRerolledThisReroll)!;
        run.initialDice = Copy(initialDice)!;
        run.prevHandsLeft = prevHandsLeft;
        run.levelDepth = levelDepth;
        run.handUpgrades = Copy(handUpgrades)!;
        run.lastUpgradedHandIndex = lastUpgradedHandIndex;
        run.lastUpgradedHandIndex2 = lastUpgradedHandIndex2;
        run.lastUpgradedHandIndex3 = lastUpgradedHandIndex3;
        run.skullRerolls = skullRerolls;
        run.prevSkullRerolls = prevSkullRerolls;
        run.rerollSkullsActivatedThisTurn = Copy(rerollSkullsActivatedThisTurn)!;
        run.prevPlayedDice = Copy(prevPlayedDice)!;
        run.itemSlotItems = Copy(itemSlotItems)!;
        run.lootSlotItems = Copy(lootSlotItems)!;
        run.excludedLoot = Copy(excludedLoot)!;
        run.gameState = gameState;
        run.handsPlayed = handsPlayed;
        run.rerollsSpent = rerollsSpent;
        run.totalBonesCollected = totalBonesCollected;
        run.totalMultCollected = totalMultCollected;
        run.totalTotalCollected = totalTotalCollected;
        run.timeSpentOnRun = timeSpentOnRun;
        run.skullActivations = skullActivations;
        run.largestHandThisRun = largestHandThisRun;
        run.rerollsThisTurn = rerollsThisTurn;
        run.lootHands = Copy(lootHands)!;
        run.skullRerollsSpent = skullRerollsSpent;
        run.handsPlayedInRun = Copy(handsPlayedInRun)!;
        run.praiseStreak = praiseStreak;
        run.rewardedAdPressedThisRound = rewardedAdPressedThisRound;
        run.previewSkulls = Copy(previewSkulls)!;
    }

    // A missing sequence stays missing; the store's repair after a load fills it in.
    private static T[]? Copy<T>(T[]? source) => source is null ? null : (T[])source.Clone();
    /// <summary>
    /// Both Copy overloads are shallow, which is enough for the int and bool elements used here;
    /// elements of a reference type would still be shared with the source.
    /// </summary>
    private static List<T>? Copy<T>(List<T>? source) => source is null ? null : new List<T>(source);

    // Into the sequence held when it has the length (arrays) or is there (lists) and is not the run's own; a new copy otherwise.
    private static T[]? Fill<T>(T[]? held, T[]? source)
    {
        // The null tests come first because the length test reads both arrays. Five held dice and
        // five in the run are copied in place; if the run had four, a new array of four would
        // replace the held one. When both are the same array, a copy separates them.
        if (source is null || held is null || held == source || held.Length != source.Length) return Copy(source);
        Array.Copy(source, held, source.Length);
        return held;
    }

    private static List<T>? Fill<T>(List<T>? held, List<T>? source)
    {
        // The identity test has to precede Clear: if both were the same list, clearing it would
        // empty the run's list before it was read. A null source gives null, not an empty list.
        if (source is null || held is null || held == source) return Copy(source);
        // Clear drops the old entries but keeps the capacity, so AddRange allocates only when the
        // source outgrows it. A held [3, 7, 9] refilled from [4] ends as [4].
        held.Clear();
        held.AddRange(source);
        return held;
    }

    /// <summary>
    /// Implemented explicitly, so it can be called only through ISaveRecord.
    /// </summary>
    string? ISaveRecord.Repair()
    {
        // A null array becomes zeros, a short one is padded and a long one loses its tail. Dice
        // read as [6, 2] become [6, 2, 0, 0, 0] here, and RunValues then raises the zeros to give
        // [6, 2, 1, 1, 1].
        currentDice = RecordShape.Exactly(currentDice, RunSaveData.DiceCount);
        prevDice = RecordShape.Exactly(prevDice, RunSaveData.DiceCount);
        diceRerolledSinceInitial = RecordShape.Exactly(diceRerolledSinceInitial, RunSaveData.DiceCount);
        diceRerolledThisReroll = RecordShape.Exactly(diceRerolledThisReroll, RunSaveData.DiceCount);
        initialDice = RecordShape.Exactly(initialDice, RunSaveData.DiceCount);
        handUpgrades = RecordShape.Exactly(handUpgrades, RunSaveData.HandKindCount);
        prevPlayedDice = RecordShape.Exactly(prevPlayedDice, RunSaveData.DiceCount);
        lootSlotItems = RecordShape.Exactly(lootSlotItems, RunSaveData.LootSlotCount);
        handsPlayedInRun = RecordShape.Exactly(handsPlayedInRun, RunSaveData.HandKindCount);
        // Lists that were read keep their contents and length; only a null one is replaced, by an
        // empty list.
        rerollSkullsActivatedThisTurn ??= new();
        itemSlotItems ??= new();
        excludedLoot ??= new();
        previewSkulls ??= new();
        lootHands ??= new();

        // This must follow the shaping above, since RunValues walks the arrays without null
        // checks. It edits the dice and upgrades through the array references, so nothing is
        // assigned back, while the plain ints need ref. For example, level 0 becomes 1, an upgrade
        // of 1500 becomes 1000 and a last upgraded hand of 10 becomes -1.
        RecordShape.RunValues([currentDice, prevDice, initialDice, prevPlayedDice], handUpgrades, ref levelDepth, ref gameState,
            ref lastUpgradedHandIndex, ref lastUpgradedHandIndex2, ref lastUpgradedHandIndex3);
        // Every problem looked for here is mended in place, so this record never reports itself as
        // unusable.
        return null;
    }
}
