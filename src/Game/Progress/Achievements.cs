using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Progress;

/// <summary>One entry of the achievement table: its kind, its English title and description, and
/// whether it was unlocked in this process (not saved; the lifetime record holds the real state).</summary>
public sealed class Achievement
{
    public AchievementType AchievementType;
    public string Name;
    public string Description;
    public bool Achieved;

    public Achievement(AchievementType type, string name, string description)
    {
        AchievementType = type;
        Name = name;
        Description = description;
    }
}

/// <summary>
/// The 135 achievements and the one path by which any of them is unlocked: marked in the lifetime
/// record, reported to the games service and flagged in the table. The lifetime record is not saved
/// here; the caller's next save writes it.
/// </summary>
public static class Achievements
{
    // The ability rows' words, in row order from TRADITIONAL_DICE; declared before the table that uses them.
    private static readonly string[] AbilityWords =
        ["Classic", "Chaotic", "Twin", "Weighed", "Cogwheel", "Clairvoyant", "Foretold", "Sorting", "Twisted", "Stone", "Shackled"];

    // Made once: a banner naming an achievement in the middle of play builds no key.
    private static readonly Dictionary<AchievementType, string> nameKeys =
        Enum.GetValues<AchievementType>().Distinct().ToDictionary(t => t, t => "Achievements." + t + ".Name");

    public static readonly Achievement[] Container = BuildContainer();

    /// <summary>The localisation keys of an achievement's title and description, as the games
    /// service's own screens show them.</summary>
    public static string NameKey(AchievementType type) => nameKeys.TryGetValue(type, out var key) ? key : "Achievements." + type + ".Name";
    public static string DescriptionKey(AchievementType type) => "Achievements." + type + ".Description";

    public static bool IsSkullRow(AchievementType type) => SkullWord(type) != null;

    /// <summary>The number of achievement kinds, the length the lifetime record's list is padded to.</summary>
    public static int Count => Container.Length;

    /// <summary>Whether the lifetime record holds the achievement as unlocked.</summary>
    public static bool IsUnlocked(AchievementType achievement) => LocalAchievements.IsUnlocked(achievement);

    /// <summary>The skull word of a skull row in upper case ("YULE", "DJ"); null for the other rows.</summary>
    public static string? SkullWord(AchievementType type)
    {
        int v = (int)type;
        bool skull = v is >= 32 and <= 88 or 92 or 93 or 96 or 97 or 100 or 101 or >= 104 and <= 113 or 126 or 127;
        return skull ? type.ToString()[..^"_SKULL".Length] : null;
    }

    /// <summary>Marks the achievement in the lifetime record, reports it to the games service and flags the table entry.</summary>
    public static void UnlockAchievement(AchievementType achievement)
    {
        LocalAchievements.UnlockAchievement(achievement);
        try
        {
            GooglePlayGameServiceAchievements.UnlockAchievement(achievement);
        }
        catch (Exception e)
        {
            Log.Info("ERROR: achievement unlock crashed a script.");
            Log.Info("  " + e.Message);
        }
        int i = (int)achievement;
        if (i >= 0 && i < Container.Length) Container[i].Achieved = true;
    }

    /// <summary>Once per process, after the first scene: pads the lifetime list and re-reports every unlocked flag.</summary>
    public static void InitAchievements()
    {
        Log.Info("Achievement initialization called.");
        var flags = LocalAchievements.PaddedFlags();
        for (int i = 0; i < flags.Count; i++)
        {
            if (!flags[i]) continue;
            try
            {
                GooglePlayGameServiceAchievements.UnlockAchievement((AchievementType)i);
            }
            catch (Exception e)
            {
                Log.Info("ERROR: achievement initialization crashed a script.");
                Log.Info("  " + e.Message);
            }
        }
    }

    /// <summary>Has <see cref="InitAchievements"/> run once the first scene has been built (the game's start-up).</summary>
    public static void InitAfterFirstScene()
    {
        var hook = new GameObject("AchievementStartup");
        hook.DontDestroyOnLoad();
        hook.AddComponent<Startup>();
    }

    private sealed class Startup : Component
    {
        protected override void Start()
        {
            InitAchievements();
            gameObject.Destroy();
        }
    }

    public static void ClearAchievement(AchievementType achievement)
    {
        int i = (int)achievement;
        if (i >= 0 && i < Container.Length) Container[i].Achieved = false;
    }

    public static void ClearAllAchievements()
    {
        foreach (var a in Container) a.Achieved = false;
    }

    public static bool CheckIfAchievementEarned(AchievementType achievement) => GooglePlayGameServiceAchievements.CheckAchievement(achievement);

    private static Achievement[] BuildContainer()
    {
        var values = Enum.GetValues<AchievementType>();
        var list = new Achievement[values.Length];
        foreach (var type in values) list[(int)type] = new Achievement(type, Title(type), Describe(type));
        return list;
    }

    private static string Title(AchievementType type) => type switch
    {
        AchievementType.BEGINNERS_LUCK => "BEGINNER'S LUCK",
        AchievementType.SHOW_OFF => "SHOW-OFF",
        AchievementType.HIGH_DICE => "HIGH DIE",
        >= AchievementType.EVENT_LUNAR and <= AchievementType.EVENT_WINTER => "-",
        _ => type.ToString().Replace('_', ' '),
    };

