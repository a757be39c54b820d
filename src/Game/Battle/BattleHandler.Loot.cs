using System.Collections;
using Morvane.Engine;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

// The loot windows' frame animations and the controls of the skull and hand offers.
public sealed partial class BattleHandler
{
    /// <summary>Frames of the loot window's opening, played one per fixed step.</summary>
    public List<GameObject> windowOpenFrames = new();
    /// <summary>Frames of the switch from the skull offer to the hand offer.</summary>
    public List<GameObject> windowSwitchAnimFrames = new();

    /// <summary>The loot window's frame animation: opening when <paramref name="dir"/>.</summary>
    public void PlayWindowAnimation(bool dir) => StartSequence(WindowAnimation(dir));

    private IEnumerator WindowAnimation(bool opening)
    {
        windowOpeningAnimInProgress = true;
        inputBlocker?.SetActive(true);
        var frames = windowOpenFrames;
        int n = frames.Count;
        if (opening)
        {
            if (n > 0)
            {
                frames[0].SetActive(true);
                yield return Wait.FixedStep;
                for (int i = 0; i <= n - 2; i++)
                {
                    frames[i].SetActive(false);
                    frames[i + 1].SetActive(true);
                    yield return Wait.FixedStep;
                }
                frames[n - 1].SetActive(false);
            }
            windowParent?.SetSiblingIndex(3);
        }
        else
        {
            windowParent?.SetSiblingIndex(0);
            if (n > 0)
            {
                frames[n - 1].SetActive(true);
                yield return Wait.FixedStep;
                for (int i = n - 2; i >= 0; i--)
                {
                    frames[i + 1].SetActive(false);
                    frames[i].SetActive(true);
                    yield return Wait.FixedStep;
                }
                frames[0].SetActive(false);
            }
        }
        inputBlocker?.SetActive(false);
        windowOpeningAnimInProgress = false;
        if (!opening) yield return TutorialLinesAfterLoot();
    }

    /// <summary>
    /// After the skull is taken: on to the hand offer when a hand can still be raised and the run
    /// has a hand phase (not Daily, not Cursed); otherwise the loot window closes.
    /// </summary>
    public void PlayWindowSwitchAnimation()
    {
        if (AnyHandUpgradable(Run.handUpgrades) && !dailyInUse && !cursedInUse)
        {
            StartSequence(WindowSwitchAnimation());
            return;
        }
        if (handSync != null) handSync.handsLootViewIsOpen = false;
        invVisualizer?.lootViewObj?.SetActive(false);
        PlayWindowAnimation(false);
    }

    private IEnumerator WindowSwitchAnimation()
    {
        inputBlocker?.SetActive(true);
        yield return FrameStrip.Play(windowSwitchAnimFrames, 2, SwitchToHandWindow);
        inputBlocker?.SetActive(false);
    }

    private void SwitchToHandWindow()
    {
        invVisualizer?.lootViewObj?.SetActive(false);
        handSync?.handUpgradeWindow?.SetActive(true);
        allowInput = false;
    }

    /// <summary>The take control of the loot windows: takes the chosen skull, then the window moves on.</summary>
    public void TakeLootBtnPress()
    {
        if (invVisualizer == null || windowOpeningAnimInProgress) return;
        bool secondWindow = invVisualizer.lootViewIsOpenCursed;
        if (!invVisualizer.TakeLoot()) return;
        // The second window has no hand offer behind it: its take closes the frame, or the level
        // after it would wait for the frame for good.
        if (secondWindow) PlayWindowAnimation(false);
        else PlayWindowSwitchAnimation();
    }

    /// <summary>The leave control of a full inventory: the offer is left, every held skull kept, and the window moves on.</summary>
    public void LeaveLootBtnPress()
    {
        if (invVisualizer == null || windowOpeningAnimInProgress) return;
        if (invVisualizer.LeaveLoot()) PlayWindowSwitchAnimation();
    }

    /// <summary>
    /// The skull-roll control: spends a skull roll on a new offer, seeded by one unbounded draw of the
    /// battle's generator. Builds with debug tools may roll with none left; the counter stays at 0.
    /// </summary>
    public void SkullRollBtnPress()
    {
        var run = Run;
        if (invVisualizer is not { lootViewIsOpen: true }) return;
        if (run.skullRerolls <= 0 && !ConstantStorage.hasDebugTools) return;
        if (inputBlocker is { activeSelf: true } || windowOpeningAnimInProgress) return;
        run.skullRerolls -= 1;
        if (run.skullRerolls < 0) run.skullRerolls = 0;
        else run.skullRerollsSpent += 1;
        run.rewardedAdPressedThisRound = true;
        inputBlocker?.SetActive(true);
        UpdateSkullRollTexts();
        invVisualizer.DoSkullReroll(run.levelDepth, 50, rng.Next());
    }
}
