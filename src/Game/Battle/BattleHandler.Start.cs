using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;
using Morvane.Game.Platform;

namespace Morvane.Game.Battle;

public sealed partial class BattleHandler
{
    /// <summary>How a battle scene begins, from the run record.</summary>
    public enum StartKind { NewRun, ContinuedRun, LostOnLoad }

    /// <summary>
    /// A stored run is continued while it has hands left, stands in a loot phase, or has its
    /// threshold beaten; one with no hands left and the threshold standing was lost while the app
    /// was closed, before the loss was shown.
    /// </summary>
    public static StartKind KindOfStart(RunSaveData run)
    {
        if (!run.runInProgress) return StartKind.NewRun;
        if (run.handsLeft > 0 || run.gameState != 0 || run.currentThreshold < 1) return StartKind.ContinuedRun;
        return StartKind.LostOnLoad;
    }

    /// <summary>The reaper's opening for a new run: 0 first run, 1 new run, 3 first daily run, 4 first Cursed run.</summary>
    public static int NewRunIntroChoice(GameMode mode, bool firstRun, ExpandedSaveData expanded) => mode switch
    {
        GameMode.Daily => expanded.vacantInt3 != 0 ? 1 : 3,
        GameMode.Cursed => expanded.vacantInt5 != 0 ? 1 : 4,
        _ => firstRun ? 0 : 1,
    };

    /// <summary>The analytics event of a run's start: challenges first, then the mode.</summary>
    public static string StartedRunEvent(GameMode mode, bool anyChallenge) =>
        anyChallenge ? "StartedRun_WithChall"
        : mode switch
        {
            GameMode.Endless => "StartedRun_Endless",
            GameMode.Daily => "StartedRun_Daily",
            GameMode.Cursed => "StartedRun_Cursed",
            _ => "StartedRun_Standard",
        };

    /// <summary>The music a level opens with: calm early, fiercer from levels 11 and 21, the endless loop past 25.</summary>
    public static int MusicForDepth(int depth) => depth < 11 ? 1 : depth < 21 ? 3 : depth > 25 ? 6 : 5;

