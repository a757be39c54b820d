using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Board;

/// <summary>
/// The carousel of reroll abilities: one page per ability with its name, description (or how to
/// unlock it), icon, lock and won-with mark, and arrows toward abilities not seen yet. Showing a
/// newly unlocked ability marks it seen. The two placeholder values are skipped.
/// </summary>
public sealed class RerollAbilityUI : Component
{
    public const int AbilityCount = 13;

    public static readonly string[] abilityLocalizationKeys =
        ["Classic", "Chaotic", "Twin", "Weighed", "Cogwheel", "Foreseen", "-", "-", "Clairvoyant", "Sorting", "Reverse", "Chained", "Sticky"];

    public int currentAbilityIndex;
    public ConstantStorage cs = ConstantStorage.Load(null);
    public LocalizedText? abilityNameLocalizator;
    public List<LocalizedText> longDescLocalizator = new();
    public Text? unlockDescText;
    public List<GameObject> lockObjs = new(), arrowLocks = new(), notSeenIndicatorStartBtn = new(), gameModeCheckmarks = new(),
        newAlertIconsThatShouldBeHidden = new();
    public GameObject? notSeenIndicatorLeft, notSeenIndicatorRight, newAbilityAlert, victoryObj, pageSelector;
    public List<Image> recolorObjs = new(), recolorObjsBright = new(), iconViewport = new();
    /// <summary>One orb per real ability, in ability order.</summary>
    public List<Image> pageOrbsList = new();
    /// <summary>Makes one page orb under the given parent: its child 0 is the won mark, its child 1 marks the first page.</summary>
    public Func<GameObject, GameObject>? orbTemplate;
    /// <summary>The row the orbs are made in.</summary>
    public GameObject? pageParent;
    public List<Sprite?> abilityIcons = new();
    /// <summary>Whether the ability-selection window of the title screen is showing; always false in the battle.</summary>
    public Func<bool>? selectionWindowShown;
    /// <summary>The title screen's current mode; absent in the battle, which redraws for the run's mode.</summary>
    public Func<int>? titleModeIndex;

    private static List<int> States => SaveDataManager.saveData.Data.unlockedCosmetics;
    private static int State(int ability) => ability + 1 < States.Count ? States[ability + 1] : 0;

    /// <summary>The next page in <paramref name="dir"/>, wrapping round and stepping over the placeholders.</summary>
    public static int Step(int current, int dir)
    {
        int c = ((current + dir) % AbilityCount + AbilityCount) % AbilityCount;
        if (AbilityUnlocks.IsPlaceholder(c)) c += 2 * dir;
        return (c % AbilityCount + AbilityCount) % AbilityCount;
    }

    /// <summary>The orb of an ability: the placeholders have none, so the later ones sit two places back.</summary>
    public static int OrbIndex(int ability) => ability > 5 ? ability - 2 : ability;

    /// <summary>Which way the nearest unseen ability lies from <paramref name="current"/>; null when none is unseen. Ties go right.</summary>
    public static bool? NearestUnseenIsRight(IReadOnlyList<int> unseen, int current)
    {
        if (unseen.Count == 0) return null;
        int best = 1000;
        bool right = false;
        foreach (int d in unseen.Order())
        {
            int forward = (d - current + AbilityCount) % AbilityCount, backward = (current - d + AbilityCount) % AbilityCount;
            if (forward > backward)
            {
                if (backward < best) (best, right) = (backward, false);
            }
            else if (forward <= best) (best, right) = (forward, true);
        }
        return right;
    }

    public void UpdateRerollAbilityView(int gameModeIndex, bool forceCheckmarks)
    {
        int c = currentAbilityIndex;
        string page = c >= 0 && c < AbilityCount ? abilityLocalizationKeys[c] : abilityLocalizationKeys[0];
        if (orbTemplate != null && pageParent != null && pageOrbsList.Count == 0) MakePageOrbs(orbTemplate, pageParent);
        PlacePageSelector(c);
        if (pageSelector is { ChildCount: > 0 }) pageSelector.GetChild(0).SetActive(State(c) > 2);
        abilityNameLocalizator?.LocalizeWithKey("GameUI.RerollAbility" + page);

        if (State(c) > 0)
        {
            foreach (var desc in longDescLocalizator) desc.LocalizeWithKey("GameUI.RerollAbilityDesc" + page);
            foreach (var lockObj in lockObjs) lockObj.SetActive(false);
            if (unlockDescText != null) unlockDescText.text = " ";
            if (ModeColors(gameModeIndex) is var (dim, bright))
            {
                foreach (var image in recolorObjs) image.color = cs.GetColor(dim);
                foreach (var image in recolorObjsBright) image.color = cs.GetColor(bright);
            }
        }
        else
        {
            foreach (var lockObj in lockObjs) lockObj.SetActive(true);
            foreach (var desc in longDescLocalizator) desc.LocalizeWithKey("GameUI.RerollAbilityUnlock" + page);
            for (int i = 0; i < recolorObjs.Count && i < 2; i++) recolorObjs[i].color = cs.GetColor(i == 0 ? ColorName.BrightGray : ColorName.DimGray);
            for (int i = 0; i < recolorObjsBright.Count && i < 3; i++) recolorObjsBright[i].color = cs.GetColor(ColorName.BrightGray);
        }

        var icon = c >= 0 && c < abilityIcons.Count ? abilityIcons[c] : null;
        foreach (var image in iconViewport) image.sprite = icon;

        victoryObj?.SetActive(false);
        if (State(c) == 1)
        {
            States[c + 1] = 2;
            SaveDataManager.SaveAllData();
        }
        else if (State(c) > 2) victoryObj?.SetActive(true);

        CheckNotSeenIndicators(forceCheckmarks);
    }

