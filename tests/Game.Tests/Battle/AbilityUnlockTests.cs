/*
 * Checks which reroll abilities open after reaching a depth with a given ability, and what the
 * battle scene does about it. The table tests call AbilityUnlocks.Unlock on a plain list of
 * states, with no scene loaded. The later tests load the battle and call CheckForAbilityUnlocks,
 * then read the popup, the sounds and the shared Save record.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Battle;

public sealed class AbilityUnlockTests : BattleSceneTest
{
    /// <summary>
    /// The entry for an ability sits at its enum value plus one, so Chaotic (1) lands in states[2].
    /// Entry 1 starts at 2 and the rest at 0 unless the caller sets them.
    /// </summary>
    private static List<int> States(params (RerollAbilityType Ability, int State)[] set)
    {
        var states = Enumerable.Repeat(0, 23).ToList();
        states[1] = 2;
        foreach (var (a, s) in set) states[(int)a + 1] = s;
        return states;
    }

    /// <summary>
    /// Each row holds depth, ability played and abilities expected to open. The last three rows
    /// pair an ability with a depth that opens nothing for it, so Unlock must return false.
    /// </summary>
    public static TheoryData<int, RerollAbilityType, RerollAbilityType[]> Rules => new()
    {
        { 10, RerollAbilityType.Classic, [RerollAbilityType.Chaotic, RerollAbilityType.Shackled] },
        { 15, RerollAbilityType.Chaotic, [RerollAbilityType.Twin] },
        { 15, RerollAbilityType.Shackled, [RerollAbilityType.Stone] },
        { 20, RerollAbilityType.Twin, [RerollAbilityType.Weighed] },
        { 20, RerollAbilityType.Stone, [RerollAbilityType.Twisted] },
        { 25, RerollAbilityType.Weighed, [RerollAbilityType.Cogwheel] },
        { 25, RerollAbilityType.Twisted, [RerollAbilityType.Sorting] },
        { 25, RerollAbilityType.Cogwheel, [RerollAbilityType.Foreseen] },
        { 25, RerollAbilityType.Sorting, [RerollAbilityType.Clairvoyant] },
        { 15, RerollAbilityType.Twin, [] },
        { 20, RerollAbilityType.Chaotic, [] },
        { 11, RerollAbilityType.Classic, [] },
    };

    [Theory, MemberData(nameof(Rules))]
    public void TheUnlockTable(int depth, RerollAbilityType played, RerollAbilityType[] unlocked)
    {
        var states = States();
        Assert.Equal(unlocked.Length > 0, AbilityUnlocks.Unlock(depth, played, states));
        // Checks entries 2 to 13, so an ability opened by mistake fails the row too.
        for (int a = 1; a < 13; a++) Assert.Equal(unlocked.Contains((RerollAbilityType)a) ? 1 : 0, states[a + 1]);
        // A second time nothing is left to unlock.
        Assert.False(AbilityUnlocks.Unlock(depth, played, states));
    }

    [Fact]
    public void AnUnlockNeverLowersASeenOrWonAbility()
    {
        var states = States((RerollAbilityType.Chaotic, 3));
        Assert.True(AbilityUnlocks.Unlock(10, RerollAbilityType.Classic, states));
        // Chaotic keeps its 3 while Shackled, in entry 13, still rises from 0 to 1, which is why
        // Unlock returns true.
        Assert.Equal((3, 1), (states[2], states[13]));
    }

    [Fact]
    public void EnteringLevelTenWithClassicShowsOnePopupAndAWinEarnsTheAchievement()
    {
        var battle = LoadBattle();
        battle.rerollAbility = RerollAbilityType.Classic;

        battle.CheckForAbilityUnlocks(10, false);
        // The repeated call finds nothing new, so the sound count below stays at one.
        battle.CheckForAbilityUnlocks(10, false);
        Assert.True(battle.abilityPopup!.activeSelf);
        Assert.Equal(1, host.Audio.Played.Count(p => p.Clip.Name == "Ding1"));
        host.StepSeconds(4.2);
        Assert.False(battle.abilityPopup.activeSelf);

        battle.rerollAbility = RerollAbilityType.Weighed;
        battle.CheckForAbilityUnlocks(25, true);
        Assert.Equal(1, Save.unlockedCosmetics[(int)RerollAbilityType.Cogwheel + 1]);
        Assert.True(Save.achievementsUnlocked[(int)AchievementType.LOADED_DICE]);
        Assert.False(Save.achievementsUnlocked[(int)AchievementType.LORD_OF_THE_DICE]);
        Assert.False(Save.achievementsUnlocked[(int)AchievementType.TRADITIONAL_DICE]);
    }

    [Fact]
    public void WinningWithEveryAbilityEarnsTheCrownAtAnyLevel()
    {
        var battle = LoadBattle();
        // Entries 7 and 8 stay at 0, which shows that the achievement does not depend on them.
        for (int entry = 1; entry <= 13; entry++) Save.unlockedCosmetics[entry] = entry is 7 or 8 ? 0 : 3;
        battle.CheckForAbilityUnlocks(3, false);
        Assert.True(Save.achievementsUnlocked[(int)AchievementType.LORD_OF_THE_DICE]);
    }
}
