using System.Collections;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Feedback;

namespace Morvane.Game.Board;

/// <summary>
/// The skull loot offer and the inventory view: draws the seeded offer after a won level (and at the
/// start of a Cursed run), shows it in the loot window (or in the second window when it is opened
/// during the hand phase), lets the player pick and take a skull or roll the offer with a skull
/// roll, and keeps the inventory's skull boxes in step with the held skulls.
/// </summary>
public sealed class InventoryVisualizer : Component
{
    public const int CursedBlankCount = 4;
    public const string InventoryModeKey = "InventoryMode";

    public Inventory? playerInv;
    public DatabaseObject? db;
    public BattleHandler? bm;
    public ConstantStorage cs = ConstantStorage.Load(null);
    /// <summary>The loot window, and the second one opened for an offer made in the hand phase.</summary>
    public GameObject? lootViewObj, lootViewObjCursed;
    public bool lootViewIsOpen;
    public bool lootViewIsOpenCursed;
    /// <summary>Dimmers over the inventory and menu buttons, shown while no skull is held.</summary>
    public List<GameObject> invBtnDimmers = new();
    public GameObject? invWindow, menuWindow, handsWindow, lootDimmer;
    public List<GameObject> lootHighlighters = new(), lootHighlighterBGs = new();
    /// <summary>The same marks in the second window, by loot slot.</summary>
    public List<GameObject> lootHighlightersCursed = new();
    /// <summary>The offer boxes of the two windows, by loot slot.</summary>
    public List<SkullVisualizer> lootSkullVisualizers = new(), lootSkullVisualizersCursed = new();
    /// <summary>The frames of the skull-roll animation over the offer; at least two.</summary>
    public List<GameObject> skullAnimFrames = new();
    /// <summary>One container per inventory layout; each held skull has a box under each.</summary>
    public List<GameObject> inventoryScrollParent = new();
    /// <summary>The two inventory layouts.</summary>
    public List<GameObject> gridInventoryViews = new();
    /// <summary>How each container of <see cref="inventoryScrollParent"/> makes its skull boxes, by container.</summary>
    public List<SkullBoxTemplate> skullBoxTemplates = new();
    /// <summary>The boxes of the first container in inventory-slot order; the skull chain tints them.</summary>
    public List<SkullVisualizer> invSkullVisualizers = new();
    /// <summary>The skull listings fed with every held skull (the end screen's among them).</summary>
    public List<EndScreenSkulls> endScreenSkullListing = new();
    /// <summary>The listing whose slot frames mirror the inventory highlights.</summary>
    public EndScreenSkulls? altInvSkulls;
    public int selectedLootIndex = -1;
    /// <summary>Decoration the loot hint sequence blinks: example highlights by loot slot, the roll button's blinker and the owned marks.</summary>
    public List<GameObject> skullExampleHighlights = new();
    public List<Text> skullExampleTexts = new();
    public GameObject? skullRollBtnBlinker;
    public List<GameObject> alreadyOwnedStarBlinkers = new();
    /// <summary>The images the shine sweeps over, and its frames in order.</summary>
    public List<Image> alreadyOwnedShines = new();
    public List<Sprite> glistenSprites = new();
    /// <summary>Set by a skull roll so the hint cycle starts over on the new offer.</summary>
    public bool skullsRolledBlinkInterrupt;
    public bool shineInProgress;
    public const float HintHalfStep = 0.25f, ShineFrameTime = 0.01667f;
    /// <summary>How many times the offer boxes were refilled; the roll animation refills them once.</summary>
    public int offerRedraws;
    /// <summary>
    /// Shown in the loot window while every item slot holds a skull: its line says that taking gives
    /// up the held skull its box shows (chosen with its arrows), and its leave control leaves the offer.
    /// </summary>
    public GameObject? fullInventoryPanel;
    public SkullVisualizer? giveUpSkullBox;
    /// <summary>The held slot a take gives up while the inventory is full; -1 while a slot is free.</summary>
    public int giveUpSlot = -1;
    public const string FullInventoryKey = "GameUI.InventoryFull";

    private static RunSaveData Run => SaveDataManager.runSaveData.Data;
    private static ExpandedSaveData Expanded => SaveDataManager.expandedSaveData.Data;

    protected override void Start() => LoadInventoryMode();

