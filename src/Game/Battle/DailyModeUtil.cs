using System.Globalization;
using Morvane.Game.Data;

namespace Morvane.Game.Battle;

public static class DailyModeUtil
{
    /// <summary>The six digits yyMMdd of the current daily period's start, read as a number.</summary>
    public static int GetDailySeed()
    {
        var start = SaveDataManager.GetDailyModeChangeUtcTimeString();
        return int.Parse(start.AsSpan(2, 6), NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
