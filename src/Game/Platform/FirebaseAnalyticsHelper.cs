namespace Morvane.Game.Platform;

/// <summary>Analytics events; nothing is collected until the analytics service is in.</summary>
public static class FirebaseAnalyticsHelper
{
    public static void RecordEvent(string eventName) { }
}