    private SkullOfferContext? OfferContext() =>
        db == null || playerInv == null ? null
        : new SkullOfferContext(db, playerInv, Run, Expanded,
            bm?.challengesInUse ?? Enumerable.Repeat(false, ChallengeCodes.Count).ToList(),
            bm?.rerollAbility ?? RerollAbilityType.Classic, bm is { cursedInUse: true });

    // ---- opening

    /// <summary>Opens a new offer for a level depth; in the hand phase it opens the second window.</summary>
    public void OpenLootView(int depth, int metaProgressLevel, int seed)
    {
        var run = Run;
        run.excludedLoot.Clear();
        CloseSideWindows();
        lootViewIsOpen = true;
        GenerateLoot(depth, metaProgressLevel, seed, false);
        StartSequence(LootHintSequence());

        if (run.gameState == (int)GameState.LootingHands)
        {
            lootViewIsOpenCursed = true;
            UpdateLootSlotVisualsCursed();
            StartSequence(LootViewAnim(lootViewObjCursed, true, cursedWindow: true));
            return;
        }

        // The blanks are placed once, when the run has no skull yet: a continued level-1 Cursed run
        // already holds them, and placing them again would push the held skulls out of their slots.
        if (depth == 1 && bm is { cursedInUse: true } && run.itemSlotItems.Count == 0)
        {
            var skull = db?.GetItemByID(DatabaseObject.BlankPurpleId);
            for (int slot = 0; slot < CursedBlankCount; slot++)
            {
                AddLootToVisualInv(skull, true);
                if (playerInv != null && slot < playerInv.itemSlots.Count)
                    playerInv.itemSlots[slot].FillWithItem(skull, DatabaseObject.BlankPurpleId);
                run.itemSlotItems.Add(DatabaseObject.BlankPurpleId);
            }
        }
        UpdateLootSlotVisuals();
        UpdateFullInventoryPanel();
        StartSequence(LootViewAnim(lootViewObj, true, cursedWindow: false));
    }

    /// <summary>Reopens the stored offer after the scene was reloaded inside a loot phase; nothing is drawn.</summary>
    public void OpenLootViewFromSave()
    {
        var run = Run;
        CloseSideWindows();
        lootViewIsOpen = true;
        StartSequence(LootHintSequence());
        if (playerInv != null)
            for (int i = 0; i < run.lootSlotItems.Length && i < playerInv.lootSlots.Count; i++)
                playerInv.lootSlots[i].FillWithItem(db?.GetItemByID(run.lootSlotItems[i]), run.lootSlotItems[i]);
        if (run.gameState == (int)GameState.LootingHands)
        {
            lootViewIsOpenCursed = true;
            UpdateLootSlotVisualsCursed();
            StartSequence(LootViewAnim(lootViewObjCursed, true, cursedWindow: true));
            return;
        }
        UpdateLootSlotVisuals();
        UpdateFullInventoryPanel();
        StartSequence(LootViewAnim(lootViewObj, true, cursedWindow: false));
    }

    private void CloseSideWindows()
    {
        invWindow?.SetActive(false);
        menuWindow?.SetActive(false);
        handsWindow?.SetActive(false);
    }

    public void GenerateLoot(int depth, int metaProgressLevel, int seed, bool fromReroll)
    {
        if (OfferContext() is { } context) SkullOffer.Generate(context, depth, metaProgressLevel, seed, fromReroll);
    }

    private IEnumerator LootViewAnim(GameObject? window, bool opening, bool cursedWindow)
    {
        yield return Wait.NextFrame;
        if (opening) window?.SetActive(true);
        else if (cursedWindow) lootViewIsOpenCursed = false;
        else lootViewIsOpen = false;
        yield return Wait.NextFrame;
    }

    public void UpdateLootSlotVisuals() => FillBoxes(lootSkullVisualizers);

    public void UpdateLootSlotVisualsCursed() => FillBoxes(lootSkullVisualizersCursed);

    private void FillBoxes(List<SkullVisualizer> boxes)
    {
        offerRedraws += 1;
        if (playerInv == null) return;
        for (int i = 0; i < boxes.Count && i < playerInv.lootSlots.Count; i++)
        {
            var skull = playerInv.lootSlots[i].item;
            boxes[i].InitializeSkullBox(skull, skull == null ? 0 : playerInv.CheckForSimilarSkullAlreadyInInv(skull.skullNameKey));
        }
    }

