using System.Collections;
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using static Morvane.Game.Reaper.ReaperLines;

namespace Morvane.Game.Reaper;

// What the reaper says between the big scenes: hand names, praise, grumbles and outfit remarks.
public sealed partial class ReaperAnimator
{
    public const float PraiseSeconds = 3.5f;

    /// <summary>Names the hand the player is about to play (on), or empties the bubble (off).</summary>
    public void ToggleHandText(bool onOff, DiceHand hand)
    {
        if (!onOff)
        {
            dialogueHandler?.ResetDialogueText();
            return;
        }
        if (HandNameKey(hand) is { Length: > 0 } key) DoDialogue(key, true);
    }

    /// <summary>Praises a won level with a line of its depth's tier.</summary>
    public void PraiseDialogue(int depth, bool daily) => StartSequence(Praise(depth, daily));

    private IEnumerator Praise(int depth, bool daily)
    {
        skipBtn?.SetActive(true);
        gamePauseOn = true;
        allowEyePointing = false;
        PointEyes(ReaperEyesDir.Forward, false);
        var key = PraiseKey(depth, daily, Random.Range, new SeededRandom(Random.NextInt()));
        if (key != null)
        {
            bool bad = depth <= ConstantStorage.standardGameLength && Tier(depth, daily) == DepthTier.Bad;
            bool great = depth <= ConstantStorage.standardGameLength && Tier(depth, daily) == DepthTier.Great;
            if (bad || great)
            {
                SetEyes(bad ? ReaperEyes.HalfClosed : ReaperEyes.Laughing);
                blinkingAllowed = false;
            }
            DoDialogue(key);
            yield return TimedLine(PraiseSeconds);
            if (bad || great)
            {
                SetEyes(ReaperEyes.Open);
                blinkingAllowed = true;
            }
        }
        EndScriptedSequence();
    }

    /// <summary>Grumbles at the hands and rerolls the player gains: 0 the first increase, 1 the second.</summary>
    public void HandAndRerollBoostCommentary(int which) => StartSequence(Increase(which));

    private IEnumerator Increase(int which)
    {
        BeginScriptedSequence();
        bool cursed = bm is { cursedInUse: true };
        if (IncreaseKey(which, cursed, Random.Range) is { } first) yield return Held(first);
        yield return Held(IncreaseEnd + Random.Range(0, IncreaseEndCount));
        if (cursed) yield return Held(IncreaseCursed + Random.Range(0, IncreaseCursedCount));
        EndScriptedSequence();
    }

    /// <summary>The reaper's surprise at an endless run going on past the standard length.</summary>
    public void EndlessCommentary() => StartSequence(Endless());

    private IEnumerator Endless()
    {
        BeginScriptedSequence();
        blinkingAllowed = false;
        int c = Random.Range(0, EndlessBeginCount);
        if (rightEye != null && eyeSprites.Count > ReaperEyes.HalfClosed)
        {
            rightEye.sprite = eyeSprites[ReaperEyes.Open];
            if (leftEye != null) leftEye.sprite = eyeSprites[ReaperEyes.HalfClosed];
        }
        yield return Held(EndlessBegin + c + "_0");
        SetEyes(ReaperEyes.HalfClosed);
        yield return Held(ReaperOutfit.DotDotDotKey);
        SetEyes(ReaperEyes.Laughing);
        yield return Held(EndlessBegin + c + "_1");
        SetEyes(emptySprite);
        yield return Held(EndlessBeginEnd + Random.Range(0, EndlessBeginEndCount));
        SetEyes(ReaperEyes.Open);
        blinkingAllowed = true;
        EndScriptedSequence();
    }

    /// <summary>A Cursed run past the standard length: one of the endless closings that fit it.</summary>
    public void CursedCommentary() => StartSequence(Cursed());

    private IEnumerator Cursed()
    {
        BeginScriptedSequence();
        yield return Held(EndlessBeginEnd + CursedComments[Random.Range(0, CursedComments.Length)]);
        EndScriptedSequence();
    }

    // ---- the outfit

    /// <summary>
    /// The hat and cape the reaper wears, as skin indexes: the battle's wardrobe's current pieces, or
    /// without a wardrobe the save's equipped outfit, which the wardrobe keeps.
    /// </summary>
    public (int Hat, int Cape) CurrentOutfit()
    {
        if (bm?.customizationManager is { } wardrobe) return (wardrobe.currentHatIndex, wardrobe.currentCapeIndex);
        var equipped = SaveDataManager.saveData?.Data?.equippedCosmetics;
        return (equipped is { Count: > 0 } ? equipped[0] : -1, equipped is { Count: > 1 } ? equipped[1] : -1);
    }

    /// <summary>Starts the remarks on a hat and a cape not remarked on before; <paramref name="prevBlinkVal"/> is the blinking to restore.</summary>
    public void StartOutfitCommentary(bool prevBlinkVal)
    {
        outfitCommentaryActive = true;
        StartSequence(Outfit(prevBlinkVal));
    }

    private IEnumerator Outfit(bool prevBlinkVal)
    {
        var (hat, cape) = CurrentOutfit();
        var expanded = SaveDataManager.expandedSaveData?.Data;
        if (!ReaperOutfit.AlreadyRemarked(expanded, hat, ReaperOutfit.HatRemarkChar))
        {
            blinkingAllowed = false;
            if (skinDb?.GetHatSkinByID(hat) is { dialogueKey.Length: > 0 } skin)
            {
                PointEyes(skin.dialogueKey == ReaperOutfit.HalloweenHatKey ? ReaperEyesDir.Dice_2 : ReaperEyesDir.Hat, false);
                yield return Held(ReaperOutfit.DotDotDotKey);
                yield return HeldOutfitLine(skin.dialogueKey);
            }
            blinkingAllowed = prevBlinkVal;
            ReaperOutfit.MarkRemarked(expanded, hat, ReaperOutfit.HatRemarkChar);
        }
        if (!ReaperOutfit.AlreadyRemarked(expanded, cape, ReaperOutfit.CapeRemarkChar))
        {
            blinkingAllowed = false;
            if (skinDb?.GetCapeSkinByID(cape) is { dialogueKey.Length: > 0 } skin)
            {
                PointEyes(ReaperEyesDir.Dice_2, false);
                yield return Held(ReaperOutfit.DotDotDotKey);
                yield return HeldOutfitLine(skin.dialogueKey);
            }
            blinkingAllowed = prevBlinkVal;
            ReaperOutfit.MarkRemarked(expanded, cape, ReaperOutfit.CapeRemarkChar);
        }
        outfitCommentaryActive = false;
        yield return Wait.NextFrame;
    }
}
