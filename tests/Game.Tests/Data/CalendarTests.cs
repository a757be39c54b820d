/*
 * Checks how SaveDataManager turns the clock into calendar answers: which daily period is running,
 * which seasonal event it falls in, when the next reminder is due, and the local and UTC time
 * strings. The clock comes from SaveManagerTest, which has already handed it to the manager, so a
 * test sets UtcNow, and LocalZone where it matters, before it calls the static method.
 */
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Data;

public class CalendarTests : SaveManagerTest
{
    /// <summary>
    /// Parsed text without a zone has an unspecified kind; SpecifyKind stamps it as UTC and leaves
    /// the digits alone, so the machine's own zone can't shift a test time.
    /// </summary>
    private static DateTime Utc(string text) =>
        DateTime.SpecifyKind(DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);

    /// <summary>
    /// A custom zone made this way has a fixed offset and no daylight saving rules, so the expected
    /// local times hold on any date.
    /// </summary>
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"test{hours:+0.0;-0.0}", TimeSpan.FromHours(hours), "test", "test");

    /// <summary>
    /// The first two rows sit one second either side of 10:00. The others step back over a month or
    /// year end, with 29 February in 2024 and 28 February in 2023.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01 09:59:59", "20240229100000")]
    [InlineData("2024-03-01 10:00:00", "20240301100000")]
    [InlineData("2023-03-01 09:00:00", "20230228100000")]
    [InlineData("2024-01-01 05:00:00", "20231231100000")]
    [InlineData("2025-01-01 00:30:00", "20241231100000")]
    [InlineData("2024-05-01 00:00:00", "20240430100000")]
    [InlineData("2024-12-31 23:59:59", "20241231100000")]
    public void DailyPeriodBeginsAtTenUtc(string now, string period)
    {
        clock.UtcNow = Utc(now);

        Assert.Equal(period, SaveDataManager.GetDailyModeChangeUtcTimeString());
    }

    /// <summary>
    /// At noon the period has begun that same day, so each row tests its own date. Rows pair the
    /// first and last day of a window with the days just outside it, where -1 means no event. Event
    /// 6 runs over the year end, from 1 December to 14 January.
    /// </summary>
    [Theory]
    [InlineData("01-14", 6)]
    [InlineData("01-15", -1)]
    [InlineData("01-19", -1)]
    [InlineData("01-20", 0)]
    [InlineData("02-21", 0)]
    [InlineData("02-22", -1)]
    [InlineData("03-21", -1)]
    [InlineData("03-22", 1)]
    [InlineData("04-25", 1)]
    [InlineData("04-26", -1)]
    [InlineData("06-06", -1)]
    [InlineData("06-07", 2)]
    [InlineData("07-07", 2)]
    [InlineData("07-08", -1)]
    [InlineData("09-15", -1)]
    [InlineData("09-16", 3)]
    [InlineData("10-07", 3)]
    [InlineData("10-08", -1)]
    [InlineData("11-12", -1)]
    [InlineData("11-13", 5)]
    [InlineData("11-27", 5)]
    [InlineData("11-28", -1)]
    [InlineData("11-30", -1)]
    [InlineData("12-01", 6)]
    [InlineData("12-31", 6)]
    public void SeasonalEventFollowsTheDayTheCurrentPeriodBegan(string monthDay, int expected)
    {
        clock.UtcNow = Utc($"2024-{monthDay} 12:00:00");

        Assert.Equal(expected, SaveDataManager.GetActiveSeasonalEvent());
    }

    /// <summary>
    /// Going by the calendar date alone, the first row would give -1 and the last 0.
    /// </summary>
    [Theory]
    [InlineData("2024-01-15 09:00:00", 6)]  // still the period of 14 January
    [InlineData("2025-01-01 00:30:00", 6)]  // the period of 31 December
    [InlineData("2024-01-20 09:59:59", -1)] // the period of 19 January
    public void SeasonalEventBeforeTenUtcBelongsToThePreviousDay(string now, int expected)
    {
        clock.UtcNow = Utc(now);

        Assert.Equal(expected, SaveDataManager.GetActiveSeasonalEvent());
    }

    /// <summary>
    /// The result is the next 10:10 UTC strictly after now, moved into the local zone. At 23:59:59
    /// on 10 June that is 10:10 on the 11th, which is 15:40 at +5.5 hours.
    /// </summary>
    [Theory]
    [InlineData("2024-06-10 10:09:59", 2.0, "2024-06-10 12:10:00")]
    [InlineData("2024-06-10 10:10:00", 2.0, "2024-06-11 12:10:00")]
    [InlineData("2024-06-10 00:00:00", -11.0, "2024-06-09 23:10:00")]
    [InlineData("2024-06-10 23:59:59", 5.5, "2024-06-11 15:40:00")]
    [InlineData("2024-02-28 11:00:00", 0.0, "2024-02-29 10:10:00")]
    public void ReminderFiresAtTheComing1010Utc(string now, double zoneHours, string expectedLocal)
    {
        clock.UtcNow = Utc(now);
        clock.LocalZone = Zone(zoneHours);

        var reminder = SaveDataManager.GetDailyModeDateTime();

        // DateTime equality compares ticks and ignores the kind, so only the local digits are
        // checked.
        Assert.Equal(DateTime.Parse(expectedLocal, System.Globalization.CultureInfo.InvariantCulture), reminder);
    }

    /// <summary>
    /// Unlike the reminder, this stays on the current UTC date even once 10:00 has passed: 23:00 on
    /// 10 June still gives the 10th.
    /// </summary>
    [Theory]
    [InlineData("2024-06-10 03:00:00", 5.5, "20240610153000")]
    [InlineData("2024-06-10 03:00:00", -11.0, "20240609230000")]
    [InlineData("2024-06-10 23:00:00", 0.0, "20240610100000")]
    public void LocalChangeTimeIsTenUtcOfTodayInThePlayersZone(string now, double zoneHours, string expected)
    {
        clock.UtcNow = Utc(now);
        clock.LocalZone = Zone(zoneHours);

        Assert.Equal(expected, SaveDataManager.GetDailyModeChangeLocalTimeString());
    }

    [Fact]
    public void TimeStampIsTheUtcDigits()
    {
        clock.UtcNow = Utc("2024-06-10 03:04:05");

        // The digits run from year to second as one number, too large for an int.
        Assert.Equal(20240610030405L, SaveDataManager.GetUtcTimeStamp());
    }
}
