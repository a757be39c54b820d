using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// The hand table of the battle screen and the hand-upgrade offer. The table's rows show each
/// hand's bones, mult and level as the scoring counts them. After a won level's skull loot it draws
/// the seeded offer of four hands; the window shows every hand's row with its level caption, marks
/// the offered rows and lays each offer control over the row of the hand it stands for.
/// </summary>
public sealed class HandsSyncToUI : Component
{
    public const int HighestLevelPicture = 6;

    public ConstantStorage? cs;
    public BattleHandler? bm;
    /// <summary>The table's bones, mult and level pictures, by <see cref="DiceHand"/>; a hand without a row has none.</summary>
    public List<Text?> handBones = new(), handMults = new();
    public List<Image?> handLevels = new();
    /// <summary>The hand's name in the table and in the window, by <see cref="DiceHand"/>, each shrunk to fit its row.</summary>
    public List<LocalizedText?> handTitles = new(), handTitlesInLoot = new();
    /// <summary>The largest size of the names, by where they stand: the table's rows are narrower than the window's.</summary>
    public float titleSize = 16, titleSizeInLoot = 16;
    /// <summary>The same bones and mult in the hand-upgrade window, where the selected hand previews its next level.</summary>
    public List<Text?> handBonesInLoot = new(), handMultsInLoot = new();
    /// <summary>The window's rows, their level pictures and level captions, by <see cref="DiceHand"/>.</summary>
    public List<GameObject?> handRowsInLoot = new();
    public List<Image?> handLevelsInLoot = new();
    public List<Text?> handLevelTextsInLoot = new();
    /// <summary>The four offer controls, by offer position; each is laid over the row of its hand.</summary>
    public List<GameObject> lootControls = new();
    public bool handsLootViewIsOpen;
    public GameObject? handUpgradeWindow;
    /// <summary>The marks of the offered hands in the window, by <see cref="DiceHand"/>.</summary>
    public List<GameObject?> handsInLootSelection = new();
    /// <summary>Covers over offer positions that have no hand.</summary>
    public List<GameObject> handUpgradeBlockerObjs = new();
    public List<GameObject> handLootHighlighters = new(), handLootHighlighterBGs = new();
    public GameObject? lootDimmer;
    /// <summary>The hands this offer may choose from, in ascending hand order.</summary>
    public List<int> candidates = new();
    /// <summary>The drawn positions into <see cref="candidates"/>, ascending.</summary>
    public List<int> indices = new();
    public int selectedLootIndex = -1;
    public int errorCount;
    public int errorLimit = 3;

    private static RunSaveData Run => SaveDataManager.runSaveData.Data;


    protected override void Start()
    {
        LocalizationManager.LocalizationChanged += RedrawCaptions;
    }

    // A table destroyed before it started was never subscribed; taking it off then changes nothing.
    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= RedrawCaptions;

    /// <summary>The level captions follow a language change, keeping the selected hand's preview.</summary>
    private void RedrawCaptions()
    {
        if (OfferedHand(selectedLootIndex) >= 0) SelectLoot(selectedLootIndex);
        else
        {
            var upgrades = bm?.GetHandUpgrades() ?? Run.handUpgrades;
            for (int h = 0; h < RunSaveData.HandKindCount; h++) UpdateHandUpgrades(h, upgrades[h]);
        }
    }

    /// <summary>
    /// The hands an offer may hold: not at their highest level, never Flush or Flush_house, and not
    /// among the last upgraded ones (three of them up to level 16, two up to 21, none after). When
    /// fewer than four remain the history is dropped.
    /// </summary>
    public static List<int> Candidates(int[] upgrades, int depth, RunSaveData run)
    {
        List<int> Build(bool history)
        {
            var list = new List<int>();
            for (int h = 0; h < RunSaveData.HandKindCount; h++)
            {
                if (upgrades[h] >= ConstantStorage.maxHandUpgrades[h] - 1 || h == 4 || h == 6) continue;
                if (history && depth <= 16 && (h == run.lastUpgradedHandIndex || h == run.lastUpgradedHandIndex2 || h == run.lastUpgradedHandIndex3)) continue;
                if (history && depth > 16 && depth <= 21 && (h == run.lastUpgradedHandIndex || h == run.lastUpgradedHandIndex2)) continue;
                list.Add(h);
            }
            return list;
        }
        var result = Build(true);
        if (result.Count < 4)
        {
            Log.Warning("WARNING: NOT ENOUGH HAND UPGRADE CANDIDATES");
            result = Build(false);
        }
        return result;
    }

