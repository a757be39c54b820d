using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;
using Morvane.Game.Reaper;
using Morvane.Game.Title;

namespace Morvane.Game.Battle;

/// <summary>
/// The controller of the battle scene. It holds the scene's references and per-scene state and the
/// battle's one seeded generator, sets up a new run or restores a continued one from the run
/// record when it starts, and each frame counts the run clock, takes the dice shortcuts and starts
/// the idle animations. The run itself lives in <see cref="RunSaveData"/>, changed in place.
/// </summary>
public sealed partial class BattleHandler : Component
{
    public const int DiceCount = RunSaveData.DiceCount;
    public const float IdleSeconds = 17f;

    // ---- game data and board views

    public DatabaseObject? db;
    public Inventory inv = Inventory.Create(0, null);
    public InventoryVisualizer? invVisualizer;
    public HandsSyncToUI? handSync;
    public EndScreenStats? endScreenStats;
    public ImmediateStats? immediateStats;
    public RerollAbilityUI? rerollAbilityUI;
    public DailyModeSkulls? dailyModeSkulls;
    /// <summary>The battle's only generator; created by the start sequence.</summary>
    public SeededRandom rng = new(0);
    public List<DiceVisualizer> diceVisualizers = new();
    public List<DiceVisualizer> diceVisualizersHorizontal = new();
    public ReaperAnimator? reaperAnimator;
    public BackgroundAnimator? bgAnimator;
    public GameObject? reaperCharTransform;
    public CustomizationMenuManager? customizationManager;
    public CustomizationMenuManager? endScreenCustomizationManager;
    public Settings? settingsInstance;
    public ConstantStorage cs = ConstantStorage.Load(null);

    // ---- counters and boxes (entry 0 of each list is the one the sequences animate)

    public List<Text> boneTexts = new(), multTexts = new(), multTextsSlash = new(), totalTexts = new(),
        thresholdTexts = new(), pileTexts = new(), pileTextsSlash = new(), skullRollTexts = new(),
        rollsTexts = new(), handsTexts = new();
    public List<Image> pileIndicatorCorners = new(), thresholdIndicatorCorners = new(), boneIndicatorCorners = new(),
        multIndicatorCorners = new(), totalIndicatorCorners = new(), rerollIndicatorCorners = new();
    public GameObject? rerollIndicatorCorners2, handIndicatorCorners, handsBtnIndicatorCorners;
    public BoxHitMarker? bonesHitmark, multHitmark, totalHitmark, pileHitmark, thresholdHitmark, hpHitmark;
    public GameObject? hpPreviewSlash;
    public GameObject? handsSkullTriggerHighlight, rerollsSkullTriggerHighlight;
    public GameObject? handBlinker, rerollBlinker;
    /// <summary>The screen-edge glows of a last hand that falls short (border) and of a hand that beats the level (success).</summary>
    public Image? borderBlinker, successBlinker;
    public SkullVisualizer? handSkullBoxVisualizer, rollSkullBoxVisualizer;

    // ---- windows and overlays

    /// <summary>Parent of the loot and end-screen windows; a sibling index above 0 puts them in front.</summary>
    public GameObject? windowParent;
    public bool windowOpeningAnimInProgress;
    /// <summary>The windows the player opens over the board (the bag and the menu); while one shows, the board takes no input.</summary>
    public List<GameObject> boardWindows = new();
    public GameObject? inputBlocker, deathInputBlocker;
    public GameObject? deathScreen;
    public LocalizedText? endScreenTitle;
    public GameObject? handsMenuDimmer, cursedHealthUI;
    /// <summary>The size and place the mult box's hit marker takes in Cursed runs, where mult is shown as health.</summary>
    public Rect cursedHpIndicatorDimensions;
    public GameObject? snapshotRestoreWindow;
    public GameObject? dailyModeSkullsWindow;
    public List<SkullVisualizer> dailyModeBeginSkullVisualizers = new();
    public GameObject? skullRollTutorialHint, skullExampleTutorialHint;
    /// <summary>The loot windows' titles, blinking for a new player's first loot phase.</summary>
    public LootTutorialBlink? skullLootTitleBlink, handLootTitleBlink;
    public List<GameObject> challengeBlockerObjs = new();
    public List<Image> challengeRecolorToBlack = new();
    public List<Image> challengeRecolorToDimOrange = new();
    public GameObject? retryBtnThatOpensChallengeMenu, retryBtn;
    /// <summary>The ability buttons' pictures, by <see cref="RerollAbilityType"/> value.</summary>
    public List<Sprite?> rerollAbilityBtnSprites = new();
    public Image? rerollAbilityHighlightBorder;
    public GameObject? rerollAbilityDesc, abilityPopup, abilitySelectionWindow, stickyChainObj;
    public Button? debugThresholdReduceBtn;

