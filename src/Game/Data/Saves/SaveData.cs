using ProtoBuf;

namespace Morvane.Game.Data;

/// <summary>
/// Lifetime progress, stored in "Vyr_saveData". Tags, types and defaults are the file format:
/// files written by one build must load in the next, so none of them may change.
/// </summary>
[ProtoContract]
public sealed class SaveData : ISaveRecord
{
    public const int DefaultAchievementCount = 110;

    /// <summary>A run has been started from the mode window; until then the title screen offers the tutorial.</summary>
    [ProtoMember(1, IsRequired = true)] public bool tutorialPresented;
    /// <summary>Standard and Challenge runs started in the player's lifetime.</summary>
    [ProtoMember(2, IsRequired = true)] public int runsStarted;
    [ProtoMember(3, IsRequired = true)] public int totalTotalHighscore;
    /// <summary>Unlocked flag per achievement; grown to the full achievement count by the achievement code.</summary>
    [ProtoMember(4, IsPacked = false)] public List<bool> achievementsUnlocked = new(new bool[DefaultAchievementCount]);
    /// <summary>Despite the name: the second chance has been used in the current run.</summary>
    [ProtoMember(5, IsRequired = true)] public bool isFirstRun;
    [ProtoMember(6, IsRequired = true)] public int handHighscore;
    [ProtoMember(7, IsRequired = true)] public int runsWon;
    /// <summary>Shortest winning run in seconds; int.MaxValue while there is none.</summary>
    [ProtoMember(8, IsRequired = true)] public int timeHighscore = int.MaxValue;
    [ProtoMember(9, IsRequired = true)] public int skullActivationHighscore;
    [ProtoMember(10, IsRequired = true)] public int leastHandsHighscore = int.MaxValue;
    [ProtoMember(11, IsRequired = true)] public int leastRerollsHighscore = int.MaxValue;
    /// <summary>
    /// Reroll-ability and mode progress: [0] chosen ability, [1..13] ability states, [14] hint shown,
    /// [15..19] mode seen flags, [20..22] reserved. Readers locate entries from the list's length.
    /// </summary>
    [ProtoMember(12, IsPacked = false)] public List<int> unlockedCosmetics = DefaultUnlockedCosmetics();
    /// <summary>Equipped hat, cape and dice skin ids, and a fourth entry that stays 0.</summary>
    [ProtoMember(13, IsPacked = false)] public List<int> equippedCosmetics = [0, 0, 0, 0];

    public static List<int> DefaultUnlockedCosmetics()
    {
        var list = new List<int>(new int[23]);
        list[1] = 2;   // Classic is available and seen
        list[15] = 2;  // Standard mode is seen
        return list;
    }

    /// <summary>The reroll ability values that can be chosen, <see cref="RerollAbilityType"/> Classic to Shackled.</summary>
    public const int AbilityValueCount = 13;

    string? ISaveRecord.Repair()
    {
        achievementsUnlocked ??= new();
        equippedCosmetics ??= new();
        // A list shorter than 14 entries is rebuilt from the player's progress where it is read
        // (the title screen, the battle); the chosen ability must name an ability.
        unlockedCosmetics ??= new();
        if (unlockedCosmetics.Count > 0 && (uint)unlockedCosmetics[0] >= AbilityValueCount) unlockedCosmetics[0] = 0;
        return null;
    }
}