    // ---- choosing and taking

    public void SelectLoot(int lootIndex)
    {
        selectedLootIndex = lootIndex;
        for (int j = 0; j < lootHighlighters.Count; j++) lootHighlighters[j].SetActive(j == lootIndex);
        for (int j = 0; j < lootHighlighterBGs.Count; j++) lootHighlighterBGs[j].SetActive(j == lootIndex);
        for (int j = 0; j < lootHighlightersCursed.Count; j++) lootHighlightersCursed[j].SetActive(j == lootIndex);
        lootDimmer?.SetActive(false);
    }

    public void ResetLootHighlights()
    {
        foreach (var h in lootHighlighters) h.SetActive(false);
        foreach (var h in lootHighlighterBGs) h.SetActive(false);
        foreach (var h in lootHighlightersCursed) h.SetActive(false);
        lootDimmer?.SetActive(true);
    }

    /// <summary>Whether every item slot holds a skull (an inventory without slots counts as full).</summary>
    public bool InventoryFull => playerInv == null || playerInv.itemSlots.All(slot => slot.item != null);

    /// <summary>
    /// Shows the full-inventory panel while every slot is held, with the held skull a take would give
    /// up: a blank one first, since it never fires, else the first.
    /// </summary>
    public void UpdateFullInventoryPanel()
    {
        bool full = InventoryFull && playerInv is { itemSlots.Count: > 0 };
        fullInventoryPanel?.SetActive(full);
        if (!full)
        {
            giveUpSlot = -1;
            return;
        }
        var held = playerInv!.itemSlots;
        giveUpSlot = held.FindIndex(slot => slot.item?.skullNameKey == SkullVisualizer.BlankNameKey);
        if (giveUpSlot < 0) giveUpSlot = 0;
        DrawGiveUpSkull();
    }

    /// <summary>The arrows of the full-inventory panel: the next or previous held skull to give up.</summary>
    public void CycleGiveUpSkull(int direction)
    {
        if (giveUpSlot < 0 || playerInv is not { itemSlots.Count: > 0 } inv) return;
        int n = inv.itemSlots.Count;
        giveUpSlot = ((giveUpSlot + direction) % n + n) % n;
        DrawGiveUpSkull();
    }

    private void DrawGiveUpSkull()
    {
        var skull = playerInv!.itemSlots[giveUpSlot].item;
        giveUpSkullBox?.InitializeSkullBox(skull, 0);
    }

    /// <summary>
    /// Takes the selected skull, or all three in the second window of a Cursed run. Without a
    /// selection nothing happens and the offer stays open. With every item slot held, the skull
    /// shown in the full-inventory panel is given up for it.
    /// </summary>
    public bool TakeLoot()
    {
        if (playerInv == null || db == null) return false;
        bool wholeWindow = lootViewIsOpenCursed && bm is { cursedInUse: true };
        int replaced = -1;
        if (!wholeWindow)
        {
            if (selectedLootIndex < 0 || selectedLootIndex >= playerInv.lootSlots.Count
                || playerInv.lootSlots[selectedLootIndex].item == null) return false;
            if (InventoryFull)
            {
                if (giveUpSlot < 0 || giveUpSlot >= playerInv.itemSlots.Count) return false;
                replaced = giveUpSlot;
            }
        }
        else if (playerInv.itemSlots.Count < Inventory.LootSlotCount || Run.itemSlotItems.Count < Inventory.LootSlotCount) return false;

        foreach (var dimmer in invBtnDimmers) dimmer.SetActive(false);
        SoundManager.PlaySound(SoundType.UI, null, 1.5f, 1f, false, "UI_CloseMenu");
        Haptics.Play(HapticType.MediumImpact);

        if (wholeWindow)
        {
            for (int k = 0; k < Inventory.LootSlotCount; k++) ReplaceLootToVisualInv(playerInv.lootSlots[k].item, k);
            for (int k = 0; k < Inventory.LootSlotCount; k++) playerInv.ReplaceItemFromGround(k, k);
        }
        else
        {
            var taken = playerInv.lootSlots[selectedLootIndex].item!;
            if (replaced >= 0)
            {
                playerInv.ReplaceItemFromGround(selectedLootIndex, replaced);
                RebuildInventoryBoxes();
            }
            else
            {
                AddLootToVisualInv(taken, true);
                playerInv.AddItemFromGround(selectedLootIndex);
            }
            if (bm is { cursedInUse: true } && !lootViewIsOpenCursed)
            {
                var barred = Expanded.vacantIntList2 ??= new List<int>();
                if (taken.skullColor == SkullColor.Red)
                {
                    barred.Add(db.ReturnItemIdInColor(taken, SkullColor.Purple));
                    barred.Add(db.ReturnItemIdInColor(taken, SkullColor.Yellow));
                }
                else if (taken.skullColor == SkullColor.Yellow)
                {
                    barred.Add(db.ReturnItemIdInColor(taken, SkullColor.Red));
                }
            }
        }

        CloseOffer();
        return true;
    }

