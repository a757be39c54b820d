/*
 * Runs the wardrobe from three current indexes and a redraw that derives the rest from them and
 * the save. InitializeWardrobe copies the saved outfit into the indexes and makes the page orbs,
 * so it comes before the arrow and inspect handlers. An arrow changes one index; Redraw then sets
 * locks and button blockers, draws the pictures and moves the page selectors. SpawnCosmetics also
 * marks shown skins as seen and ends in CheckIfUnseenItems, which searches the seen rows and sets
 * orb colours, markers and alert. Browsing leaves the saved outfit alone until SaveOutfitBtnPress
 * copies the indexes back.
 */
using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Feedback;
using Morvane.Game.Localisation;

namespace Morvane.Game.Title;

/// <summary>
/// The wardrobe: hats, capes and dice skins browsed with arrows, locks with their unlock texts, and
/// the saved outfit that the battle wears. Newly unlocked skins are marked new, pointed to by arrow
/// markers and an alert icon, and announced by a short popup. The title screen has one, and the
/// battle two: one dressing the reaper and the dice, and one on the end screen. Parts a scene lacks
/// are left null and their steps skipped.
/// </summary>
public sealed class CustomizationMenuManager : Component
{
    /// <summary>Where the locks go while the inspect button is held: out of view.</summary>
    public static readonly Vector2 InspectOffscreen = new(0, 1000);
    public const string PopupClip = "Ding1";
    public const float PopupSeconds = 4f;

    public SkinDatabaseObject? skinDb;
    public List<Image> diceBackgrounds = new();
    public List<Image> dicePips = new();
    public Image? hatViewport, capeViewport;
    public List<DiceVisualizer> diceVisualizers = new();
    public GameObject? hatLock, capeLock, diceLock;
    public GameObject? saveOutfitBtnBlocker, inspectBtnBlocker;
    public GameObject? newItemsAlert, newItemsIconsThatShouldBeHidden;
    /// <summary>[0] hat left, [1] hat right, [2] cape left, [3] cape right, [4] dice left, [5] dice right.</summary>
    public List<GameObject> newItemsMarkers = new();
    public GameObject? wardrobePopup;
    public LocalizedText? descText;
    public string? hatLockDescKey, capeLockDescKey, diceLockDescKey;
    /// <summary>
    /// The skins being looked at, not those worn: they equal equippedCosmetics after
    /// InitializeWardrobe and part from it as the player browses.
    /// </summary>
    public int currentHatIndex, currentCapeIndex, currentDiceIndex;
    public Vector2 originHatLockPos, originCapeLockPos, originDiceLockPos;
    public bool popUpInProcess;
    /// <summary>The page orb's picture; without it no orbs are made.</summary>
    public Sprite? pageOrbTemplate;
    public GameObject? hatPageParent, capePageParent, dicePageParent;
    public GameObject? hatPageSelector, capePageSelector, dicePageSelector;
    public List<GameObject> hatOrbsList = new(), capeOrbsList = new(), diceOrbsList = new();
    public ConstantStorage cs = ConstantStorage.Load(null);
    /// <summary>[0] the plain new-items icon, [1 + e] the icon of seasonal event e.</summary>
    public List<Sprite?> eventNewItemsAlertSprites = new();
    /// <summary>The icons that show the new-items picture (the season's, when its skin is the new one).</summary>
    public List<Image> iconChangers = new();
    /// <summary>
    /// Guards only the taking of the lock positions; the orbs have a check of their own.
    /// </summary>
    public bool initialized;

    /// <summary>
    /// Set by the title screen while a record it could not read stands at its defaults: the wardrobe's
    /// redraw must not save then.
    /// </summary>
    public bool savesHeld;

    /// <summary>The hat and cape shown, which the reaper wears and remarks on; null when the database lacks them.</summary>
    public SkinData? CurrentHat => skinDb?.GetHatSkinByID(currentHatIndex);
    public SkinData? CurrentCape => skinDb?.GetCapeSkinByID(currentCapeIndex);

    /// <summary>
    /// Indexes of the skins whose mark is New, rebuilt by each CheckIfUnseenItems and read by
    /// PointTo to choose the arrow markers.
    /// </summary>
    private readonly List<int> newHats = new(), newCapes = new(), newDice = new();

