/*
 * Assembles the battle scene as a tree of game objects and hands the pieces to one controller, the
 * BattleHandler. Control enters at the static Build, which prepares the services the scene leans
 * on and then runs a Builder made for that one scene. The Builder lays five full-size layers under
 * a root, adds the controller switched off, and passes the layers through a chain of steps that
 * share it in the bm field. Steps fill the controller's fields and lists, and some read what
 * earlier steps left there, so their order counts. Positions are mostly literal units measured
 * from the parent's top-left corner.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;
using Morvane.Game.Reaper;
using Morvane.Game.Title;

namespace Morvane.Game.Battle;

/// <summary>
/// Builds the battle scene: the backdrop and the reaper's stage at the top, the counters, the five
/// dice, the held skulls, the hand table and the play and reroll controls below, the windows the
/// battle opens, and the controller that drives them. Every object the controller and the views
/// refer to is made and handed to them here.
/// </summary>
public static partial class BattleScreen
{
    /// <summary>
    /// Used as the folder part of the picture path, so index 3 of this skin is looked up as
    /// "dice/Bone/3".
    /// </summary>
    public const string DefaultDiceSkin = "Bone";
    /// <summary>Skull slots of the run inventory when no inventory asset is supplied.</summary>
    public const int DefaultItemSlots = 8;
    /// <summary>
    /// The size of the root and its layers. Many positions below are plain numbers worked out for
    /// 270 by 480 with a margin of 6 (the controls column is 158 + 106 = 264), so a change here
    /// does not move them along.
    /// </summary>
    public const float Width = 270, Height = 480;

    /// <summary>
    /// Five dice and four gaps take 5 * 32 + 4 * 20 = 240 of the 270 units. DiceTop is the dice's
    /// own top edge; the tray and the row object start above it and are derived from it.
    /// </summary>
    private const int DieSize = 32, DieGap = 20, DiceTop = 228;

    /// <summary>The hands a roll can make, in table order.</summary>
    public static readonly DiceHand[] TableHands =
    [
        DiceHand.High_dice, DiceHand.Pair, DiceHand.Two_pair, DiceHand.Three_of_a_kind,
        DiceHand.Full_house, DiceHand.Four_of_a_kind, DiceHand.Straight_flush, DiceHand.Royal_flush,
    ];

    /// <summary>
    /// Runs the preparation calls first and builds the tree after them, so the components added by
    /// the Builder find the sound, number and text services prepared. The handler comes back
    /// already enabled.
    /// </summary>
    public static BattleHandler Build(GameRuntime runtime)
    {
        new GameObject("HapticsStartup").AddComponent<HapticsStartup>();
        // Made only when no instance exists yet, so a scene built while one is alive goes on using
        // it instead of adding a second.
        if (Localizator.Instance == null) new GameObject("Localizator").AddComponent<Localizator>();
        SoundManager.Create();
        Morvane.Game.Progress.ServiceOutbox.Prepare();
        Morvane.Game.Platform.AchievementToast.Prepare(runtime);
        NumberTexts.Prepare();
        TextJoins.Prepare();
        Morvane.Game.Data.Serialization.RecordEncoders.PrepareThisThread();

        var b = new Builder(runtime);
        return b.Build();
    }

    /// <summary>The 85 pictures of a dice skin, by index; null when the skin is incomplete.</summary>
    public static List<Sprite>? DiceSkin(AssetLibrary assets, string skin)
    {
        // The position in the list is the picture's index in the skin. That is why one missing
        // picture gives up the whole skin: skipping it would move the later pictures down by one
        // and the dice would show wrong faces.
        var list = new List<Sprite>(DiceVisualizer.SkinSpriteCount);
        for (int i = 0; i < DiceVisualizer.SkinSpriteCount; i++)
        {
            var sprite = assets.GetSprite($"dice/{skin}/{i}");
            if (sprite == null) return null;
            list.Add(sprite);
        }
        return list;
    }

    private sealed partial class Builder : SceneBuilder
    {
        private readonly GameRuntime runtime;
        private readonly AssetLibrary assets;
        private readonly ConstantStorage cs;
        /// <summary>
        /// Fills in where a picture is missing: for a whole dice skin that did not load, as
        /// FirstOf's answer to an empty list, and as a Viewport's first picture. Readers of a
        /// sprite's size or of a list index then need no null check.
        /// </summary>
        private readonly Sprite empty;
        /// <summary>
        /// Null until Build adds the component, hence no step may run before that. The button
        /// callbacks read this field when they are pressed, not when they are made.
        /// </summary>
        private BattleHandler bm = null!;

        /// <summary>
        /// The base constructor runs before this body, when cs is still unset, so the black it
        /// needs is fetched through a separate load from the runtime's assets.
        /// </summary>
        public Builder(GameRuntime runtime) : base(runtime.Assets, ConstantStorage.Load(runtime.Assets).GetColor(ColorName.Black))
        {
            this.runtime = runtime;
            assets = runtime.Assets;
            cs = ConstantStorage.Load(assets);
            empty = Empty;
        }

        private Color C(ColorName name) => cs.GetColor(name);

        /// <summary>
        /// Makes the layers, then the controller with its data, then the contents, and enables the
        /// controller last. A new step belongs between the creation of bm and that last switch,
        /// after the steps whose results it reads.
        /// </summary>
        public BattleHandler Build()
        {
            var root = new GameObject("Battle").SetRect(0, 0, Width, Height);
            var windows = new GameObject("Windows", root).SetRect(0, 0, Width, Height);
            var backdrop = new GameObject("Backdrop", root).SetRect(0, 0, Width, Height);
            var stage = new GameObject("Stage", root).SetRect(0, 0, Width, Height);
            // Has to exist before BuildStage runs, because that step finds it by the name "Board"
            // among the root's children to give it to the reaper's animator. Renaming it here
            // would leave the animator with null.
            var board = new GameObject("Board", root).SetRect(0, 0, Width, Height);
            var overlays = new GameObject("Overlays", root).SetRect(0, 0, Width, Height);

            bm = root.AddComponent<BattleHandler>();
            // Switched off at once, since the references it works with are still null at this
            // point and are filled in by the steps below.
            bm.enabled = false;
            bm.cs = cs;
            bm.db = DatabaseObject.Load(assets);
            // The fallback takes bm.db, so the database must be assigned first. It has 8 slots,
            // the same number as the skulls BuildBackdrop sets in the niche.
            bm.inv = Inventory.Load(assets) ?? Inventory.Create(DefaultItemSlots, bm.db);
            bm.windowParent = windows;
            bm.settingsInstance = root.AddComponent<Settings>();
            bm.customizationManager = root.AddComponent<CustomizationMenuManager>();
            // Root now carries two components of the same type, one for the battle and one for the
            // end screen. The two fields tell them apart; a lookup by type on the root would not.
            bm.endScreenCustomizationManager = root.AddComponent<CustomizationMenuManager>();
            bm.dailyModeSkulls = root.AddComponent<DailyModeSkulls>();
            bm.dailyModeSkulls.cs = cs;
            bm.dailyModeSkulls.db = bm.db;
            bm.immediateStats = root.AddComponent<ImmediateStats>();

            // The order carries dependencies. BuildControls reads bm.invVisualizer, which must be
            // set by then; BuildWindows reads the handSync that BuildHandTable makes; and lists
            // read by slot number, such as challengeBlockerObjs, are filled by BuildTopBar, then
            // BuildControls.
            BuildBackdrop(backdrop);
            BuildStage(stage);
            BuildTopBar(board);
            BuildCounters(board);
            BuildDice(board);
            BuildSkullStrip(board);
            BuildHandTable(board);
            BuildControls(board);
            BattleScreenPreview.Build(bm, board, cs);
            BuildWindows(windows);
            BuildFullInventoryPanel();
            BuildOverlays(overlays);
            BuildSettingsAndWardrobes(overlays);
            BuildReaperCovers(overlays);
            BuildCount(backdrop, board);
            BuildPanels(overlays);
            BuildInputGate(windows, overlays);
            BuildSaveNotice(overlays, Width, C(ColorName.DimGray), C(ColorName.Black), C(ColorName.BrightYellow));
            BuildProgress();
            BuildScene(root, backdrop, overlays);

            // The controller starts once every reference is in place.
            bm.enabled = true;
            return bm;
        }

        // ---- backdrop (the stage is in BattleScreen.Stage.cs)

        private void BuildBackdrop(GameObject parent)
        {
            Fill(parent, "Background", 0, 0, Width, Height, C(ColorName.Black));
            bm.bgAnimator = parent.AddComponent<BackgroundAnimator>();
            // The crypt wall behind the reaper, with its string of decor lights.
            var wall = Sliced(parent, "Wall", "inventory/window", 6, 6, Width - 12, 142, C(ColorName.DimGray));
            // Inset by 3 on all sides: the wall is 258 by 142, so the shade is 252 by 136.
            Fill(wall, "Shade", 3, 3, Width - 18, 136, C(ColorName.Black).WithAlpha(0.6f));
            // A niche of skulls each side of the reaper, one per inventory slot, whose eyes the backdrop lights.
            var niche = new GameObject("SkullEyes", parent).SetRect(0, 0, Width, Height);
            for (int i = 0; i < DefaultItemSlots; i++)
            {
                // Slots alternate between left and right, two columns to a side, four slots to a
                // row. Slot 6 gives side 0, row 1, column 1, so x = 16 + 28 + 14 = 58 and y = 116
                // - 26 = 90. The upper row is moved 14, half a column, towards the middle, and the
                // right side counts inwards from the right edge.
                int side = i % 2, row = i / 4, col = i / 2 % 2;
                float x = side == 0 ? 16 + col * 28 + row * 14 : Width - 40 - col * 28 - row * 14;
                Picture(niche, "Skull" + i, "skull/front/Blank", x, 116 - row * 26, C(ColorName.DimGray));
            }
            var bulbs = new GameObject("DecorLights", parent).SetRect(0, 0, Width, 20);
            // Nine bulbs 27 apart run from x 25 to 241. Odd ones hang 3 units higher, at y 9
            // instead of 12, which gives the string its zigzag.
            for (int i = 0; i < 9; i++)
                Picture(bulbs, "Bulb" + i, "light/bulb/0", 25 + i * 27, 12 - (i % 2) * 3, C(ColorName.BrightGray));
        }

        // ---- counters

        private void BuildTopBar(GameObject parent)
        {
            var pile = Counter(parent, "Pile", "counter/icon/Pile", 6, 154, 84, ColorName.BrightGray, out var pileText, out var pileCorners);
            bm.pileTexts.Add(pileText);
            bm.pileIndicatorCorners.AddRange(pileCorners);
            // Starts empty at the same place as the counter's Value text (22, 2), so words put
            // here land on that text unless one of the two is moved or blanked.
            var slash = Label(pile, "Slash", 22, 2, 60, 16, "", C(ColorName.BrightGray));
            bm.pileTextsSlash.Add(slash);
            bm.pileHitmark = HitMarker(pile);

            var skullRolls = Counter(parent, "SkullRolls", "counter/icon/SkullRolls", 96, 154, 52, ColorName.BrightGreen, out var rollsText, out _);
            bm.skullRollTexts.Add(rollsText);
            // Must be the first entry of the list, slot 0. BuildControls appends the one-hand lock
            // as slot 1 and the reroll cover as slot 2, so another add before or between them
            // would shift the numbers. Its x of 56 lies just outside the 52-wide box.
            bm.challengeBlockerObjs.Add(Picture(skullRolls, "BlankSkullChallenge", "icon/Lock", 56, 4, C(ColorName.BrightRed), visible: false));
        }

        /// <summary>
        /// Lays out the sum bones × mult = total in one line: boxes 78 wide start at 6, 96 and 186,
        /// and the 12-unit gaps between them hold the two signs. The line ends at 264, the right
        /// margin. Widening one box means moving what follows it.
        /// </summary>
        private void BuildCounters(GameObject parent)
        {
            var bones = Counter(parent, "Bones", "counter/icon/Bones", 6, 180, 78, ColorName.BrightBlue, out var bonesText, out var boneCorners);
            bm.boneTexts.Add(bonesText);
            bm.boneIndicatorCorners.AddRange(boneCorners);
            bm.bonesHitmark = HitMarker(bones);
            Label(parent, "Times", 84, 183, 12, 16, "×", C(ColorName.BrightGray), HorizontalAlign.Center);

            var mult = Counter(parent, "Mult", "counter/icon/Mult", 96, 180, 78, ColorName.BrightRed, out var multText, out var multCorners);
            bm.multTexts.Add(multText);
            bm.multIndicatorCorners.AddRange(multCorners);
            bm.multHitmark = HitMarker(mult);
            // The slash form of the mult starts empty and switched off on top of the normal value,
            // so a fresh scene shows the plain number.
            var hpSlash = Label(mult, "HealthSlash", 22, 2, 52, 16, "", C(ColorName.BrightRed));
            bm.multTextsSlash.Add(hpSlash);
            hpSlash.gameObject.SetActive(false);
            bm.cursedHpIndicatorDimensions = new Rect(0, 0, 90, 30);
            Label(parent, "Equals", 174, 183, 12, 16, "=", C(ColorName.BrightGray), HorizontalAlign.Center);

            var total = Counter(parent, "Total", "counter/icon/Total", 186, 180, 78, ColorName.BrightPurple, out var totalText, out var totalCorners);
            bm.totalTexts.Add(totalText);
            bm.totalIndicatorCorners.AddRange(totalCorners);
            bm.totalHitmark = HitMarker(total);

            // Sits in the line above, beside the pile and skull-roll counters: 154 + 110 = 264
            // keeps it on the same right edge as the total.
            var threshold = Counter(parent, "Threshold", "counter/icon/Threshold", 154, 154, 110, ColorName.White, out var thresholdText, out var thresholdCorners);
            bm.thresholdTexts.Add(thresholdText);
            bm.thresholdIndicatorCorners.AddRange(thresholdCorners);
            bm.thresholdHitmark = HitMarker(threshold);

            // Cursed runs show the mult as the reaper's health, and their hands under a dimmer.
            var health = new GameObject("CursedHealth", mult).SetRect(0, 0, 78, 22);
            // Put at 5, 5, where Counter has drawn the mult's own icon, so the health icon lands
            // on that place when its parent is switched on.
            Picture(health, "Icon", "counter/icon/Health", 5, 5, C(ColorName.BrightRed));
            health.SetActive(false);
            bm.cursedHealthUI = health;
            bm.hpPreviewSlash = Label(mult, "HealthPreviewSlash", 60, 2, 16, 16, "", C(ColorName.BrightRed)).gameObject;
            bm.hpPreviewSlash.SetActive(false);
        }

        /// <summary>
        /// Builds a box 22 high with an icon, a number and four corner marks, and gives the number
        /// and corners back for the controller's lists. The text runs from 22 to 4 short of the
        /// right edge, so a width of 84 leaves 58 units for digits. The child name "Value" matters:
        /// HitMarker looks it up.
        /// </summary>
        private GameObject Counter(GameObject parent, string name, string icon, float x, float y, float w, ColorName tint,
            out Text value, out List<Image> corners)
        {
            var box = Sliced(parent, name, "counter/box", x, y, w, 22, Color.White);
            Picture(box, "Icon", icon, 5, 5, C(tint));
            value = Label(box, "Value", 22, 2, w - 26, 16, "0", C(tint));
            corners = Corners(box, w, 22, C(tint));
            return box;
        }

        /// <summary>
        /// Gets four corners from one picture by mirroring it with a scale of -1. The 5 is the room
        /// a corner takes, so in a 78 by 22 box the last one sits at 73, 17 and is flipped both
        /// ways. The list runs top left, top right, bottom left, bottom right.
        /// </summary>
        private List<Image> Corners(GameObject box, float w, float h, Color tint)
        {
            var list = new List<Image>();
            (float X, float Y, Vector2 Flip)[] at =
            [
                (0, 0, new(1, 1)), (w - 5, 0, new(-1, 1)), (0, h - 5, new(1, -1)), (w - 5, h - 5, new(-1, -1)),
            ];
            for (int i = 0; i < at.Length; i++)
            {
                var corner = Picture(box, "Corner" + i, "counter/corner", at[i].X, at[i].Y, tint);
                corner.localScale = at[i].Flip;
                list.Add(corner.GetComponent<Image>()!);
            }
            return list;
        }

        /// <summary>
        /// Reaches 4 units past the box on all sides, so a 78 by 22 counter gets a marker of 86 by
        /// 30. It copies the number's colour at this moment, so the box must already have its
        /// "Value" child; without one the marker is white.
        /// </summary>
        private BoxHitMarker HitMarker(GameObject box)
        {
            var marker = new GameObject("HitMarker", box).SetRect(-4, -4, box.size.X + 8, box.size.Y + 8);
            return CounterHitMarker(marker, box.Find("Value")?.GetComponent<Text>()?.color ?? Color.White);
        }

        // ---- dice

        private void BuildDice(GameObject parent)
        {
            var skin = DiceSkin(assets, DefaultDiceSkin);
            var flames = Frames("die/flame/", 14);
            // When the skin is incomplete the list is filled with blank pictures to the same
            // length, so indexing by face still works. The preview pictures keep a null where one
            // is missing for the same reason: position i has to remain indicator i, which Frames
            // would not promise.
            var art = new DieArt(
                skin ?? Enumerable.Repeat(empty, DiceVisualizer.SkinSpriteCount).ToList(),
                flames,
                Frames("die/hitmarker/", 5),
                empty,
                assets.GetSprite("die/background"),
                assets.GetSprite("die/swap"),
                Enumerable.Range(0, DiceViewBuilder.PreviewIndicatorCount).Select(i => assets.GetSprite("die/preview/" + i)).ToList());
            // The tray starts 14 above the dice and is 60 high, from 214 to 274, which leaves 14
            // units above and below dice that span 228 to 260.
            var tray = Sliced(parent, "DiceTray", "loot/window", 6, DiceTop - 14, Width - 12, DieSize + 28, C(ColorName.DimGray));
            Fill(tray, "Felt", 4, 4, Width - 20, DieSize + 20, C(ColorName.DimGray).WithAlpha(0.3f));
            // Starts 16 above DiceTop, and the dice are placed 16 down inside it, so the two
            // numbers cancel out. Change them together or the dice leave the tray.
            var row = new GameObject("Dice", parent).SetRect(0, DiceTop - 16, Width, DieSize + 32);
            // Centres the row: (270 - 160 - 80) / 2 = 15, so the dice start at 15, 67, 119, 171
            // and 223. The 5 and 4 here must agree with BattleHandler.DiceCount, which the loop
            // uses.
            float left = (Width - 5 * DieSize - 4 * DieGap) / 2f;
            for (int i = 0; i < BattleHandler.DiceCount; i++)
            {
                var die = DiceViewBuilder.Build(row, "Die" + i, new(left + i * (DieSize + DieGap), 16), DieSize, art, bm, cs, DieGap);
                var chain = die.chainCover;
                if (chain != null) Picture(chain, "Chain", "die/chain", 0, 0);
                // A copy for the callback. All passes of a for loop share one i, so without it the
                // buttons would report the value i has after the loop.
                int index = i;
                var button = die.gameObject.AddComponent<Button>();
                button.targetGraphic = die.rollAnimViewport;
                button.onClick.AddListener(() => bm.DiceRollToggleBtnPress(index));
                // Added in loop order, so a die's place in this list is the same index its button
                // passes to the controller.
                bm.diceVisualizers.Add(die);
            }
            // Centres a picture 48 wide, at x 111, and puts it 2 units below the dice.
            var sticky = Picture(parent, "StickyChain", "die/stickyChain", (Width - 48) / 2f, DiceTop + DieSize + 2, visible: false);
            bm.stickyChainObj = sticky;
        }

        /// <summary>
        /// Missing pictures are skipped and the rest close up: with files 0, 1 and 3 the list has
        /// three entries and file 3 is at index 2. That suits animation frames played in turn, not
        /// lists read by number. The result can be empty, so callers that need a first frame go
        /// through FirstOf.
        /// </summary>
        private List<Sprite> Frames(string prefix, int count)
        {
            var list = new List<Sprite>();
            for (int i = 0; i < count; i++)
                if (assets.GetSprite(prefix + i) is { } s) list.Add(s);
            return list;
        }

        // ---- held skulls and hands

        private void BuildHandTable(GameObject parent)
        {
            var table = Sliced(parent, "HandTable", "hand/table", 6, 324, 146, 150, Color.White);
            var sync = table.AddComponent<HandsSyncToUI>();
            sync.cs = cs;
            sync.bm = bm;
            sync.titleSize = TableNameSize;
            // These lists are indexed by the DiceHand value, not by table row, and assigning to an
            // index needs an existing entry. HandKindCount must therefore exceed the highest value
            // in TableHands; a kind that is not in the table keeps null.
            for (int h = 0; h < RunSaveData.HandKindCount; h++)
            {
                sync.handBones.Add(null);
                sync.handMults.Add(null);
                sync.handLevels.Add(null);
                sync.handTitles.Add(null);
            }
            for (int i = 0; i < TableHands.Length; i++)
            {
                int h = (int)TableHands[i];
                // Rows are 17 apart, so the eighth starts at 127 and ends at 143, inside the
                // table's 150. The columns in a row add up to its width: 86 + 20 + 8 + 18 = 132.
                var row = new GameObject(TableHands[i].ToString(), table).SetRect(7, 8 + i * 17, 132, 16);
                // Bones and mult stay two digits wide (at most 60 and 26); the name takes the rest of the row.
                sync.handTitles[h] = HandTitle(row, 0, 0, 86, 13, TableNameSize);
                sync.handLevels[h] = Picture(row, "Level", "hand/level/0", 0, 13).GetComponent<Image>();
                sync.handBones[h] = Label(row, "Bones", 86, 0, 20, 16, "", C(ColorName.BrightBlue), HorizontalAlign.Right);
                Label(row, "Times", 106, 0, 8, 16, "×", C(ColorName.DimGray), HorizontalAlign.Center);
                sync.handMults[h] = Label(row, "Mult", 114, 0, 18, 16, "", C(ColorName.BrightRed));
            }
            // BuildWindows adds the upgrade window to this same object, so one sync serves both
            // the table and the window.
            bm.handSync = sync;
            // A single frame object around the table, 4 units larger on all sides, in spite of the
            // plural name. It is not a list of corners like the ones the counters use.
            bm.handIndicatorCorners = Sliced(parent, "HandTableMark", "hitmarker/box/0", 2, 320, 154, 158, C(ColorName.BrightGreen), visible: false);
        }

        // ---- controls

        private void BuildControls(GameObject parent)
        {
            // The column fills the space right of the hand table, which ends at 152: a gap of 6,
            // then 158 to 264. The two buttons take 324 to 368 and 374 to 418, the menu row 426 to
            // 454, and the last button ends at 474, level with the table.
            const float x = 158, w = 106, h = 44;
            // The reroll button, dimmed while the ability's choice rules block it; it shows the run's ability.
            var reroll = Button(parent, "RerollButton", x, 324, w, h, null, () => bm.RerollBtnPress(), "button/normal");
            var rerollFrame = reroll.GetComponent<Image>()!;
            var rerollIcon = Picture(reroll, "Icon", "icon/Reroll", 7, 6).GetComponent<Image>()!;
            var rerollWord = Label(reroll, "Label", 22, 4, 52, 16, "", C(ColorName.Black));
            Localized(rerollWord, "GameUI.Reroll");
            var badge = Sliced(reroll, "AbilityBadge", "counter/box", w - 32, 9, 26, 26, Color.White).GetComponent<Image>()!;
            var ability = Picture(badge.gameObject, "Ability", "ability/Classic", 1, 1).GetComponent<Image>()!;
            Picture(reroll, "RerollsIcon", "counter/icon/Rerolls", 7, 25, C(ColorName.Black));
            bm.rollsTexts.Add(Label(reroll, "Rerolls", 22, 22, 48, 16, "0", C(ColorName.Black)));
            bm.rerollIndicatorCorners.AddRange(Corners(reroll, w, h, C(ColorName.BrightYellow)));
            // A cover the size of the whole button, with a button of its own. While it is shown a
            // tap goes to RerollChallengeBtnPress instead of the reroll. It is made after the icon
            // and texts so that it is drawn over them.
            var blocker = Sliced(reroll, "Blocker", "skull/box/cover", 0, 0, w, h, C(ColorName.DimGray).WithAlpha(0.85f), visible: false);
            blocker.AddComponent<Button>().onClick.AddListener(() => bm.RerollChallengeBtnPress());
            bm.rerollIndicatorCorners2 = Sliced(parent, "RerollMark", "hitmarker/box/0", x - 4, 320, w + 8, h + 8, C(ColorName.BrightYellow), visible: false);

            var play = Button(parent, "PlayButton", x, 374, w, h, null, () => bm.PlayHandBtnPress(), "button/normal");
            play.GetComponent<Image>()!.color = C(ColorName.BrightGreen);
            Picture(play, "Icon", "icon/Play", 7, 6, C(ColorName.Black));
            Localized(Label(play, "Label", 22, 4, 76, 16, "", C(ColorName.Black)), "GameUI.PlayHand");
            Picture(play, "HandsIcon", "counter/icon/Hands", 7, 25, C(ColorName.Black));
            bm.handsTexts.Add(Label(play, "Hands", 22, 22, 48, 16, "0", C(ColorName.Black)));
            bm.handsBtnIndicatorCorners = Sliced(parent, "PlayMark", "hitmarker/box/0", x - 4, 370, w + 8, h + 8, C(ColorName.BrightGreen), visible: false);
            var dimmer = Fill(play, "CursedDimmer", 0, 0, w, h, C(ColorName.TransparentBlack));
            dimmer.SetActive(false);
            bm.handsMenuDimmer = dimmer;

            // Challenge decorations: the one-hand lock, the reroll blocker (slot 2); the ability's picture shows in slots 2 and 3.
            bm.challengeBlockerObjs.Add(Picture(play, "OneHandChallenge", "icon/Lock", w - 18, 26, C(ColorName.BrightRed), visible: false));
            bm.challengeBlockerObjs.Add(blocker);
            bm.challengeRecolorToBlack.Add(rerollIcon);
            // Slots 0, 1 and 2 of this list are the frame, the badge and the ability's picture.
            // BuildOverlays later appends the picture in the description window as slot 3, so new
            // entries belong after that one.
            bm.challengeRecolorToDimOrange.Add(rerollFrame);
            bm.challengeRecolorToDimOrange.Add(badge);
            bm.challengeRecolorToDimOrange.Add(ability);
            // Gives the three images added so far their normal yellow. The picture that
            // BuildOverlays appends later is not reached by this loop.
            foreach (var image in bm.challengeRecolorToDimOrange) image.color = C(ColorName.BrightYellow);
            rerollIcon.color = C(ColorName.DimYellow);

            // Menu buttons under the controls.
            var menu = Button(parent, "MenuButton", x, 426, 32, 28, "icon/Menu", () => Toggle("Overlays/MenuWindow"), "button/normal");
            var invButton = Button(parent, "InventoryButton", x + 37, 426, 32, 28, "icon/Inventory", () => Toggle("Overlays/InventoryWindow"), "button/normal");
            Button(parent, "SettingsButton", x + 74, 426, 32, 28, "icon/Settings", () => Toggle("Overlays/SettingsPanel"), "button/normal");
            // Only these two get a dimmer; the settings button is left out. The dimmers join the
            // inventory view's list, so bm.invVisualizer has to be set before this step.
            foreach (var button in new[] { menu, invButton })
            {
                var dim = Fill(button, "Dimmer", 0, 0, 32, 28, C(ColorName.TransparentBlack));
                dim.SetActive(false);
                bm.invVisualizer!.invBtnDimmers.Add(dim);
            }
            var debug = Button(parent, "DebugThreshold", x, 458, w, 16, null, () => bm.DebugThresholdBtnPress(), "button/disabled");
            Label(debug, "Label", 4, 0, w - 8, 16, "1", C(ColorName.BrightRed), HorizontalAlign.Center);
            bm.debugThresholdReduceBtn = debug.GetComponent<Button>();
        }

        /// <summary>
        /// Finds the window by path at the moment of the tap, which is why the buttons can be made
        /// before BuildOverlays makes the windows. Renaming a window or its layer breaks the link
        /// without an error: an unknown path gives null and the tap does nothing.
        /// </summary>
        private void Toggle(string path)
        {
            var window = runtime.Find(path);
            window?.SetActive(!window.activeSelf);
        }

        // ---- windows and overlays

        private void BuildWindows(GameObject windows)
        {
            BuildLootWindows(windows);
            bm.handSync!.handUpgradeWindow = Window(windows, "HandUpgradeWindow", "hand/table", 10, 90, 250, 290, "icon/Hands");
            // Window adds a "Close" control because an icon is given; here it is switched off so
            // that the offer cannot be dismissed from the corner. With a null icon there would be
            // no such child and First would throw.
            bm.handSync!.handUpgradeWindow.Children.First(c => c.name == "Close").SetActive(false);
            bm.handLootTitleBlink = BlinkingTitle(bm.handSync!.handUpgradeWindow, "GameUI.HandLootTitle");

            BuildHandWindow(bm.handSync!);
        }

        /// <summary>
        /// The hand-upgrade window: a row for each hand with its name, level caption, bones and mult;
        /// the offered rows are marked, and each of the four offer controls lies under the row of its
        /// hand, so that the selected row's highlight is drawn behind the row's texts.
        /// </summary>
        private void BuildHandWindow(HandsSyncToUI sync)
        {
            var window = sync.handUpgradeWindow!;
            // Rows are 18 high and 20 apart, so the eighth runs from 188 to 206, clear of the
            // upgrade button at 250. A width of 230 with 10 on the left is centred in the 250-wide
            // window.
            const float left = 10, top = 48, rowWidth = 230, rowHeight = 18, step = 20;
            // Filled with nulls for the same reason as the table's lists: the rows below are
            // stored by hand value.
            for (int h = 0; h < RunSaveData.HandKindCount; h++)
            {
                sync.handRowsInLoot.Add(null);
                sync.handsInLootSelection.Add(null);
                sync.handLevelsInLoot.Add(null);
                sync.handLevelTextsInLoot.Add(null);
                sync.handBonesInLoot.Add(null);
                sync.handMultsInLoot.Add(null);
                sync.handTitlesInLoot.Add(null);
            }
            // Offers are made before the rows because later children are drawn over earlier ones.
            // Here p counts the offers, not the hands; which hand an offer belongs to is settled
            // when the sync moves it.
            for (int p = 0; p < RunSaveData.LootHandCount; p++)
            {
                // Copied so that the callback keeps its own offer number after the loop has moved
                // on.
                int position = p;
                // A clear control under its hand's row; the sync moves it there when an offer is shown.
                var offer = Fill(window, "Offer" + p, left, top + p * step, rowWidth, rowHeight, Color.Clear);
                offer.AddComponent<Button>().onClick.AddListener(() => sync.SelectLoot(position));
                sync.lootControls.Add(offer);
                var back = Fill(offer, "HighlightBack", 1, 1, rowWidth - 2, rowHeight - 2, C(ColorName.DimGreen).WithAlpha(0.5f));
                // The strip lies over the offer's clear, tappable area, so it is made to let taps
                // through.
                back.GetComponent<Image>()!.raycastTarget = false;
                back.SetActive(false);
                sync.handLootHighlighterBGs.Add(back);
                // Overlay returns the object it is given, which lets it wrap the creation inside
                // the Add call.
                sync.handLootHighlighters.Add(Overlay(Sliced(offer, "Highlight", "hand/rowSelected", 0, 0, rowWidth, rowHeight, C(ColorName.BrightGreen), visible: false)));
                sync.handUpgradeBlockerObjs.Add(Fill(offer, "Cover", 0, 0, rowWidth, rowHeight, C(ColorName.TransparentBlack)));
                sync.handUpgradeBlockerObjs[^1].SetActive(false);
            }
            for (int i = 0; i < TableHands.Length; i++)
            {
                int h = (int)TableHands[i];
                var row = new GameObject("Row" + TableHands[i], window).SetRect(left, top + i * step, rowWidth, rowHeight);
                sync.handRowsInLoot[h] = row;
                sync.handsInLootSelection[h] = Picture(row, "Offered", "hand/offerMark", 2, 5, C(ColorName.BrightYellow), visible: false);
                // Room for the widest preview of each figure ("Lv 7+1", "60+5", "26+2") with a gap before the next.
                sync.handTitlesInLoot[h] = HandTitle(row, 11, 1, 86, 16, 16);
                sync.handLevelTextsInLoot[h] = Label(row, "LevelText", 100, 1, 48, 16, "", C(ColorName.BrightGray));
                sync.handBonesInLoot[h] = Label(row, "Bones", 150, 1, 36, 16, "", C(ColorName.BrightBlue), HorizontalAlign.Right);
                Label(row, "Times", 186, 1, 10, 16, "×", C(ColorName.BrightGray), HorizontalAlign.Center);
                sync.handMultsInLoot[h] = Label(row, "Mult", 197, 1, 32, 16, "", C(ColorName.BrightRed));
            }
            // The window's animation runs only when UpgradeHandBtnPress returns true, so a refused
            // press leaves the window as it is.
            var upgrade = Button(window, "UpgradeButton", 75, 250, 100, 28, "icon/Check", () => { if (sync.UpgradeHandBtnPress()) bm.PlayWindowAnimation(false); }, "button/normal");
            sync.lootDimmer = Fill(upgrade, "Dimmer", 0, 0, 100, 28, C(ColorName.TransparentBlack));
            // The dimmer lets taps through, so it changes only the look: a tap on the dimmed
            // button still reaches UpgradeHandBtnPress, whose answer decides.
            sync.lootDimmer.GetComponent<Image>()!.raycastTarget = false;
        }

        /// <summary>
        /// Children made later are drawn over earlier ones, so the order here is also the stacking:
        /// blinkers lowest, then the windows, the end screen, the input blockers and, on top, the
        /// tutorial hints and highlights.
        /// </summary>
        private void BuildOverlays(GameObject overlays)
        {
            bm.borderBlinker = Sliced(overlays, "BorderBlinker", "border/blinker", 0, 0, Width, Height, C(ColorName.BrightRed).WithAlpha(0)).GetComponent<Image>();
            bm.successBlinker = Sliced(overlays, "SuccessBlinker", "border/blinker", 0, 0, Width, Height, C(ColorName.BrightGreen).WithAlpha(0)).GetComponent<Image>();
            // Both blinkers cover the whole screen and start at alpha 0. An invisible image can
            // still catch taps, so without this nothing under them could be pressed.
            foreach (var blinker in new[] { bm.borderBlinker, bm.successBlinker }) blinker!.raycastTarget = false;

            BuildBagWindow(overlays);
            // The result is not kept, since the menu button reaches this window through its path,
            // "Overlays/MenuWindow".
            Window(overlays, "MenuWindow", "hand/table", 8, 8, 254, 464, "icon/Menu");
            var settings = Window(overlays, "SettingsPanel", "hand/table", 20, 100, 230, 280, "icon/Settings");
            bm.settingsInstance!.settingsPanel = settings;

            BuildDailySkullsWindow(overlays);
            bm.snapshotRestoreWindow = Window(overlays, "SecondChanceWindow", "endscreen/hover", 30, 150, 210, 150, "icon/Reroll");
            bm.snapshotRestoreMobile = new GameObject("FreePanel", bm.snapshotRestoreWindow).SetRect(0, 0, 210, 150);
            Button(bm.snapshotRestoreMobile, "RestoreButton", 20, 100, 80, 32, "icon/Check", () => bm.RestoreSnapshotBtnPress(), "button/normal");
            bm.snapshotRestoreMobileFreeUsed = new GameObject("UsedPanel", bm.snapshotRestoreWindow).SetRect(0, 0, 210, 150);
            var freeTime = Label(bm.snapshotRestoreMobileFreeUsed, "FreeTime", 10, 60, 190, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            bm.snapshotFreeRestoreArrivalTimeText = freeTime.gameObject.AddComponent<LocalizedText>();
            bm.snapshotFreeRestoreArrivalTimeText.txt = freeTime;
            // Hangs on the window itself and not on one of the two panels, so it is there
            // whichever panel is showing. It starts at 110, to the right of the restore button,
            // which ends at 100.
            Button(bm.snapshotRestoreWindow, "DenyButton", 110, 100, 80, 32, "icon/ArrowLeft", () => bm.DenySnapshotBtnPress(), "button/normal");
            bm.abilitySelectionWindow = Window(overlays, "AbilityWindow", "hand/table", 20, 90, 230, 260, "icon/Info");
            bm.rerollAbilityUI = bm.abilitySelectionWindow.AddComponent<RerollAbilityUI>();
            // Holds the ability's picture and not a border, whatever its name says. The picker
            // below gets the same image as its icon viewport, so both act on one object.
            bm.rerollAbilityHighlightBorder = Picture(bm.abilitySelectionWindow, "Ability", "ability/Classic", 103, 40).GetComponent<Image>();
            var picker = bm.rerollAbilityUI;
            picker.cs = cs;
            picker.iconViewport.Add(bm.rerollAbilityHighlightBorder!);
            // Pictures follow the order of the enum's values and are found by the member's name,
            // so renaming a member means renaming its picture. A missing picture stays in the list
            // as null and keeps the later ones in place. The button sprites further down are
            // gathered the same way.
            picker.abilityIcons.AddRange(Enum.GetValues<RerollAbilityType>().Select(a => assets.GetSprite("ability/" + a)));
            var abilityName = Label(bm.abilitySelectionWindow, "AbilityName", 10, 80, 210, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            picker.abilityNameLocalizator = abilityName.gameObject.AddComponent<LocalizedText>();
            var abilityText = Label(bm.abilitySelectionWindow, "AbilityDescription", 10, 100, 210, 90, "", C(ColorName.White));
            abilityText.wrap = true;
            picker.longDescLocalizator.Add(abilityText.gameObject.AddComponent<LocalizedText>());
            picker.lockObjs.Add(Picture(bm.abilitySelectionWindow, "Lock", "icon/Lock", 140, 36, visible: false));
            Button(bm.abilitySelectionWindow, "AbilityLeft", 10, 40, 32, 32, "icon/ArrowLeft", () => picker.AbilityArrowBtnPress(-1), "button/normal");
            Button(bm.abilitySelectionWindow, "AbilityRight", 188, 40, 32, 32, "icon/ArrowRight", () => picker.AbilityArrowBtnPress(1), "button/normal");
            Button(bm.abilitySelectionWindow, "AbilityRetry", 75, 222, 80, 28, "icon/Reroll", () => bm.RetryBtnPress(false), "button/normal");
            // The null icon leaves out both the title picture and the close control.
            bm.rerollAbilityDesc = Window(overlays, "AbilityDescription", "loot/window", 20, 196, 230, 116, null);
            var descIcon = Picture(bm.rerollAbilityDesc, "Ability", "ability/Classic", 10, 10).GetComponent<Image>()!;
            bm.challengeRecolorToDimOrange.Add(descIcon);
            bm.abilityPopup = Window(overlays, "AbilityPopup", "loot/window", 40, 180, 190, 80, "icon/Check");
            bm.rerollAbilityBtnSprites.AddRange(Enum.GetValues<RerollAbilityType>().Select(a => assets.GetSprite("ability/" + a)));

            var death = new GameObject("DeathScreen", overlays).SetRect(0, 0, Width, Height);
            // The end screen is put out of sight by its position, a full screen height of 480
            // away, and not by switching it off. It stays active there, so showing it means moving
            // it back.
            death.localPosition = new Vector2(death.localPosition.X, -Height);
            Fill(death, "Shade", 0, 0, Width, Height, C(ColorName.TransparentBlack));
            var panel = Sliced(death, "Panel", "endscreen/panel", 18, 30, Width - 36, 390, Color.White);
            var title = Label(panel, "Title", 0, 16, Width - 36, 16, "", C(ColorName.BrightRed), HorizontalAlign.Center);
            bm.endScreenTitle = title.gameObject.AddComponent<LocalizedText>();
            bm.endScreenStats = panel.AddComponent<EndScreenStats>();
            bm.endScreenStats.bm = bm;
            bm.endScreenStats.cs = cs;
            BuildEndScreenStats(panel, bm.endScreenStats, Width - 36);
            BuildEndScreenSkulls(panel, Width - 36, 232, 58);
            // The two retry buttons share one place and differ in the argument they pass, false
            // here and true for the one that starts hidden. Switch them as a pair, or one will
            // cover the other.
            bm.retryBtn = Button(panel, "RetryButton", 30, 346, 80, 32, "icon/Reroll", () => bm.RetryBtnPress(false), "button/normal");
            bm.retryBtnThatOpensChallengeMenu = Button(panel, "RetryChallengeButton", 30, 346, 80, 32, "icon/Menu", () => bm.RetryBtnPress(true), "button/normal");
            bm.retryBtnThatOpensChallengeMenu.SetActive(false);
            Button(panel, "ReturnButton", Width - 36 - 110, 346, 80, 32, "icon/ArrowLeft", () => bm.ReturnToMenu(false), "button/normal");
            bm.deathScreen = death;

            // Fully clear, yet it catches taps while active, so it stops input to what was made
            // before it without changing the picture. Its death counterpart works the same way,
            // and both start switched off.
            bm.inputBlocker = Fill(overlays, "InputBlocker", 0, 0, Width, Height, Color.Clear);
            bm.inputBlocker.SetActive(false);
            bm.deathInputBlocker = Fill(overlays, "DeathInputBlocker", 0, 0, Width, Height, Color.Clear);
            bm.deathInputBlocker.SetActive(false);
            bm.skullRollTutorialHint = Picture(overlays, "SkullRollHint", "icon/Info", 150, 158, C(ColorName.BrightYellow), visible: false);
            bm.skullExampleTutorialHint = Picture(overlays, "SkullExampleHint", "icon/Info", 10, 262, C(ColorName.BrightYellow), visible: false);
            bm.handBlinker = Sliced(overlays, "HandHintBlinker", "hitmarker/box/0", 168, 366, 100, 48, C(ColorName.BrightGreen), visible: false);
            bm.rerollBlinker = Sliced(overlays, "RerollHintBlinker", "hitmarker/box/0", 168, 320, 100, 48, C(ColorName.BrightYellow), visible: false);
            bm.handsSkullTriggerHighlight = Sliced(overlays, "HandsTrigger", "hitmarker/box/0", 168, 366, 100, 48, C(ColorName.BrightPurple), visible: false);
            bm.rerollsSkullTriggerHighlight = Sliced(overlays, "RerollsTrigger", "hitmarker/box/0", 168, 320, 100, 48, C(ColorName.BrightPurple), visible: false);
        }

        /// <summary>The end screen's figures of the run, one row per statistic between the title and the buttons.</summary>
        private void BuildEndScreenStats(GameObject panel, EndScreenStats stats, float w)
        {
            // With a panel width of 234 the inner width is 206. The ability line stands apart
            // above the table, at 36, because its value is a translated name and not a number.
            const float left = 14, rowHeight = 18, top = 58;
            float inner = w - 2 * left;
            var gray = C(ColorName.BrightGray);

            var ability = new GameObject("Ability", panel).SetRect(left, 36, inner, 16);
            var abilityLabel = Label(ability, "Label", 2, 0, inner / 2, 16, "", gray);
            Localized(abilityLabel, "GameUI.EndStats.Ability");
            stats.rerollAbilityText = Label(ability, "Name", inner / 2, 0, inner / 2 - 2, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Right);
            stats.rerollAbilityTextLocalizator = stats.rerollAbilityText.gameObject.AddComponent<LocalizedText>();
            stats.rerollAbilityTextLocalizator.txt = stats.rerollAbilityText;

            // The 8 has to equal the number of lines below; it also sets where the record line
            // starts. The rows run from 58 to 202 and the record line from 210 to 226, so one more
            // statistic moves everything under it by 18.
            var rows = new GameObject("Stats", panel).SetRect(left, top, inner, rowHeight * 8);
            (string Name, string Key)[] lines =
            [
                ("TotalScore", "GameUI.EndStats.TotalScore"), ("LevelReached", "GameUI.EndStats.LevelReached"),
                ("Time", "GameUI.EndStats.Time"), ("BestHand", "GameUI.EndStats.BestHand"),
                ("HandsPlayed", "GameUI.EndStats.HandsPlayed"), ("RerollsSpent", "GameUI.EndStats.RerollsSpent"),
                ("SkullActivations", "GameUI.EndStats.SkullActivations"), ("ChallengePoints", "GameUI.EndStats.ChallengePoints"),
            ];
            // Collects the texts in the order of the lines, and the assignments after the loop
            // read them by index. Adding or moving a line means changing those indexes too, or a
            // figure appears beside the wrong label.
            var texts = new (Text Label, Text Number)[lines.Length];
            for (int i = 0; i < lines.Length; i++)
            {
                var row = Sliced(rows, lines[i].Name, "endscreen/row", 0, i * rowHeight, inner, rowHeight, C(ColorName.DimGray));
                // A translated label can be longer than its fixed 136 units, so it is wrapped to
                // shrink; the number keeps its size in a column 68 wide.
                var label = ShrinkToFit.On(Label(row, "Label", 2, 1, inner - 70, 16, "", gray));
                Localized(label, lines[i].Key);
                texts[i] = (label, Label(row, "Value", inner - 70, 1, 68, 16, "0", C(ColorName.White), HorizontalAlign.Right));
            }
            (stats.totalScoreText, stats.totalScoreNum) = texts[0];
            (stats.levelReachedText, stats.levelReachedNum) = texts[1];
            (stats.timeText, stats.timeNum) = texts[2];
            (stats.bestHandText, stats.bestHandNum) = texts[3];
            (stats.handsPlayedText, stats.handsPlayedNum) = texts[4];
            (stats.rerollsSpentText, stats.rerollsSpentNum) = texts[5];
            (stats.skullActivationsText, stats.skullActivationsNum) = texts[6];
            (stats.challPointsText, stats.challPointsNum) = texts[7];

            // Drawn black on the black panel until a record is broken, when the stats paint it in the record colour.
            var record = new GameObject("NewRecord", panel).SetRect(left, top + rowHeight * 8 + 8, inner, 16);
            stats.newRecordText = Label(record, "Text", 0, 0, inner, 16, "", Color.Black, HorizontalAlign.Center);
            Localized(stats.newRecordText, "GameUI.EndStats.NewRecord");
        }

        /// <summary>A window's title line, which blinks for a new player.</summary>
        private LootTutorialBlink BlinkingTitle(GameObject window, string key)
        {
            var title = Label(window, "TitleText", 6, 28, window.size.X - 12, 16, "", C(ColorName.BrightGray), HorizontalAlign.Center);
            // Comes before the blink is set up, because the GetComponent call below expects the
            // title to carry its LocalizedText already.
            Localized(title, key);
            var blink = title.gameObject.AddComponent<LootTutorialBlink>();
            blink.textBox = title;
            blink.textLocalizer = title.gameObject.GetComponent<LocalizedText>();
            blink.translationKey = key;
            return blink;
        }

        /// <summary>Decoration drawn over a control must not take its taps.</summary>
        private static GameObject Overlay(GameObject go)
        {
            // Needs an object with an Image; on a bare object the lookup gives null and this line
            // throws.
            go.GetComponent<Image>()!.raycastTarget = false;
            return go;
        }

        /// <summary>A hidden window: a framed panel with its icon for a title and a close control.</summary>
        private GameObject Window(GameObject parent, string name, string frame, float x, float y, float w, float h, string? icon)
        {
            // Callers add their contents to the returned window, so these are drawn over the black
            // inside. The position is that of the outer frame, while children are placed from the
            // frame's corner, including its 6-unit edge.
            var window = Sliced(parent, name, frame, x, y, w, h, Color.White);
            var shade = Fill(window, "Inside", 6, 6, w - 12, h - 12, C(ColorName.Black));
            shade.GetComponent<Image>()!.raycastTarget = false;
            if (icon != null)
            {
                // Subtracting 12 centres an icon 12 wide: in a window 250 wide it starts at 119.
                Picture(window, "Title", icon, (w - 12) / 2f, 10, C(ColorName.BrightGray));
                // Closing only switches the window off. Its contents and their state remain and
                // come back when it is switched on again.
                Button(window, "Close", w - 26, 8, 18, 18, "icon/Close", () => window.SetActive(false));
            }
            // Hidden last but before it is returned, so the callers fill a window that is already
            // switched off, and it stays closed until something activates it.
            window.SetActive(false);
            return window;
        }
    }
}
