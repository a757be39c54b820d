using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Battle;

public static partial class BattleScreen
{
    /// <summary>Coffins in each upper corner of the crypt, its first row.</summary>
    public const int SideCoffinCount = 4;

    private sealed partial class Builder
    {
        /// <summary>
        /// The life of the crypt around the board: the first row of coffins, the season's falling
        /// particles, the gamepad's pointer, and in builds with debug tools the log on screen and the
        /// screenshot key.
        /// </summary>
        private void BuildScene(GameObject root, GameObject backdrop, GameObject overlays)
        {
            BuildSideCoffins(backdrop);
            BuildSeasonalParticles(backdrop);
            root.AddComponent<GamepadMouse>();
            if (!ConstantStorage.hasDebugTools) return;
            root.AddComponent<ScreenRecorder>();
            BuildDebugLog(overlays);
        }

        private void BuildSideCoffins(GameObject backdrop)
        {
            var coffins = backdrop.Find("Coffins")!;
            const float coffinW = 10, coffinGap = 4, top = 24;
            for (int i = 0; i < SideCoffinCount * 2; i++)
            {
                int side = i % 2, place = i / 2;
                float x = side == 0 ? 14 + place * (coffinW + coffinGap) : Width - 14 - coffinW - place * (coffinW + coffinGap);
                bm.bgAnimator!.coffinHighlights.Add(Picture(coffins, "SideCoffin" + i, "backdrop/coffin", x, top, Color.Black).GetComponent<Image>()!);
            }
        }

        /// <summary>One spawner per seasonal event, the one of the day's event shown.</summary>
        private void BuildSeasonalParticles(GameObject backdrop)
        {
            var layer = new GameObject("SeasonalParticles", backdrop).SetRect(0, 0, Width, Height);
            // Placed by its corner, so that a particle at a whole pixel draws on whole pixels.
            var template = new GameObject("Particle", layer) { pivot = Vector2.Zero }.SetRect(0, 0, 3, 3);
            var particle = template.AddComponent<EventParticleBehavior>();
            particle.cs = cs;
            particle.anniversarySprites.AddRange(Frames("backdrop/confetti/", SceneFrames.Confetti));
            particle.winterSprites.AddRange(Frames("backdrop/snow/", SceneFrames.Snow));
            particle.anniversaryViewPort = Picture(template, "Confetti", "backdrop/confetti/0", 0, 0).GetComponent<Image>();
            particle.winterViewPort = Picture(template, "Snow", "backdrop/snow/1", 0, 0).GetComponent<Image>();
            template.SetActive(false);

            int season = SaveDataManager.GetActiveSeasonalEvent();
            for (int e = SeasonalEvent.LunarNewYear; e <= SeasonalEvent.Winter; e++)
            {
                var spot = new GameObject("Spawner" + e, layer).SetRect(Width / 2 - 1, 4, 2, 2);
                var spawner = spot.AddComponent<EventParticleSpawner>();
                spawner.eventNum = e;
                spawner.template = particle;
                spot.SetActive(e == season);
            }
        }

        private void BuildDebugLog(GameObject overlays)
        {
            var log = new GameObject("DebugLog", overlays).SetRect(0, 0, Width, Height);
            var field = log.AddComponent<DebugLogTextfield>();
            field.debugTextBackground = Fill(log, "Backdrop", 0, 0, Width, Height, C(ColorName.Black).WithAlpha(0.7f));
            field.debugTextBackground.GetComponent<Image>()!.raycastTarget = false;
            var text = Label(log, "Text", 4, 4, Width - 8, Height - 8, "", C(ColorName.BrightGreen));
            text.verticalAlignment = VerticalAlign.Bottom;
            text.wrap = true;
            field.debugLogText = text;
            // The log starts put away; the button brings it out with its backdrop.
            text.gameObject.SetActive(false);
            field.debugTextBackground.SetActive(false);
            var toggle = Button(overlays, "DebugLogButton", 2, 2, 34, 16, null, field.DebugToggleBtnPress, "button/disabled");
            Label(toggle, "Label", 0, 0, 34, 16, "LOG", C(ColorName.BrightGreen), HorizontalAlign.Center);
        }
    }

    private static class SceneFrames
    {
        public const int Confetti = 4, Snow = 3;
    }
}