    private static SaveData Save => SaveDataManager.saveData.Data;
    /// <summary>
    /// One row per skin index, shared by the three kinds: row 3 holds the marks of hat 3, cape 3
    /// and dice 3, each at its own character.
    /// </summary>
    private static List<string> Rows => SaveDataManager.expandedSaveData.Data.vacantStringList;
    /// <summary>
    /// All or nothing: marking skins as seen and taking the lock positions need the three locks
    /// together, while showing and moving them copes with each one missing.
    /// </summary>
    private bool LocksPresent => hatLock != null && capeLock != null && diceLock != null;
    private int HatCount => skinDb?.hatSkinArray?.Length ?? 0;
    private int CapeCount => skinDb?.capeSkinArray?.Length ?? 0;
    private int DiceCount => skinDb?.diceSkinArray?.Length ?? 0;

    public void InitializeWardrobe()
    {
        // The locks' places are taken once the scene has handed them over.
        if (!initialized && LocksPresent)
        {
            // Taken only before the first initialization ends, because a later reading could catch
            // a lock at InspectOffscreen, and InspectBtnHoverEnd would then put it back there.
            originHatLockPos = hatLock!.localPosition;
            originCapeLockPos = capeLock!.localPosition;
            originDiceLockPos = diceLock!.localPosition;
        }
        var equipped = Save.equippedCosmetics;
        // The clamp gets the save's own list and runs before its three entries are read, since
        // those go straight into the current indexes and the skin lookups.
        if (WardrobeRules.ClampOutfit(equipped, HatCount, CapeCount, DiceCount))
            Log.Info($"[Wardrobe] The saved outfit named skins the wardrobe lacks; wearing {equipped[0]}, {equipped[1]}, {equipped[2]}.");
        currentHatIndex = equipped[0];
        currentCapeIndex = equipped[1];
        currentDiceIndex = equipped[2];
        SpawnCosmetics();
        // The hat list stands for all three: once it holds orbs, a later call makes no second set.
        if (pageOrbTemplate != null && hatOrbsList.Count == 0)
        {
            SpawnOrbs(hatPageParent, hatOrbsList, HatCount, _ => true);
            SpawnOrbs(capePageParent, capeOrbsList, CapeCount, _ => true);
            SpawnOrbs(dicePageParent, diceOrbsList, DiceCount, WardrobeRules.IsReachableDice);
            MoveSelectors();
        }
        CheckForSkinSaveAllowance();
        // Drawn again because the orbs now exist to be tinted and the locks now belong to the
        // shown skins; the seen marks and the search for new skins depend on both.
        SpawnCosmetics();
        initialized = true;
    }

    /// <summary>
    /// Lays a centred row of orbs, at most 10 apart and closer when the parent is too narrow. With
    /// a parent 100 wide and orbs 8 wide, 5 visible orbs get step 10, a row of 48 and left 26; 20
    /// get step 92 / 19, about 4.84, and fill the width from 0.
    /// </summary>
    private void SpawnOrbs(GameObject? parent, List<GameObject> orbs, int count, Func<int, bool> shown)
    {
        if (parent == null) return;
        int visible = 0;
        for (int i = 0; i < count; i++) if (shown(i)) visible++;
        var orbSprite = pageOrbTemplate!;
        // A single visible orb would divide by zero here, so it gets step 0.
        float step = visible <= 1 ? 0 : Math.Min(10f, (parent.size.X - orbSprite.Width) / (visible - 1));
        float left = (parent.size.X - (step * (visible - 1) + orbSprite.Width)) / 2f;
        int k = 0;
        // Skins that are not shown still get an orb, switched off, so that orbs[i] belongs to skin
        // i; only k, the place in the row, skips them.
        for (int i = 0; i < count; i++)
        {
            var orb = new GameObject("Orb" + i, parent).SetRect(left + k * step, (parent.size.Y - orbSprite.Height) / 2f, orbSprite.Width, orbSprite.Height);
            var image = orb.AddComponent<Image>();
            image.sprite = orbSprite;
            image.raycastTarget = false;
            orb.SetActive(shown(i));
            if (shown(i)) k++;
            orbs.Add(orb);
        }
    }

    private void MoveSelectors()
    {
        MoveSelector(hatPageSelector, hatOrbsList, currentHatIndex);
        MoveSelector(capePageSelector, capeOrbsList, currentCapeIndex);
        MoveSelector(dicePageSelector, diceOrbsList, currentDiceIndex);
    }

    private static void MoveSelector(GameObject? selector, List<GameObject> orbs, int index)
    {
        // With no orb for the index the selector stays where it is.
        if (selector == null || index < 0 || index >= orbs.Count) return;
        selector.SetParent(orbs[index]);
        selector.localPosition = Vector2.Zero;
        selector.SetAsLastSibling();
    }

