using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    /// <summary>Tutorial lines, each with its own blocker, and the two blockers some steps uncover.</summary>
    public const int TutorialBlockers = 22, TutorialBonusBlockers = 2;

    private sealed partial class Builder
    {
        /// <summary>
        /// What the reaper's sequences need over the board: the two black covers of the intro and the
        /// endings (they take no taps, and the windows are drawn over them), the tutorial's blockers
        /// that keep taps off the reaper while a tutorial line waits, and the dice's tutorial blinker.
        /// </summary>
        private void BuildReaperCovers(GameObject overlays)
        {
            var ra = bm.reaperAnimator!;
            var cover = Fill(overlays, "Cover", 0, 0, Width, Height, Color.Clear);
            cover.SetSiblingIndex(0);
            ra.coverImg = cover.GetComponent<Image>();
            ra.coverImg!.raycastTarget = false;
            var secondary = Fill(overlays, "SecondaryCover", 0, 0, Width, Height, Color.Clear);
            secondary.SetSiblingIndex(1);
            ra.secondaryCoverImg = secondary.GetComponent<Image>();
            ra.secondaryCoverImg!.raycastTarget = false;
            secondary.SetActive(false);

            var blockers = new GameObject("TutorialBlockers", overlays).SetRect(0, 0, Width, Height);
            blockers.SetSiblingIndex(2);
            for (int i = 0; i < TutorialBlockers; i++)
                ra.tutorialScreenBlockers.Add(Blocker(blockers, "Blocker" + i, !ReaperAnimator.TutorialLineWaitsOnBoard(i)));
            for (int i = 0; i < TutorialBonusBlockers; i++) ra.tutorialBonusScreenBlockers.Add(Blocker(blockers, "BonusBlocker" + i, false));
            ra.diceTutorialBlinker = Sliced(overlays, "DiceTutorialBlinker", "skull/box/cover", 0, DiceTop - 4, Width, DieSize + 8,
                C(ColorName.BrightYellow).WithAlpha(0.35f), visible: false);
            ra.diceTutorialBlinker.GetComponent<Image>()!.raycastTarget = false;
            // The frame round the hand table that blinks while the tutorial points at the hands.
            var hands = Sliced(overlays, "HandsHighlight", "hitmarker/box/0", 2, 320, 154, 158, C(ColorName.BrightYellow), visible: false);
            hands.GetComponent<Image>()!.raycastTarget = false;
            hands.AddComponent<Blinker>();
            bm.blinkingHandsHighlight = hands;
            // The tutorial's mark round the reroll button lies over it: the button must still take the tap the mark asks for.
            if (bm.rerollIndicatorCorners2?.GetComponent<Image>() is { } rerollMark) rerollMark.raycastTarget = false;
        }

        /// <summary>
        /// A tutorial blocker. A line read at a tap covers the whole screen, and the tap moves the
        /// tutorial on; a line answered at the board covers only the reaper, leaving the board free.
        /// </summary>
        private GameObject Blocker(GameObject parent, string name, bool tapToGoOn)
        {
            var ra = bm.reaperAnimator!;
            var go = tapToGoOn
                ? Fill(parent, name, 0, 0, Width, Height, Color.Clear)
                : Fill(parent, name, (Width - ReaperWidth) / 2f, 44, ReaperWidth, ReaperHeight, Color.Clear);
            if (tapToGoOn) go.AddComponent<Button>().onClick.AddListener(ra.SkipTutorialAnim);
            go.SetActive(false);
            return go;
        }
    }
}

/// <summary>Blinks its image: shown and hidden by turns, half a second each, while its object is active.</summary>
public sealed class Blinker : Component
{
    public const float HalfPeriod = 0.5f;
    private float clock;
    private Image? image;

    protected override void OnEnable()
    {
        clock = 0;
        image ??= GetComponent<Image>();
        if (image != null) image.enabled = true;
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        if (image != null) image.enabled = (int)(clock / HalfPeriod) % 2 == 0;
    }
}