    // ---- per-scene state

    public bool allowInput;
    public int tutorialPhase = -1;
    public bool tutorialRun;
    public bool introFullyDone;
    public bool endlessInUse, dailyInUse, cursedInUse;
    public List<bool> challengesInUse = Enumerable.Repeat(false, ChallengeCodes.Count).ToList();
    public RerollAbilityType rerollAbility;
    /// <summary>Rerolls every level starts with on top of the table (Chaotic +1, Shackled −1).</summary>
    public int rerollAmountFromRerollAbility;
    public bool pointsCountCycleInProgress, rerollCycleInProgress, rollSkullAnimInProgress;
    public bool rerollAnimSkipped, scoreCalcAnimSkipped, additionalSkipCheck, waitActive;
    public bool handDialogueInProgress, handDialogueInterrupted;
    public bool abilityPopUpInProcess;
    public bool rewardedAdWasWatchedInLooting;
    public int deathDepth;
    public int handsLeftAtTheEndOfPrevLevel;
    public bool previewPressInProgress, rollPreviewPressInProgress;
    public int previewBones, previewMult, previewRolls;
    public float previewTimer, previewTimeLimit = 0.25f, rollPreviewTimer, rollPreviewTimeLimit = 0.25f;
    public bool dangerBlinking, successBlinking;
    /// <summary>Seconds since the last input; the reaper's poke also resets it.</summary>
    public float timeSinceInput;
    public float secTimer;
    /// <summary>Whole seconds since the scene opened.</summary>
    public int sceneOpenTimer;
    /// <summary>Debug stepping of the scene: while <see cref="isDebugFrameByFrame"/> and <see cref="x2"/> hold, the count holds at its pause points.</summary>
    public bool isDebugFrameByFrame, x0, x1, x2;

    private static RunSaveData Run => SaveDataManager.runSaveData.Data;
    private static SaveData Save => SaveDataManager.saveData.Data;
    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;

    protected override void Start() => StartSequence(StartSequenceRoutine());

    // The routines of every turn are made with the battle, with passes for those that overlap, so
    // that a roll or a count makes no garbage.
    public BattleHandler()
    {
        rerollRoutine = new(RerollDiceCycleLoop);
        tutorialAfterRollRoutine = new(TutorialLinesAfterRollLoop);
        pointsCountRoutine = new(PointsCountCycleLoop);
        skippableWaitRoutine = new(SkippableWaitLoop, ready: 2);
        rollTextsRoutine = new(RollTextsLoop, ready: 4);
        handTextOffRoutine = new(HandTextToggleOffWaitLoop, ready: 2);
        unseenItemsRoutine = new(CheckUnseenItemsNextStepLoop, ready: 2);
        previewPressRoutine = new(PreviewPressWaitLoop, ready: 2);
        previewPressEndRoutine = new(PreviewPressEndWaitLoop, ready: 2);
        rollPreviewPressRoutine = new(RollPreviewPressWaitLoop, ready: 2);
        rollPreviewPressEndRoutine = new(RollPreviewPressEndWaitLoop, ready: 2);
        _ = PauseWait();
        _ = DebugHold();
    }

    // ---- per frame

    protected override void Update()
    {
        if (reaperCharTransform != null)
            reaperCharTransform.localPosition = new Vector2(0, settingsInstance is { avoidNotch: true } ? 16 : 4);

        secTimer += Time.deltaTime;
        if (secTimer >= 1f)
        {
            secTimer = 0;
            sceneOpenTimer += 1;
            Run.timeSpentOnRun += 1;
        }

        handBlinker?.SetActive(reaperAnimator is { HandHintHeld: true });
        rerollBlinker?.SetActive(reaperAnimator is { HandHintHeld: false, RerollHintHeld: true });

        if (!InputCounts())
        {
            timeSinceInput = 0;
            return;
        }

        if (!(handSync is { handsLootViewIsOpen: true }) && !(settingsInstance is { skullSelInProgress: true })
            && !(dailyModeSkullsWindow is { activeSelf: true }))
        {
            var input = GameRuntime.Current!.Input;
            for (int i = 0; i < DiceCount; i++)
                if (input.GetKeyUp(Key.Alpha1 + i)) DiceRollToggleBtnPress(i);
        }

        timeSinceInput += Time.deltaTime;
        bool skipShown = reaperAnimator is { SkipButtonShown: true };
        if (timeSinceInput >= IdleSeconds && !skipShown)
        {
            reaperAnimator?.StartBoredAnimation();
            StartSequence(IdleDiceAnim());
            timeSinceInput = 0;
        }
        else if (skipShown || reaperAnimator is { boredomGoing: true })
        {
            timeSinceInput = 0;
        }
    }

