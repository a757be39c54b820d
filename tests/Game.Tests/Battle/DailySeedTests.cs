/*
 * Checks that the daily seed is the start date of the daily period written as year, month and day
 * with two digits each. The period turns at 10:00 UTC, so 09:59:59 on 1 January 2027 still gives
 * 261231. The tests set the inherited clock, which GetDailySeed reads.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Battle;

public class DailySeedTests : SaveManagerTest
{
    public static TheoryData<DateTime, int> Seeds => new()
    {
        { new DateTime(2026, 12, 18, 10, 0, 0, DateTimeKind.Utc), 261218 },
        { new DateTime(2027, 1, 5, 23, 59, 0, DateTimeKind.Utc), 270105 },
        // Just before the change the period is still the previous day's, across a year's end.
        { new DateTime(2027, 1, 1, 9, 59, 59, DateTimeKind.Utc), 261231 },
        { new DateTime(2030, 3, 1, 9, 0, 0, DateTimeKind.Utc), 300228 },
    };

    [Theory, MemberData(nameof(Seeds))]
    public void SeedIsTheStartOfTheDailyPeriod(DateTime utcNow, int expected)
    {
        clock.UtcNow = utcNow;
        Assert.Equal(expected, DailyModeUtil.GetDailySeed());
    }
}