    /// <summary>Draws and shows a new offer of four distinct hands, stored in the run record.</summary>
    public void SelectHandsForUpgrade(int seed, int[] currentUpgradeVals, int levelDepth)
    {
        var run = Run;
        while (true)
        {
            foreach (var mark in handsInLootSelection) mark?.SetActive(false);
            var generator = new SeededRandom(seed);
            candidates = Candidates(currentUpgradeVals, levelDepth, run);
            indices = [0, 0, 0, 0];
            int n = candidates.Count;
            if (n >= 4)
            {
                do
                {
                    for (int k = 0; k < 4; k++) indices[k] = generator.Next(0, n);
                } while (indices.Distinct().Count() < 4);
            }
            else
            {
                for (int k = 0; k < handUpgradeBlockerObjs.Count; k++) handUpgradeBlockerObjs[k].SetActive(k >= n);
                indices = [0, 1, 2, 3];
            }
            indices.Sort();
            run.lootHands.Clear();
            bool missing = false;
            for (int j = 0; j < 4; j++)
            {
                run.lootHands.Add(indices[j]);
                if (indices[j] < n) ShowMark(candidates[indices[j]]);
                else
                {
                    missing = true;
                    Log.Info($"HandsSync error: index out of range. {n} {indices.Count} {j}.");
                }
            }
            if (!missing || errorCount >= errorLimit)
            {
                PlaceLootControls();
                return;
            }
            errorCount += 1;
            seed = generator.Next();
        }
    }

    /// <summary>Shows the stored offer after a reload inside the hand phase.</summary>
    public void SelectHandsForUpgradeFromSave(int[] currentUpgradeVals, int levelDepth)
    {
        var run = Run;
        indices = new List<int>();
        foreach (var mark in handsInLootSelection) mark?.SetActive(false);
        candidates = Candidates(currentUpgradeVals, levelDepth, run);
        int n = candidates.Count;
        if (n < 4)
        {
            for (int k = 0; k < handUpgradeBlockerObjs.Count; k++) handUpgradeBlockerObjs[k].SetActive(k >= n);
            indices = [0, 1, 2, 3];
        }
        for (int j = 0; j < run.lootHands.Count; j++)
        {
            int position = run.lootHands[j];
            indices.Add(position);
            if (position >= 0 && position < n) ShowMark(candidates[position]);
            else Log.Info($"HandsSync load error: index out of range. {n} {indices.Count} {j} {run.lootHands.Count}.");
        }
        PlaceLootControls();
    }

    /// <summary>
    /// Lays offer control p over the window row of the p-th offered hand. A position without a hand
    /// has no row to stand on, so its control is put away.
    /// </summary>
    public void PlaceLootControls()
    {
        for (int p = 0; p < lootControls.Count; p++)
        {
            var row = At(handRowsInLoot, OfferedHand(p));
            lootControls[p].SetActive(row != null);
            if (row != null) lootControls[p].localPosition = row.localPosition;
        }
    }

    private void ShowMark(int hand)
    {
        if (hand < handsInLootSelection.Count) handsInLootSelection[hand]?.SetActive(true);
    }

    /// <summary>The hand offered at position p, or -1 when the position has none.</summary>
    public int OfferedHand(int position) =>
        position >= 0 && position < indices.Count && indices[position] >= 0 && indices[position] < candidates.Count
            ? candidates[indices[position]] : -1;

    public void SelectLoot(int lootIndex)
    {
        if (OfferedHand(lootIndex) < 0) return;
        selectedLootIndex = lootIndex;
        for (int k = 0; k < handLootHighlighters.Count; k++) handLootHighlighters[k].SetActive(k == lootIndex);
        for (int k = 0; k < handLootHighlighterBGs.Count; k++) handLootHighlighterBGs[k].SetActive(k == lootIndex);
        lootDimmer?.SetActive(false);
        var upgrades = bm?.GetHandUpgrades() ?? Run.handUpgrades;
        // Redrawing every row first clears the preview of an earlier selection.
        for (int h = 0; h < RunSaveData.HandKindCount; h++) UpdateHandUpgrades(h, upgrades[h]);
        PreviewUpgrade(OfferedHand(lootIndex), upgrades[OfferedHand(lootIndex)]);
    }