    private IEnumerator StartSequenceRoutine()
    {
        var run = Run;
        var save = Save;
        var expanded = Expanded;

        // 1. Scene state.
        ConstantStorage.saveLoadedInMenu = false;
        StartSequence(BorderBlinkLoop());
        inv.ResetAllSlots();
        if (debugThresholdReduceBtn != null)
        {
            debugThresholdReduceBtn.interactable = ConstantStorage.hasDebugTools;
            debugThresholdReduceBtn.gameObject.SetActive(ConstantStorage.hasDebugTools);
        }

        // 2. The battle's generator, seeded anew at every scene load.
        rng = new SeededRandom(GameRuntime.Current!.Random.Range(0, int.MaxValue));

        // 3. The run's reroll ability. A list the title screen has not repaired (the battle opened
        // directly on damaged or old records) is repaired here the same way.
        if (save.unlockedCosmetics is null || save.unlockedCosmetics.Count < AbilityList.Length)
        {
            if (AbilityList.Repair(save, expanded.vacantInt)) AchievementUnlock(Progress.AchievementType.TRADITIONAL_DICE);
        }
        rerollAbility = (RerollAbilityType)save.unlockedCosmetics![0];
        if (rerollAbilityUI != null)
        {
            rerollAbilityUI.currentAbilityIndex = (int)rerollAbility;
            rerollAbilityUI.UpdateRerollAbilityView(-1, false);
        }
        var abilitySprite = (int)rerollAbility >= 0 && (int)rerollAbility < rerollAbilityBtnSprites.Count ? rerollAbilityBtnSprites[(int)rerollAbility] : null;
        if (abilitySprite != null && challengeRecolorToDimOrange.Count > 3)
        {
            challengeRecolorToDimOrange[2].sprite = abilitySprite;
            challengeRecolorToDimOrange[3].sprite = abilitySprite;
            if (rerollAbilityHighlightBorder != null) rerollAbilityHighlightBorder.sprite = abilitySprite;
        }

        // 4. The ability hint follows the intro once, the first time a run starts with an ability other than Classic.
        int hintIndex = save.unlockedCosmetics.Count - 9;
        int hint = -1;
        if (save.unlockedCosmetics[hintIndex] <= 1 && rerollAbility != RerollAbilityType.Classic)
        {
            save.unlockedCosmetics[hintIndex] = 2;
            hint = 0;
        }

        // 5. Ability set-up, on the dice the record holds now (for a new run, the previous run's).
        switch (rerollAbility)
        {
            case RerollAbilityType.Twin or RerollAbilityType.Weighed or RerollAbilityType.Cogwheel
                or RerollAbilityType.Clairvoyant or RerollAbilityType.Sorting:
                SetRollBlocker(true);
                break;
            case RerollAbilityType.Twisted:
                if (run.currentDice.All(d => d % 2 == run.currentDice[0] % 2)) SetRollBlocker(true);
                break;
            case RerollAbilityType.Shackled:
                rerollAmountFromRerollAbility -= 1;
                stickyChainObj?.SetActive(true);
                break;
            case RerollAbilityType.Chaotic:
                rerollAmountFromRerollAbility += 1;
                break;
        }

        // 6. Mode.
        var mode = (GameMode)run.vacantIntVariable2;
        endlessInUse = mode == GameMode.Endless;
        dailyInUse = mode == GameMode.Daily;
        cursedInUse = mode == GameMode.Cursed;
        if (cursedInUse) ShowCursedHealth();

        // 7. Backdrop and wardrobe.
        try
        {
            bgAnimator?.ChangeBackgroundColor(mode);
        }
        catch (Exception)
        {
            // The backdrop's colour is decoration; the battle goes on without it.
        }
        // The crypt starts dark: no coffin lit, every niche eye out until a skull of this turn lights it.
        bgAnimator?.ResetCoffinGlows();
        bgAnimator?.ResetSkullEyes();
        customizationManager?.InitializeWardrobe();

        // 8. Challenge modifiers.
        foreach (int index in ChallengeCodes.SelectedModifiers(run.vacantIntListVariable))
        {
            challengesInUse[index] = true;
            if (index == 0) ShowAt(challengeBlockerObjs, 0);
            if (index == 6) ShowAt(challengeBlockerObjs, 1);
            if (index == 10) SetRollBlocker(true);
        }

        // 9. What kind of start this is.
        var kind = KindOfStart(run);
        if (kind == StartKind.LostOnLoad)
        {
            // The end screen lists the held skulls from the inventory, so it is rebuilt first.
            RebuildInventoryView();
            yield return LossEnding();
            yield break;
        }
        if (kind == StartKind.ContinuedRun)
        {
            int introChoice = 2;
            if (ConstantStorage.sceneSnapshotLoad)
            {
                introChoice = 5;
                Log.Info("Current run snapshot values placed over old runSaveData values.");
                save.isFirstRun = true;
                SaveDataManager.SaveAllData();
                yield return Wait.FixedStep;
            }
            reaperAnimator?.DoIntro(introChoice, hint);

            // 10. The dice marks of the ability, as the last roll left them.
            RestoreAbilityMarks(run);
            for (int i = 0; i < run.handUpgrades.Length; i++) handSync?.UpdateHandUpgrades(i, run.handUpgrades[i]);
        }
        else
        {
            // 11. A new run.
            bool firstRun = ConstantStorage.playingTutorial || save.runsStarted == 1;
            reaperAnimator?.DoIntro(NewRunIntroChoice(mode, firstRun, expanded), hint);
            RecordGuarded(StartedRunEvent(mode, challengesInUse.Contains(true)));
            RecordGuarded("LvlWon_RollAbility_" + rerollAbility);
            ConstantStorage.startedRunsThisSession += 1;
            RecordGuarded("SessionRunStarted_" + ConstantStorage.startedRunsThisSession);
            ResetRunSaveDataToDefaults();
            RerollNextDice();
            if (dailyInUse) AddDailySkulls(run);
        }

        // 12. Common part.
        ConstantStorage.sceneSnapshotLoad = false;
        StartSequence(AdBtnIconLoop());
        RebuildInventoryView();

        // 13. Counters.
        if (ConstantStorage.playingTutorial) run.currentThreshold = 100;
        if (dailyInUse)
        {
            // Daily runs have no hand upgrades: every hand plays at level one, also when continued.
            for (int i = 0; i < run.handUpgrades.Length; i++)
            {
                run.handUpgrades[i] = 1;
                handSync?.UpdateHandUpgrades(i, 1);
            }
        }
        UpdateFullUI();
        UpdateSkullRollTexts();
        immediateStats?.UpdateStatsScreenTexts();

        // 14. The reaper's entrance.
        while (reaperAnimator is { gamePauseOn: true }) yield return Wait.NextFrame;

        // 15. Mode opening and music.
        if (dailyInUse)
        {
            while (dailyModeSkullsWindow is { activeSelf: true })
            {
                if (settingsInstance != null) settingsInstance.skullSelInProgress = true;
                yield return Wait.NextFrame;
            }
            yield return Wait.FixedStep;
            if (settingsInstance != null) settingsInstance.skullSelInProgress = false;
            SoundManager.StartMusic(6);
        }
        else if (cursedInUse)
        {
            // A Cursed run opens on its first offer. A continued one whose record already holds the
            // level's offer (a loot phase under way, which shows it again) or the skull taken from it
            // is not offered another: every reload would otherwise hand out a skull.
            if (CursedStartOfferDue(run))
            {
                PlayWindowAnimation(true);
                if (settingsInstance != null) settingsInstance.skullSelInProgress = true;
                invVisualizer?.OpenLootView(run.levelDepth, 50, rng.Next(0, int.MaxValue));
                while (invVisualizer is { lootViewIsOpen: true } or { lootViewIsOpenCursed: true }) yield return Wait.NextFrame;
                yield return Wait.FixedStep;
                if (settingsInstance != null) settingsInstance.skullSelInProgress = false;
            }
            SoundManager.StartMusic(1);
        }
        else
        {
            SoundManager.StartMusic(MusicForDepth(run.levelDepth));
        }

        // 16. The border signal and the backdrop's skull eyes of a turn under way.
        if (run.runInProgress && run.gameState == 0)
        {
            CheckForBorderBlink(true);
            var slots = new List<int>();
            var colors = new List<SkullColor>();
            foreach (int slot in run.rerollSkullsActivatedThisTurn)
            {
                if (slot < 0 || slot >= inv.itemSlots.Count || inv.itemSlots[slot].item is not { } skull) continue;
                slots.Add(slot);
                colors.Add(skull.skullColor);
            }
            if (slots.Count > 0) bgAnimator?.HighlightSkullEyes(slots, colors);
        }

        // 17-18. Tutorials.
        if (ConstantStorage.playingTutorial)
        {
            run.nextDice = [3, 4, 3, 1, 6];
            tutorialPhase = 0;
            reaperAnimator?.DoTutorialDialogue(0, false);
            while (reaperAnimator is { gamePauseOn: true }) yield return Wait.NextFrame;
        }
        if (cursedInUse && expanded.vacantInt5 == 1)
        {
            reaperAnimator?.DoCursedTutorialDialogue();
            while (reaperAnimator is { gamePauseOn: true }) yield return Wait.NextFrame;
        }

        // 19-20. A breath, then the held hint lines and the ability description go first.
        if (run.gameState == 0) yield return Wait.Seconds(ConstantStorage.animationTime);
        deathDepth = run.levelDepth;
        while (rerollAbilityDesc is { activeSelf: true } || reaperAnimator is { SkipButtonShown: true } or { OpeningLineHeld: true })
            yield return Wait.FixedStep;

        // 21. Play begins.
        if (kind == StartKind.ContinuedRun)
        {
            introFullyDone = true;
            if (run.gameState == 0)
            {
                if (reaperAnimator != null) reaperAnimator.interactionBlocked = false;
                allowInput = true;
            }
            else
            {
                invVisualizer?.ResetSkullHighlights();
                StartSequence(PointsCountCycle((GameState)run.gameState));
            }
        }
        else
        {
            StartSequence(RerollDiceCycle(true));
        }
        run.runInProgress = true;

        // 22. The tutorial's first line waits for the first roll.
        if (!ConstantStorage.playingTutorial)
        {
            yield return Wait.FixedStep;
            yield break;
        }
        rerollAbility = RerollAbilityType.Classic;
        yield return Wait.FixedStep;
        while (!allowInput) yield return Wait.NextFrame;
        tutorialPhase = 1;
        reaperAnimator?.PointEyes(ReaperEyesDir.Dice_1, false);
        reaperAnimator?.DoTutorialDialogue(1, false);
        ConstantStorage.playingTutorial = false;
        tutorialRun = true;
        handIndicatorCorners?.SetActive(true);
        yield return Wait.FixedStep;
    }

