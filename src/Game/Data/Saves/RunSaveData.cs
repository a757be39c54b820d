using ProtoBuf;

namespace Morvane.Game.Data;

/// <summary>
/// The run in progress, stored in "Vyr_runSaveData". The constructor gives an empty record; the
/// battle sets up a new run itself. Tags 1-44 are the file format and must never change;
/// <see cref="RunSnapshotSaveData"/> reuses the same tags for the fields it shares.
/// </summary>
[ProtoContract]
public sealed class RunSaveData : ISaveRecord
{
    public const int DiceCount = 5;
    public const int HandKindCount = 10;
    public const int LootSlotCount = 3;
    public const int LootHandCount = 4;
    public const int ChallengeCount = 12;

    [ProtoMember(1, IsPacked = false)] public int[] currentDice = new int[DiceCount];
    /// <summary>Dice values drawn in advance for the next rerolls.</summary>
    [ProtoMember(2, IsPacked = false)] public int[] nextDice = new int[DiceCount];
    [ProtoMember(3, IsRequired = true)] public bool runInProgress;
    [ProtoMember(4, IsRequired = true)] public int currentThreshold;
    [ProtoMember(5, IsRequired = true)] public int handsLeft;
    [ProtoMember(6, IsRequired = true)] public int rollsLeft;
    [ProtoMember(7, IsRequired = true)] public int currentBones;
    [ProtoMember(8, IsRequired = true)] public int currentMult;
    [ProtoMember(9, IsPacked = false)] public int[] prevDice = new int[DiceCount];
    [ProtoMember(10, IsPacked = false)] public bool[] diceRerolledSinceInitial = new bool[DiceCount];
    [ProtoMember(11, IsPacked = false)] public bool[] diceRerolledThisReroll = new bool[DiceCount];
    [ProtoMember(12, IsPacked = false)] public int[] initialDice = new int[DiceCount];
    [ProtoMember(13, IsRequired = true)] public int prevHandsLeft;
    [ProtoMember(14, IsRequired = true)] public int levelDepth = 1;
    /// <summary>Upgrade level per <see cref="DiceHand"/>.</summary>
    [ProtoMember(15, IsPacked = false)] public int[] handUpgrades = new int[HandKindCount];
    [ProtoMember(16, IsRequired = true)] public int lastUpgradedHandIndex;
    [ProtoMember(17, IsRequired = true)] public int lastUpgradedHandIndex2;
    [ProtoMember(18, IsRequired = true)] public int lastUpgradedHandIndex3;
    /// <summary>Skull rolls held (rerolls of the skull offer).</summary>
    [ProtoMember(19, IsRequired = true)] public int skullRerolls;
    [ProtoMember(20, IsRequired = true)] public int prevSkullRerolls;
    /// <summary>Inventory slots of reroll-triggered skulls that already fired during this hand.</summary>
    [ProtoMember(21, IsPacked = false)] public List<int> rerollSkullsActivatedThisTurn = new();
    [ProtoMember(22, IsPacked = false)] public int[] prevPlayedDice = new int[DiceCount];
    /// <summary>Skull ids of the inventory, in slot order.</summary>
    [ProtoMember(23, IsPacked = false)] public List<int> itemSlotItems = new();
    /// <summary>Skull ids of the current three-skull offer.</summary>
    [ProtoMember(24, IsPacked = false)] public int[] lootSlotItems = new int[LootSlotCount];
    /// <summary>Skull ids barred from the skull offers of this run.</summary>
    [ProtoMember(25, IsPacked = false)] public List<int> excludedLoot = new();
    /// <summary>Endless runs started in the player's lifetime; a new run keeps it.</summary>
    [ProtoMember(26, IsRequired = true)] public int vacantIntVariable;
    /// <summary>A <see cref="GameState"/> value.</summary>
    [ProtoMember(27, IsRequired = true)] public int gameState;
    [ProtoMember(28, IsRequired = true)] public int handsPlayed;
    [ProtoMember(29, IsRequired = true)] public int rerollsSpent;
    [ProtoMember(30, IsRequired = true)] public int totalBonesCollected;
    [ProtoMember(31, IsRequired = true)] public int totalMultCollected;
    /// <summary>The run score.</summary>
    [ProtoMember(32, IsRequired = true)] public int totalTotalCollected;
    [ProtoMember(33, IsRequired = true)] public int timeSpentOnRun;
    [ProtoMember(34, IsRequired = true)] public int skullActivations;
    [ProtoMember(35, IsRequired = true)] public int largestHandThisRun;
    [ProtoMember(36, IsRequired = true)] public int rerollsThisTurn;
    /// <summary>The four <see cref="DiceHand"/> values offered for upgrade.</summary>
    [ProtoMember(37, IsPacked = false)] public List<int> lootHands = [0, 0, 0, 0];
    [ProtoMember(38, IsRequired = true)] public int skullRerollsSpent;
    /// <summary>Per <see cref="DiceHand"/>: played at least once in this run.</summary>
    [ProtoMember(39, IsPacked = false)] public bool[] handsPlayedInRun = new bool[HandKindCount];
    [ProtoMember(40, IsRequired = true)] public int praiseStreak;
    /// <summary>A skull roll has been used since the level flow last cleared the flag.</summary>
    [ProtoMember(41, IsRequired = true)] public bool rewardedAdPressedThisRound;
    /// <summary>Inventory slots of the skulls that the score preview marks.</summary>
    [ProtoMember(42, IsPacked = false)] public List<int> previewSkulls = new();
    /// <summary>The <see cref="GameMode"/> of the run.</summary>
    [ProtoMember(43, IsRequired = true)] public int vacantIntVariable2;
    /// <summary>
    /// The twelve challenge codes, one per challenge modifier: four decimal digits for group (1-5),
    /// position in the group (0-2), state (0 locked, 1 unlocked, 2 completed) and toggle (1 selected).
    /// </summary>
    [ProtoMember(44, IsPacked = false)] public List<int> vacantIntListVariable = DefaultChallengeCodes();

    public static List<int> DefaultChallengeCodes() => [1000, 1100, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100];

    string? ISaveRecord.Repair()
    {
        currentDice = RecordShape.Exactly(currentDice, DiceCount);
        nextDice = RecordShape.Exactly(nextDice, DiceCount);
        prevDice = RecordShape.Exactly(prevDice, DiceCount);
        diceRerolledSinceInitial = RecordShape.Exactly(diceRerolledSinceInitial, DiceCount);
        diceRerolledThisReroll = RecordShape.Exactly(diceRerolledThisReroll, DiceCount);
        initialDice = RecordShape.Exactly(initialDice, DiceCount);
        handUpgrades = RecordShape.Exactly(handUpgrades, HandKindCount);
        prevPlayedDice = RecordShape.Exactly(prevPlayedDice, DiceCount);
        lootSlotItems = RecordShape.Exactly(lootSlotItems, LootSlotCount);
        handsPlayedInRun = RecordShape.Exactly(handsPlayedInRun, HandKindCount);
        rerollSkullsActivatedThisTurn ??= new();
        itemSlotItems ??= new();
        excludedLoot ??= new();
        previewSkulls ??= new();
        lootHands ??= new();
        vacantIntListVariable ??= new();

        RecordShape.RunValues([currentDice, nextDice, prevDice, initialDice, prevPlayedDice], handUpgrades, ref levelDepth, ref gameState,
            ref lastUpgradedHandIndex, ref lastUpgradedHandIndex2, ref lastUpgradedHandIndex3);
        if (!Enum.IsDefined((GameMode)vacantIntVariable2)) vacantIntVariable2 = (int)GameMode.Standard;
        return null;
    }
}
