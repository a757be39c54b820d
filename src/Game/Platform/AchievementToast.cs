using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The games service's banner for a newly completed achievement: a strip at the top of the canvas
/// naming it for a few seconds. It takes no taps. A new banner replaces one still showing.
/// </summary>
public sealed class AchievementToast : Component
{
    public const string RootName = "AchievementToast";
    public const float ShowSeconds = 3f;

    private static GameObject? current;
    private float left = ShowSeconds;

    public static GameObject Show(GameRuntime runtime, AchievementType achievement)
    {
        if (current is { IsDestroyed: false }) current.Destroy();
        current = new Builder(runtime).Build(achievement);
        return current;
    }

    protected override void Update()
    {
        left -= Time.deltaTime;
        if (left > 0) return;
        if (current == gameObject) current = null;
        gameObject.Destroy();
    }

    private sealed class Builder(GameRuntime runtime) : OverlayKit(runtime)
    {
        private const float W = 230, H = 44;

        public GameObject Build(AchievementType achievement)
        {
            var root = Window(null, RootName, (runtime.CanvasSize.X - W) / 2, 8, W, H);
            root.GetComponent<Image>()!.raycastTarget = false;
            var head = Label(root, "Title", 10, 6, W - 20, 16, LocalizationManager.Localize("GameUI.Achievements.Unlocked"), C(ColorName.BrightGray));
            head.alignment = HorizontalAlign.Center;
            var name = Label(root, "Name", 10, 22, W - 20, 16, LocalizationManager.Localize(Achievements.NameKey(achievement)), C(ColorName.BrightYellow));
            name.alignment = HorizontalAlign.Center;
            root.AddComponent<AchievementToast>();
            return root;
        }
    }
}
