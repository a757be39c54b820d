/*
 * Runs the boot that the title scene starts and checks the order in which services come up, how
 * the consent answer controls analytics, attribution and ads, and how remote values reach the
 * game. Scripted services go into StartupServices before the scene loads; where a test sets none,
 * local ones work with files in the host's config and log folders. The tests then step the clock
 * and read static helpers, host.LogLines and those files. Services start once: a later title scene
 * in the same test skips that step but takes over a consent question still open.
 */
using System.Text.Json;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Platform;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Startup;

/// <summary>The start-up on the headless clock: the title scene boots the services with scripted or local stand-ins.</summary>
public sealed class BootSequenceTests : BattleSceneTest
{
    /// <summary>
    /// Attribution connects only when a key is set; tests that leave it out find the helper
    /// switched off.
    /// </summary>
    private const string Key = "0123456789ABCDEFGHIJKLMNOPQRSTUV";
    private readonly ScriptedConsentPlatform consent = new();

    private string ConfigFile => Path.Combine(host.Runtime.Folders.Config, LocalConsentPlatform.FileName);
    private string LogsFile(string name) => Path.Combine(host.Runtime.Folders.Logs, name);

    /// <summary>
    /// Has to be called before OpenTitle. Without it the local platform takes its answer from
    /// ConfigFile, which holds a yes unless a test deletes it.
    /// </summary>
    private void UseScriptedConsent() => StartupServices.Consent = consent;

    private void OpenTitle(double seconds = 1)
    {
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(seconds);
    }

