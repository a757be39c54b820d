using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Progress;

namespace Morvane.Game.Title;

// The mode window: the carousel of the five modes, the twelve challenges and the daily.
public sealed partial class MenuHandler
{
    private readonly List<bool> challengesOn = new(new bool[ChallengeSelection.Count]);
    private readonly List<bool> challengesLocked = new(new bool[ChallengeSelection.Count]);

    private static bool FirstWin => Achievements.IsUnlocked(AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS);
    private static int Deepest => SaveDataManager.expandedSaveData.Data.vacantInt;
    private static List<int> ProgressList => SaveDataManager.saveData.Data.unlockedCosmetics;

    /// <summary>The title screen's start button: opens the mode window.</summary>
    public void NewGameBtnPress()
    {
        PlayInterfaceSound();
        PlayWindowAnimation(true);
        challengeMenuObj?.SetActive(true);
        if (!gameModesOpenedOnce)
        {
            gameModesOpenedOnce = true;
            GameModesFirstOpen();
        }
        DailyNotificationService.OfferOnModeWindow(SaveDataManager.expandedSaveData.Data.vacantInt);
    }

    /// <summary>Opens the mode window at once, without the animation.</summary>
    public void NewGamePlusReturnBehavior()
    {
        windowParent?.SetSiblingIndex(2);
        challengeMenuObj?.SetActive(true);
    }

    public void GameModesFirstOpen()
    {
        int stored = SaveDataManager.runSaveData.Data.vacantIntVariable2;
        int n = gameModeParents.Count;
        ShowModePanel(stored < 0 ? n - 1 : stored >= n ? 0 : stored);
        UpdateChallengeStatus();
    }

    public void GameModeArrowPress(int dir)
    {
        int n = gameModeParents.Count;
        if (n == 0) return;
        int next = GetCurrentGameModeIndex() + (dir <= 0 ? -1 : 1);
        ShowModePanel(next < 0 ? n - 1 : next >= n ? 0 : next);
        UpdateChallengeStatus();
    }

    /// <summary>The index of the first shown mode panel; 0 when none is shown.</summary>
    public int GetCurrentGameModeIndex()
    {
        for (int i = 0; i < gameModeParents.Count; i++)
            if (gameModeParents[i].activeSelf) return i;
        return 0;
    }

    private void ShowModePanel(int index)
    {
        for (int i = 0; i < gameModeParents.Count; i++) gameModeParents[i].SetActive(i == index);
    }

    /// <summary>Switches a challenge on or off. A locked challenge cannot be switched; it tells what opens it instead.</summary>
    public void ChallToggleBtnPress(int index)
    {
        if (index < 0 || index >= challengeToggleObjs.Count) return;
        PlayInterfaceSound();
        if (index < challengesLocked.Count && challengesLocked[index])
        {
            LocalizeChallengeUnlockReq(GroupOf(index));
            return;
        }
        var toggle = challengeToggleObjs[index];
        toggle.SetActive(!toggle.activeSelf);
        UpdateChallengeStatus();
    }

    private static int GroupOf(int index) => index switch { < 2 => 0, < 5 => 1, < 8 => 2, < 10 => 3, _ => 4 };

    private int shownUnlockReqLevel = -1;

    private void ShowDailyLongDesc()
    {
        if (dailyModeLongDesc == null) return;
        dailyModeLongDesc.LocalizeWithKey("GameUI.GameModeDailyLongDesc");
        if (dailyModeLongDesc.txt != null)
            dailyModeLongDesc.txt.text = ModeAvailability.DailyChangeText(dailyModeLongDesc.txt.text, SaveDataManager.GetDailyModeChangeLocalTimeString());
    }

    /// <summary>The texts the mode window and the daily panel fill in, written anew in a language picked while they show.</summary>
    private void RelabelModeTexts()
    {
        if (challengeStatusText != null && challengeStatusText.gameObject.activeInHierarchy) UpdateChallengeStatus();
        if (shownUnlockReqLevel >= 0 && challengeReqText != null && challengeReqText.gameObject.activeInHierarchy) LocalizeChallengeUnlockReq(shownUnlockReqLevel);
        ShowDailyLongDesc();
    }