    /// <summary>Shows in the window what one more level adds to a hand, unless a challenge keeps that value fixed.</summary>
    private void PreviewUpgrade(int hand, int level)
    {
        var (bones, mult, bonesFixed, multFixed) = RowValues(hand, level);
        int perLevel = RunScoring.MultPerLevel((DiceHand)hand);
        if (At(handBonesInLoot, hand) is { } b)
            b.text = bones.ToString(CultureInfo.InvariantCulture) + (bonesFixed ? "" : "+5");
        if (At(handMultsInLoot, hand) is { } m)
            m.text = mult.ToString(CultureInfo.InvariantCulture) + (multFixed ? "" : "+" + perLevel.ToString(CultureInfo.InvariantCulture));
        if (At(handLevelTextsInLoot, hand) is { } caption) caption.text += "+1";
    }

    private (int bones, int mult, bool bonesFixed, bool multFixed) RowValues(int handIndex, int upgradeLevel)
    {
        var challenges = bm?.challengesInUse;
        bool bonesFixed = challenges is { Count: > HandScoring.NoUpgradeBonesChallenge } && challenges[HandScoring.NoUpgradeBonesChallenge];
        bool multFixed = challenges is { Count: > HandScoring.NoUpgradeMultChallenge } && challenges[HandScoring.NoUpgradeMultChallenge];
        var (bones, mult) = RunScoring.HandValues((DiceHand)handIndex, upgradeLevel, bonesFixed, multFixed);
        return (bones, mult, bonesFixed, multFixed);
    }

    public void ResetLootHighlights()
    {
        foreach (var h in handLootHighlighters) h.SetActive(false);
        foreach (var h in handLootHighlighterBGs) h.SetActive(false);
        lootDimmer?.SetActive(true);
    }

    /// <summary>
    /// The upgrade button: upgrades the selected hand and closes the window. Without a selected hand
    /// nothing happens and the offer stays, so an upgrade is never thrown away.
    /// </summary>
    public bool UpgradeHandBtnPress()
    {
        int hand = OfferedHand(selectedLootIndex);
        if (hand < 0) return false;
        errorCount = 0;
        handUpgradeWindow?.SetActive(false);
        Feedback.SoundManager.PlaySound(Feedback.SoundType.UI, null, 1.5f, 1f, false, "UI_CloseMenu");
        ResetLootHighlights();
        bm?.UpgradeHand(hand);
        handsLootViewIsOpen = false;
        selectedLootIndex = -1;
        Feedback.Haptics.Play(Feedback.HapticType.MediumImpact);
        return true;
    }

    /// <summary>Redraws one hand's row: its level, and its bones and mult with the upgrades the challenges let count.</summary>
    public void UpdateHandUpgrades(int handIndex, int upgradeLevel)
    {
        var (bones, mult, _, _) = RowValues(handIndex, upgradeLevel);
        string bonesText = bones.ToString(CultureInfo.InvariantCulture), multText = mult.ToString(CultureInfo.InvariantCulture);
        foreach (var b in new[] { At(handBones, handIndex), At(handBonesInLoot, handIndex) }) if (b != null) b.text = bonesText;
        foreach (var m in new[] { At(handMults, handIndex), At(handMultsInLoot, handIndex) }) if (m != null) m.text = multText;
        var sprite = GameRuntime.Current?.Assets.GetSprite("hand/level/" + Math.Clamp(upgradeLevel, 0, HighestLevelPicture));
        foreach (var level in new[] { At(handLevels, handIndex), At(handLevelsInLoot, handIndex) })
            if (level != null && sprite != null) level.sprite = sprite;
        // A hand at its highest level shows it in the table; the window only offers hands below it.
        if (At(handLevels, handIndex) is { } tableLevel)
        {
            bool maxed = upgradeLevel >= ConstantStorage.maxHandUpgrades[handIndex] - 1;
            tableLevel.color = maxed && cs != null ? cs.GetColor(ColorName.BrightYellow) : Color.White;
        }
        if (At(handLevelTextsInLoot, handIndex) is { } caption)
            caption.text = LevelCaption(upgradeLevel);
        ShowTitle(At(handTitles, handIndex), handIndex, titleSize);
        ShowTitle(At(handTitlesInLoot, handIndex), handIndex, titleSizeInLoot);
    }

    private static void ShowTitle(LocalizedText? title, int handIndex, float largestSize)
    {
        if (title == null) return;
        title.LocalizeWithKey(RunRecords.HandNameKey((DiceHand)handIndex));
        if (title.txt != null) TextFit.ShrinkToWidth(title.txt, largestSize);
    }

    /// <summary>The level caption, "?" standing for the level counted from 1.</summary>
    public static string LevelCaption(int upgradeLevel) =>
        LocalizationManager.Localize("DiceHand.LevelText").Replace("?", (upgradeLevel + 1).ToString(CultureInfo.InvariantCulture));

    private static T? At<T>(List<T?> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
