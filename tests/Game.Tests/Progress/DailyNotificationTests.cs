/*
 * Checks the daily reminder from its scheduling to the launch it causes, against a scripted
 * notification service and a clock whose time and zone the tests set. Enabling the reminder and
 * giving it texts puts it in the schedule; start-up registers the channel, and the title screen
 * supplies the texts in the player's language and acts on a launch from the reminder. The last
 * test leaves the scenes aside and drives the scheduler that keeps its reminders in a file. The
 * service, the texts, the open-daily flag and the language are static, so they are reset around
 * the tests.
 */
using Morvane.Engine;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Localisation;
using Morvane.Game.Platform;
using Morvane.Game.Progress;
using Morvane.Game.Tests.Battle;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Progress;

/// <summary>The daily reminder: when it fires, in which language, and the daily it opens.</summary>
public sealed class DailyNotificationTests : BattleSceneTest
{
    private readonly ScriptedNotifications notifications = new();
    private readonly ManualGameClock clock = new(new DateTime(2026, 12, 27, 12, 0, 0));

    public DailyNotificationTests()
    {
        SaveDataManager.Initialize(host.Runtime.Folders.Data, clock);
        CloudServices.Notifications = notifications;
        DailyNotificationService.ResetTexts();
        DailyNotificationBootstrap.ShouldOpenDailyMode = false;
    }

    public override void Dispose()
    {
        CloudServices.Clear();
        DailyNotificationService.ResetTexts();
        DailyNotificationBootstrap.ShouldOpenDailyMode = false;
        // The language test loads a sheet of its own and changes the language, which would
        // otherwise carry over into later tests.
        LocalizationManager.Reset();
        base.Dispose();
    }

