/*
 * Drives the whole title scene on a headless host and checks what a player would see, what is
 * written to disk and what the battle finds afterwards. A test usually fills the static records,
 * calls Store to write and reload them, opens the title and lets simulated time pass, then taps
 * controls by their scene path. Records and launch flags are static, so they must be set before
 * the scene loads, because its start sequence reads them. Time moves only when the host is
 * stepped, and the date only when a test sets the clock.
 */
using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Title;

/// <summary>The title scene on the headless host, with its own data folder and a wall clock the test sets.</summary>
public sealed class TitleSceneTests : BattleSceneTest
{
    /// <summary>
    /// Scene paths end in a slash so that a control's name can be appended; they have to match the
    /// names of the scene's objects.
    /// </summary>
    private const string Menu = "Title/Menu/", Modes = "Title/Windows/ModeWindow/", Abilities = "Title/Windows/AbilityWindow/";
    /// <summary>
    /// Daily seeds come from this clock, so the tests that compare seeds depend on its starting
    /// day.
    /// </summary>
    private readonly ManualGameClock clock = new(new DateTime(2026, 12, 27, 12, 0, 0));

    /// <summary>
    /// Points the static save manager at this test's own folder and clock. The base class has set
    /// up the host by the time this runs.
    /// </summary>
    public TitleSceneTests() => SaveDataManager.Initialize(host.Runtime.Folders.Data, clock);

    /// <summary>
    /// Looked up on each use, so no test holds a record from before Store initialised the manager
    /// again.
    /// </summary>
    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;
    private MenuHandler Menu_ => host.Runtime.FindObjectOfType<MenuHandler>()!;

    /// <summary>Writes the records as they stand and starts afresh, as the next launch would find them.</summary>
    private void Store()
    {
        SaveDataManager.SaveAllData();
        // The files must be complete before Initialize starts over on the same folder.
        SaveDataManager.WaitForWrites();
        SaveDataManager.Initialize(SaveDataManager.pathString, clock);
    }

    /// <summary>
    /// A player far enough on for the Daily to be open; without this the screen reports it locked
    /// below level 15. It changes only the records in memory, so Store has to follow.
    /// </summary>
    private static void Veteran()
    {
        Achievements.UnlockAchievement(AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS);
        Expanded.vacantInt = 25;
    }