    /// <summary>Whether the player's dice, play and reroll presses count this frame.</summary>
    private bool InputCounts() =>
        allowInput
        && !previewPressInProgress && !rollPreviewPressInProgress
        && !(reaperAnimator is { gamePauseOn: true })
        && !windowOpeningAnimInProgress
        && !(invVisualizer is { lootViewIsOpen: true } or { lootViewIsOpenCursed: true })
        && (windowParent == null || windowParent.GetSiblingIndex() <= 0)
        && !(settingsInstance is { IsOpen: true })
        && !BoardWindowShown()
        && (tutorialPhase == -1 || tutorialPhase >= 23);

    private bool BoardWindowShown()
    {
        foreach (var window in boardWindows)
            if (window.activeInHierarchy) return true;
        return false;
    }

    // ---- level-start values

    /// <summary>The threshold level <paramref name="depth"/> starts with in this run.</summary>
    public int GetLevelStartThreshold(int depth) => LevelStartValues.Threshold(depth, dailyInUse, challengesInUse);

    /// <summary>The hands level <paramref name="depth"/> starts with in this run.</summary>
    public int GetLevelStartHandAmount(int depth) => LevelStartValues.Hands(depth, dailyInUse, challengesInUse);

    /// <summary>The rerolls the record's current level starts with; may be 0 or below.</summary>
    public int GetLevelStartRerollAmount() =>
        LevelStartValues.Rerolls(Run.levelDepth, dailyInUse, challengesInUse, rerollAmountFromRerollAbility);

    // ---- the run reset

    /// <summary>Resets the run record for a new run (also when a run ends). It does not save.</summary>
    public void ResetRunSaveDataToDefaults()
    {
        var run = Run;
        Save.isFirstRun = false;
        run.levelDepth = 1;
        run.currentThreshold = GetLevelStartThreshold(1);
        run.handsLeft = GetLevelStartHandAmount(1);
        run.rollsLeft = GetLevelStartRerollAmount();
        run.currentBones = 0;
        run.currentMult = 0;
        for (int i = 0; i < run.currentDice.Length; i++)
        {
            run.currentDice[i] = rng.Next(1, 7);
            run.diceRerolledSinceInitial[i] = false;
            run.diceRerolledThisReroll[i] = false;
            run.initialDice[i] = run.currentDice[i];
            run.prevDice[i] = run.currentDice[i];
        }
        run.rerollSkullsActivatedThisTurn = new List<int>();
        run.skullRerolls = ConstantStorage.playingTutorial || cursedInUse ? 0 : 1;
        run.prevSkullRerolls = 1;
        run.lastUpgradedHandIndex = -1;
        run.lastUpgradedHandIndex2 = -1;
        run.lastUpgradedHandIndex3 = -1;
        run.prevPlayedDice = [1, 2, 3, 4, 6];
        run.prevHandsLeft = 0;
        for (int i = 0; i < run.handUpgrades.Length; i++)
        {
            run.handUpgrades[i] = 0;
            handSync?.UpdateHandUpgrades(i, 0);
        }
        run.itemSlotItems = new List<int>();
        run.lootSlotItems = new int[Inventory.LootSlotCount];
        run.excludedLoot = new List<int>();
        run.skullRerollsSpent = 0;
        run.gameState = 0;
        run.handsPlayed = 0;
        run.rerollsSpent = 0;
        run.totalBonesCollected = 0;
        run.totalMultCollected = 0;
        run.totalTotalCollected = 0;
        run.timeSpentOnRun = 0;
        run.skullActivations = 0;
        run.largestHandThisRun = 0;
        run.rerollsThisTurn = 0;
        run.praiseStreak = 0;
        Array.Fill(run.handsPlayedInRun, false);
        run.rewardedAdPressedThisRound = false;
        run.previewSkulls.Clear();
    }

    // ---- small operations

    /// <summary>
    /// Whether a struggling player deep in a run could be given a lucky break: no victory yet, not a
    /// Daily or Cursed run, at least five runs started and past the given level. Nothing calls it yet.
    /// </summary>
    public bool LuckAssist(int levelLimit)
    {
        var flags = Save.achievementsUnlocked;
        int firstVictory = (int)AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS;
        bool won = flags.Count > firstVictory && flags[firstVictory];
        return !won && !dailyInUse && !cursedInUse && Save.runsStarted >= 5 && Run.levelDepth > levelLimit;
    }

    /// <summary>The debug button: brings the threshold down to 1.</summary>
    public void DebugThresholdBtnPress()
    {
        Run.currentThreshold = 1;
        UpdateThresholdTexts();
    }
}
