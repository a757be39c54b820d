using System.Globalization;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Board;

/// <summary>
/// The hand table of the battle screen and the hand-upgrade offer. The table's rows show each
/// hand's bones, mult and level as the scoring counts them; the offer and its window come with the
/// hand table's upgrade view.
/// </summary>
public sealed class HandsSyncToUI : Component
{
    public const int HighestLevelPicture = 6;

    public ConstantStorage? cs;
    public BattleHandler? bm;
    /// <summary>The table's bones, mult and level pictures, by <see cref="DiceHand"/>; a hand without a row has none.</summary>
    public List<Text?> handBones = new(), handMults = new();
    public List<Image?> handLevels = new();
    /// <summary>The same bones and mult in the hand-upgrade window, where the selected hand previews its next level.</summary>
    public List<Text?> handBonesInLoot = new(), handMultsInLoot = new();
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
            if (!missing || errorCount >= errorLimit) return;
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
        int perLevel = hand == (int)DiceHand.Royal_flush ? 2 : 1;
        if (At(handBonesInLoot, hand) is { } b)
            b.text = bones.ToString(CultureInfo.InvariantCulture) + (bonesFixed ? "" : "+5");
        if (At(handMultsInLoot, hand) is { } m)
            m.text = mult.ToString(CultureInfo.InvariantCulture) + (multFixed ? "" : "+" + perLevel.ToString(CultureInfo.InvariantCulture));
    }

    private (int bones, int mult, bool bonesFixed, bool multFixed) RowValues(int handIndex, int upgradeLevel)
    {
        var challenges = bm?.challengesInUse;
        bool bonesFixed = challenges is { Count: > 8 } && challenges[8];
        bool multFixed = challenges is { Count: > 5 } && challenges[5];
        int bones = ConstantStorage.diceHandBones[handIndex] + (bonesFixed ? 0 : 5 * upgradeLevel);
        int perLevel = handIndex == (int)DiceHand.Royal_flush ? 2 : 1;
        int mult = ConstantStorage.diceHandMults[handIndex] + (multFixed ? 0 : perLevel * upgradeLevel);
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
        if (At(handLevels, handIndex) is { } level)
        {
            var sprite = GameRuntime.Current?.Assets.GetSprite("hand/level/" + Math.Clamp(upgradeLevel, 0, HighestLevelPicture));
            if (sprite != null) level.sprite = sprite;
            bool maxed = upgradeLevel >= ConstantStorage.maxHandUpgrades[handIndex] - 1;
            level.color = maxed && cs != null ? cs.GetColor(ColorName.BrightYellow) : Color.White;
        }
    }

    private static T? At<T>(List<T?> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