    /// <summary>
    /// Whether a Cursed scene opens on the run's first offer: only while the run stands in play on
    /// its first level and holds no more than its blank skulls. A loot phase shows its stored offer
    /// itself, and any later level or taken skull means the first offer was already taken.
    /// </summary>
    public static bool CursedStartOfferDue(RunSaveData run) =>
        run.gameState == (int)GameState.Playing && run.levelDepth == 1
        && run.itemSlotItems.Count <= Board.InventoryVisualizer.CursedBlankCount;

    /// <summary>The mult counter becomes a health bar in Cursed runs.</summary>
    private void ShowCursedHealth()
    {
        handsMenuDimmer?.SetActive(true);
        cursedHealthUI?.SetActive(true);
        if (multHitmark != null)
        {
            var box = multHitmark.gameObject;
            box.size = new(cursedHpIndicatorDimensions.Width, cursedHpIndicatorDimensions.Height);
            box.localPosition = new(cursedHpIndicatorDimensions.X, cursedHpIndicatorDimensions.Y);
        }
        hpPreviewSlash?.SetActive(true);
        foreach (var slash in multTextsSlash) slash.gameObject.SetActive(true);
    }

    /// <summary>Puts back the marks a continued run's ability had on the dice after the last roll.</summary>
    private void RestoreAbilityMarks(RunSaveData run)
    {
        for (int i = 0; i < diceVisualizers.Count && i < DiceCount; i++)
        {
            var die = diceVisualizers[i];
            switch (rerollAbility)
            {
                case RerollAbilityType.Clairvoyant:
                    if (run.diceRerolledSinceInitial[i]) die.chainCover?.SetActive(true);
                    die.SetDicePreviewIndicator(run.nextDice[i] - 1);
                    break;
                case RerollAbilityType.Stone:
                    die.chainCover?.SetActive(run.diceRerolledThisReroll[i]);
                    break;
                case RerollAbilityType.Foreseen:
                    die.SetDicePreviewIndicator(run.nextDice[i] == run.currentDice[i] ? 6 : run.nextDice[i] < run.currentDice[i] ? 8 : 7);
                    break;
                case RerollAbilityType.Weighed:
                    if (run.currentDice[i] == 1) die.chainCover?.SetActive(true);
                    break;
                case RerollAbilityType.Cogwheel:
                    if (run.currentDice[i] == 6) die.chainCover?.SetActive(true);
                    break;
            }
        }
    }