    /// <summary>
    /// Gives the position of the first line with exactly this text, or -1 if there is none, which
    /// Logged turns into a yes or no.
    /// </summary>
    private int IndexOf(string line) => host.LogLines.FindIndex(l => l.Message == line);
    private bool Logged(string line) => IndexOf(line) >= 0;
    /// <summary>
    /// Drops the text up to the first space, so a line ending in " Connect" becomes "Connect"; a
    /// line without a space stays whole, as -1 + 1 is 0. A missing file gives an empty array,
    /// meaning that no call was made.
    /// </summary>
    private string[] AttributionCalls() =>
        File.Exists(LogsFile(LocalAttributionLog.FileName)) ? File.ReadAllLines(LogsFile(LocalAttributionLog.FileName)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray() : [];

    public static TheoryData<string, bool?, bool?, double> ConsentCases => new()
    {
        // name, answer already stored, answer given, seconds into the question when it is given
        { "cached yes", true, null, 0 },
        { "answered yes", null, true, 2 },
        { "answered no", null, false, 2 },
        { "never answered", null, null, 0 },
        { "answered yes after the wait", null, true, 70 },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void TheBootStartsTheServicesInOrderAndTheAnswerDecidesTrackingAndAttribution(string name, bool? cached, bool? answer, double answerAt)
    {
        UseScriptedConsent();
        StartupServices.AttributionApiKey = Key;
        consent.StoredAnswer = cached;
        // Steps at least two seconds, so that the question is open before it is answered. With 70
        // the boot has already given up waiting by then.
        OpenTitle(Math.Max(answerAt, 2));
        if (answer is { } given) consent.Answer(given);
        // Runs out the consent wait for the case that never gets an answer, and gives the other
        // cases time to settle.
        host.StepSeconds(61);

        // A stored answer decides without a question; null stands for no answer at all.
        bool? outcome = cached ?? answer;
        bool late = answerAt > GameBoot.ConsentTimeoutSeconds;
        var manager = ConsentManager.Instance!;
        Assert.True(IndexOf("[GameBoot] Initializing services...") < IndexOf("[FirebaseAnalyticsHelper] Firebase Analytics initialized."), name);
        Assert.True(IndexOf("[FirebaseAnalyticsHelper] Firebase Analytics initialized.") < IndexOf("[FirebaseRemoteConfigHelper] Remote Config initialized."));
        Assert.True(IndexOf("[FirebaseRemoteConfigHelper] Remote Config initialized.") < IndexOf("[TenjinHelper] SDK instance created."));
        // The form appears only when no answer is stored.
        Assert.Equal(cached == null ? 1 : 0, consent.FormsShown);
        Assert.Equal(outcome.HasValue, manager.ConsentFlowCompleted);
        Assert.Equal(outcome == true, manager.CanRequestAds);
        Assert.Equal(outcome == null || late, Logged("[GameBoot] UMP did not resolve within timeout."));
        // The boot treats a wait that ran out like a denial. A yes after 70 seconds therefore
        // leaves both this line and the time-out line in the log, although CanRequestAds ends up
        // true.
        Assert.Equal(outcome != true || late, Logged("[GameBoot] User denied UMP consent; skipping ATT per Apple 5.1.1(iv) 'don't ask twice'."));
        // Collection and the attribution connection wait for the answer, however late; the answer sets the opt-in.
        Assert.Equal(outcome.HasValue, FirebaseAnalyticsHelper.IsAnalyticsActive());
        Assert.Equal(outcome.HasValue, TenjinHelper.IsConnected);
        var calls = AttributionCalls();
        // One connection at most: a late answer must not connect a second time, and without an
        // answer there is none.
        Assert.Equal(outcome.HasValue ? 1 : 0, calls.Count(c => c == "Connect"));
        if (outcome.HasValue)
            Assert.True(Array.IndexOf(calls, outcome == true ? "OptIn" : "OptOut") < Array.IndexOf(calls, "Connect"));
        // Holds for the unanswered case too, because the time-out ends the privacy flows.
        Assert.True(GameBoot.PrivacyFlowsDone);
    }

    [Fact]
    public void AnUnansweredRequestTimesOutSoThatALaterOneAsksAgain()
    {
        UseScriptedConsent();
        // The platform leaves the request for consent information unanswered, so no question opens
        // and only the time-out can end it.
        consent.SilentUpdate = true;
        OpenTitle(61);
        Assert.Contains(host.LogLines, l => l.Message.StartsWith("[ConsentManager] Consent request got no answer within timeout"));
        // A request still marked as in flight would block the next one, so the time-out has to
        // clear the mark.
        Assert.False(ConsentManager.Instance!.RequestInFlight);
        consent.SilentUpdate = false;
        consent.StoredAnswer = false;
        // The cast picks the overload, since a bare null would not say which callback type is
        // meant. A stored no completes the flow just as a yes does.
        ConsentManager.Instance.RequestConsent((Action<bool>?)null);
        host.Step(2);
        Assert.True(ConsentManager.Instance.ConsentFlowCompleted);
        Assert.Equal(2, consent.Updates);
    }

    [Fact]
    public void ALaterTitleScreenSkipsTheBoot()
    {
        // What the boot has set up outlives the scene, so the second load in the same test meets
        // services that already run.
        OpenTitle(1);
        OpenTitle(1);
        Assert.Single(host.LogLines, l => l.Message == "[GameBoot] Initializing services...");
        Assert.Single(host.LogLines, l => l.Message == "[GameBoot] Already initialized, skipping.");
        // The second title screen's managers give way to the first ones.
        Assert.Single(host.LogLines, l => l.Message.StartsWith("[ConsentManager] Startup"));
        Assert.Single(host.Runtime.FindObjectsOfType<ConsentManager>());
        Assert.Single(host.Runtime.FindObjectsOfType<AdsManager>());
    }

    [Fact]
    public void WithoutAnApiKeyAttributionIsOffWithOneLine()
    {
        // No key is set here, so the helper writes its one explanation and makes no attribution
        // call.
        OpenTitle(2);
        Assert.Single(host.LogLines, l => l.Message.StartsWith("[TenjinHelper]"));
        Assert.Contains("No API key set", host.LogLines.Single(l => l.Message.StartsWith("[TenjinHelper]")).Message);
        Assert.False(TenjinHelper.IsConnected);
        Assert.Empty(AttributionCalls());
    }

    [Fact]
    public void TheQuestionShowsOnAFirstStartAndALeftTitleScreenHandsItToTheNextOne()
    {
        // Removing the stored answer makes this a first start, with the local platform and its
        // real dialog.
        File.Delete(ConfigFile);
        StartupServices.AttributionApiKey = Key;
        OpenTitle(1);
        const string allow = TitleScreenConsentPaths.Allow;
        Assert.True(host.Require(TitleScreenConsentPaths.Window).activeInHierarchy);
        Assert.Equal("Allow", host.Require(allow + "/Label").GetComponent<Text>()!.text);
        Assert.Equal("Your data and ads", host.Require(TitleScreenConsentPaths.Window + "/Frame/Title").GetComponent<Text>()!.text);
        // The ray at the button's centre has to meet the button itself; anything lying over it
        // would take the tap.
        Assert.Same(host.Require(allow), host.Runtime.Events.Raycast(host.Require(allow).CanvasRect.Center));
        // The menu below takes no tap while the question is open.
        var hit = host.Runtime.Events.Raycast(host.Require("Title/Menu/NewGameButton").CanvasRect.Center);
        // The ray may hit a part of the dialog, so the check climbs to the owning ConsentDialog
        // and compares its window. A miss gives null and fails.
        Assert.Same(host.Require(TitleScreenConsentPaths.Window), hit?.GetComponentInParent<ConsentDialog>()?.window);

        OpenTitle(1);   // the scene is left before the answer
        Assert.Contains(host.LogLines, l => l.Message.StartsWith("[GameBoot] Resuming the privacy flows"));
        Assert.True(host.Require(TitleScreenConsentPaths.Window).activeInHierarchy);
        // Taps the dialog of the second title scene; the flows resumed there receive the answer,
        // store it and connect attribution.
        host.Tap(allow);
        host.StepSeconds(0.5);

        Assert.False(host.Require(TitleScreenConsentPaths.Window).activeInHierarchy);
        Assert.True(ConsentManager.Instance!.ConsentFlowCompleted && ConsentManager.Instance.CanRequestAds);
        Assert.Contains("granted", File.ReadAllText(ConfigFile));
        Assert.True(TenjinHelper.IsConnected);
        Assert.True(GameBoot.PrivacyFlowsDone);

        OpenTitle(1);   // the stored answer: no question on the next start
        Assert.False(host.Require(TitleScreenConsentPaths.Window).activeInHierarchy);
    }

    [Fact]
    public void TheConsentButtonAsksAgainOnceAndTheNewAnswerReachesAdsAndAttribution()
    {
        UseScriptedConsent();
        StartupServices.AttributionApiKey = Key;
        consent.StoredAnswer = true;
        OpenTitle(2);
        // The button works on an object of its own, outside the title scene's layout, and reaches
        // the consent manager that the boot left alive.
        var button = new GameObject("ConsentButton").AddComponent<AdConsentButton>();
        button.AdConsentBtnPress();
        // The second press comes while the first request is still open and must not bring up
        // another form.
        button.AdConsentBtnPress();
        host.Step(2);
        Assert.Equal(1, consent.FormsShown);
        consent.Answer(false);
        host.Step(2);

        Assert.False(ConsentManager.Instance!.CanRequestAds);
        Assert.Equal(AdsManager.ConsentState.Denied, AdsManager.Instance!.CurrentConsentState);
        // The boot had already sent an opt-in for the stored yes, so the last opt call is the one
        // that shows the new answer.
        Assert.Equal("OptOut", AttributionCalls().Last(c => c.StartsWith("Opt")));
        // With the question answered and two seconds gone, the button asks again, which makes the
        // second form.
        host.StepSeconds(2);
        button.AdConsentBtnPress();
        host.Step(2);
        Assert.Equal(2, consent.FormsShown);
    }

    /// <summary>
    /// A character that is neither letter nor digit becomes an underscore, while accented letters
    /// stay. A name not starting with a letter gets "e_" in front, and only then is the result cut
    /// to 40: "1" and 39 b's make 40 characters, 42 with the prefix, so 37 b's remain.
    /// </summary>
    public static TheoryData<string?, string> EventNames => new()
    {
        { null, "unnamed_event" },
        { "", "unnamed_event" },
        { "StartedRun_Standard", "StartedRun_Standard" },
        { "level won!", "level_won_" },
        { "9lives", "e_9lives" },
        { "_x", "e__x" },
        { "Ünïcödé-ok", "Ünïcödé_ok" },
        { "a" + new string('b', 45), "a" + new string('b', 39) },
        { "1" + new string('b', 39), "e_1" + new string('b', 37) },
    };

    [Theory]
    [MemberData(nameof(EventNames))]
    public void EventNamesAreMadeSafe(string? name, string expected) => Assert.Equal(expected, FirebaseAnalyticsHelper.SanitizeEventName(name));

    /// <summary>
    /// When the fetch fails, the published values must not come through: the latest version stays
    /// at the app's own 0.1.0 and the counters at 0, which is why that case expects 0 news.
    /// </summary>
    [Theory]
    [InlineData(false, "0.2.0", 3L, true)]
    [InlineData(true, "0.2.0", 0L, false)]
    public void RemoteValuesFollowAFetchThatSucceedsAndKeepTheirStartOnAFailure(bool fails, string latest, long news, bool updateExpected)
    {
        var remote = new ScriptedRemoteConfig { FetchFails = fails };
        remote.Published["latest_version"] = latest;
        remote.Published["news_events"] = news;
        remote.Published["event_halloween"] = -1L;
        // Wider than an int: 4294967301 is 2^32 + 5, and narrowing keeps the low 32 bits, hence
        // the 5 expected below.
        remote.Published["news_bugs"] = 0x1_0000_0005L;
        StartupServices.RemoteConfig = remote;
        // Set before the boot, because the latest version starts out equal to it and the update
        // check compares the two.
        RemoteConfigValues.AppVersion = "0.1.0";
        OpenTitle(1);

        Assert.Equal(fails ? "0.1.0" : latest, RemoteConfigValues.LatestVersion);
        Assert.Equal((int)news, RemoteConfigValues.NewsEvents);
        Assert.Equal(updateExpected, RemoteConfigValues.UpdateAvailable);
        Assert.Equal(fails ? 0 : -1, RemoteConfigValues.HalloweenEvent);
        Assert.Equal(fails ? 0 : 5, RemoteConfigValues.NewsBugs);
        Assert.Equal(fails, Logged("[FirebaseRemoteConfigHelper] Fetch failed with status: Failure"));
    }

    /// <summary>
    /// The published switches overrule the date both ways, a forced update needs a newer version, and
    /// news counts as new until the player has seen its counter, which the settings keep.
    /// </summary>
    [Fact]
    public void PublishedSwitchesAndNewsCountersAnswerTheGamesQuestions()
    {
        var remote = new ScriptedRemoteConfig();
        remote.Published["latest_version"] = "0.2.0";
        remote.Published["force_update"] = true;
        remote.Published["event_halloween"] = -1L;
        remote.Published["event_christmas"] = 2L;
        remote.Published["news_events"] = 3L;
        StartupServices.RemoteConfig = remote;
        RemoteConfigValues.AppVersion = "0.1.0";
        OpenTitle(1);

        Assert.True(RemoteConfigChecks.IsForceUpdateRequired());
        // A published -1 switches the event off against the date and 2 switches it on. Easter has
        // no published value, so there the date decides.
        Assert.False(RemoteConfigChecks.IsHalloweenActive(dateBasedState: true));
        Assert.True(RemoteConfigChecks.IsChristmasActive(dateBasedState: false));
        Assert.True(RemoteConfigChecks.IsEasterActive(dateBasedState: true));
        Assert.False(RemoteConfigChecks.IsEasterActive(dateBasedState: false));

        Assert.True(NewsManager.HasNewEventsNews());
        // No counter is published for bugs, so it stays at 0 and there is nothing new to see.
        Assert.False(NewsManager.HasNewBugsNews());
        NewsManager.MarkEventsNewsAsSeen();
        Assert.False(NewsManager.HasNewEventsNews());
        // A fresh store reads the file from disk, which proves that the seen counter was saved and
        // not just held in memory.
        Assert.Equal(3, new SettingsStore(host.Runtime.Settings.FilePath).GetInt(NewsManager.EventsSeenKey));
    }

    [Fact]
    public void ThePublishedValuesAreFetchedFromTheGamesOwnFile()
    {
        // No remote source is set, so the boot uses the local one and its values come from the
        // game's file.
        OpenTitle(1);
        Assert.True(Logged("[FirebaseRemoteConfigHelper] Remote Config values activated."));
        Assert.Contains(host.LogLines, l => l.Message.StartsWith("[RemoteConfigValues] Event values updated: OctoberFest=0"));
    }

    [Fact]
    public void TheAnalyticsFileHoldsTheRunsEventsInOrderAfterTheConsentLine()
    {
        OpenTitle(1);
        LoadBattle();
        // Every line is a JSON object of its own. The first records the consent state, the rest
        // are events in the order they were sent.
        var lines = File.ReadAllLines(LogsFile(LocalAnalyticsLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("analytics_storage=granted", lines[0].GetProperty("consent").GetString());
        Assert.True(lines[0].GetProperty("ad_storage").GetBoolean());
        var events = lines.Skip(1).Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.Equal(3, events.Count);
        Assert.Equal("StartedRun_Standard", events[0]);
        // Only the start is compared, because the name ends with the ability that the run was
        // given.
        Assert.StartsWith("LvlWon_RollAbility_", events[1]);
        Assert.Equal("SessionRunStarted_1", events[2]);
    }

    [Fact]
    public void AWonFourthLevelAddsItsEventsToTheFile()
    {
        OpenTitle(1);
        // Depth counts from 0, so 3 is the fourth level and also the number in the event name.
        // With a threshold of 1 and a single hand, the first play wins it.
        PutRunInProgress(GameMode.Standard, depth: 3, threshold: 1, hands: 1, rolls: 0, dice: [3, 3, 5, 5, 5]);
        // A player past the guided first run: the title screen, which read a new player's records, had asked for it.
        ConstantStorage.playingTutorial = false;
        var battle = LoadBattle();
        Assert.True(StepUntilLettingLinesGo(() => battle.allowInput));
        host.Tap("Battle/Board/PlayButton");
        // Reads the file afresh on each call and leaves out the consent line, which has no event
        // property.
        List<string?> Events() => File.ReadAllLines(LogsFile(LocalAnalyticsLog.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("event", out _)).Select(e => e.GetProperty("event").GetString()).ToList();
        StepUntilLettingLinesGo(() => Events().Count >= 2, 30);
        var events = Events();
        // Compared as a whole list: a run that was already in progress must not report a start
        // again.
        Assert.Equal(["LvlWon_Standard_LvNum_3", "LvlWon_RollAbility_" + battle.rerollAbility], events);
    }

    [Fact]
    public void NothingIsCollectedBeforeTheConsentAnswer()
    {
        // Without a stored answer the question stays open through the battle, and the analytics
        // file must not even be created.
        File.Delete(ConfigFile);
        OpenTitle(1);
        LoadBattle();
        Assert.False(File.Exists(LogsFile(LocalAnalyticsLog.FileName)));
    }
}

/// <summary>
/// Scene paths of the consent dialog, for Require and Tap. Allow is built from Window, so a moved
/// window needs changing in one place.
/// </summary>
internal static class TitleScreenConsentPaths
{
    public const string Window = "ConsentDialog/Window";
    public const string Allow = Window + "/Frame/AllowButton";
}
