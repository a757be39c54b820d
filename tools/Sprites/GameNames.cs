namespace Morvane.Tools.Sprites;

/// <summary>
/// The game's own lists that pictures are named after, in the order of the game's enumerations
/// (skull kinds, skull colours, reroll abilities, dice hands).
/// </summary>
public static class GameNames
{
    /// <summary>The skull triggers (the game's <c>SkullTrigger</c>) in the order of their values.</summary>
    public static readonly IReadOnlyList<string> SkullTriggers = new[]
    {
        "Blind", "Pirate", "Captain", "Candle", "Archer", "Bandaged", "Guard", "Jester", "Clairvoyant", "Royal",
        "Gambler", "Daredevil", "Swindler", "Bettor", "Occult", "Split", "ScholarOrMerchant", "Fractured",
        "Executioner", "Bolted", "Vampire", "Machine", "Automaton", "Carnival", "Trinity", "Shot", "Fungal",
        "Party", "Nerd", "Geek", "Weeping", "Bomb", "Jolly", "Masque", "Trench", "Choked", "DJ", "Officer",
        "Doctor", "Drinking", "Chef", "Opera", "Virtual", "Princess", "Florist", "Pilot", "Fisher", "Demon",
        "Tactical", "Yule", "Miner", "Ritual", "Gamer", "Astronaut", "Mercy", "Dealer", "Blank", "Ace",
        "Bachelor", "Inventor", "Spiked", "Pot", "Knight", "Half", "Chieftain", "Shaman", "Hacker", "Nailed",
        "Queen", "Judge", "Welder", "Musketeer", "Drilled", "Samurai", "Mauled", "Spider", "Scribe",
        "Privateer", "Aristocrat", "Sheriff", "Deputy", "Secretary", "Clown",
    };

    /// <summary>
    /// The skull kinds that have pictures: one per trigger, in the triggers' order, except that the
    /// ScholarOrMerchant rule is carried by two kinds of skull, Scholar (on the played hand) and Merchant
    /// (after a reroll), each with its own name and face.
    /// </summary>
    public static readonly IReadOnlyList<string> SkullKinds = SkullTriggers
        .SelectMany(t => t == "ScholarOrMerchant" ? new[] { "Scholar", "Merchant" } : new[] { t })
        .ToList();

    /// <summary>Skull colours in the order of their values.</summary>
    public static readonly IReadOnlyList<string> SkullColors = new[] { "Blue", "Red", "Purple", "Yellow" };

    /// <summary>The reroll abilities the picker shows; values 6 and 7 are placeholders with no page and no icon.</summary>
    public static readonly IReadOnlyList<(int Value, string Name)> RerollAbilities = new[]
    {
        (0, "Classic"), (1, "Chaotic"), (2, "Twin"), (3, "Weighed"), (4, "Cogwheel"), (5, "Foreseen"),
        (8, "Clairvoyant"), (9, "Sorting"), (10, "Twisted"), (11, "Stone"), (12, "Shackled"),
    };

    public static readonly IReadOnlyList<string> DiceHands = new[]
    {
        "High_dice", "Pair", "Two_pair", "Three_of_a_kind", "Flush", "Full_house", "Flush_house",
        "Four_of_a_kind", "Straight_flush", "Royal_flush",
    };
}
