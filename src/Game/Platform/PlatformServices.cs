using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Platform;

/// <summary>
/// The platform services the game talks to. On this machine they are the local stand-ins that
/// keep their state in the data folder; tests put scripted ones in their place.
/// </summary>
public static class PlatformServices
{
    private static IGamesService? games;
    private static IReviewService? review;

    /// <summary>
    /// The device class the game's service rules test. The game was made for handhelds and runs its
    /// sign-in and reports as it does there.
    /// </summary>
    public static DeviceType DeviceType { get; set; } = DeviceType.Handheld;

    public static bool IsHandheld => DeviceType == DeviceType.Handheld;

    public static IGamesService Games
    {
        get
        {
            if (games is LocalGamesService local && local.Folder != SaveDataManager.pathString) games = null;
            return games ??= new LocalGamesService(SaveDataManager.pathString);
        }
        set => games = value;
    }

    /// <summary>Puts a service read ahead in place, unless one is in place already.</summary>
    internal static void UseGamesIfNoneYet(IGamesService service) => games ??= service;

    public static IReviewService Review
    {
        get
        {
            if (review is LocalReviewService local && local.Folder != SaveDataManager.pathString) review = null;
            return review ??= new LocalReviewService(SaveDataManager.pathString);
        }
        set => review = value;
    }

    /// <summary>Back to the local services on the current data folder and the handheld profile.</summary>
    public static void Reset()
    {
        games = null;
        review = null;
        DeviceType = DeviceType.Handheld;
    }
}
