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
        Achievements.UnlockAchievement(achievement);
        // One look at the next step covers every unlock before it: a hand that unlocks several starts one.
        if (unseenItemsCheckWaiting) return;
        unseenItemsCheckWaiting = true;
        StartSequence(CheckUnseenItemsNextStep());
    }

    private bool unseenItemsCheckWaiting;

    private IEnumerator CheckUnseenItemsNextStep() => unseenItemsRoutine.With(default);

    private readonly KeptRoutine<ValueTuple> unseenItemsRoutine;

    private IEnumerator CheckUnseenItemsNextStepLoop(KeptRoutine<ValueTuple>.Pass pass)
    {
        while (true)
        {
            try
            {
                yield return Wait.FixedStep;
            }
            finally
            {
                unseenItemsCheckWaiting = false;
            }
            customizationManager?.CheckIfUnseenItems();
            yield return KeptRoutine.PassEnd;
        }
    }

    /// <summary>The victory's review request, through the scene's review controller when there is one.</summary>
    private void AskForReview()
    {
        try
        {
            var controller = GameRuntime.Current?.FindObjectOfType<GoogleReviewController>();
            if (controller == null)
            {
                Log.Info("[BattleManager] REVIEW REQUEST FAILED.");
                return;
            }
            controller.TryAskForReview();
        }
        catch (Exception)
        {
            Log.Info("[BattleManager] REVIEW REQUEST FAILED.");
        }
    }
}