    /// <summary>
    /// The leave control of the full-inventory panel: the offer is left and every held skull kept.
    /// Only a full inventory may leave an offer; otherwise nothing happens.
    /// </summary>
    public bool LeaveLoot()
    {
        if (playerInv == null || !lootViewIsOpen || lootViewIsOpenCursed || !InventoryFull) return false;
        SoundManager.PlaySound(SoundType.UI, null, 1.5f, 1f, false, "UI_CloseMenu");
        Haptics.Play(HapticType.LightImpact);
        CloseOffer();
        return true;
    }

    /// <summary>Ends the offer on this side: flags cleared, loot slots and the phase's exclusions emptied.</summary>
    private void CloseOffer()
    {
        var run = Run;
        bool wasCursedWindow = lootViewIsOpenCursed;
        fullInventoryPanel?.SetActive(false);
        giveUpSlot = -1;
        selectedLootIndex = -1;
        ResetLootHighlights();
        playerInv?.ResetLootSlots();
        run.excludedLoot.Clear();
        lootViewIsOpen = false;
        if (wasCursedWindow)
        {
            if (bm?.handSync is { } sync)
            {
                sync.handUpgradeWindow?.SetActive(false);
                sync.handsLootViewIsOpen = false;
            }
            lootViewIsOpenCursed = false;
            lootViewObjCursed?.SetActive(false);
        }
    }

    /// <summary>
    /// Rolls the open offer: the skull roll was spent by the caller. Rejected kinds are barred for
    /// the run outside Cursed runs; the new offer shows while the roll's frames play.
    /// </summary>
    public void DoSkullReroll(int depth, int metaProgressLevel, int seed)
    {
        if (OfferContext() is not { } context) return;
        skullsRolledBlinkInterrupt = true;
        ResetLootHighlights();
        selectedLootIndex = -1;
        if (!context.Cursed) SkullOffer.BarRejectedKinds(context);
        SkullOffer.Generate(context, depth, metaProgressLevel, seed, true);
        StartSequence(SkullRollAnim());
    }

    private IEnumerator SkullRollAnim()
    {
        SoundManager.PlaySound(SoundType.UI, null, 1.4f, 1f, false, "Event_Defend");
        Haptics.Play(HapticType.MediumImpact);
        yield return FrameStrip.Play(skullAnimFrames, 2, RedrawOffer);
        bm?.inputBlocker?.SetActive(false);
        SaveDataManager.SaveAllData();
    }

    private void RedrawOffer()
    {
        if (Run.gameState == (int)GameState.LootingHands) UpdateLootSlotVisualsCursed();
        else UpdateLootSlotVisuals();
    }

    // ---- hints

