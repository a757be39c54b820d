using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Progress;

namespace Morvane.Game.Platform;

/// <summary>
/// The games service's banner for a newly completed achievement: a strip at the top of the canvas
/// naming it for a few seconds. It takes no taps. A new banner replaces one still showing.
/// The banner of a scene is built once, as the scene loads, and shown again for each achievement,
/// so that an achievement in the middle of play builds nothing.
/// </summary>
public sealed class AchievementToast : Component
{
    public const string RootName = "AchievementToast";
    public const float ShowSeconds = 3f;
    private const string UnlockedKey = "GameUI.Achievements.Unlocked";

    private static GameObject? current;
    private static AchievementToast? shown;
    private static GameRuntime? builtFor;
    private float left = ShowSeconds;
    private Text? head, title;

    // Banners asked for from the service's side, shown in the next main-thread pump.
    private static readonly Queue<AchievementType> waiting = new(4);
    private static readonly Action showWaiting = ShowWaiting;

    /// <summary>Builds the scene's banner, hidden, unless it has one already.</summary>
    public static void Prepare(GameRuntime runtime)
    {
        if (current is { IsDestroyed: false } && builtFor == runtime) return;
        // Banners another game's service asked for are not this game's to show.
        if (builtFor != runtime) waiting.Clear();
        builtFor = runtime;
        current = new Builder(runtime).Build();
        shown = current.GetComponent<AchievementToast>();
        current.SetActive(false);
    }

    /// <summary>Shows the banner for the achievement, from the start of its time.</summary>
    public static GameObject Show(GameRuntime runtime, AchievementType achievement)
    {
        Prepare(runtime);
        var toast = shown!;
        toast.left = ShowSeconds;
        toast.head!.text = LocalizationManager.Localize(UnlockedKey);
        toast.title!.text = LocalizationManager.Localize(Achievements.NameKey(achievement));
        // Over everything the scene made since it was built, as a banner made now would be.
        current!.SetAsLastSibling();
        current.SetActive(true);
        return current;
    }

    /// <summary>Shows the banner in the next main-thread pump, as a remote service's answer comes.</summary>
    public static void ShowNextPump(GameRuntime runtime, AchievementType achievement)
    {
        waiting.Enqueue(achievement);
        runtime.MainThread.Enqueue(showWaiting);
    }

    private static void ShowWaiting()
    {
        var runtime = GameRuntime.Current;
        if (!waiting.TryDequeue(out var achievement) || runtime == null) return;
        Show(runtime, achievement);
    }

    protected override void Update()
    {
        left -= Time.deltaTime;
        if (left > 0) return;
        gameObject.SetActive(false);
    }

    private sealed class Builder(GameRuntime runtime) : OverlayKit(runtime)
    {
        private const float W = 230, H = 44;

        public GameObject Build()
        {
            var root = Window(null, RootName, (runtime.CanvasSize.X - W) / 2, 8, W, H);
            root.GetComponent<Image>()!.raycastTarget = false;
            var head = Label(root, "Title", 10, 6, W - 20, 16, "", C(ColorName.BrightGray));
            head.alignment = HorizontalAlign.Center;
            var name = Label(root, "Name", 10, 22, W - 20, 16, "", C(ColorName.BrightYellow));
            name.alignment = HorizontalAlign.Center;
            var toast = root.AddComponent<AchievementToast>();
            toast.head = head;
            toast.title = name;
            return root;
        }
    }
}