    /// <summary>The game's start; the channel is registered on a worker, which the test waits for.</summary>
    private static void StartUp()
    {
        // Completion and success are asserted separately, so a registration that hangs and one
        // that fails give different failures.
        var registered = DailyNotificationBootstrap.StartUp();
        Assert.True(SpinWait.SpinUntil(() => registered.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(registered.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Looked up by id at each use, so it reflects the latest schedule, and a test that expects a
    /// reminder fails here when there is none.
    /// </summary>
    private ScheduledNotification Reminder => notifications.Scheduled[DailyNotificationService.AndroidNotificationId];

    /// <summary>
    /// The next time is strictly later than now: 10:09:59 still gets the same day, while 10:10:00
    /// gets the next. The local column is the UTC time moved by the offset in force when the
    /// reminder fires, so Los Angeles shows 02:10 in December (UTC-8) but 03:10 on 8 March (UTC-7).
    /// </summary>
    public static TheoryData<string, string, string, string> FireTimes => new()
    {
        // now (UTC), time zone, the reminder in UTC, the reminder in local time
        { "2026-12-27 09:00:00", "Asia/Tokyo", "2026-12-27 10:10", "2026-12-27 19:10" },
        { "2026-12-27 10:09:59", "Asia/Tokyo", "2026-12-27 10:10", "2026-12-27 19:10" },
        { "2026-12-27 10:10:00", "Asia/Tokyo", "2026-12-28 10:10", "2026-12-28 19:10" },
        { "2026-12-27 23:00:00", "America/Los_Angeles", "2026-12-28 10:10", "2026-12-28 02:10" },
        // 21:00 on the 26th in Los Angeles: the reminder falls on the next local day
        { "2026-12-27 05:00:00", "America/Los_Angeles", "2026-12-27 10:10", "2026-12-27 02:10" },
        // the clocks go forward in Los Angeles at 10:00 UTC that day
        { "2026-03-08 09:00:00", "America/Los_Angeles", "2026-03-08 10:10", "2026-03-08 03:10" },
        { "2026-12-31 23:00:00", "Asia/Kolkata", "2027-01-01 10:10", "2027-01-01 15:40" },
        // already the 28th at UTC+14, and the reminder comes just after the next local midnight
        { "2026-12-27 11:00:00", "Pacific/Kiritimati", "2026-12-28 10:10", "2026-12-29 00:10" },
    };

    [Theory, MemberData(nameof(FireTimes))]
    public void TheReminderFiresAtTheNext1010UtcInLocalTime(string now, string zone, string utc, string local)
    {
        // The parsed time has no kind of its own, so the check below that the fire time is marked
        // as UTC tests the scheduling and not this input.
        clock.UtcNow = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        clock.LocalZone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        DailyNotificationService.IsEnabled = true;
        // Both halves are needed before there is a reminder to read: it has to be enabled, and it
        // has to have texts.
        DailyNotificationService.UseTexts("Daily challenge", "A new daily challenge has arrived!");

        Assert.Equal(utc, Reminder.FireTimeUtc.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Utc, Reminder.FireTimeUtc.Kind);
        Assert.Equal(local, SaveDataManager.GetDailyModeDateTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(TimeSpan.FromDays(1), Reminder.RepeatInterval);
        Assert.Equal("daily_mode_reminder", Reminder.IntentData);
        Assert.Equal("daily_mode_channel", Reminder.ChannelId);
    }

    [Fact]
    public void TheReminderCarriesThePlayersLanguageFromTheFirstSchedule()
    {
        // Only the reminder's texts, in two languages.
        LocalizationManager.Reset();
        // The header row names the language columns, and "Finnish" is the name by which both the
        // language and its settings index are chosen below.
        LocalizationManager.ReadSheets([("Reminder", "Key,English,Finnish\nGameUI.DailyReminderTitle,Daily challenge,Päivän haaste\nGameUI.DailyReminderBody,A new daily challenge has arrived!,Uusi päivän haaste on saapunut!\n")]);
        LocalizationManager.Language = "Finnish";
        // The player's choice as the settings keep it, which the title screen applies as it opens.
        host.Runtime.Settings.SetInt(Morvane.Game.Title.SettingsRules.LangChoiceKey, Morvane.Game.Localisation.GameLanguages.All.First(l => l.Column == "Finnish").Index);
        DailyNotificationService.IsEnabled = true;

        // A fresh process: the reminder waits for the title screen's texts.
        StartUp();
        Assert.Empty(notifications.Scheduled);
        Assert.True(notifications.Channels.ContainsKey("daily_mode_channel"));

        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(1);
        Assert.Equal("Päivän haaste", Reminder.Title);
        Assert.Equal("Uusi päivän haaste on saapunut!", Reminder.Text);
        // One send shows that the reminder did not go out first with other texts and then get
        // replaced by the Finnish ones.
        Assert.Equal(1, notifications.Sends);

        // Changing the language while a reminder is scheduled sends it again with the new texts,
        // without the scene being opened anew.
        LocalizationManager.Language = "English";
        Assert.Equal("Daily challenge", Reminder.Title);
        // A second start on the same day leaves one reminder.
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(1);
        Assert.Single(notifications.Scheduled);
    }

    [Theory]
    [InlineData("daily_mode_reminder", true)]
    [InlineData(null, false)]
    [InlineData("something_else", false)]
    public void OpeningFromTheReminderOpensTheDaily(string? intent, bool opensDaily)
    {
        // The three rows share this achievement and depth, so the launch intent alone decides
        // whether the window opens.
        Achievements.UnlockAchievement(AchievementType.THE_WORLD_OF_THE_LIVING_AWAITS);
        SaveDataManager.expandedSaveData.Data.vacantInt = 25;
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
        // The intent has to be there before StartUp, which turns it into the flag that the title
        // screen reads later.
        notifications.LaunchIntent = intent;

        StartUp();
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(1);

        var menu = host.Runtime.FindObjectOfType<MenuHandler>()!;
        Assert.Equal(opensDaily, host.Require("Title/Windows/ModeWindow").activeInHierarchy);
        if (opensDaily)
        {
            Assert.Equal((int)GameMode.Daily, menu.GetCurrentGameModeIndex());
            Assert.True(host.Require("Title/Windows/ModeWindow/ModeDaily").activeInHierarchy);
        }
        // The request is used up by the first opening; left set, it would open the daily again on
        // the next visit to the title screen.
        Assert.False(DailyNotificationBootstrap.ShouldOpenDailyMode);
    }

    /// <summary>
    /// Depth 14 is one short, so nothing is asked and the state stays 0. At 15 the player is asked:
    /// a granted permission enables the reminder with state 1, and a refusal leaves it off with
    /// state 2.
    /// </summary>
    [Theory]
    [InlineData(14, true, false, 0)]
    [InlineData(15, true, true, 1)]
    [InlineData(15, false, false, 2)]
    public void TheModeWindowOffersTheReminderOnceToADeepPlayer(int deepest, bool grant, bool enabled, int promptState)
    {
        SaveDataManager.expandedSaveData.Data.vacantInt = deepest;
        SaveDataManager.SaveAllData();
        SaveDataManager.WaitForWrites();
        notifications.Grant = grant;
        host.LoadScene(GameScenes.TitleScreen);
        host.StepSeconds(3);

        host.Tap("Title/Menu/NewGameButton");
        host.StepSeconds(0.5);

        Assert.Equal(enabled, DailyNotificationService.IsEnabled);
        Assert.Equal(promptState, DailyNotificationService.PromptState);
        // The setting and the schedule have to agree, so a refusal must not leave a reminder
        // behind.
        Assert.Equal(enabled, notifications.Scheduled.ContainsKey(1001));
    }

    [Fact]
    public void TheLocalScheduleKeepsOneReminderPerIdAndShowsItWhenDue()
    {
        var file = Path.Combine(host.Runtime.Folders.Data, "notifications.json");
        var shown = new List<ScheduledNotification>();
        // The callback takes the place of the desktop's notifier; it collects what is shown and
        // returns true to report success.
        var local = new DailyNotificationLocalScheduler(file, clock, null, n => { shown.Add(n); return true; });
        var first = new ScheduledNotification(1001, "daily_mode_channel", "Daily challenge", "Body", new DateTime(2026, 12, 28, 10, 10, 0, DateTimeKind.Utc),
            TimeSpan.FromDays(1), "default", "default", "daily_mode_reminder");
        local.Send(first);
        // The same id with a new title replaces the first entry instead of adding a second.
        local.Send(first with { Title = "Päivän haaste" });
        Assert.Single(local.Scheduled);

        clock.UtcNow = new DateTime(2026, 12, 28, 10, 10, 0);
        // A second scheduler on the same file knows the reminder only from what the first one
        // stored, as after a restart.
        new DailyNotificationLocalScheduler(file, clock, null, n => { shown.Add(n); return true; }).ShowDue();

        Assert.Equal("Päivän haaste", Assert.Single(shown).Title);
        // Showing moves the time on by the repeat interval, from the 28th to the 29th, and the
        // first scheduler sees the change made by the second.
        Assert.Equal(new DateTime(2026, 12, 29, 10, 10, 0), local.Scheduled[1001].FireTimeUtc);
        // The bare "--" ends the options, so a title that starts with a dash is still read as
        // text.
        Assert.Equal(["--app-name=Morvane", "--", "Päivän haaste", "Body"], DailyNotificationLocalScheduler.NotifierArguments(shown[0]));
        // A day later the game starts hours after the reminder's time: it is moved on, not shown late.
        clock.UtcNow = new DateTime(2026, 12, 29, 15, 0, 0);
        // It is now 4 hours 50 minutes past the time on the 29th, so the entry goes to the 30th
        // and the count of shown reminders stays at one.
        local.ShowDue();
        Assert.Single(shown);
        Assert.Equal(new DateTime(2026, 12, 30, 10, 10, 0), local.Scheduled[1001].FireTimeUtc);
        local.Cancel(1001);
        Assert.Empty(local.Scheduled);
    }
}