    /// <summary>Tells how many challenge points open the group's challenges.</summary>
    public void LocalizeChallengeUnlockReq(int indexLevel)
    {
        if (challengeReqText == null || indexLevel < 0 || indexLevel >= ConstantStorage.challengeThresholds.Length) return;
        shownUnlockReqLevel = indexLevel;
        challengeReqText.LocalizeWithKey("GameUI.ChallengeUnlockRequirement");
        if (challengeReqText.txt != null)
            challengeReqText.txt.text = challengeReqText.txt.text.Replace("?", ConstantStorage.challengeThresholds[indexLevel].ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Restores the challenge codes of the run record and shows their locks. Without a run to
    /// continue (<paramref name="forcedReset"/>) every switch goes off.
    /// </summary>
    public void LoadAndResetChallengeSelection(bool forcedReset)
    {
        var run = SaveDataManager.runSaveData.Data;
        var expanded = SaveDataManager.expandedSaveData.Data;
        bool firstWin = FirstWin;
        if (expanded.vacantInt <= 24 && firstWin) expanded.vacantInt = ConstantStorage.standardGameLength;
        if (!ChallengeSelection.IsWellFormed(run.vacantIntListVariable) && run.vacantIntListVariable is { Count: > 0 })
            Log.Info("[MenuHandler] ERROR: Challenges failed to load. The challenges start afresh.");
        run.vacantIntListVariable = ChallengeSelection.Restore(run.vacantIntListVariable, firstWin, forcedReset);

        var codes = run.vacantIntListVariable;
        for (int i = 0; i < ChallengeSelection.Count; i++) challengesLocked[i] = ChallengeSelection.State(codes[i]) == 0;
        for (int i = 0; i < ChallengeSelection.Count; i++)
        {
            if (challengesLocked[i])
            {
                SetAt(challengeLockObjs, i, true);
                if (ChallengeSelection.DarkLock(i, challengesLocked)) SetAt(challengeLockObjsDark, i, true);
                // A challenge that cannot be played is never left switched on.
                SetAt(challengeToggleObjs, i, false);
            }
            else
            {
                SetAt(challengeLockObjs, i, false);
                if (ChallengeSelection.State(codes[i]) == 2) SetAt(challengeCompletedObjs, i, true);
            }
        }
        UpdateChallengeStatus();
    }

    /// <summary>Shows the switches the codes hold, on the unlocked challenges.</summary>
    private void ShowSwitchesOfCodes()
    {
        var codes = SaveDataManager.runSaveData.Data.vacantIntListVariable;
        for (int i = 0; i < ChallengeSelection.Count; i++) SetAt(challengeToggleObjs, i, !challengesLocked[i] && ChallengeSelection.IsOn(codes[i]));
        UpdateChallengeStatus();
    }

    private static void SetAt(List<GameObject> list, int i, bool active)
    {
        if (i < list.Count) list[i].SetActive(active);
    }

    /// <summary>The switched-on challenges as the screen shows them.</summary>
    private List<bool> ChallengesOn()
    {
        for (int i = 0; i < challengesOn.Count; i++) challengesOn[i] = i < challengeToggleObjs.Count && challengeToggleObjs[i].activeSelf;
        return challengesOn;
    }

    /// <summary>Whether the shown mode may be started now: open to the player, with challenges for a Challenge run, and not an already won daily.</summary>
    public bool CanStartCurrentMode()
    {
        var mode = (GameMode)GetCurrentGameModeIndex();
        if (!ModeAvailability.IsAvailable(mode, FirstWin, Deepest)) return false;
        if (mode == GameMode.Challenge && ChallengeSelection.Points(ChallengesOn()) <= 0) return false;
        if (mode == GameMode.Daily && ModeAvailability.DailyWonToday(SaveDataManager.expandedSaveData.Data.vacantString2, DailyModeUtil.GetDailySeed()))
            return false;
        return true;
    }

    /// <summary>Redraws the mode window's status: the description or lock of the shown mode, the challenge points, the unseen markers.</summary>
    public void UpdateChallengeStatus()
    {
        unseenModeIndices.Clear();
        int points = ChallengeSelection.Points(ChallengesOn());
        var mode = (GameMode)GetCurrentGameModeIndex();
        bool firstWin = FirstWin;
        int deepest = Deepest;

        if (points > 0 && mode == GameMode.Challenge)
        {
            challengeStartBtnBlocker?.SetActive(false);
            challengeStatusText?.LocalizeWithKey("GameUI.ChallengeStatus");
            if (challengeStatusText?.txt != null) challengeStatusText.txt.text = ChallengeSelection.StatusText(challengeStatusText.txt.text, points);
            MarkSeen(GameMode.Challenge);
        }
        else
        {
            if (points <= 0) challengeStartBtnBlocker?.SetActive(true);
            bool available = ModeAvailability.IsAvailable(mode, firstWin, deepest);
            switch (mode)
            {
                case GameMode.Standard:
                    ShowMode("GameUI.GameModeStandardDesc", true);
                    break;
                case GameMode.Endless:
                case GameMode.Challenge:
                    Coffin(mode == GameMode.Endless ? ColorName.DimPurple : ColorName.DimRed);
                    ShowMode(available ? (mode == GameMode.Endless ? "GameUI.GameModeEndlessDesc" : "GameUI.GameModeChallengeDesc") : "GameUI.LockedDesc", available);
                    if (available) MarkSeen(mode);
                    break;
                case GameMode.Daily:
                    Coffin(ColorName.DimYellow);
                    if (available)
                    {
                        SetOpen(true);
                        bool won = ModeAvailability.DailyWonToday(SaveDataManager.expandedSaveData.Data.vacantString2, DailyModeUtil.GetDailySeed());
                        dailyStartBtnBlocker?.SetActive(won);
                        SetAt(rerollAbilityArrowAlerts, 0, !won);
                        SetAt(rerollAbilityArrowAlerts, 1, won);
                        challengeStatusText?.LocalizeWithKey(won ? "GameUI.GameModeDailyWon" : "GameUI.GameModeDailyDesc");
                        MarkSeen(mode);
                    }
                    else
                    {
                        dailyStartBtnBlocker?.SetActive(true);
                        challengeStatusText?.LocalizeWithKey("GameUI.LockedUntil15Desc");
                        gameModeLockParent?.SetActive(true);
                    }
                    break;
                default:
                    Coffin(ColorName.DimPurple);
                    ShowMode(available ? "GameUI.GameModeCursedDesc" : "GameUI.LockedUntil15Desc", available);
                    break;
            }
        }

        var progress = ProgressList;
        for (int i = 0; i < gameModeParents.Count; i++)
        {
            int flag = TitleRepairs.ModeSeenIndex + i;
            if ((GameMode)i != GameMode.Cursed && ModeAvailability.IsAvailable((GameMode)i, firstWin, deepest) && flag < progress.Count && progress[flag] <= 1)
                unseenModeIndices.Add(i);
        }
        CheckNotSeenIndicators();
    }

    private void ShowMode(string key, bool open)
    {
        challengeStatusText?.LocalizeWithKey(key);
        SetOpen(open);
    }

    /// <summary>Open: the lock is off and the start arrow shows; closed: the lock and the blocked arrow.</summary>
    private void SetOpen(bool open)
    {
        gameModeLockParent?.SetActive(!open);
        SetAt(rerollAbilityArrowAlerts, 0, open);
        SetAt(rerollAbilityArrowAlerts, 1, !open);
    }

    private void Coffin(ColorName color)
    {
        if (gameModeLockCoffin != null) gameModeLockCoffin.color = cs.GetColor(color);
    }

    private static void MarkSeen(GameMode mode)
    {
        int flag = TitleRepairs.ModeSeenIndex + (int)mode;
        if (flag < ProgressList.Count) ProgressList[flag] = 2;
    }

    /// <summary>Points the arrows toward the nearest mode the player has not seen yet.</summary>
    public void CheckNotSeenIndicators()
    {
        notSeenIndicatorLeft?.SetActive(false);
        notSeenIndicatorRight?.SetActive(false);
        foreach (var marker in notSeenIndicatorReturnArrowBtn) marker.SetActive(false);
        newAbilityAlert?.SetActive(false);
        if (ModeAvailability.NearestUnseenIsRight(unseenModeIndices, GetCurrentGameModeIndex(), gameModeParents.Count) is not { } right) return;

        bool abilityWindowShown = abilitySelectionWindow is { activeSelf: true };
        foreach (var marker in notSeenIndicatorReturnArrowBtn) marker.SetActive(!abilityWindowShown);
        newAbilityAlert?.SetActive(true);
        notSeenIndicatorRight?.SetActive(right);
        notSeenIndicatorLeft?.SetActive(!right);

        var progress = ProgressList;
        if (unseenModeIndices.Count > 1 && GetCurrentGameModeIndex() == 0 && progress.Count > 18 && progress[16] <= 1 && progress[18] <= 1)
        {
            notSeenIndicatorLeft?.SetActive(true);
            notSeenIndicatorRight?.SetActive(true);
        }
    }

    // ---- the daily period rolling over while the screen is open

    protected override void FixedUpdate()
    {
        // The seed only changes at the daily change: compare times, so that a steady step reads no calendar text.
        var now = SaveDataManager.Clock.UtcNow;
        if (prevDailySeedFirstSet && now >= dailyPeriodStart && now < dailyPeriodEnd) return;
        int seed = DailyModeUtil.GetDailySeed();
        dailyPeriodStart = DateTime.ParseExact(SaveDataManager.GetDailyModeChangeUtcTimeString(), "yyyyMMddHHmmss", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        dailyPeriodEnd = dailyPeriodStart.AddDays(1);
        if (!prevDailySeedFirstSet)
        {
            prevDailySeed = seed;
            prevDailySeedFirstSet = true;
            return;
        }
        if (seed == prevDailySeed) return;
        prevDailySeed = seed;
        dailyModeSkulls?.FillSkullBoxes(dailyModeSkulls.GetSkullsForDaily(seed));
        // A new period may reopen the daily; whether it does is the status's to say, not the step's.
        if (GetCurrentGameModeIndex() == (int)GameMode.Daily) UpdateChallengeStatus();
        var run = SaveDataManager.runSaveData.Data;
        if (ModeAvailability.StaleDaily(run.vacantIntVariable2, ConstantStorage.lastStartedGameMode, SaveDataManager.expandedSaveData.Data.vacantString, seed))
            continueBtnBlocker?.SetActive(true);
    }
}