    // ---- arrows

    public void ArrowHatBtnPress(int dir)
    {
        currentHatIndex = WardrobeRules.StepWrapped(currentHatIndex, dir, HatCount);
        Redraw();
    }

    public void ArrowCapeBtnPress(int dir)
    {
        currentCapeIndex = WardrobeRules.StepWrapped(currentCapeIndex, dir, CapeCount);
        Redraw();
    }

    public void ArrowDiceBtnPress(int dir)
    {
        currentDiceIndex = WardrobeRules.StepDice(currentDiceIndex, dir, DiceCount);
        Redraw();
    }

    /// <summary>
    /// The locks must be set first: SpawnCosmetics takes an inactive lock to mean that the shown
    /// skin is unlocked, and would otherwise judge the new skin by the previous one's lock.
    /// </summary>
    private void Redraw()
    {
        CheckForSkinSaveAllowance();
        SpawnCosmetics();
        MoveSelectors();
    }

    // ---- saving

    public void SaveOutfitBtnPress()
    {
        var equipped = Save.equippedCosmetics;
        // Runs ahead of the three writes by index, which would throw on a list of fewer than three
        // entries. The int.MaxValue limits keep the wardrobe's counts out of it, as the entries
        // are replaced at once.
        WardrobeRules.ClampOutfit(equipped, int.MaxValue, int.MaxValue, int.MaxValue);
        equipped[0] = currentHatIndex;
        equipped[1] = currentCapeIndex;
        equipped[2] = currentDiceIndex;
        SaveAll();
        // The same state CheckForSkinSaveAllowance gives an unlocked outfit that equals the saved
        // one.
        saveOutfitBtnBlocker?.SetActive(true);
        inspectBtnBlocker?.SetActive(true);
    }

    /// <summary>Bound to the window's close button, so the seen marks are kept.</summary>
    public void SaveDataAfterWindowClose() => SaveAll();

    private void SaveAll()
    {
        // While saves are held, changes to the outfit and the seen marks stay in memory only.
        if (savesHeld) return;
        SaveDataManager.SaveAllData();
    }

    // ---- inspect and lock descriptions

    public void InspectBtnHoverStart()
    {
        // The locks are moved, not switched off, because their active state is what tells
        // SpawnCosmetics that a skin is locked.
        foreach (var l in new[] { hatLock, capeLock, diceLock }) if (l != null) l.localPosition = InspectOffscreen;
    }

    public void InspectBtnHoverEnd()
    {
        if (hatLock != null) hatLock.localPosition = originHatLockPos;
        if (capeLock != null) capeLock.localPosition = originCapeLockPos;
        if (diceLock != null) diceLock.localPosition = originDiceLockPos;
    }

    public void HatLockHoverStart() => Describe(hatLockDescKey);
    public void CapeLockHoverStart() => Describe(capeLockDescKey);
    public void DiceLockHoverStart() => Describe(diceLockDescKey);

    private void Describe(string? key)
    {
        // A skin without an unlock text leaves the previous description standing.
        if (!string.IsNullOrEmpty(key)) descText?.LocalizeWithKey(key);
    }

    // ---- drawing

    public void SpawnCosmetics()
    {
        var hat = skinDb?.GetHatSkinByID(currentHatIndex);
        var cape = skinDb?.GetCapeSkinByID(currentCapeIndex);
        var dice = skinDb?.GetDiceSkinByID(currentDiceIndex);
        ShowFirstPicture(hatViewport, hat);
        ShowFirstPicture(capeViewport, cape);
        ShowDice(dice);

        var rows = Rows;
        // The largest of the three counts is used because the kinds share rows: 30 hats, 25 capes
        // and 40 dice call for 40.
        WardrobeRules.PadRows(rows, Math.Max(HatCount, Math.Max(CapeCount, DiceCount)));
        if (LocksPresent)
        {
            bool seen = !hatLock!.activeSelf && WardrobeRules.MarkSeen(rows, currentHatIndex, WardrobeRules.HatChar);
            // The right side of |= is evaluated even when seen is already true, so a newly seen
            // hat does not keep the cape and dice from being marked.
            seen |= !capeLock!.activeSelf && WardrobeRules.MarkSeen(rows, currentCapeIndex, WardrobeRules.CapeChar);
            seen |= !diceLock!.activeSelf && WardrobeRules.MarkSeen(rows, currentDiceIndex, WardrobeRules.DiceChar);
            // A redraw that marks nothing new has nothing to keep.
            if (seen) SaveAll();
        }
        // Comes after the marking, so the search reads the shown skins' updated marks. Marks this
        // search changes are not covered by the save above and go out with a later one.
        CheckIfUnseenItems();
        hatLockDescKey = hat?.unlockDescKey;
        capeLockDescKey = cape?.unlockDescKey;
        diceLockDescKey = dice?.unlockDescKey;
    }

