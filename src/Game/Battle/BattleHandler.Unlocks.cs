using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

public sealed partial class BattleHandler
{
    public const float AbilityPopupSeconds = 4f;

    /// <summary>
    /// Where the battle's achievements go; the games-service work fills it. Until then they are
    /// marked in the lifetime record so that the unlock rules that read them hold.
    /// </summary>
    public static Action<AchievementType>? AchievementSink { get; set; }

    /// <summary>
    /// The unlocks of reaching <paramref name="depth"/> with the run's ability, its achievement
    /// at depth 26 or a won run, and the crown once every ability has been won with.
    /// </summary>
    public void CheckForAbilityUnlocks(int depth, bool unlockAchievements)
    {
        var states = Save.unlockedCosmetics;
        bool unlocked = AbilityUnlocks.Unlock(depth, rerollAbility, states);
        if ((depth == 26 || unlockAchievements) && AbilityUnlocks.Achievement(rerollAbility) is { } earned) AchievementUnlock(earned);
        if (AbilityUnlocks.AllWon(states)) AchievementUnlock(AchievementType.LORD_OF_THE_DICE);
        if (unlocked) AbilityPopup();
    }

    /// <summary>Announces a new ability for a few seconds; a request while it shows is dropped.</summary>
    public void AbilityPopup()
    {
        if (abilityPopUpInProcess) return;
        StartSequence(AbilityPopupRoutine());
    }

    private IEnumerator AbilityPopupRoutine()
    {
        abilityPopUpInProcess = true;
        abilityPopup?.SetActive(true);
        SoundManager.PlayUI("Ding1", 1.4f, 1.9f);
        yield return Wait.Seconds(AbilityPopupSeconds);
        abilityPopup?.SetActive(false);
        abilityPopUpInProcess = false;
    }

    /// <summary>The battle's one way of granting an achievement; the wardrobe then marks what it unlocked.</summary>
    public void AchievementUnlock(AchievementType achievement)
    {
        if (AchievementSink != null) AchievementSink(achievement);
        else
        {
            // The list is padded to the full achievement count, as the achievement list does at start.
            var flags = Save.achievementsUnlocked;
            int count = Enum.GetValues<AchievementType>().Length;
            while (flags.Count < count) flags.Add(false);
            if ((int)achievement >= 0 && (int)achievement < flags.Count) flags[(int)achievement] = true;
        }
        StartSequence(CheckUnseenItemsNextStep());
    }

    private IEnumerator CheckUnseenItemsNextStep()
    {
        yield return Wait.FixedStep;
        customizationManager?.CheckIfUnseenItems();
    }
}
