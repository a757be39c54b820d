using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Battle;

// The second chance: a lost run goes back to the level-start snapshot, free once per daily period.
public sealed partial class BattleHandler
{
    public const float AdPressGuardSeconds = 2f;

    /// <summary>The restore window's panel while the period's free second chance is still there, and while it has been used.</summary>
    public GameObject? snapshotRestoreMobile, snapshotRestoreMobileFreeUsed;
    public List<GameObject> snapshotRestoreAdBtnsList = new();
    /// <summary>Tells at what local time the free second chance comes back.</summary>
    public LocalizedText? snapshotFreeRestoreArrivalTimeText;
    public GameObject? rewardedAdBtn, rewardedAdBtnCursed;

    /// <summary>Set by the first restore press: a second press must not start a second reload.</summary>
    public bool snapshotRestoreInProgress;

    /// <summary>Whether the free second chance of the current daily period is still unused.</summary>
    public static bool FreeSecondChanceAvailable() => Expanded.timeStamp != DailyModeUtil.GetDailySeed();

    /// <summary>
    /// Whether the loss sequence offers the second chance for a run lost at <paramref name="lostLevel"/>:
    /// not used yet in this run, a stored snapshot with a played hand, and past level 5.
    /// </summary>
    public static bool SecondChanceOffered(int lostLevel) =>
        !Save.isFirstRun && SaveDataManager.runSnapshotSaveData.Data.largestHandThisRun > 0 && lostLevel > 5;

    /// <summary>Sets up the restore window's panels after a loss and keeps them in step with the daily period.</summary>
    public void CheckSnapshotRestoreBtns()
    {
        foreach (var button in snapshotRestoreAdBtnsList) button.SetActive(false);
        ShowSecondChancePanels();
        // Ads are off in this build, so the window's ad controls stay hidden.
        StartSequence(SecondChancePeriodWatch());
    }

    private void ShowSecondChancePanels()
    {
        bool free = FreeSecondChanceAvailable();
        snapshotRestoreMobileFreeUsed?.SetActive(!free);
        snapshotRestoreMobile?.SetActive(free);
    }

    /// <summary>A window left open across the daily change switches to the free panel by itself.</summary>
    private IEnumerator SecondChancePeriodWatch()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            ShowSecondChancePanels();
        }
    }

    /// <summary>Fills the local clock time of the daily change into the window's time text.</summary>
    public void UpdateSnapshotTextTime()
    {
        if (snapshotFreeRestoreArrivalTimeText == null) return;
        snapshotFreeRestoreArrivalTimeText.LocalizeWithKey("GameUI.SecondChanceBtnFreeTime");
        var text = snapshotFreeRestoreArrivalTimeText.txt;
        if (text != null) text.text = FreeTimeText(text.text, SaveDataManager.GetDailyModeChangeLocalTimeString());
    }

    /// <summary>Every "?" of <paramref name="template"/> becomes the HH:MM of a yyyyMMddHHmmss time.</summary>
    public static string FreeTimeText(string template, string localChange) =>
        template.Replace("?", localChange.Substring(8, 2) + ":" + localChange.Substring(10, 2));

    public void DenySnapshotBtnPress() => snapshotRestoreWindow?.SetActive(false);

    public void RestoreSnapshotBtnPress() => RestoreSaveSnapshot();

    /// <summary>The window's ad control: with ads off it restores at once.</summary>
    public void RestoreSnapshotBtnPressAd()
    {
        if (waitActive) return;
        StartSequence(RewardedAdBtnPressWait());
        RestoreSaveSnapshot();
    }

    /// <summary>
    /// The second chance: the snapshot goes back over the run record and the battle reloads. Only a
    /// restore that found its snapshot uses up the period's free second chance and tells the next
    /// start that it continues a restored run; without one, the reload ends the lost run.
    /// </summary>
    public void RestoreSaveSnapshot()
    {
        if (snapshotRestoreInProgress) return;
        snapshotRestoreInProgress = true;
        if (SaveDataManager.RestoreCurrentRunSnapshot())
        {
            ConstantStorage.sceneSnapshotLoad = true;
            Expanded.timeStamp = DailyModeUtil.GetDailySeed();
        }
        else
        {
            Log.Info("WARNING: the second chance found no snapshot; the free second chance stays unused.");
        }
        StartSequence(SnapshotReload());
    }

    private static IEnumerator SnapshotReload()
    {
        yield return Wait.FixedStep;
        GameRuntime.Current?.LoadScene("main");
    }

    /// <summary>Whether no hand of the current level has been played: <paramref name="handsToConsider"/> are the level's starting hands.</summary>
    public bool CheckIfFirstHandOfLevel(int handsToConsider)
    {
        int d = Run.levelDepth;
        if (d < 1) return false;
        if (dailyInUse) return d <= ConstantStorage.dailyHands.Length && handsToConsider == ConstantStorage.dailyHands[d - 1];
        if (d > ConstantStorage.pileHands.Length) return false;
        int start = ConstantStorage.pileHands[d - 1] - (challengesInUse[11] ? 1 : 0);
        return handsToConsider == start;
    }

    /// <summary>The loot views' rewarded skull roll; it is never offered while ads are off.</summary>
    public void RewardedAdBtnPress()
    {
        if (waitActive) return;
        StartSequence(RewardedAdBtnPressWait());
        StartSequence(RewardedAdShow(false));
    }

    public IEnumerator RewardedAdBtnPressWait()
    {
        waitActive = true;
        yield return Wait.Seconds(AdPressGuardSeconds);
        waitActive = false;
    }

    /// <summary>The rewarded ad's frame around the show; with ads off no ad plays and nothing is granted.</summary>
    public IEnumerator RewardedAdShow(bool saveRestore)
    {
        if (!saveRestore) StartSequence(SoundManager.MusicFade(false, 0.02f, true));
        yield return Wait.FixedStep;
        yield return Wait.Seconds(0.05f);
        yield return Wait.Seconds(0.3f);
        if (!saveRestore) StartSequence(SoundManager.MusicFade(true, 0.02f, false));
    }
}
