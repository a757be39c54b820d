using Morvane.Engine;

namespace Morvane.Game.Title;

/// <summary>
/// The addresses of the pages the game opens outside itself: the community invite, the store page
/// and the page of the maker's other games. They are settings, empty until someone sets them, and
/// a control whose address is empty is not shown.
/// </summary>
public static class ExternalLinks
{
    public const string CommunityKey = "CommunityInviteUrl";
    public const string StorePageKey = "StorePageUrl";
    public const string CrossPromoKey = "CrossPromoUrl";

    /// <summary>The address stored under <paramref name="key"/>, trimmed; empty when none is set.</summary>
    public static string Get(string key) => GameRuntime.Current?.Settings.GetString(key, "").Trim() ?? "";

    public static bool Has(string key) => Get(key).Length > 0;

    /// <summary>Opens the stored address in the system browser; false when none is set or it is refused.</summary>
    public static bool Open(string key)
    {
        var url = Get(key);
        return url.Length > 0 && GameRuntime.Current?.App.OpenUrl(url) == true;
    }

    /// <summary>Shows <paramref name="control"/> only while its address is set.</summary>
    public static void ShowWhenSet(GameObject? control, string key) => control?.SetActive(Has(key));
}
