/*
 * Builds the title scene object by object and returns the MenuHandler that its buttons call. The
 * static Build prepares a few helpers and then runs the private Builder, whose steps share one
 * handler, m, and hang the objects they make on its fields and lists. Drawing order follows
 * creation order under a parent, so the order of the steps and of the calls inside them decides
 * what covers what and what takes a tap. Several handler lists are read by position, so loops must
 * append in the order of the modes, challenges or boxes they stand for. The handler stays disabled
 * until the last step has run.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// Builds the title scene: the crypt backdrop with the reaper and the game's name, the menu's
/// buttons (new game, continue, tutorial, statistics, quit), the mode window with its five panels,
/// the challenges and the daily skulls, the ability window, the statistics window, the window
/// animation frames, the loading layer, the fade cover and the input blocker, and the
/// <see cref="MenuHandler"/> that drives them.
/// </summary>
public static partial class TitleScreen
{
    /// <summary>
    /// All positions here are laid out on this 270 by 480 area. The large windows sit at 10, 30
    /// with 250 by 420, which leaves 10 free at each side and 30 above and below. The frame code
    /// writes half of Height as a plain 240, so a change here has to be carried there too.
    /// </summary>
    public const float Width = 270, Height = 480;
    public const string RootName = "Title";

    /// <summary>
    /// The position of a key is the number of its mode: BuildModeWindow makes one panel per key and
    /// then picks panels by casting GameMode to int. Each key also ends a text key and a picture
    /// path, so a new one needs "GameUI.GameModeName." and "mode/" entries of that name.
    /// </summary>
    public static readonly string[] ModeKeys = ["Standard", "Endless", "Challenge", "Daily", "Cursed"];
        /// <summary>
        /// Runs parallel to ModeKeys and is read with the same index, so a key without a colour
        /// here would throw while the mode panels are built.
        /// </summary>
        private static readonly ColorName[] modeColors = [ColorName.BrightGreen, ColorName.BrightPurple, ColorName.BrightRed, ColorName.BrightYellow, ColorName.BrightBlue];
    /// <summary>
    /// The order here is the order of m.eventTextObjs, and each key is also the end of a
    /// "GameUI.Event." text key.
    /// </summary>
    private static readonly string[] eventKeys = ["Lunar", "Spring", "Summer", "Oktober", "Halloween", "Anniversary", "Winter"];

    public static MenuHandler Build(GameRuntime runtime)
    {
        new GameObject("HapticsStartup").AddComponent<HapticsStartup>();
        // Building the scene again while a Localizator exists keeps that one instead of adding a
        // second.
        if (Localizator.Instance == null) new GameObject("Localizator").AddComponent<Localizator>();
        SoundManager.Create();
        Morvane.Game.Progress.ServiceOutbox.Prepare();
        Morvane.Game.Platform.AchievementToast.Prepare(runtime);
        // The argument is worked out first, so the scene is complete and its handler enabled
        // before WithStartup receives it.
        return WithStartup(runtime, new Builder(runtime).Build());
    }

    private sealed partial class Builder(GameRuntime runtime) : SceneBuilder(runtime.Assets, ConstantStorage.Load(runtime.Assets).GetColor(ColorName.Black))
    {
        private readonly AssetLibrary assets = runtime.Assets;
        /// <summary>
        /// Loaded here as well as in the base constructor's argument, because that argument cannot
        /// read an instance field.
        /// </summary>
        private readonly ConstantStorage cs = ConstantStorage.Load(runtime.Assets);
        /// <summary>
        /// Null until Build adds the component. The steps use it unchecked, and a button given
        /// m.NewGameBtnPress binds to the object m holds at that moment, so no step may run before
        /// the assignment.
        /// </summary>
        private MenuHandler m = null!;

        private Color C(ColorName name) => cs.GetColor(name);

        public MenuHandler Build()
        {
            var root = new GameObject(RootName).SetRect(0, 0, Width, Height);
            // The windows sit first, behind the backdrop, until a window opens and brings them forward.
            var windows = new GameObject("Windows", root).SetRect(0, 0, Width, Height);
            var background = Fill(root, "Background", 0, 0, Width, Height, Color.Black);
            var menu = new GameObject("Menu", root).SetRect(0, 0, Width, Height);

            m = root.AddComponent<MenuHandler>();
            // Holds the handler back while its references are still empty; it is switched on once
            // the last step has filled them.
            m.enabled = false;
            m.cs = cs;
            m.windowParent = windows;
            m.bgImg = background.GetComponent<Image>();
            m.customizationManager = root.AddComponent<CustomizationMenuManager>();
            // Must exist before BuildModeWindow, which reaches BuildDaily and fills this
            // component's box lists.
            m.dailyModeSkulls = root.AddComponent<DailyModeSkulls>();
            m.dailyModeSkulls.cs = cs;
            m.dailyModeSkulls.db = DatabaseObject.Load(assets);

            BuildMenu(menu);
            BuildModeWindow(windows);
            BuildAbilityWindow(windows);
            BuildStatsWindow(windows);
            BuildFrames(root);
            BuildCloud(root, menu);
            // Made after the menu, the windows and the animation frames, so the loading layer, the
            // cover and the blocker lie over them. The two steps that follow are handed the menu
            // and the windows rather than the root, and so can come later without rising above
            // these layers.
            BuildLayers(root);
            BuildWardrobeAndSettings(menu, windows);
            BuildProgress(menu, m);
            // Last, so that it lies over every window and layer.
            var notices = new GameObject("Notices", root).SetRect(0, 0, Width, Height);
            BuildSaveNotice(notices, Width, C(ColorName.DimGray), C(ColorName.Black), C(ColorName.BrightYellow));
            m.enabled = true;
            return m;
        }

        // ---- the menu

        private void BuildMenu(GameObject menu)
        {
            // The wall and the logo bar join the dim and the bright recolour list according to the
            // grey they start with, so an element added to either list should start in the
            // matching shade.
            var wall = Sliced(menu, "Wall", "inventory/window", 6, 6, Width - 12, 208, C(ColorName.DimGray));
            m.eventRecolorObjsDim.Add(wall.GetComponent<Image>()!);
            // The shade is decoration only; with raycastTarget off, the pointer passes through it.
            // The same switch is used below wherever a picture lies over something that must stay
            // tappable.
            Fill(wall, "Shade", 3, 3, Width - 18, 200, C(ColorName.Black).WithAlpha(0.6f)).GetComponent<Image>()!.raycastTarget = false;
            // The box is 80 wide at x 95, so its middle is at 135, half of Width. The pieces go in
            // from back to front: cape, head, eyes, then the hat over them.
            var reaper = new GameObject("Reaper", menu).SetRect(95, 30, 80, 96);
            Picture(reaper, "Cape", "cape/Shroud", 8, 44);
            Picture(reaper, "Head", "skull/front/Blank", 28, 30, C(ColorName.BrightGray));
            Picture(reaper, "Eyes", "skull/eye/Blank", 28, 30);
            Picture(reaper, "Hat", "hat/Witch", 24, 8);

            var logo = Label(menu, "Logo", 0, 140, Width, 40, "MORVANE", C(ColorName.White), HorizontalAlign.Center);
            logo.fontSize = 32;
            var bar = Fill(menu, "LogoBar", 75, 184, 120, 2, C(ColorName.BrightGray));
            m.eventRecolorObjsBright.Add(bar.GetComponent<Image>()!);
            var events = new GameObject("EventTexts", menu).SetRect(0, 190, Width, 16);
            // The event texts share one strip and start hidden, so only one should be shown at a
            // time or they would print over each other.
            foreach (var key in eventKeys)
            {
                var text = Label(events, key, 0, 0, Width, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
                Localized(text, "GameUI.Event." + key);
                text.gameObject.SetActive(false);
                m.eventTextObjs.Add(text.gameObject);
            }

            // The buttons are 28 high and step down by 32, which leaves gaps of 4: 218, 250, 282,
            // 314 and 346, with the last one ending at 374.
            var newGame = TextButton(menu, "NewGameButton", 60, 218, 150, 28, "GameUI.Title.NewGame", m.NewGameBtnPress);
            // A mode the player has not seen yet waits behind this button.
            m.newAbilityAlert = Picture(newGame, "UnseenMode", "ability/notSeen", 140, 2, C(ColorName.BrightYellow), visible: false);
            var cont = TextButton(menu, "ContinueButton", 60, 250, 150, 28, "GameUI.Title.Continue", m.ContinueBtnPress);
            // The blocker takes the taps of a run that cannot be continued.
            m.continueBtnBlocker = Fill(cont, "Blocker", 0, 0, 150, 28, C(ColorName.Black).WithAlpha(0.7f));

            var tutorial = TextButton(menu, "TutorialToggle", 60, 282, 150, 28, "GameUI.Title.Tutorial", m.TutorialToggleBtnPress);
            // TextButton places its label at x 4 with a width of 142. Moving it to 30 with 116
            // makes room for the box, which spans 8 to 24, and keeps the right edge at 146.
            tutorial.Find("Label")!.SetRect(30, 6, 116, 16);
            Sliced(tutorial, "Box", "inventory/slot", 8, 6, 16, 16, Color.White).GetComponent<Image>()!.raycastTarget = false;
            // The two marks share one spot and the toggle starts out as on. Whoever changes the
            // state has to switch both, since neither hides the other.
            m.tutorialToggleOnObj = Picture(tutorial, "On", "icon/Check", 10, 8, C(ColorName.BrightGreen));
            m.tutorialToggleOffObj = Picture(tutorial, "Off", "empty", 10, 8, visible: false);

            TextButton(menu, "StatsButton", 60, 314, 150, 28, "GameUI.Title.Statistics", m.StatsBtnPress);
            // Both quit buttons call the same method and both start shown; the handler holds each
            // one separately, so they can be hidden independently.
            m.bigQuitBtn = TextButton(menu, "QuitButton", 60, 346, 150, 28, "GameUI.Title.Quit", m.QuitBtnPress);
            m.smallQuitBtn = Button(menu, "SmallQuitButton", Width - 30, 10, 20, 20, "icon/Close", m.QuitBtnPress);

            Label(menu, "Version", 0, Height - 24, Width, 16, "v" + runtime.App.Version, C(ColorName.DimGray), HorizontalAlign.Center);
            // These two labels have no size and a clear colour, so they draw nothing. They only
            // carry the localised title and body of the reminder in their Text components, where
            // the handler can reach them.
            var notif = new GameObject("ReminderTexts", menu).SetRect(0, 0, 0, 0);
            m.dailyNotifTitleText = Label(notif, "Title", 0, 0, 0, 0, "", Color.Clear);
            Localized(m.dailyNotifTitleText, "GameUI.DailyReminderTitle");
            m.dailyNotifBodyText = Label(notif, "Body", 0, 0, 0, 0, "", Color.Clear);
            Localized(m.dailyNotifBodyText, "GameUI.DailyReminderBody");
        }

        // ---- the mode window

        private void BuildModeWindow(GameObject windows)
        {
            // The start button, the arrows and the status text are shared by all modes; only the
            // panels, stacked on the same area, change with the mode. The handler gets the window
            // itself, which starts hidden.
            var window = Window(windows, "ModeWindow", 10, 30, 250, 420);
            m.challengeMenuObj = window;
            // Made before the panels, so the blockers of the challenge and daily panels and the
            // cover of the mode lock, which use the same 85, 378, 80 by 28, lie over it and take
            // its taps. Moving this button means moving those three as well.
            var start = Button(window, "StartButton", 85, 378, 80, 28, "icon/Play", m.NewGameBtnPressChallenge);
            // This icon is entry 0 of the viewports and the ability window's start icon becomes
            // entry 1, because that window is built later. Of the sprites, 0 is the play sign and
            // 1 the check mark.
            m.startBtnIconViewports.Add(start.Find("Icon")!.GetComponent<Image>()!);
            m.startBtnIconSprites.Add(assets.GetSprite("icon/Play"));
            m.startBtnIconSprites.Add(assets.GetSprite("icon/Check"));
            // Entry 0 is the green arrow and entry 1 the red lock. They share one place, so just
            // one of them should be active; the arrow is at the start.
            m.rerollAbilityArrowAlerts.Add(Picture(window, "StartArrow", "icon/ArrowRight", 170, 386, C(ColorName.BrightGreen)));
            m.rerollAbilityArrowAlerts.Add(Picture(window, "StartBlocked", "icon/Lock", 170, 386, C(ColorName.BrightRed), visible: false));

            // The argument is the step through the modes, -1 for the one before and 1 for the one
            // after.
            Button(window, "ModeLeft", 10, 40, 28, 28, "icon/ArrowLeft", () => m.GameModeArrowPress(-1));
            Button(window, "ModeRight", 212, 40, 28, 28, "icon/ArrowRight", () => m.GameModeArrowPress(1));
            m.notSeenIndicatorLeft = Picture(window, "UnseenLeft", "ability/notSeen", 14, 72, C(ColorName.BrightYellow), visible: false);
            m.notSeenIndicatorRight = Picture(window, "UnseenRight", "ability/notSeen", 216, 72, C(ColorName.BrightYellow), visible: false);

            var status = Label(window, "Status", 14, 300, 222, 72, "", C(ColorName.White), HorizontalAlign.Center);
            status.wrap = true;
            m.challengeStatusText = LocalizedOn(status);

            for (int i = 0; i < ModeKeys.Length; i++)
            {
                var panel = new GameObject("Mode" + ModeKeys[i], window).SetRect(0, 0, 250, 420);
                var title = Label(panel, "Title", 40, 12, 170, 16, "", C(modeColors[i]), HorizontalAlign.Center);
                Localized(title, "GameUI.GameModeName." + ModeKeys[i]);
                // Drawn at twice its size about its middle, at (125, 60) of the window.
                var picture = Picture(panel, "Picture", "mode/" + ModeKeys[i], 113, 48, C(modeColors[i]));
                picture.localScale = new System.Numerics.Vector2(2, 2);
                // Only the first panel starts shown, which matches a handler that begins at mode
                // 0.
                panel.SetActive(i == 0);
                m.gameModeParents.Add(panel);
            }
            // Works only after the loop has filled the list. In ModeKeys, Challenge stands at 2
            // and Daily at 3, so GameMode must give them the same numbers, or the grid and the
            // skulls would land in another mode's panel.
            BuildChallenges(m.gameModeParents[(int)GameMode.Challenge]);
            BuildDaily(m.gameModeParents[(int)GameMode.Daily]);

            var lockParent = new GameObject("ModeLock", window).SetRect(0, 0, 250, 420);
            // Unlike the shade and the blockers' decorations, this cover stays a raycast target,
            // so it stops the start button for as long as the lock is shown.
            Fill(lockParent, "StartCover", 85, 378, 80, 28, C(ColorName.Black).WithAlpha(0.7f));
            Fill(lockParent, "Shade", 95, 32, 60, 56, C(ColorName.Black).WithAlpha(0.8f)).GetComponent<Image>()!.raycastTarget = false;
            var coffin = Picture(lockParent, "Coffin", "mode/Coffin", 117, 48, C(ColorName.DimPurple));
            coffin.localScale = new System.Numerics.Vector2(2, 2);
            m.gameModeLockCoffin = coffin.GetComponent<Image>();
            lockParent.SetActive(false);
            m.gameModeLockParent = lockParent;
            // Added last, so neither a panel nor the lock can cover it.
            Button(window, "Close", 222, 8, 20, 20, "icon/Close", () => m.CloseWindowBtnPress(window));
        }

        /// <summary>
        /// Every entry adds exactly one object to each of the challenge lists, so index i means the
        /// same challenge in all of them. Skipping an entry in one list would shift its later ones.
        /// </summary>
        private void BuildChallenges(GameObject panel)
        {
            var grid = new GameObject("Challenges", panel).SetRect(10, 90, 230, 186);
            for (int i = 0; i < ChallengeSelection.Count; i++)
            {
                // The lambda captures the variable and not its value; with i itself, every button
                // would report the loop's final value, Count.
                int index = i;
                // Two columns 117 apart and rows 31 apart. Entry 5 gets x = 1 * 117 and y = 2 * 31
                // = 62, since 5 / 2 is whole-number division. The grid's 186 holds six such rows.
                float x = i % 2 * 117, y = i / 2 * 31;
                var entry = Button(grid, "Challenge" + i, x, y, 113, 28, null, () => m.ChallToggleBtnPress(index));
                // The number shown counts from 1, while the press passes the index, which counts
                // from 0.
                Label(entry, "Number", 24, 6, 30, 16, "#" + (i + 1), C(ColorName.Black));
                var points = Label(entry, "Points", 50, 6, 58, 16, "", C(ColorName.DimRed), HorizontalAlign.Right);
                m.challengeNumTexts.Add(points);
                Sliced(entry, "Box", "inventory/slot", 5, 6, 16, 16, Color.White).GetComponent<Image>()!.raycastTarget = false;
                m.challengeToggleObjs.Add(Picture(entry, "On", "icon/Check", 7, 8, C(ColorName.BrightRed), visible: false));
                m.challengeCompletedObjs.Add(Picture(entry, "Completed", "ability/won", 92, 2, visible: false));
                // Hidden at first, while the lock below starts shown, so an entry looks locked
                // until the handler updates it. The lock is added after this shade to stay bright
                // above it, and it sits where the check mark goes.
                var dark = Fill(entry, "DarkLock", 0, 0, 113, 28, C(ColorName.Black).WithAlpha(0.6f));
                dark.GetComponent<Image>()!.raycastTarget = false;
                dark.SetActive(false);
                m.challengeLockObjsDark.Add(dark);
                m.challengeLockObjs.Add(Picture(entry, "Lock", "icon/Lock", 7, 8, C(ColorName.BrightGray)));
            }
            var req = Label(panel, "Requirement", 14, 280, 222, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            m.challengeReqText = LocalizedOn(req);
            // Lies over the window's start button and starts shown, so a challenge run cannot
            // start until the handler hides it. It belongs to the panel and vanishes with it when
            // another mode is chosen.
            m.challengeStartBtnBlocker = Fill(panel, "StartBlocker", 85, 378, 80, 28, C(ColorName.Black).WithAlpha(0.7f));
        }

        private void BuildDaily(GameObject panel)
        {
            var boxes = new GameObject("DailySkulls", panel).SetRect(17, 96, 216, 56);
            for (int i = 0; i < 8; i++)
            {
                // Four boxes to a row, 56 apart, in two rows 30 apart. Box 6 gets x = 2 * 56 = 112
                // and y = 1 * 30.
                var box = Sliced(boxes, "Box" + i, "skull/box/small", i % 4 * 56, i / 4 * 30, 26, 26, C(ColorName.DimGreen));
                // The back goes in before the front, so the front is drawn over it. Box i's images
                // are entry i of both lists, which the loop below relies on; that holds because
                // the component was just created and its lists are filled only here.
                m.dailyModeSkulls!.skullBoxTypeBack.Add(Picture(box, "Back", "empty", 1, 1).GetComponent<Image>()!);
                m.dailyModeSkulls.skullBoxTypeFront.Add(Picture(box, "Front", "empty", 1, 1).GetComponent<Image>()!);
                // Picture is given no size, so both images are set to 24 by 24 here, which leaves
                // a margin of 1 inside the 26 wide box.
                foreach (var image in new[] { m.dailyModeSkulls.skullBoxTypeBack[i], m.dailyModeSkulls.skullBoxTypeFront[i] })
                    image.gameObject.SetRect(1, 1, 24, 24);
            }
            var desc = Label(panel, "LongDescription", 14, 166, 222, 120, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            desc.wrap = true;
            m.dailyModeLongDesc = LocalizedOn(desc);
            m.dailyStartBtnBlocker = Fill(panel, "StartBlocker", 85, 378, 80, 28, C(ColorName.Black).WithAlpha(0.7f));
        }

        // ---- the ability window

        private void BuildAbilityWindow(GameObject windows)
        {
            var window = Window(windows, "AbilityWindow", 10, 30, 250, 420);
            m.abilitySelectionWindow = window;
            var picker = window.AddComponent<RerollAbilityUI>();
            m.rerollAbilityUI = picker;
            picker.cs = cs;
            // This and the next line hand over functions instead of values, so the picker learns
            // the mode and whether the window is open at the time it asks, not as they were while
            // the scene was built.
            picker.titleModeIndex = m.GetCurrentGameModeIndex;
            picker.selectionWindowShown = () => window.activeSelf;
            var icon = Picture(window, "Ability", "ability/Classic", 113, 60);
            picker.iconViewport.Add(icon.GetComponent<Image>()!);
            // GetValues returns the values in numeric order, so an icon's index equals its
            // ability's value only while the enum runs from 0 without gaps. Each value needs a
            // sprite named after it.
            foreach (var a in Enum.GetValues<RerollAbilityType>()) picker.abilityIcons.Add(assets.GetSprite("ability/" + a));
            var name = Label(window, "AbilityName", 14, 100, 222, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            picker.abilityNameLocalizator = LocalizedOn(name);
            var desc = Label(window, "AbilityDescription", 14, 124, 222, 120, "", C(ColorName.White));
            desc.wrap = true;
            picker.longDescLocalizator.Add(LocalizedOn(desc));
            picker.lockObjs.Add(Picture(window, "Lock", "icon/Lock", 150, 56, visible: false));
            picker.victoryObj = Picture(window, "Won", "ability/won", 86, 56, visible: false);
            var left = Button(window, "AbilityLeft", 30, 56, 32, 32, "icon/ArrowLeft", () => picker.AbilityArrowBtnPress(-1));
            var right = Button(window, "AbilityRight", 188, 56, 32, 32, "icon/ArrowRight", () => picker.AbilityArrowBtnPress(1));
            // The tutorial run plays Classic: its arrows stay locked.
            picker.arrowLocks.Add(Fill(left, "ArrowLock", 0, 0, 32, 32, C(ColorName.Black).WithAlpha(0.7f)));
            picker.arrowLocks.Add(Fill(right, "ArrowLock", 0, 0, 32, 32, C(ColorName.Black).WithAlpha(0.7f)));
            picker.notSeenIndicatorLeft = Picture(window, "UnseenLeft", "ability/notSeen", 34, 90, C(ColorName.BrightYellow), visible: false);
            picker.notSeenIndicatorRight = Picture(window, "UnseenRight", "ability/notSeen", 192, 90, C(ColorName.BrightYellow), visible: false);
            var hint = Label(window, "Hint", 14, 256, 222, 48, "", C(ColorName.BrightGreen), HorizontalAlign.Center);
            hint.wrap = true;
            Localized(hint, "GameUI.RerollAbilityHint");
            hint.gameObject.SetActive(false);
            m.rerollAbilityHint = hint.gameObject;

            // Calls the same method as the mode window's start button and passes nothing, so the
            // handler has to know from its own state which window the press came from.
            var start = Button(window, "StartButton", 130, 378, 80, 28, "icon/Check", m.NewGameBtnPressChallenge);
            m.startBtnIconViewports.Add(start.Find("Icon")!.GetComponent<Image>()!);
            var back = Button(window, "ReturnButton", 40, 378, 80, 28, "icon/ArrowLeft", m.ReturnFromRerollAbilityWindowBtnPress);
            m.notSeenIndicatorReturnArrowBtn.Add(Picture(back, "UnseenMode", "ability/notSeen", 70, 2, C(ColorName.BrightYellow), visible: false));
        }

        // ---- the statistics window

        private void BuildStatsWindow(GameObject windows)
        {
            var window = Window(windows, "StatsWindow", 10, 30, 250, 420);
            m.statsWindow = window;
            var title = Label(window, "Title", 14, 12, 222, 16, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            Localized(title, "GameUI.Title.Statistics");
            var stats = window.AddComponent<MainMenuStats>();
            m.stats = stats;
            (string Key, Action<Text> Bind)[] rows =
            [
                ("RunsStarted", t => stats.runsStartedScoreNum = t), ("RunsWon", t => stats.runsWonScoreNum = t),
                ("EndlessStarted", t => stats.endlessStartedScoreNum = t), ("DailiesWon", t => stats.dailiesWonNum = t),
                ("HighestLevel", t => stats.highestLevelReachedNum = t), ("TotalScore", t => stats.totalHighScoreNum = t),
                ("BestHand", t => stats.bestHandNum = t), ("SkullActivations", t => stats.skullActivationsNum = t),
                ("FastestWin", t => stats.timeNum = t), ("LeastHands", t => stats.leastHandsPlayedNum = t),
                ("LeastRerolls", t => stats.leastRerollsSpentNum = t),
            ];
            // Each key serves as the row's name and as the end of its text key. Rows step by 30
            // from 40, so the eleventh starts at 340 and ends at 366, inside the window's 420.
            for (int i = 0; i < rows.Length; i++)
            {
                var row = Sliced(window, rows[i].Key, "endscreen/row", 12, 40 + i * 30, 226, 26, C(ColorName.DimGray));
                var label = Label(row, "Label", 4, 5, 150, 16, "", C(ColorName.BrightGray));
                Localized(label, "GameUI.Stats." + rows[i].Key);
                // Bind stores the new value label in the field of stats that belongs to this row,
                // so a row can be moved in the table without touching the rest. The value reads 0
                // until stats writes to it.
                rows[i].Bind(Label(row, "Value", 150, 5, 72, 16, "0", C(ColorName.White), HorizontalAlign.Right));
            }
            Button(window, "Close", 222, 8, 20, 20, "icon/Close", () => m.CloseWindowBtnPress(window));
        }

        // ---- animation frames and layers

        private void BuildFrames(GameObject root)
        {
            // The window grows out of the menu in four steps.
            var open = new GameObject("WindowOpenFrames", root).SetRect(0, 0, Width, Height);
            for (int i = 0; i < 4; i++)
            {
                // The widths run 70, 130, 190, 250 and the heights 120, 220, 320, 420, each
                // centred on the screen. The last frame lands at 10, 30 with 250 by 420, exactly
                // the place of a real window, so the window can replace it without a jump.
                float w = 70 + i * 60, h = 120 + i * 100;
                m.windowOpenFrames.Add(Sliced(open, "Frame" + i, "hand/table", (Width - w) / 2, 240 - h / 2, w, h, Color.White, visible: false));
            }
            // Switching windows folds the frame shut and open again.
            var sw = new GameObject("WindowSwitchFrames", root).SetRect(0, 0, Width, Height);
            // The list reads the same both ways, and the fold is tightest at index 2. The frames
            // keep the window's x and width and stay centred on 240, so the heights 360, 200 and
            // 60 start at y 60, 140 and 210.
            float[] heights = [360, 200, 60, 200, 360];
            for (int i = 0; i < heights.Length; i++)
                m.windowSwitchAnimFrames.Add(Sliced(sw, "Frame" + i, "hand/table", 10, 240 - heights[i] / 2, 250, heights[i], Color.White, visible: false));
        }

        private void BuildLayers(GameObject root)
        {
            var loading = Fill(root, "LoadingLayer", 0, 0, Width, Height, Color.Black);
            var text = Label(loading, "Text", 0, 232, Width, 16, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            Localized(text, "GameUI.Title.Loading");
            loading.SetActive(false);
            m.loadingScreenLayer = loading;
            var cover = Fill(root, "FullScreenCover", 0, 0, Width, Height, Color.Black);
            // The cover starts active and fully black, so the scene stays dark until the handler
            // fades it. It lets taps through even while visible; stopping input is left to the
            // blocker below.
            cover.GetComponent<Image>()!.raycastTarget = false;
            m.fullScreenCover = cover.GetComponent<Image>();
            // Clear but still a raycast target: while active it swallows the taps meant for
            // anything beneath it without being seen. It comes last of the three so that it lies
            // over the other layers too.
            var blocker = Fill(root, "InputBlocker", 0, 0, Width, Height, Color.Clear);
            blocker.SetActive(false);
            m.inputBlocker = blocker;
        }

        // ---- building blocks

        private GameObject Window(GameObject parent, string name, float x, float y, float w, float h)
        {
            // The window comes back hidden, and the callers fill it in that state. The black
            // inside is inset by 6, which leaves the sprite's border visible: 238 by 408 within
            // 250 by 420.
            var window = Sliced(parent, name, "hand/table", x, y, w, h, Color.White);
            Fill(window, "Inside", 6, 6, w - 12, h - 12, C(ColorName.Black)).GetComponent<Image>()!.raycastTarget = false;
            window.SetActive(false);
            return window;
        }

        /// <summary>
        /// The label is 16 high and centred by (h - 16) / 2, which gives 6 for a button of 28.
        /// BuildMenu looks the child up by the name "Label", so that name has to stay.
        /// </summary>
        private GameObject TextButton(GameObject parent, string name, float x, float y, float w, float h, string key, Action onClick)
        {
            var button = Button(parent, name, x, y, w, h, null, onClick);
            var label = Label(button, "Label", 4, (h - 16) / 2, w - 8, 16, "", C(ColorName.Black), HorizontalAlign.Center);
            Localized(label, key);
            return button;
        }

        /// <summary>
        /// For labels whose text changes at run time: the component is tied to its label but gets
        /// no key here, and the caller keeps it to set the text later.
        /// </summary>
        private static LocalizedText LocalizedOn(Text label)
        {
            var localized = label.gameObject.AddComponent<LocalizedText>();
            localized.txt = label;
            return localized;
        }
    }
}
