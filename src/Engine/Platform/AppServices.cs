using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Morvane.Engine;

public enum DeviceType { Desktop, Handheld, Console, Unknown }

/// <summary>The application's view of the machine it runs on.</summary>
public class AppServices
{
    /// <summary>Links opened so far (tests read this; the desktop also starts the browser).</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>Whether links really start the system's browser.</summary>
    public bool LaunchBrowser { get; init; }

    /// <summary>Set by the host when the game asks to quit.</summary>
    public bool QuitRequested { get; private set; }

    public virtual DeviceType DeviceType => DeviceType.Desktop;
    public virtual bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    public virtual string Version => VersionOf(Assembly.GetEntryAssembly() ?? typeof(AppServices).Assembly);

    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>The culture of the system's interface language; the game maps it to one of its languages.</summary>
    public virtual CultureInfo SystemCulture => CultureInfo.CurrentUICulture;

    /// <summary>True when some network interface is up; the game only uses it to decide whether to try services.</summary>
    public virtual bool InternetReachable
    {
        get
        {
            try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (System.Net.NetworkInformation.NetworkInformationException) { return false; }
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens an external link in the system's browser. Only http and https addresses are opened,
    /// and the browser is started with the address as a single argument, never through a shell.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableLink(url))
        {
            Log.Warning($"[App] Refused to open a link that is not http or https: \"{url}\"");
            return false;
        }
        OpenedLinks.Add(url);
        if (!LaunchBrowser) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(url);
            using var process = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[App] Could not open {url}: {e.Message}");
            return false;
        }
    }

    public static bool IsOpenableLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

/// <summary>The engine's uniform random source, for cosmetic choices only.</summary>
public sealed class UniformRandom
{
    private Random random;

    public UniformRandom(int seed) => random = new Random(seed);

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    public int NextInt() => random.Next();
}
