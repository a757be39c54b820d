/*
 * Wins a battle or calls the review controller directly, with scripted platform services in place,
 * and checks the save, the outbox, the log and the prompts that result. The constructor installs
 * the scripted games service before a test loads the battle; WinStandardRun then takes a run to
 * its end screen, where AssertShownAndTappable inspects the buttons. The review-controller tests
 * install their own scripted review service, again before LoadBattle. PlatformServices and
 * ServiceOutbox are static, so setup and Dispose both reset them.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Progress;

/// <summary>The battle's side of the games service: the won run's unlocks, its leaderboard post and the review prompt.</summary>
public sealed class ProgressSceneTests : BattleSceneTest
{
    private readonly ScriptedGamesService service = new();

    public ProgressSceneTests()
    {
        // The reset comes before the assignment, so that it cannot discard the scripted service.
        PlatformServices.Reset();
        PlatformServices.Games = service;
        ServiceOutbox.Reload();
    }

    /// <summary>
    /// With a threshold of 1, the dice 2, 2, 3, 4, 6 win on a single tap of the play button. The
    /// run is stored before LoadBattle because the scene starts from the save.
    /// </summary>
    private void WinStandardRun()
    {
        UseSkullDatabase();
        PutRunInProgress(GameMode.Standard, 25, threshold: 1, hands: 3, rolls: 2, dice: [2, 2, 3, 4, 6]);
        Save.runsStarted = 1;
        StoreAndReload();
        LoadBattle();
        host.Tap("Battle/Board/PlayButton");
        StepLettingLinesGo(12);
    }

    /// <summary>
    /// A button passes when it is active, lies wholly on the canvas and is the one a tap at its
    /// centre would reach. A null text skips the label check.
    /// </summary>
    private void AssertShownAndTappable(string path, string? text = null)
    {
        var go = host.Require(path);
        Assert.True(go.activeInHierarchy, path);
        var rect = go.CanvasRect;
        // The canvas is 270 by 480, so a button at X 200 with a width of 80 ends at 280 and fails.
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= 270 && rect.Y + rect.Height <= 480, path + " is outside the canvas");
        // The ray may hit a child such as the label, so the hit is walked up to its Button.
        // Something else lying on top yields another object or null, and the check fails.
        Assert.Same(go, host.Runtime.Events.Raycast(rect.Center)?.GetComponentInParent<Button>()?.gameObject);
        if (text != null) Assert.Contains(host.Renderer.Texts, t => t.Text == text);
    }

    [Fact]
    public void AFirstWinSignedOutKeepsItsAchievementsAndScoreAndAsksForAReviewOnce()
    {
        WinStandardRun();

        Assert.Equal(1, Save.runsWon);
        Assert.True(Save.achievementsUnlocked[(int)AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS]);
        Assert.Contains((int)AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS, ServiceOutbox.PendingAchievements);
        Assert.Single(ServiceOutbox.PendingScores, s => s.Board == LeaderBoards.Main);
        // Zero here ties the count of 1 at the end to the tap on the leaderboard button.
        Assert.Equal(0, service.LeaderboardScreens);

        AssertShownAndTappable("ReviewPrompt/Panel/RateLaterButton", "Rate later");
        AssertShownAndTappable("ReviewPrompt/Panel/NoThanksButton", "No thanks");
        Assert.Contains(host.Renderer.Texts, t => t.Text == "Enjoying Morvane?");
        host.Tap("ReviewPrompt/Panel/RateLaterButton");
        host.Step(2);
        Assert.Null(host.Find("ReviewPrompt"));
        Assert.Contains("Review flow finished.", host.LogLines.Select(l => l.Message));
        // A new service over the same save folder has to read the answer from storage, which shows
        // that the prompt wrote it down.
        var review = new LocalReviewService(SaveDataManager.pathString);
        Assert.Equal((true, "later"), (review.Asked, review.Answer));

        // The end screen's leaderboard button opens the service's screen.
        AssertShownAndTappable("Battle/Overlays/DeathScreen/Panel/LeaderboardButton");
        host.Tap("Battle/Overlays/DeathScreen/Panel/LeaderboardButton");
        Assert.Equal(1, service.LeaderboardScreens);
    }

    [Fact]
    public void TheReviewControllerStartsOneFlowPerSceneAndIgnoresTheRest()
    {
        // Three frames of delay hold the first request open, so the second call, made with no
        // frame in between, meets a flow in progress.
        var scripted = new ScriptedReviewService { RequestAnswer = ScriptedAnswer.AfterFrames(3) };
        PlatformServices.Review = scripted;
        LoadBattle();
        var controller = host.Runtime.FindObjectOfType<GoogleReviewController>()!;
        controller.TryAskForReview();
        controller.TryAskForReview();
        host.Step(10);
        // Ten frames later the flow has finished, so this call is turned down by the
        // once-per-session rule instead.
        controller.TryAskForReview();
        var said = host.LogLines.Select(l => l.Message).ToList();
        Assert.Contains("Already in progress. Ignoring call.", said);
        Assert.Contains("Review already attempted this session. Ignoring call.", said);
        Assert.Contains("Review flow finished.", said);
        // One request and one launch show that neither ignored call reached the service.
        Assert.Equal((1, 1), (scripted.Requests, scripted.Launches));
    }

    /// <summary>
    /// Columns are the request's answer, its error, whether the info is missing, the launch error
    /// and the expected warning. A row breaks one stage and leaves the others at NoError, so the
    /// warning names the stage that stopped the flow.
    /// </summary>
    public static TheoryData<ScriptedAnswer, ReviewErrorCode, bool, ReviewErrorCode, string> Failures => new()
    {
        { ScriptedAnswer.Now, ReviewErrorCode.ServiceUnavailable, false, ReviewErrorCode.NoError, "Review flow request failed: ServiceUnavailable" },
        { ScriptedAnswer.Now, ReviewErrorCode.NoError, true, ReviewErrorCode.NoError, "ReviewInfo is null. Cannot launch review flow." },
        { ScriptedAnswer.Now, ReviewErrorCode.NoError, false, ReviewErrorCode.InternalError, "Review flow launch failed: InternalError" },
        { ScriptedAnswer.Throws, ReviewErrorCode.NoError, false, ReviewErrorCode.NoError, "Review flow request failed: The scripted service failed." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedReviewFlowEndsWithAWarningAndIsNotRetried(ScriptedAnswer answer, ReviewErrorCode request, bool noInfo, ReviewErrorCode launch, string warning)
    {
        PlatformServices.Review = new ScriptedReviewService { RequestAnswer = answer, RequestError = request, InfoMissing = noInfo, LaunchError = launch };
        LoadBattle();
        var controller = host.Runtime.FindObjectOfType<GoogleReviewController>()!;
        controller.TryAskForReview();
        host.Step(5);
        // A failed flow must clear this flag too, not just a finished one.
        Assert.False(controller.ReviewInProgress);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Warning && l.Message == warning);
        Assert.DoesNotContain("Review flow finished.", host.LogLines.Select(l => l.Message));
    }

    public override void Dispose()
    {
        // The static services outlive the test, so they are put back before the base class tears
        // down.
        PlatformServices.Reset();
        ServiceOutbox.Reload();
        base.Dispose();
    }
}
