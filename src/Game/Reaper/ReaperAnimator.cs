using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// The reaper puppet on the battle screen. Its intros, dialogue, eyes and reactions come with the
/// reaper itself; until then it holds the fields the battle shares with it, and what the battle
/// asks of it does nothing. With no intro to wait for, the pause starts off.
/// </summary>
public sealed class ReaperAnimator : Component
{
    /// <summary>A reaper sequence holds the battle; the battle's sequences wait while it is set.</summary>
    public bool gamePauseOn;
    /// <summary>Pokes are ignored while set.</summary>
    public bool interactionBlocked;
    /// <summary>The bored animation runs.</summary>
    public bool boredomGoing;
    /// <summary>The control that lets a held line go; the battle waits while it shows.</summary>
    public GameObject? skipBtn;
    /// <summary>The key of the last line shown.</summary>
    public string lastKey = "";
    /// <summary>The text of the first dialogue bubble; a hint line waits for the player while it is not empty.</summary>
    public string firstDialogueText = "";

    public bool SkipButtonShown => skipBtn is { activeInHierarchy: true };

    /// <summary>The hand hint of the first run is held in the bubble (the hand counter blinks meanwhile).</summary>
    public bool HandHintHeld => false;
    /// <summary>The reroll hint of the first run is held in the bubble (the reroll counter blinks meanwhile).</summary>
    public bool RerollHintHeld => false;
    /// <summary>One of the opening lines the battle lets finish before play begins is held in the bubble.</summary>
    public bool OpeningLineHeld => false;

    public void DoIntro(int animationChoice, int additionalBeginDialogue) { }
    public void DoTutorialDialogue(int keyNum, bool timed) { }
    public void DoCursedTutorialDialogue() { }
    /// <summary>The victory or loss sequence; with no sequence to play it lets the battle's pause go at once.</summary>
    public void DeathAnimation(int depth, bool isVictory, int skullActivations, int handsPlayed, int gameMode) => gamePauseOn = false;
    public void StartBoredAnimation() { }
    /// <summary>Brings back the tutorial's blockers after the pause menu closes.</summary>
    public void ReEnableTutorialParent() { }
    public void SkipBored() { }
    public void PointEyes(ReaperEyesDir eyeDir, bool timed) { }
    public void ToggleHandText(bool onOff, DiceHand hand) { }
    /// <summary>The hint that a held preview shows what the dice would score; said when a reroll left the hand as it was.</summary>
    public void ShowPreviewHintDialogue() { }
    /// <summary>Whether a hint line that must be read before a hand is played is showing.</summary>
    public bool HintHoldsPlay => false;
    public void PraiseDialogue(int depth, bool daily) { }
    public void EndlessCommentary() { }
    public void CursedCommentary() { }
    public void HandAndRerollBoostCommentary(int which) { }
}