    private static void ShowFirstPicture(Image? viewport, SkinData? skin)
    {
        if (viewport == null) return;
        var sprite = skin is { skinSprites.Count: > 0 } ? GameRuntime.Current?.Assets.GetSprite(skin.skinSprites[0]) : null;
        viewport.sprite = sprite;
        // A missing skin, an empty picture list or a sprite that is not found hides the viewport
        // instead of leaving the last skin's picture up.
        viewport.enabled = sprite != null;
    }

    private void ShowDice(SkinData? dice)
    {
        if (dice == null) return;
        var sprites = dice.SkinSprites;
        // An incomplete set is refused whole, so the dice keep their previous skin and are never
        // painted half and half.
        if (sprites.Count < SkinData.DiceSpriteCount || sprites.Contains(null)) return;
        foreach (var image in diceBackgrounds) image.sprite = sprites[0];
        // Sprite 0 is the background; faces 0 to 5 take their pips from sprites 12, 24, 36, 48, 60
        // and 72.
        if (dicePips.Count > 5)
            for (int f = 0; f < 6; f++) dicePips[f].sprite = sprites[12 + 12 * f];
        if (diceVisualizers.Count == 0) return;
        var list = sprites.Select(s => s!).ToList();
        foreach (var view in diceVisualizers) view.InitializeDiceSkins(list);
    }

    /// <summary>
    /// Three outcomes: any lock blocks saving and opens inspecting; no lock and a changed outfit
    /// opens saving and blocks inspecting; no lock and an unchanged outfit blocks both.
    /// </summary>
    public void CheckForSkinSaveAllowance()
    {
        var achievements = Save.achievementsUnlocked;
        bool hat = WardrobeRules.IsLocked(skinDb?.GetHatSkinByID(currentHatIndex), currentHatIndex, achievements);
        bool cape = WardrobeRules.IsLocked(skinDb?.GetCapeSkinByID(currentCapeIndex), currentCapeIndex, achievements);
        bool dice = WardrobeRules.IsLocked(skinDb?.GetDiceSkinByID(currentDiceIndex), currentDiceIndex, achievements);
        hatLock?.SetActive(hat);
        capeLock?.SetActive(cape);
        diceLock?.SetActive(dice);
        bool anyLock = hat || cape || dice;
        var equipped = Save.equippedCosmetics;
        // A saved list that is too short counts as different, and testing the count first keeps
        // the index reads in range.
        bool differs = equipped.Count < 3 || equipped[0] != currentHatIndex || equipped[1] != currentCapeIndex || equipped[2] != currentDiceIndex;
        if (!anyLock && differs)
        {
            saveOutfitBtnBlocker?.SetActive(false);
            inspectBtnBlocker?.SetActive(true);
            return;
        }
        saveOutfitBtnBlocker?.SetActive(true);
        inspectBtnBlocker?.SetActive(!anyLock);
    }

    // ---- new skins

    /// <summary>Looks for skins that have unlocked since they were last shown, and points the player to them.</summary>
    public void CheckIfUnseenItems()
    {
        // Back to the plain icon first, as Find changes it only when it meets a new skin of the
        // active event.
        SetAlertIcon(0);
        newHats.Clear();
        newCapes.Clear();
        newDice.Clear();
        var rows = Rows;
        var achievements = Save.achievementsUnlocked;
        for (int i = 0; i < rows.Count; i++)
        {
            Find(i, WardrobeRules.HatChar, skinDb?.hatSkinArray, hatOrbsList, newHats, achievements, eventCheck: true);
            Find(i, WardrobeRules.CapeChar, skinDb?.capeSkinArray, capeOrbsList, newCapes, achievements, eventCheck: true);
            Find(i, WardrobeRules.DiceChar, skinDb?.diceSkinArray, diceOrbsList, newDice, achievements, eventCheck: false);
        }
        if (newItemsAlert == null) return;
        // The alert may have been switched on by Find just now or by an earlier search; in the
        // second case the lists can be empty, and the block below puts it out.
        if (newItemsAlert.activeSelf)
        {
            foreach (var marker in newItemsMarkers) marker.SetActive(false);
            PointTo(newHats, currentHatIndex, HatCount, 0);
            PointTo(newCapes, currentCapeIndex, CapeCount, 1);
            PointTo(newDice, currentDiceIndex, DiceCount, 2);
        }
        if (newHats.Count == 0 && newCapes.Count == 0 && newDice.Count == 0)
        {
            newItemsIconsThatShouldBeHidden?.SetActive(true);
            newItemsAlert.SetActive(false);
            foreach (var marker in newItemsMarkers) marker.SetActive(false);
        }
    }

