using Morvane.Engine;

namespace Morvane.Game.Title;

/// <summary>
/// The page of the maker's other games, opened with the referral code appended. On the desktop the
/// system browser is the web view: the page opens there, and only http and https addresses are
/// opened at all (<see cref="AppServices.OpenUrl"/>).
/// </summary>
public sealed class CrossPromoWebView : Component
{
    public const string DefaultRefCode = "vyr";

    /// <summary>The page's address; from the <see cref="ExternalLinks.CrossPromoKey"/> setting when not set here.</summary>
    public string? url;
    public string refCode = DefaultRefCode;
    /// <summary>The host of the page opened last; null before, or when its address could not be read.</summary>
    public string? allowedHost;

    private string Address => string.IsNullOrWhiteSpace(url) ? ExternalLinks.Get(ExternalLinks.CrossPromoKey) : url.Trim();

    /// <summary>Opens the page; false when no address is set or the browser refused it.</summary>
    public bool Open()
    {
        var address = Address;
        if (address.Length == 0)
        {
            Log.Info("[CrossPromo] No page address is set.");
            return false;
        }
        var full = BuildUrl(address, refCode);
        allowedHost = ExtractHost(full);
        return GameRuntime.Current?.App.OpenUrl(full) == true;
    }

    public static string BuildUrl(string baseUrl, string? refCode)
    {
        if (string.IsNullOrEmpty(refCode)) return baseUrl;
        return baseUrl + (baseUrl.Contains('?') ? "&" : "?") + "ref=" + refCode;
    }

    public static string? ExtractHost(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : null;

    /// <summary>
    /// Whether a link followed from the page stays on it: sub-frame requests and links on the page's
    /// own host do; a link to another host goes to the browser instead.
    /// </summary>
    public bool HandleRequest(string? requested, bool mainFrame)
    {
        if (string.IsNullOrEmpty(requested) || !mainFrame) return true;
        var host = ExtractHost(requested);
        if (string.IsNullOrEmpty(host) || host == allowedHost) return true;
        GameRuntime.Current?.App.OpenUrl(requested);
        return false;
    }
}
