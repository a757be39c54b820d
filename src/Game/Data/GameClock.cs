namespace Morvane.Game.Data;

/// <summary>The wall clock the calendar reads: the current UTC time and the player's time zone.</summary>
public interface IGameClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemGameClock : IGameClock
{
    public static readonly SystemGameClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that shows whatever it is told to (tests, tools).</summary>
public sealed class ManualGameClock : IGameClock
{
    public ManualGameClock(DateTime utcNow, TimeZoneInfo? localZone = null)
    {
        UtcNow = utcNow;
        LocalZone = localZone ?? TimeZoneInfo.Utc;
    }

    private DateTime utcNow;

    public DateTime UtcNow
    {
        get => utcNow;
        set => utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeZoneInfo LocalZone { get; set; }
}
