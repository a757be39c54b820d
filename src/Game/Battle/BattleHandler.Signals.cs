using System.Collections;
using System.Globalization;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Battle;

// The battle screen's signals that follow the turn: the skull count, the border blinks, the dice
// flames, the decor lights, the idle hops and the rewarded skull roll's icon.
public sealed partial class BattleHandler
{
    public Sprite? pcBlinkerSprite;
    public GameObject? rewardedAdBtnIcon;
    /// <summary>The string of bulbs on the backdrop, lit in the colours of the skulls that would fire.</summary>
    public DecorLights? decorLights;

    public void CheckForBorderBlink(bool onOff)
    {
        if (!onOff)
        {
            dangerBlinking = false;
            successBlinking = false;
            SetFlames(false);
            return;
        }
        int n = DoPreviewCalc();
        foreach (var text in skullActivationPreviewText)
        {
            if (n <= 0)
            {
                text.text = "";
                continue;
            }
            text.text = Num(n);
            text.gameObject.localPosition = new Vector2(BoardSignals.SkullCountX(n), text.gameObject.localPosition.Y);
        }

        var run = Run;
        var (danger, success, flames) = BoardSignals.Compute(previewBones * previewMult, run.handsLeft, run.currentThreshold,
            run.levelDepth, dailyInUse, challengesInUse);
        dangerBlinking = danger;
        successBlinking = success;
        SetFlames(flames);
    }

    private void SetFlames(bool lit)
    {
        foreach (var die in diceVisualizers) die.ChangeDiceVfxStatus(lit ? VfxStatus.AppearingVfx : VfxStatus.DisappearingVfx);
    }

    private IEnumerator BorderBlinkLoop()
    {
        if (borderBlinker != null) borderBlinker.sprite = pcBlinkerSprite ?? borderBlinker.sprite;
        if (successBlinker != null) successBlinker.sprite = pcBlinkerSprite ?? successBlinker.sprite;
        var c1 = borderBlinker?.color ?? Color.White;
        var c2 = successBlinker?.color ?? Color.White;
        if (borderBlinker != null) borderBlinker.color = c1.WithAlpha(0);
        if (successBlinker != null) successBlinker.color = c1.WithAlpha(0);

        while (true)
        {
            Image? blinker;
            Color target;
            float fade;
            if (dangerBlinking)
            {
                (blinker, target, fade) = (borderBlinker, c1.WithAlpha(1), 0.3f);
            }
            else if (successBlinking)
            {
                (blinker, target, fade) = (successBlinker, c2.WithAlpha(1), 0.15f);
            }
            else
            {
                yield return Wait.FixedStep;
                continue;
            }
            if (blinker == null)
            {
                yield return Wait.FixedStep;
                continue;
            }
            yield return blinkFade.To(blinker, target, fade);
            yield return Wait.Seconds(0.25f);
            // The fade-out takes the danger pace when the danger signal is on at that moment.
            yield return blinkFade.To(blinker, target.WithAlpha(0), dangerBlinking ? 0.3f : 0.15f);
            yield return Wait.Seconds(0.15f);
        }
    }

    // The blinking border's fades, one after the other for as long as the battle lasts: one kept
    // routine, set going again for each fade, so that a blinking border makes no garbage.
    private readonly ColorFade blinkFade = new();

    /// <summary>
    /// Fades an image's colour to a target over some seconds of frame time, a frame at a time, each
    /// frame by the share of the time left; it lands on the target in the frame the time runs out.
    /// </summary>
    private sealed class ColorFade : IEnumerator
    {
        private Image? image;
        private Color target;
        private float left;

        /// <summary>The fade from the image's colour now, to be waited on by the routine that starts it.</summary>
        public ColorFade To(Image image, Color target, float seconds)
        {
            this.image = image;
            this.target = target;
            left = seconds;
            return this;
        }

        public object? Current => Wait.NextFrame;

        public bool MoveNext()
        {
            if (image == null) return false;
            float dt = Time.deltaTime;
            if (left <= dt)
            {
                image.color = target;
                image = null;
                return false;
            }
            image.color = Color.Lerp(image.color, target, dt / left);
            left -= dt;
            return true;
        }

        public void Reset() { }
    }

    private readonly List<SkullColor> firingColors = new(8);

    /// <summary>Lights the decor in the colours of the skulls that would fire.</summary>
    public void DecorLights()
    {
        DoPreviewCalc();
        firingColors.Clear();
        foreach (int slot in Run.previewSkulls)
            if (slot >= 0 && slot < inv.itemSlots.Count && inv.itemSlots[slot].item is { } skull) firingColors.Add(skull.skullColor);
        if (decorLights == null) return;
        // The decor keeps its own list; it is filled again, not replaced.
        BoardSignals.FillDecorLightColors(firingColors, decorLights.activeColors);
        decorLights.lightLength = 1;
        decorLights.ToggleLightLoop(true);
    }

    private IEnumerator IdleDiceAnim()
    {
        yield return Wait.Seconds(2f);
        while (reaperAnimator is { boredomGoing: true })
        {
            foreach (var die in diceVisualizers)
            {
                die.IdleBop();
                yield return Wait.Seconds(0.1f);
                if (reaperAnimator is not { boredomGoing: true }) break;
            }
            yield return Wait.Seconds(1.8f);
        }
    }

    private IEnumerator AdBtnIconLoop()
    {
        var text = skullRollTexts.Count > 1 ? skullRollTexts[1] : null;
        while (true)
        {
            while (!LootViewOpen()) yield return Wait.FixedStep;
            yield return Wait.Seconds(0.5f);
            while (LootViewOpen())
            {
                yield return Wait.Seconds(0.75f);
                text?.gameObject.SetActive(false);
                rewardedAdBtnIcon?.SetActive(true);
                yield return Wait.Seconds(0.75f);
                text?.gameObject.SetActive(true);
                rewardedAdBtnIcon?.SetActive(false);
            }
        }
    }

    private bool LootViewOpen() => invVisualizer is { lootViewIsOpen: true } or { lootViewIsOpenCursed: true };

    public void WishlistBtnPress() { }

    /// <summary>Opens the community invite set in the settings; nothing is built in.</summary>
    public void DiscordBtnPress() => Title.ExternalLinks.Open(Title.ExternalLinks.CommunityKey);
}
