using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

// The guided first run's steps that come with the loot windows.
public sealed partial class BattleHandler
{
    /// <summary>The blinking frame round the hand table that the tutorial points at before the first loot.</summary>
    public GameObject? blinkingHandsHighlight;

    /// <summary>
    /// The loot windows closing in the tutorial's phase 17: the reaper explains what was won, line by
    /// line (17 to 20), each once the one before has let the game go; the tutorial then waits for phase 21.
    /// </summary>
    private IEnumerator TutorialLinesAfterLoot()
    {
        if (tutorialPhase != 17) yield break;
        blinkingHandsHighlight?.SetActive(false);
        reaperAnimator?.ResetDialogueWindow();
        reaperAnimator?.PointEyes(ReaperEyesDir.Forward, false);
        TutorialLine(17, 18);
        for (int line = 18; line <= 20; line++)
        {
            yield return PauseWait();
            if (tutorialPhase == line) TutorialLine(line, line + 1);
        }
    }
}
