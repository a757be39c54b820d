using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Localisation;

namespace Morvane.Game.Platform;

/// <summary>
/// The review flow of this machine: a small prompt over the scene (rate later / no thanks), shown
/// at most once; whether it was shown and the answer are kept in "Vyr_review.json" in the data
/// folder. Like a store's flow it tells the game nothing: the launch completes without error when
/// the prompt is answered, or at once when it was shown before.
/// </summary>
public sealed class LocalReviewService : IReviewService
{
    public const string FileName = "Vyr_review.json";
    public const string PromptName = "ReviewPrompt";

    public sealed class State
    {
        public bool asked;
        /// <summary>"later", "never" or empty while unanswered.</summary>
        public string answer = "";
    }

    private readonly string path;
    private readonly State state;

    public LocalReviewService(string folder)
    {
        Folder = folder;
        path = Path.Combine(folder, FileName);
        state = LocalStateFile.Load<State>(path, nameof(LocalReviewService));
        state.answer ??= "";
    }

    public string Folder { get; }
    public bool Asked => state.asked;
    public string Answer => state.answer;

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        op.Complete(ReviewErrorCode.NoError, new object());
        return op;
    }

    public ReviewOperation LaunchReviewFlow(object info)
    {
        var op = new ReviewOperation();
        var runtime = GameRuntime.Current;
        if (state.asked || runtime == null)
        {
            op.Complete(ReviewErrorCode.NoError);
            return op;
        }
        state.asked = true;
        LocalStateFile.Save(path, state, nameof(LocalReviewService));
        new Prompt(runtime).Build(answer =>
        {
            state.answer = answer;
            LocalStateFile.Save(path, state, nameof(LocalReviewService));
            op.Complete(ReviewErrorCode.NoError);
        });
        return op;
    }

    private sealed class Prompt(GameRuntime runtime) : OverlayKit(runtime)
    {
        private const float W = 230, H = 150;

        public void Build(Action<string> answered)
        {
            var root = ShadedRoot(PromptName, opaque: false);
            var panel = Window(root, "Panel", (runtime.CanvasSize.X - W) / 2, 160, W, H);
            var title = Label(panel, "Title", 10, 12, W - 20, 16, LocalizationManager.Localize("GameUI.Review.Title"), C(ColorName.BrightYellow));
            title.alignment = HorizontalAlign.Center;
            var body = Label(panel, "Body", 12, 36, W - 24, 64, LocalizationManager.Localize("GameUI.Review.Body"), C(ColorName.White));
            body.wrap = true;
            AnswerButton(panel, root, "RateLaterButton", 12, "GameUI.Review.Later", "later", answered);
            AnswerButton(panel, root, "NoThanksButton", W / 2 + 4, "GameUI.Review.NoThanks", "never", answered);
        }

        private void AnswerButton(GameObject panel, GameObject root, string name, float x, string key, string answer, Action<string> answered)
        {
            var go = Button(panel, name, x, H - 40, W / 2 - 16, 28, null, () =>
            {
                root.Destroy();
                answered(answer);
            });
            var text = Label(go, "Text", 0, 6, go.size.X, 16, LocalizationManager.Localize(key), C(ColorName.Black));
            text.alignment = HorizontalAlign.Center;
        }
    }
}