    /// <summary>A daily run starts with the day's eight skulls, the same on every device; the window shows three of them.</summary>
    private void AddDailySkulls(RunSaveData run)
    {
        var ids = dailyModeSkulls?.GetSkullsForDaily(DailyModeUtil.GetDailySeed()) ?? new List<int>();
        run.itemSlotItems.AddRange(ids);
        if (ids.Count < 8 || dailyModeBeginSkullVisualizers.Count < 3) return;
        dailyModeBeginSkullVisualizers[2].InitializeDailySkullBox(db?.GetItemByID(ids[0]), db);
        dailyModeBeginSkullVisualizers[0].InitializeDailySkullBox(db?.GetItemByID(ids[3]), db);
        dailyModeBeginSkullVisualizers[1].InitializeDailySkullBox(db?.GetItemByID(ids[7]), db);
    }

    /// <summary>Fills the inventory and its view from the record's skull ids.</summary>
    private void RebuildInventoryView()
    {
        var run = Run;
        invVisualizer?.ResetInvVisualization();
        for (int i = 0; i < run.itemSlotItems.Count && i < inv.itemSlots.Count; i++)
            inv.itemSlots[i].FillWithItem(db?.GetItemByID(run.itemSlotItems[i]), run.itemSlotItems[i]);
        for (int i = 0; i < run.lootSlotItems.Length && i < inv.lootSlots.Count; i++)
            inv.lootSlots[i].FillWithItem(db?.GetItemByID(run.lootSlotItems[i]), run.lootSlotItems[i]);
        for (int i = 0; i < inv.itemSlots.Count && inv.itemSlots[i].item is { } skull; i++)
        {
            invVisualizer?.AddLootToVisualInv(skull, true);
            if (run.rerollSkullsActivatedThisTurn.Contains(i))
                invVisualizer?.HighlightInvSkull(i, skull.activationTime == SkullActivation.PlayHand ? ColorName.BrightGreen : ColorName.BrightYellow);
        }
        if (inv.itemSlots.Count == 0 || inv.itemSlots[0].item == null)
            foreach (var dimmer in invVisualizer?.invBtnDimmers ?? []) dimmer.SetActive(true);
    }

    private static void ShowAt(List<GameObject> objects, int index)
    {
        if (index < objects.Count) objects[index].SetActive(true);
    }

    private static void RecordGuarded(string eventName)
    {
        try
        {
            FirebaseAnalyticsHelper.RecordEvent(eventName);
        }
        catch (Exception)
        {
            // Analytics never holds up a run.
        }
    }

    /// <summary>Draws every die's next face in advance, die 0 first.</summary>
    public void RerollNextDice()
    {
        var run = Run;
        for (int k = 0; k < DiceCount; k++) run.nextDice[k] = rng.Next(1, 7);
    }
}