    /// <summary>
    /// Updates the mark and orb of skin i of one kind. An earned achievement or a negative id goes
    /// through FoundDigit; an id of 0, an id past the achievement list or an unearned one only
    /// tints the orb. With id 7 and achievements[7] false, the orb gets colors[5] and the mark is
    /// untouched.
    /// </summary>
    private void Find(int i, int kind, SkinData?[]? skins, List<GameObject> orbs, List<int> found, List<bool> achievements, bool eventCheck)
    {
        if (skins == null || i >= skins.Length || skins[i] is not { } skin) return;
        var rows = Rows;
        // Without an alert or an orb the mark and the popup are still handled, but the skin does
        // not enter the found list.
        bool orbsShown = newItemsAlert != null && orbs.Count > i;
        int v = skin.unlockAchievementId;
        char digit = WardrobeRules.Digit(rows, i, kind);
        bool earned = v > 0 && v < achievements.Count && achievements[v];
        if (earned || v < 0)
        {
            if (orbsShown) Tint(orbs[i], earned ? Color.White : cs.colors[11]);
            char next = WardrobeRules.FoundDigit(digit, skin, achievements, out bool popup);
            if (popup && wardrobePopup != null) CheckForSkinPopup();
            // Written whether or not there are orbs, so the next search starts from this digit.
            WardrobeRules.SetDigit(rows, i, kind, next);
            if (next == WardrobeRules.New && orbsShown)
            {
                Tint(orbs[i], cs.colors[7]);
                newItemsIconsThatShouldBeHidden?.SetActive(false);
                newItemsAlert!.SetActive(true);
                found.Add(i);
                // A negative id is no achievement, so only earned skins are compared with the
                // event's.
                if (eventCheck && earned) CheckForEventSkinAlert(v);
            }
            else if (v < 0 && next > WardrobeRules.New && orbsShown) Tint(orbs[i], Color.White);
        }
        else if (i > 0 && orbsShown) Tint(orbs[i], cs.colors[5]);
    }

    private static void Tint(GameObject orb, Color color)
    {
        if (orb.GetComponent<Image>() is { } image) image.color = color;
    }

    private void PointTo(List<int> found, int current, int count, int kind)
    {
        if (ModeAvailability.NearestUnseenIsRight(found, current, count) is not { } right) return;
        // Follows the marker order, left then right for each kind: a new cape (kind 1) to the
        // right gives 2 * 1 + 1 = 3.
        int marker = 2 * kind + (right ? 1 : 0);
        if (marker < newItemsMarkers.Count) newItemsMarkers[marker].SetActive(true);
    }

    private void SetAlertIcon(int index)
    {
        // An event without a picture keeps the icon already set, which is the plain one after the
        // reset in CheckIfUnseenItems.
        if (index >= eventNewItemsAlertSprites.Count || eventNewItemsAlertSprites[index] is not { } sprite) return;
        foreach (var icon in iconChangers) icon.sprite = sprite;
    }

    /// <summary>A skin of the season's own event shows the event's icon on the alert.</summary>
    public void CheckForEventSkinAlert(int achievementId)
    {
        int e = SaveDataManager.GetActiveSeasonalEvent();
        // Event 2 matches achievement 130 and takes icon 3, since slot 0 holds the plain icon; a
        // negative event matches nothing.
        if (e >= 0 && achievementId == 128 + e) SetAlertIcon(1 + e);
    }

    public void CheckForSkinPopup()
    {
        // Requests made while a popup is up are dropped, not queued, so several skins found close
        // together do not stack popups.
        if (wardrobePopup != null && !popUpInProcess) StartSequence(SkinPopupCoroutine());
    }

    public IEnumerator SkinPopupCoroutine()
    {
        popUpInProcess = true;
        wardrobePopup?.SetActive(true);
        SoundManager.PlaySound(SoundType.UI, null, 1.4f, 1.9f, false, PopupClip);
        yield return Wait.Seconds(PopupSeconds);
        wardrobePopup?.SetActive(false);
        // Lowered only after the popup is hidden, so the next one starts from a hidden object.
        popUpInProcess = false;
    }
}
