using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Progress;

namespace Morvane.Game.Battle;

public sealed partial class BattleHandler
{
    /// <summary>
    /// A lost run: the reaper's loss sequence (which may offer the second chance and reload the
    /// scene), then the end screen, and the run record reset and saved so it cannot be continued.
    /// </summary>
    public IEnumerator LossEnding()
    {
        var run = Run;
        var mode = run.vacantIntVariable2;

        settingsInstance?.ForceCloseSettings();
        if (settingsInstance != null) settingsInstance.skullSelInProgress = true;
        if (reaperAnimator != null) reaperAnimator.gamePauseOn = true;
        bgAnimator?.ResetCoffinGlows();
        bgAnimator?.ResetSkullEyes();
        reaperAnimator?.PointEyes(ReaperEyesDir.Forward, false);
        retryBtnThatOpensChallengeMenu?.SetActive(false);
        yield return Wait.Seconds(ConstantStorage.animationTime);

        SoundManager.StopAllMusic();
        endScreenTitle?.Bind("GameUI.LossTitle");
        windowParent?.SetSiblingIndex(0);
        reaperAnimator?.DeathAnimation(run.levelDepth, false, run.skullActivations, run.handsPlayed, mode);
        CheckSnapshotRestoreBtns();
        yield return Wait.FixedStep;

        windowParent?.SetSiblingIndex(0);
        settingsInstance?.ForceCloseSettings();
        // The second chance reloads the scene during this wait; nothing below runs then.
        while (reaperAnimator is { gamePauseOn: true }) yield return Wait.FixedStep;

        if (deathScreen != null) deathScreen.localPosition = new Vector2(deathScreen.localPosition.X, 0);
        endScreenStats?.UpdateEndScreenTexts(false, mode);
        invVisualizer?.LoadInventoryMode();
        if (Save.runsStarted - Save.runsWon >= 10) AchievementUnlock(AchievementType.PERSISTENT);
        yield return Wait.FixedStep;

        ResetRunSaveDataToDefaults();
        run.runInProgress = false;
        SaveDataManager.SaveAllData();
        yield return Wait.FixedStep;

        endScreenCustomizationManager?.InitializeWardrobe();
    }
}
