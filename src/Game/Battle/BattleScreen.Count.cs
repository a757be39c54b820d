using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    /// <summary>Coffins in the hand-rank row, one per hand kind.</summary>
    public const int CoffinCount = RunSaveData.HandKindCount;

    private sealed partial class Builder
    {
        /// <summary>
        /// What shows how a hand is counted: the hit markers round the counters, the highlights over
        /// the hand table and the held skulls, the count of skulls that would fire, and the backdrop's
        /// coffins, niche eyes, candles and decor lights.
        /// </summary>
        private void BuildCount(GameObject backdrop, GameObject board)
        {
            bm.handHighlights.Add(Overlay(Sliced(board, "HandHighlight", "hitmarker/box/0", 2, 320, 154, 158, Color.White, visible: false)));
            bm.skullHighlights.Add(Overlay(Sliced(board, "SkullHighlight", "hitmarker/box/0", 2, 272, Width - 4, 48, Color.White, visible: false)));
            BuildSkullCount(board);

            BuildBackdropAnimation(backdrop);
            BuildDecorLights(backdrop);
        }

        /// <summary>A tab on the held skulls' panel that counts the skulls the hand would fire.</summary>
        private void BuildSkullCount(GameObject board)
        {
            var spot = new GameObject("SkullCount", board).SetRect(Width - 32, 268, 22, 16);
            var tab = new GameObject("Count", spot).SetRect(0, 0, 22, 16);
            var backing = tab.AddComponent<Image>();
            backing.sprite = assets.GetSprite("counter/box") ?? empty;
            backing.type = ImageType.Sliced;
            backing.raycastTarget = false;
            var text = tab.AddComponent<Text>();
            text.text = "";
            text.color = C(ColorName.BrightGreen);
            text.alignment = HorizontalAlign.Center;
            text.wrap = false;
            var badge = tab.AddComponent<CountBadge>();
            badge.text = text;
            badge.backing = backing;
            backing.enabled = false;
            bm.skullActivationPreviewText.Add(text);
        }

        private void BuildBackdropAnimation(GameObject backdrop)
        {
            var animator = bm.bgAnimator!;
            animator.cs = cs;
            // The mode's tint is kept on a layer of its own, which the backdrop hides as it starts.
            animator.bg = Fill(backdrop, "ModeTint", 0, 0, Width, Height, C(ColorName.DimGray));
            animator.bg.SetSiblingIndex(1);
            animator.bg.GetComponent<Image>()!.raycastTarget = false;

            if (backdrop.Find("SkullEyes") is { } niche)
                foreach (var skull in niche.Children)
                    animator.skullHighlights.Add(Picture(skull, "Eyes", "backdrop/eyes", 0, 0, Color.Black).GetComponent<Image>()!);

            var coffins = new GameObject("Coffins", backdrop).SetRect(0, 0, Width, Height);
            const float coffinW = 10, coffinGap = 2, coffinTop = 131;
            float left = (Width - CoffinCount * coffinW - (CoffinCount - 1) * coffinGap) / 2f;
            for (int i = 0; i < CoffinCount; i++)
                animator.coffinHighlights2.Add(Picture(coffins, "Coffin" + i, "backdrop/coffin", left + i * (coffinW + coffinGap), coffinTop, Color.Black)
                    .GetComponent<Image>()!);

            animator.candleFlameSprites.AddRange(Frames("backdrop/flame/", SpriteFrames.CandleFlame));
            animator.candleViewport1 = Candle(backdrop, "Candle1", 41, 74);
            animator.candleViewport2 = Candle(backdrop, "Candle2", Width - 47, 74);
        }

        private Image Candle(GameObject backdrop, string name, float x, float y)
        {
            var candle = new GameObject(name, backdrop).SetRect(x, y - 7, 6, 18);
            Picture(candle, "Stick", "backdrop/candle", 0, 7, C(ColorName.BrightGray));
            return Picture(candle, "Flame", "backdrop/flame/0", 0, 0).GetComponent<Image>()!;
        }

        /// <summary>The bulbs keep their dim glass; the lit glass over each is what the decor lights colour.</summary>
        private void BuildDecorLights(GameObject backdrop)
        {
            if (backdrop.Find("DecorLights") is not { } bulbs) return;
            var lights = bulbs.AddComponent<DecorLights>();
            lights.cs = cs;
            lights.darknessLength = 2;
            foreach (var bulb in bulbs.Children.ToList())
            {
                var glass = bulb.GetComponent<Image>()!;
                glass.color = C(ColorName.DimGray);
                var lit = Picture(bulb, "Light", "light/bulb/0", 0, 0).GetComponent<Image>()!;
                lit.sprite = glass.sprite;
                lights.viewPorts.Add(lit);
                lights.lightSprites.Add(glass.sprite!);
            }
            bm.decorLights = lights;
        }
    }

    /// <summary>Frame counts of the animated pictures the count uses.</summary>
    private static class SpriteFrames
    {
        public const int CandleFlame = 4;
    }
}