    /// <summary>
    /// Blinks the owned marks every half second while a loot window is open, sweeps a shine over them
    /// three times a cycle, and at the end of each 15-step cycle blinks the example highlights and the
    /// roll button unless an example text is being read. Ends when the window closes or a tutorial hint shows.
    /// </summary>
    private IEnumerator LootHintSequence()
    {
        int count = 0;
        skullsRolledBlinkInterrupt = false;
        var highlights = new List<GameObject>();
        if (playerInv != null)
            for (int k = 0; k < skullExampleHighlights.Count && k < playerInv.lootSlots.Count; k++)
                if (playerInv.lootSlots[k].item is { } skull && skull.skullNameKey != SkullVisualizer.BlankNameKey)
                    highlights.Add(skullExampleHighlights[k]);
        bool rollFlag = Run.skullRerolls > 0;
        if (rollFlag && skullRollBtnBlinker != null) highlights.Add(skullRollBtnBlinker);
        else rollFlag = false;

        while (true)
        {
            if (bm?.skullExampleTutorialHint is { activeSelf: true } || bm?.skullRollTutorialHint is { activeSelf: true } || !lootViewIsOpen)
            {
                yield return Wait.NextFrame;
                yield break;
            }
            if (Run.skullRerolls <= 0 && rollFlag)
            {
                rollFlag = false;
                highlights.RemoveAt(highlights.Count - 1);
            }
            if (count is 1 or 6 or 11) DoShine();
            if (count > 10 && !skullExampleTexts.Any(t => t.gameObject.activeInHierarchy && t.color.A > 0))
                foreach (var h in highlights) h.SetActive(true);
            foreach (var star in alreadyOwnedStarBlinkers) star.SetActive(true);
            yield return Wait.Seconds(HintHalfStep);

            if (count > 10) foreach (var h in highlights) h.SetActive(false);
            foreach (var star in alreadyOwnedStarBlinkers) star.SetActive(false);
            yield return Wait.Seconds(HintHalfStep);

            count = count >= 14 ? 0 : count + 1;
            if (skullsRolledBlinkInterrupt)
            {
                skullsRolledBlinkInterrupt = false;
                count = 1;
            }
        }
    }

    /// <summary>Sweeps the glisten frames over the owned marks and back mirrored; a shine already running is left alone.</summary>
    public void DoShine()
    {
        if (shineInProgress) return;
        shineInProgress = true;
        StartSequence(Shine());
    }

    private IEnumerator Shine()
    {
        int n = glistenSprites.Count;
        for (int f = 0; f <= n - 2; f++)
        {
            SetShineFrame(f);
            yield return Wait.Seconds(ShineFrameTime);
        }
        MirrorShines();
        for (int f = n - 3; f >= 0; f--)
        {
            SetShineFrame(f);
            yield return Wait.Seconds(ShineFrameTime);
        }
        SetShineFrame(0);
        MirrorShines();
        yield return Wait.NextFrame;
        shineInProgress = false;
    }

    private void SetShineFrame(int frame)
    {
        if (frame < 0 || frame >= glistenSprites.Count) return;
        foreach (var image in alreadyOwnedShines) image.sprite = glistenSprites[frame];
    }

    private void MirrorShines()
    {
        foreach (var image in alreadyOwnedShines) image.gameObject.localScale = -image.gameObject.localScale;
    }

    // ---- inventory boxes

    /// <summary>Most boxes a single row of the strip holds at full size; more slots wrap into two rows of smaller boxes.</summary>
    public const int SingleRowSlots = 8;

    /// <summary>
    /// Where slot <paramref name="index"/> of <paramref name="count"/> sits in a strip of the given
    /// size: one row of full-size boxes up to <see cref="SingleRowSlots"/>, else two rows of boxes
    /// small enough that every slot shows whole, the rows centred.
    /// </summary>
    public static (float x, float y, float size) SlotRect(int index, int count, float width, float height, float fullSize)
    {
        count = Math.Max(1, count);
        int rows = count <= SingleRowSlots ? 1 : 2;
        int perRow = (count + rows - 1) / rows;
        float size = MathF.Floor(Math.Min(fullSize, Math.Min(width / perRow - 1, (height - (rows - 1)) / rows)));
        float step = perRow > 1 ? Math.Min(size + 3, (width - size) / (perRow - 1)) : 0;
        float left = (width - (size + step * (perRow - 1))) / 2f;
        int row = index / perRow, col = index % perRow;
        return (MathF.Floor(left + col * step), row * (size + 1), size);
    }

    /// <summary>Adds the boxes of one held skull: one in every layout container and a slot in every listing.</summary>
    public void AddLootToVisualInv(Item? takenItem, bool updateRectSize)
    {
        for (int c = 0; c < inventoryScrollParent.Count && c < skullBoxTemplates.Count; c++)
        {
            var container = inventoryScrollParent[c];
            var template = skullBoxTemplates[c];
            int index = BoxCount(container);
            var view = template.Make(container, index);
            view.InitializeSkullBox(takenItem, 0);
            int children = index + 1;
            if (children > 3 && updateRectSize && template.Grows)
                container.size = new(container.size.X, (template.BoxHeight - 1) * children + 1);
            if (c != 0) continue;
            foreach (var listing in endScreenSkullListing) listing.InitializeSkullBox(takenItem, children - 1);
            invSkullVisualizers.Add(view);
        }
    }

