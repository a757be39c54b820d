using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Boot;
using Morvane.Game.Data;

namespace Morvane.Game.Title;

// The start-up objects of the title screen and the consent question drawn over everything else.
public static partial class TitleScreen
{
    public const string ConsentRootName = "ConsentDialog";

    private static MenuHandler WithStartup(GameRuntime runtime, MenuHandler menu)
    {
        // A second consent or ads manager removes itself: the first lives for the whole process.
        new GameObject("ConsentManager").AddComponent<ConsentManager>();
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        // The fake ads of the ad-test build answer any key; the delivered build has none.
        if (!AdsManager.AdsDisabled)
        {
            ads.medrelAndroidAppKey = "test-build";
            ads.medrelAndroidRewardedAdUnitId = "test-build-rewarded";
            ads.medrelAndroidInterstitialAdUnitId = "test-build-interstitial";
        }
        var boot = new GameObject("GameBoot");
        boot.AddComponent<ATTRequester>();
        boot.AddComponent<GameBoot>();
        new ConsentBuilder(runtime).Build();
        return menu;
    }

    private sealed class ConsentBuilder(GameRuntime runtime) : SceneBuilder(runtime.Assets, ConstantStorage.Load(runtime.Assets).GetColor(ColorName.Black))
    {
        private readonly ConstantStorage cs = ConstantStorage.Load(runtime.Assets);

        private Color C(ColorName name) => cs.GetColor(name);

        public void Build()
        {
            var root = new GameObject(ConsentRootName).SetRect(0, 0, Width, Height);
            // The shade takes every tap meant for the menu below while the question is open.
            var window = Fill(root, "Window", 0, 0, Width, Height, C(ColorName.Black).WithAlpha(0.85f));
            var frame = Sliced(window, "Frame", "hand/table", 15, 110, 240, 250, Color.White);
            Fill(frame, "Inside", 6, 6, 228, 238, C(ColorName.Black)).GetComponent<Image>()!.raycastTarget = false;
            var title = Label(frame, "Title", 12, 14, 216, 16, "", C(ColorName.BrightYellow), HorizontalAlign.Center);
            Localized(title, "GameUI.Consent.Title");
            var body = Label(frame, "Body", 14, 40, 212, 150, "", C(ColorName.BrightGray));
            body.wrap = true;
            Localized(body, "GameUI.Consent.Body");
            var dialog = root.AddComponent<ConsentDialog>();
            dialog.window = window;
            TextButton(frame, "DeclineButton", 14, 206, 100, 28, "GameUI.Consent.Decline", dialog.DeclineBtnPress);
            TextButton(frame, "AllowButton", 126, 206, 100, 28, "GameUI.Consent.Allow", dialog.AllowBtnPress);
            window.SetActive(false);
        }

        private void TextButton(GameObject parent, string name, float x, float y, float w, float h, string key, Action onClick)
        {
            var button = Button(parent, name, x, y, w, h, null, onClick);
            var label = Label(button, "Label", 4, (h - 16) / 2, w - 8, 16, "", C(ColorName.Black), HorizontalAlign.Center);
            Localized(label, key);
        }
    }
}