    /// <summary>
    /// The default three seconds outlast the start sequence, whose input blocker is gone by about
    /// 2.2 seconds, so taps work on return. A test that looks at the sequence itself loads the
    /// scene directly.
    /// </summary>
    private MenuHandler OpenTitle(double seconds = 3)
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(seconds);
        return Menu_;
    }

    private void AssertShown(string path)
    {
        var go = host.Require(path);
        Assert.True(go.activeInHierarchy, path + " is not shown");
        var rect = go.CanvasRect;
        // The canvas measures 270 by 480, and the whole rectangle has to lie inside it.
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= 270 && rect.Y + rect.Height <= 480, path + " is off the canvas");
    }

    private string TextOf(string path) => host.Require(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Steps to the right until the wanted mode is current, going round past the last one. The wait
    /// lets the window open first, since the loop ends only when its taps change the mode.
    /// </summary>
    private void OpenModeWindowAt(GameMode mode)
    {
        host.Tap(Menu + "NewGameButton");
        host.StepSeconds(0.3);
        while (Menu_.GetCurrentGameModeIndex() != (int)mode) host.Tap(Modes + "ModeRight");
    }

    [Fact]
    public void AFirstLaunchOffersTheTutorialAndNoContinue()
    {
        var menu = OpenTitle();
        // A new data folder holds no save, so the screen has to work from defaults.
        Assert.Contains(host.LogLines, l => l.Message == "WARNING: SAVE NOT LOADED.");
        Assert.True(host.Require(Menu + "ContinueButton/Blocker").activeSelf);
        Assert.True(host.Require(Menu + "TutorialToggle/On").activeSelf);
        Assert.True(ConstantStorage.playingTutorial);
        Assert.Equal(0, menu.GetCurrentGameModeIndex());
        Assert.Equal("New game", TextOf(Menu + "NewGameButton/Label"));
        AssertShown(Menu + "NewGameButton");
        // Raycasting at the centre shows that nothing lies over the button, which being active and
        // on the canvas does not prove.
        Assert.Same(host.Require(Menu + "NewGameButton"), host.Runtime.Events.Raycast(host.Require(Menu + "NewGameButton").CanvasRect.Center));
        // A tap on the blocked continue reaches the blocker, not the button.
        Assert.Same(host.Require(Menu + "ContinueButton/Blocker"), host.Runtime.Events.Raycast(host.Require(Menu + "ContinueButton").CanvasRect.Center));
        Assert.False(host.Require("Title/InputBlocker").activeSelf);
    }

    [Fact]
    public void TheStartSequenceLoadsBeforeTheDeepLinkAndFadesIn()
    {
        Veteran();
        // The stored mode differs from the one the deep link asks for. If the link were handled
        // before the records were read, Endless would win.
        Run.vacantIntVariable2 = (int)GameMode.Endless;
        Store();
        clock.UtcNow = new DateTime(2026, 11, 20, 12, 0, 0);   // the anniversary
        // Asked for before the scene exists, so the request has to wait until the title picks it
        // up.
        DailyNotificationBootstrap.RequestDailyModeOpen();
        host.LoadScene(GameScenes.TitleScreen);
        host.Step();
        var menu = Menu_;
        Assert.True(host.Require("Title/LoadingLayer").activeSelf);
        Assert.True(host.Require("Title/InputBlocker").activeSelf);

        // Now the records are read and the daily window is open, but the loading layer still
        // covers it and the event achievement has not been given.
        host.StepSeconds(0.35);
        // The records were read before the deep link opened the daily, which is open to this player.
        Assert.True(ConstantStorage.saveLoadedInMenu);
        Assert.True(menu.challengeMenuObj!.activeSelf);
        Assert.Equal((int)GameMode.Daily, menu.GetCurrentGameModeIndex());
        Assert.False(host.Require(Modes + "ModeDaily/StartBlocker").activeSelf);
        Assert.Equal("mode/Daily", host.Require(Modes + "ModeDaily/Picture").GetComponent<Image>()!.sprite!.Name);
        Assert.True(host.Require("Title/LoadingLayer").activeSelf);
        Assert.False(Achievements.IsUnlocked(AchievementType.EVENT_ANNIVERSARY));

        // About 1.55 seconds in, the layer is gone, yet input stays blocked because the cover is
        // still fading.
        host.StepSeconds(1.2);
        Assert.False(host.Require("Title/LoadingLayer").activeSelf);
        Assert.True(Achievements.IsUnlocked(AchievementType.EVENT_ANNIVERSARY));
        Assert.True(host.Require("Title/InputBlocker").activeSelf);
        // By about 2.15 seconds the cover is fully transparent and input is released.
        host.StepSeconds(0.6);
        Assert.Equal(0, host.Require("Title/FullScreenCover").GetComponent<Image>()!.color.A);
        Assert.False(host.Require("Title/InputBlocker").activeSelf);
        // A colon without a question mark means the template's placeholder was replaced by a time.
        Assert.Contains(":", TextOf(Modes + "ModeDaily/LongDescription"));
        Assert.DoesNotContain("?", TextOf(Modes + "ModeDaily/LongDescription"));
    }

    [Fact]
    public void AnUnreadRecordIsNotSavedOverAndTheScreenFollowsWhatWasRead()
    {
        // In progress, with hands left and a threshold: a run that can be continued, provided its
        // own file is read.
        Run.runInProgress = true;
        Run.handsLeft = 2;
        Run.currentThreshold = 300;
        Store();
        var lifetime = Path.Combine(SaveDataManager.pathString, SaveDataManager.saveString);
        // One record is made unreadable and another is missing, to show that neither keeps the run
        // from loading.
        File.WriteAllBytes(lifetime, [0xff, 0x13, 0x00, 0x42, 0x99]);
        File.Delete(Path.Combine(SaveDataManager.pathString, SaveDataManager.expandedSaveString));

        var menu = OpenTitle();
        // Opening the mode window and waiting gives the screen the chance to save; with saves
        // held, nothing may be written.
        host.Tap(Menu + "NewGameButton");
        host.StepSeconds(1);
        // Any write still under way must finish first, or a wrongly recreated file could appear
        // after the check.
        SaveDataManager.WaitForWrites();

        // The menu and the customization manager each carry a hold, and both have to be set.
        Assert.True(menu.SavesHeld);
        Assert.True(menu.customizationManager!.savesHeld);
        // The damaged bytes are kept aside as they were, and no defaults were written in their place.
        var aside = Directory.GetFiles(SaveDataManager.pathString, SaveDataManager.saveString + ".damaged-*");
        Assert.Equal([0xff, 0x13, 0x00, 0x42, 0x99], File.ReadAllBytes(Assert.Single(aside)));
        Assert.False(File.Exists(lifetime));
        // The run was read although the expanded record's file is missing: it can be continued.
        Assert.False(host.Require(Menu + "ContinueButton/Blocker").activeSelf);
        // The lifetime record fell back to defaults, so the tutorial is offered as on a first
        // launch.
        Assert.True(host.Require(Menu + "TutorialToggle/On").activeSelf);
    }

    [Fact]
    public void TheGamesServiceControlsOpenItsAchievementsAndLeaderboardScreens()
    {
        var service = new ScriptedGamesService();
        // The service is static and would outlive this test, so the finally block resets it even
        // when an assertion fails.
        PlatformServices.Games = service;
        try
        {
            OpenTitle();
            foreach (var control in new[] { "AchievementsButton", "LeaderboardButton" })
            {
                AssertShown(Menu + control);
                Assert.Same(host.Require(Menu + control), host.Runtime.Events.Raycast(host.Require(Menu + control).CanvasRect.Center));
            }
            host.Tap(Menu + "AchievementsButton");
            host.Tap(Menu + "LeaderboardButton");
            // Comparing both counts also catches a button that opens the other screen or opens its
            // own twice.
            Assert.Equal((1, 1), (service.AchievementScreens, service.LeaderboardScreens));
        }
        finally
        {
            PlatformServices.Reset();
        }
    }

    [Fact]
    public void TheStatisticsPageShowsTheLifetimeRecords()
    {
        // Two different numbers, so swapped rows would be noticed.
        Save.runsStarted = 12;
        Save.runsWon = 3;
        Store();
        OpenTitle();
        host.Tap(Menu + "StatsButton");
        host.StepSeconds(0.3);
        AssertShown("Title/Windows/StatsWindow/RunsStarted/Value");
        Assert.Equal("12", TextOf("Title/Windows/StatsWindow/RunsStarted/Value"));
        Assert.Equal("3", TextOf("Title/Windows/StatsWindow/RunsWon/Value"));
        Assert.Equal("Runs started", TextOf("Title/Windows/StatsWindow/RunsStarted/Label"));
        host.Tap("Title/Windows/StatsWindow/Close");
        host.StepSeconds(0.3);
        Assert.False(host.Require("Title/Windows/StatsWindow").activeSelf);
        // The closed window must no longer catch taps meant for the menu underneath.
        Assert.Same(host.Require(Menu + "StatsButton"), host.Runtime.Events.Raycast(host.Require(Menu + "StatsButton").CanvasRect.Center));
    }

    [Fact]
    public void ARetryThroughTheModeWindowReopensItOnTheRunsMode()
    {
        Veteran();
        // Only the first challenge is open and switched on; the second is open but off, and the
        // rest are locked.
        Run.vacantIntListVariable = [1011, 1110, 2000, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100];
        Store();
        // What a retry hands to the title scene. These are static flags, not part of the records,
        // so Store does not carry them.
        ConstantStorage.lastStartedGameMode = GameMode.Challenge;
        ConstantStorage.forceChallengeMenuOpenUponSceneLoad = true;
        var menu = OpenTitle();
        Assert.True(menu.challengeMenuObj!.activeInHierarchy);
        Assert.Equal((int)GameMode.Challenge, menu.GetCurrentGameModeIndex());
        // The request is used up by one load; otherwise each later visit to the title would open
        // the window again.
        Assert.False(ConstantStorage.forceChallengeMenuOpenUponSceneLoad);
        // The retried run's challenge stays switched on, ready to start again.
        Assert.True(host.Require(Modes + "ModeChallenge/Challenges/Challenge0/On").activeInHierarchy);
        Assert.Equal(1011, Run.vacantIntListVariable[0]);
        // One challenge worth 5 points is on, and the score factor is three times that.
        Assert.Equal("Challenge points: 5 (score x15)", TextOf(Modes + "Status"));
        // Endless (one step left) and Daily (one step right) are still unseen: the tie points right.
        Assert.True(host.Require(Modes + "UnseenRight").activeSelf);
        Assert.False(host.Require(Modes + "UnseenLeft").activeSelf);
        Assert.True(host.Require(Menu + "NewGameButton/UnseenMode").activeInHierarchy);
        Assert.Same(host.Require(Modes + "StartButton"), host.Runtime.Events.Raycast(host.Require(Modes + "StartButton").CanvasRect.Center));
    }

    [Fact]
    public void ADailyRunOfAnEarlierPeriodCannotBeContinued()
    {
        Veteran();
        // With hands left and a threshold, this run would be continuable; only the seed of the day
        // before makes it stale.
        Run.runInProgress = true;
        Run.handsLeft = 3;
        Run.currentThreshold = 700;
        Run.vacantIntVariable2 = (int)GameMode.Daily;
        Expanded.vacantString = "261226";
        Store();
        OpenTitle();
        Assert.True(host.Require(Menu + "ContinueButton/Blocker").activeSelf);
    }

    public static TheoryData<GameMode> AllModes => new() { GameMode.Standard, GameMode.Endless, GameMode.Challenge, GameMode.Daily, GameMode.Cursed };

    [Theory, MemberData(nameof(AllModes))]
    public void StartingAModeWritesTheRecordsTheBattleReads(GameMode mode)
    {
        Veteran();
        // Starting values chosen so that a change shows: runsStarted goes from 4 to 5 for Standard
        // and Challenge only, vacantIntVariable from 2 to 3 for Endless only, and the filled list
        // must end up empty.
        Save.runsStarted = 4;
        Run.vacantIntVariable = 2;
        Expanded.vacantIntList2 = [7, 8];
        // Challenges 0 and 2 are open and off, so tapping them can switch them on.
        Run.vacantIntListVariable = [1010, 1110, 2010, 2100, 2200, 3000, 3100, 3200, 4000, 4100, 5000, 5100];
        Store();
        var menu = OpenTitle();
        OpenModeWindowAt(mode);
        // Tapped in every mode, although only a Challenge run may keep them: its codes become 1011
        // and 2011, while the other modes store 1010 and 2010.
        host.Tap(Modes + "ModeChallenge/Challenges/Challenge0");
        host.Tap(Modes + "ModeChallenge/Challenges/Challenge2");
        // Makes sure the wanted mode is current before starting; the loop taps nothing if it
        // already is.
        OpenModeWindowAt(mode);
        host.Tap(Modes + "StartButton");
        host.StepSeconds(0.3);
        Assert.True(menu.abilitySelectionWindow!.activeSelf);
        host.Tap(Abilities + "StartButton");
        SaveDataManager.WaitForWrites();

        // A separate store reads the file itself, so these checks cover what reached the disk and
        // not the records in memory.
        var stored = new Morvane.Game.Data.Serialization.SaveStore<RunSaveData>(SaveDataManager.filePathProvider);
        stored.Load(Path.Combine(SaveDataManager.pathString, SaveDataManager.runSaveString));
        // Read before the battle scene has had time to load: the title stores the choices without
        // marking a run as in progress.
        Assert.False(stored.Data.runInProgress);
        Assert.Equal((int)mode, stored.Data.vacantIntVariable2);
        Assert.Equal(mode == GameMode.Endless ? 3 : 2, stored.Data.vacantIntVariable);
        bool challenge = mode == GameMode.Challenge;
        Assert.Equal([challenge ? 1011 : 1010, 1110, challenge ? 2011 : 2010, 2100], stored.Data.vacantIntListVariable.Take(4));
        Assert.Equal(mode is GameMode.Standard or GameMode.Challenge ? 5 : 4, Save.runsStarted);
        Assert.True(Save.tutorialPresented);
        Assert.False(Save.isFirstRun);
        Assert.Empty(Expanded.vacantIntList2);
        Assert.Equal(mode, ConstantStorage.lastStartedGameMode);
        if (mode == GameMode.Daily) Assert.Equal(DailyModeUtil.GetDailySeed().ToString(CultureInfo.InvariantCulture), Expanded.vacantString);

        // Starting is complete only once the battle scene has taken over with its handler.
        host.StepSeconds(1);
        Assert.NotNull(host.Runtime.FindObjectOfType<BattleHandler>());
    }

    [Fact]
    public void LockedModesAndChallengesAreRefused()
    {
        // No Veteran and no Store: this player has won nothing and reached nothing.
        var menu = OpenTitle();
        OpenModeWindowAt(GameMode.Endless);
        Assert.True(host.Require(Modes + "ModeLock").activeSelf);
        Assert.Equal("Locked. Win a Standard run to open it.", TextOf(Modes + "Status"));
        // Calls the handler directly, past whatever covers the button, so the refusal has to come
        // from the method itself.
        menu.NewGameBtnPressChallenge();
        host.StepSeconds(0.3);
        Assert.False(menu.abilitySelectionWindow!.activeSelf);

        OpenModeWindowAt(GameMode.Challenge);
        // Challenge 5 is the first one behind a whole locked group, so it stays off and shows the
        // dark lock.
        menu.ChallToggleBtnPress(5);
        Assert.False(menu.challengeToggleObjs[5].activeSelf);
        Assert.True(menu.challengeLockObjsDark[5].activeSelf);
        Assert.Equal("Opens at 15 challenge points.", TextOf(Modes + "ModeChallenge/Requirement"));
        // The wardrobe may have kept what it marked seen; no run was started.
        Assert.False(Run.runInProgress);
        Assert.Equal(0, Save.runsStarted);
    }

    [Fact]
    public void ADailyWonTodayReopensWhenThePeriodRollsOverAndALockedOneStaysShut()
    {
        Veteran();
        // The seed of a won daily is kept as text; equal to the current seed, it blocks another
        // start.
        Expanded.vacantString2 = DailyModeUtil.GetDailySeed().ToString(CultureInfo.InvariantCulture);
        Store();
        OpenTitle();
        OpenModeWindowAt(GameMode.Daily);
        Assert.True(host.Require(Modes + "ModeDaily/StartBlocker").activeSelf);
        Assert.Equal("Today's daily is won. A new one opens tomorrow.", TextOf(Modes + "Status"));

        // Moves the clock just into the next period while the window stays open. The seed changes,
        // so the stored win no longer matches.
        clock.UtcNow = new DateTime(2026, 12, 28, 10, 0, 1);
        // A few frames have to be enough: the screen follows the clock by itself, without
        // reopening the window.
        host.StepSeconds(0.05);
        Assert.False(host.Require(Modes + "ModeDaily/StartBlocker").activeSelf);
        Assert.Equal("Ten levels with today's skulls, the same for every player.", TextOf(Modes + "Status"));
    }

    /// <summary>
    /// The same rollover for a player who has not reached level 15. Refreshing the daily must not
    /// lift a blocker that is there because the mode is locked.
    /// </summary>
    [Fact]
    public void ALockedDailyStaysBlockedOverTheRollover()
    {
        OpenTitle();
        OpenModeWindowAt(GameMode.Daily);
        clock.UtcNow = new DateTime(2026, 12, 28, 10, 0, 1);
        host.StepSeconds(0.05);
        Assert.True(host.Require(Modes + "ModeDaily/StartBlocker").activeSelf);
        Assert.Equal("Locked. Reach level 15 to open it.", TextOf(Modes + "Status"));
    }

    /// <summary>A player who only taps the screens' own controls; the debug control brings the threshold down.</summary>
    [Fact]
    public void APlayerStartsARunFromTheTitlePlaysALevelAndContinuesItLater()
    {
        // Set before the battle loads, since the test later taps that scene's debug control.
        ConstantStorage.hasDebugTools = true;
        UseSkullDatabase();
        OpenTitle();
        // A first launch has the tutorial on, so one tap turns it off and an ordinary run follows.
        host.Tap(Menu + "TutorialToggle");
        host.Tap(Menu + "NewGameButton");
        host.StepSeconds(0.3);
        host.Tap(Modes + "StartButton");
        host.StepSeconds(0.3);
        host.Tap(Abilities + "StartButton");
        // Waits for input to be allowed, not merely for the handler to exist, because taps before
        // that would not play a hand.
        Assert.True(StepUntilLettingLinesGo(() => host.Runtime.FindObjectOfType<BattleHandler>() is { allowInput: true }, 60));
        var battle = host.Runtime.FindObjectOfType<BattleHandler>()!;
        Assert.Equal((int)GameMode.Standard, Run.vacantIntVariable2);

        // With the threshold down, a single played hand is enough to clear the level.
        host.Tap("Battle/Board/DebugThreshold");
        host.Tap("Battle/Board/PlayButton");
        Assert.True(StepUntilLettingLinesGo(() => battle.invVisualizer!.lootViewIsOpen, 60));
        // The depth has already gone from 1 to 2 when the loot view opens, so the stored run
        // belongs to the second level.
        Assert.Equal(2, Run.levelDepth);
        host.StepSeconds(1);
        // The relaunch below reads the files, so the save made after the level has to be on disk.
        SaveDataManager.WaitForWrites();

        // The game is opened again: the title screen offers the stored run.
        SaveDataManager.Initialize(SaveDataManager.pathString, clock);
        OpenTitle();
        Assert.False(host.Require(Menu + "ContinueButton/Blocker").activeSelf);
        host.Tap(Menu + "ContinueButton");
        // The battle scene loads some time after the tap, so its handler is awaited before the run
        // is checked.
        Assert.True(host.StepUntil(() => host.Runtime.FindObjectOfType<BattleHandler>() != null, 5));
        StepLettingLinesGo(8);
        Assert.True(Run.runInProgress);
        // Still the second level: continuing picks up the stored run instead of starting a new
        // one.
        Assert.Equal(2, Run.levelDepth);
        Assert.False(ConstantStorage.playingTutorial);
    }
}