    /// <summary>Puts another skull in held slot <paramref name="index"/>'s boxes and listing slots, as a whole-offer take replaces held skulls.</summary>
    public void ReplaceLootToVisualInv(Item? takenItem, int index)
    {
        foreach (var container in inventoryScrollParent)
        {
            int n = 0;
            foreach (var child in container.Children)
            {
                if (!child.activeSelf) continue;
                if (n++ == index) child.GetComponent<SkullVisualizer>()?.InitializeSkullBox(takenItem, 0);
            }
        }
        foreach (var listing in endScreenSkullListing) listing.ReplaceSkullBox(takenItem, index);
    }

    /// <summary>Removes every inventory box; the listings keep their rows for the scene.</summary>
    public void ResetInvVisualization()
    {
        for (int c = 0; c < inventoryScrollParent.Count; c++)
        {
            var container = inventoryScrollParent[c];
            // Destroyed boxes leave at the end of the frame; hidden now, they are no longer counted.
            foreach (var child in container.Children)
            {
                child.SetActive(false);
                child.Destroy();
            }
            if (c < skullBoxTemplates.Count && skullBoxTemplates[c].Grows)
                container.size = new(container.size.X, (skullBoxTemplates[c].BoxHeight - 1) * 3);
        }
        // The boxes of the next skulls are counted from the first slot again.
        invSkullVisualizers.Clear();
    }

    private void RebuildInventoryBoxes()
    {
        ResetInvVisualization();
        if (playerInv == null) return;
        foreach (var slot in playerInv.itemSlots)
        {
            if (slot.item == null) break;
            AddLootToVisualInv(slot.item, true);
        }
    }

    private static int BoxCount(GameObject container)
    {
        int n = 0;
        foreach (var child in container.Children) if (child.activeSelf) n++;
        return n;
    }

    public void HighlightInvSkull(int index, ColorName colName)
    {
        if (index < 0 || index >= invSkullVisualizers.Count || invSkullVisualizers[index].skullBox is not { gameObject.IsDestroyed: false }) return;
        invSkullVisualizers[index].Tint(colName);
        if (altInvSkulls != null && index < altInvSkulls.skullBorders.Count)
            altInvSkulls.skullBorders[index].color = cs.GetColor(colName);
    }

    public void ResetSkullHighlights()
    {
        for (int i = 0; i < invSkullVisualizers.Count; i++) HighlightInvSkull(i, ColorName.DimGray);
    }

    // ---- layout

    /// <summary>Applies the stored layout: absent or 1 the second, 0 the first, any other value leaves them.</summary>
    public void LoadInventoryMode()
    {
        var settings = GameRuntime.Current?.Settings;
        int mode = settings != null && settings.HasKey(InventoryModeKey) ? settings.GetInt(InventoryModeKey) : 1;
        if (gridInventoryViews.Count < 2) return;
        if (mode == 1)
        {
            gridInventoryViews[0].SetActive(false);
            gridInventoryViews[1].SetActive(true);
        }
        else if (mode == 0)
        {
            gridInventoryViews[0].SetActive(true);
            gridInventoryViews[1].SetActive(false);
        }
    }

    public void SaveInventoryMode(int mode) => GameRuntime.Current?.Settings.SetInt(InventoryModeKey, mode);

    /// <summary>The bag window's layout buttons: stores the choice and shows it.</summary>
    public void ChooseInventoryMode(int mode)
    {
        PlayInterfaceSound();
        SaveInventoryMode(mode);
        LoadInventoryMode();
    }

    public void PlayInterfaceSound()
    {
        SoundManager.PlaySound(SoundType.UI, null, 1f, 1f, false, "Event_Walk");
        Haptics.Play(HapticType.LightImpact);
    }
}

/// <summary>
/// How one inventory container makes a skull box: <c>Make</c> builds the box for an inventory index
/// under the container; a container that <c>Grows</c> is a column whose height follows its boxes.
/// </summary>
public sealed record SkullBoxTemplate(Func<GameObject, int, SkullVisualizer> Make, float BoxHeight, bool Grows);