    private void MakePageOrbs(Func<GameObject, GameObject> template, GameObject parent)
    {
        for (int i = 0; i < AbilityCount; i++)
        {
            if (AbilityUnlocks.IsPlaceholder(i)) continue;
            var orb = template(parent);
            if (orb.ChildCount > 0) orb.GetChild(0).SetActive(State(i) > 2);
            if (i == 0 && orb.ChildCount > 1) orb.GetChild(1).SetActive(true);
            if (orb.GetComponent<Image>() is { } image) pageOrbsList.Add(image);
        }
        // The carousel goes round: the row shows the last five pages before the first six.
        for (int k = 0; k < 5 && parent.ChildCount > 10; k++) parent.GetChild(10).SetAsFirstSibling();
    }

    private void PlacePageSelector(int ability)
    {
        int orb = OrbIndex(ability);
        if (pageSelector == null || orb < 0 || orb >= pageOrbsList.Count) return;
        pageSelector.SetParent(pageOrbsList[orb].gameObject);
        pageSelector.localPosition = default;
    }

    private static (ColorName Dim, ColorName Bright)? ModeColors(int mode) => mode switch
    {
        0 => (ColorName.DimGreen, ColorName.BrightGreen),
        1 => (ColorName.DimPurple, ColorName.BrightPurple),
        2 => (ColorName.DimRed, ColorName.BrightRed),
        3 => (ColorName.DimYellow, ColorName.BrightYellow),
        4 => (ColorName.DimBlue, ColorName.BrightBlue),
        _ => null,
    };

    public void CheckNotSeenIndicators(bool forceCheckmarks)
    {
        notSeenIndicatorLeft?.SetActive(false);
        notSeenIndicatorRight?.SetActive(false);
        foreach (var marker in notSeenIndicatorStartBtn) marker.SetActive(false);
        foreach (var mark in gameModeCheckmarks) mark.SetActive(true);
        foreach (var icon in newAlertIconsThatShouldBeHidden) icon.SetActive(true);
        newAbilityAlert?.SetActive(false);

        var unseen = new List<int>();
        for (int i = 0; i < AbilityCount; i++)
        {
            if (State(i) == 1) unseen.Add(i);
            if (AbilityUnlocks.IsPlaceholder(i)) continue;
            int orb = OrbIndex(i);
            if (orb >= pageOrbsList.Count) continue;
            pageOrbsList[orb].color = State(i) switch
            {
                1 => cs.GetColor(ColorName.BrightYellow),
                >= 2 => Color.White,
                _ => cs.GetColor(NeighbourUnlocked(i) ? ColorName.BrightGray : ColorName.DimGray),
            };
        }

        if (NearestUnseenIsRight(unseen, currentAbilityIndex) is { } right)
        {
            bool k = (selectionWindowShown?.Invoke() ?? false) && forceCheckmarks;
            foreach (var marker in notSeenIndicatorStartBtn) marker.SetActive(!k);
            foreach (var mark in gameModeCheckmarks) mark.SetActive(k);
            foreach (var icon in newAlertIconsThatShouldBeHidden) icon.SetActive(false);
            newAbilityAlert?.SetActive(true);
            notSeenIndicatorRight?.SetActive(right);
            notSeenIndicatorLeft?.SetActive(!right);
        }

        // Fresh from the first unlocks, both new abilities lie one step away on either side.
        if (States.Count > 0 && States[0] == 0 && State(1) == 1 && State(12) == 1)
        {
            notSeenIndicatorLeft?.SetActive(true);
            notSeenIndicatorRight?.SetActive(true);
        }
    }

    private static bool NeighbourUnlocked(int i) =>
        i == 12 ? State(0) > 0 || State(3) >= 1 : i > 0 && i < 12 && (State(i - 1) > 0 || State(i + 1) >= 1);

    public void AbilityArrowBtnPress(int dir)
    {
        currentAbilityIndex = Step(currentAbilityIndex, dir);
        UpdateRerollAbilityView(titleModeIndex?.Invoke() ?? SaveDataManager.runSaveData.Data.vacantIntVariable2, titleModeIndex != null);
        PlacePageSelector(currentAbilityIndex);
    }

    public void SetCurrentAbilityIndex(int index) => currentAbilityIndex = index;

    public int GetCurrentAbilityIndex() => currentAbilityIndex;
}