    private static string Describe(AchievementType type)
    {
        if (SkullWord(type) is { } word)
        {
            string lower = word == "DJ" ? "DJ" : word.ToLowerInvariant();
            return ("AEIOU".Contains(word[0]) ? "Activate an " : "Activate a ") + lower + " skull.";
        }
        int v = (int)type;
        if (v is >= 114 and <= 124) return "Win or reach level 26 with " + AbilityWords[v - 114] + " rerolls.";
        return type switch
        {
            AchievementType.LEARNING_THE_ROPES => "Complete the tutorial.",
            AchievementType.BEGINNERS_LUCK => "Complete the fifth level.",
            AchievementType.ESCALATION => "Complete the tenth level.",
            AchievementType.WITH_LUCK_AND_SKILL => "Complete the fifteenth level.",
            AchievementType.ON_THE_FINAL_STRETCH => "Complete the twentieth level.",
            AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS => "Win and escape the underworld.",
            AchievementType.ESCAPE_ARTIST => "Win and escape the underworld five times.",
            AchievementType.LIMITED_SELECTION => "Win without using any skull rerolls.",
            AchievementType.REROLL_HOARDER => "Complete a level with more rerolls than you started with.",
            AchievementType.SPEEDSTER => "Win in under 30 minutes.",
            AchievementType.MINMAXER => "Play a fully upgraded hand.",
            AchievementType.UNSTOPPABLE => "Score a TOTAL of 2500 or more with a single hand.",
            AchievementType.COMPULSIVE_REROLLER => "Spend at least ten rerolls on a single hand.",
            AchievementType.PERSISTENT => "Lose ten runs.",
            AchievementType.SHOW_OFF => "Upgrade and play every hand at least once during a run.",
            AchievementType.SKULL_WAVE => "Activate at least 15 skulls at once when playing a hand.",
            AchievementType.HIGH_ROLLER => "Activate at least five skulls at once with a single reroll.",
            AchievementType.CALCULATED_RISK => "Reduce a level to zero with no room to spare.",
            AchievementType.PRAISEWORTHY => "Earn praise from Morvane five levels in a row.",
            AchievementType.PASSIVE => "Activate at least three skulls at once due to a favourable initial roll.",
            AchievementType.COLORBLIND => "Win a run with only two colors of skulls in your deck.",
            AchievementType.COLLECTOR => "Collect all four different color variants of the same skull in a single run.",
            AchievementType.HOLD_MY_DICE => "Win a run without rerolling any dice.",
            AchievementType.HANDHOLDING => "Win a run having played 60 or fewer hands.",
            AchievementType.HIGH_DICE => "Play a High Die.",
            AchievementType.PAIR => "Play a Pair.",
            AchievementType.TWO_PAIR => "Play a Two Pair.",
            AchievementType.THREE_OF_A_KIND => "Play a Three of a Kind.",
            AchievementType.FULL_HOUSE => "Play a Full House.",
            AchievementType.FOUR_OF_A_KIND => "Play a Four of a Kind.",
            AchievementType.STRAIGHT => "Play a Straight.",
            AchievementType.FIVE_OF_A_KIND => "Play Five of a Kind.",
            AchievementType.BLANK_SKULL => "Win a run with a blank skull in your deck.",
            AchievementType.CHALLENGER => "Win a challenge run.",
            AchievementType.THE_GAME_MASTER => "Win a run with the total score of at least 250 000.",
            AchievementType.ENDLESS_GAMBLING => "Complete level 35 on endless mode.",
            AchievementType.ETERNAL_ADDICTION => "Complete level 45 on endless mode.",
            AchievementType.DAY_ONE => "Complete a daily challenge.",
            AchievementType.DAILY_DOSE_OF_DICE => "Complete three daily challenges.",
            AchievementType.DAY_IN_DAY_OUT => "Complete six daily challenges.",
            AchievementType.DAILY_ROUTINE => "Complete ten daily challenges",
            AchievementType.LORD_OF_THE_DICE => "Win or reach level 26 with all reroll abilities.",
            _ => "-",
        };
    }
}

/// <summary>The lifetime record's unlock flags, one per achievement kind.</summary>
public static class LocalAchievements
{
    /// <summary>
    /// Marks one achievement in the lifetime record. An index outside the table is refused before
    /// anything is written, so a bad value can neither grow the list nor throw.
    /// </summary>
    public static void UnlockAchievement(AchievementType achievement)
    {
        int i = (int)achievement;
        if (i < 0 || i >= Achievements.Container.Length)
        {
            int count = SaveDataManager.saveData.Data.achievementsUnlocked?.Count ?? 0;
            Log.Error("ERROR: achievement index out of range. ID: " + i + ", Count: " + count);
            return;
        }
        PaddedFlags()[i] = true;
    }

    public static void ClearAchievement(AchievementType achievement)
    {
        int i = (int)achievement;
        if (i < 0 || i >= Achievements.Container.Length) return;
        PaddedFlags()[i] = false;
    }

    /// <summary>The lifetime list padded with false to the table's length; never shortened.</summary>
    public static List<bool> PaddedFlags()
    {
        var save = SaveDataManager.saveData.Data;
        save.achievementsUnlocked ??= new List<bool>();
        var flags = save.achievementsUnlocked;
        while (flags.Count < Achievements.Container.Length) flags.Add(false);
        return flags;
    }

    public static bool IsUnlocked(AchievementType achievement)
    {
        var flags = SaveDataManager.saveData.Data.achievementsUnlocked;
        int i = (int)achievement;
        return flags != null && i >= 0 && i < flags.Count && flags[i];
    }
}
