using System.Text.Json.Serialization;

namespace Morvane.Game.Data;

// The game's vocabulary. Every value is stored as a plain integer in the save records, so the
// numbers below are part of the file format and must never be reordered.

public enum GameMode { Standard = 0, Endless = 1, Challenge = 2, Daily = 3, Cursed = 4 }

public enum GameState { Playing = 0, LootingSkulls = 1, LootingHands = 2 }

/// <summary>
/// The hand kinds, indexing the hand tables. Detection never yields Flush or Flush_house;
/// Straight_flush stands for a straight and Royal_flush for five of a kind.
/// </summary>
public enum DiceHand
{
    High_dice = 0,
    Pair = 1,
    Two_pair = 2,
    Three_of_a_kind = 3,
    Flush = 4,
    Full_house = 5,
    Flush_house = 6,
    Four_of_a_kind = 7,
    Straight_flush = 8,
    Royal_flush = 9,
}

/// <summary>Skull colours. The skull database orders a kind's variants Blue, Purple, Red, Yellow, which is not this order.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SkullColor>))]
public enum SkullColor { Blue = 0, Red = 1, Purple = 2, Yellow = 3 }

/// <summary>When a skull triggers.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SkullActivation>))]
public enum SkullActivation { PlayHand = 0, InitialDiceRolled = 1, DiceRerolledByPlayer = 2 }

/// <summary>Kept with the vocabulary; a skull's effect actually comes from the effect numbers of <see cref="Skulls.Item"/>.</summary>
public enum SkullEffect { IncreaseBones = 0, IncreaseMult = 1, IncreaseBonesAndMult = 2, IncreaseRerolls = 3 }

/// <summary>The 83 skull kinds; each selects its rule in the skull trigger chain. Blank is the kind of the four blank skulls.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SkullTrigger>))]
public enum SkullTrigger
{
    Blind = 0,
    Pirate = 1,
    Captain = 2,
    Candle = 3,
    Archer = 4,
    Bandaged = 5,
    Guard = 6,
    Jester = 7,
    Clairvoyant = 8,
    Royal = 9,
    Gambler = 10,
    Daredevil = 11,
    Swindler = 12,
    Bettor = 13,
    Occult = 14,
    Split = 15,
    ScholarOrMerchant = 16,
    Fractured = 17,
    Executioner = 18,
    Bolted = 19,
    Vampire = 20,
    Machine = 21,
    Automaton = 22,
    Carnival = 23,
    Trinity = 24,
    Shot = 25,
    Fungal = 26,
    Party = 27,
    Nerd = 28,
    Geek = 29,
    Weeping = 30,
    Bomb = 31,
    Jolly = 32,
    Masque = 33,
    Trench = 34,
    Choked = 35,
    DJ = 36,
    Officer = 37,
    Doctor = 38,
    Drinking = 39,
    Chef = 40,
    Opera = 41,
    Virtual = 42,
    Princess = 43,
    Florist = 44,
    Pilot = 45,
    Fisher = 46,
    Demon = 47,
    Tactical = 48,
    Yule = 49,
    Miner = 50,
    Ritual = 51,
    Gamer = 52,
    Astronaut = 53,
    Mercy = 54,
    Dealer = 55,
    Blank = 56,
    Ace = 57,
    Bachelor = 58,
    Inventor = 59,
    Spiked = 60,
    Pot = 61,
    Knight = 62,
    Half = 63,
    Chieftain = 64,
    Shaman = 65,
    Hacker = 66,
    Nailed = 67,
    Queen = 68,
    Judge = 69,
    Welder = 70,
    Musketeer = 71,
    Drilled = 72,
    Samurai = 73,
    Mauled = 74,
    Spider = 75,
    Scribe = 76,
    Privateer = 77,
    Aristocrat = 78,
    Sheriff = 79,
    Deputy = 80,
    Secretary = 81,
    Clown = 82,
}

/// <summary>The colour set of a skull offer.</summary>
public enum LootType
{
    ThreeBlues = 0,
    ThreeReds = 1,
    ThreePurples = 2,
    ThreeYellows = 3,
    BlueRedYellow = 4,
    BluePurpleYellow = 5,
    BlueRedPurple = 6,
    RedGreenYellow = 7,
}

/// <summary>Reroll abilities; 6 and 7 are placeholders that the ability picker skips.</summary>
public enum RerollAbilityType
{
    Classic = 0,
    Chaotic = 1,
    Twin = 2,
    Weighed = 3,
    Cogwheel = 4,
    Foreseen = 5,
    PLACEHOLDER1 = 6,
    PLACEHOLDER2 = 7,
    Clairvoyant = 8,
    Sorting = 9,
    Twisted = 10,
    Stone = 11,
    Shackled = 12,
}

/// <summary>Which counter a rolling-number animation drives.</summary>
public enum TextRollType
{
    Bones = 0,
    Mult = 1,
    Rerolls = 2,
    Hands = 3,
    Total = 4,
    TotalReduction = 5,
    Threshold = 6,
    ThresholdReduction = 7,
    BonePile = 8,
    SkullRolls = 9,
}

/// <summary>Where the reaper looks.</summary>
public enum ReaperEyesDir
{
    Dice_0 = 0,
    Dice_1 = 1,
    Dice_2 = 2,
    Dice_3 = 3,
    Dice_4 = 4,
    Forward = 5,
    Down = 6,
    Bones = 7,
    Mult = 8,
    BonesAndMult = 9,
    Total = 10,
    Threshold = 11,
    Spider = 12,
    SpiderDescent0 = 13,
    SpiderDescent1 = 14,
    Hat = 15,
}

/// <summary>Index into the palette <see cref="ConstantStorage.colors"/>.</summary>
public enum ColorName
{
    Black = 0,
    White = 1,
    DimGray = 2,
    BrightGray = 3,
    DimRed = 4,
    BrightRed = 5,
    DimGreen = 6,
    BrightGreen = 7,
    DimBlue = 8,
    BrightBlue = 9,
    DimYellow = 10,
    BrightYellow = 11,
    DimPurple = 12,
    BrightPurple = 13,
    TransparentBlack = 14,
    TransparentWhite = 15,
}

/// <summary>A die's flame state.</summary>
public enum VfxStatus { NoVfx = 0, AppearingVfx = 1, IdleVfx = 2, DisappearingVfx = 3 }

[JsonConverter(typeof(JsonStringEnumConverter<SkinType>))]
public enum SkinType { Hat = 0, Cape = 1, Dice = 2 }
