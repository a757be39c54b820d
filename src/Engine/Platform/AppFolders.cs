/*
 * Works out three folder paths from a given directory, or else from the operating system and the
 * user's environment. Resolve only computes the paths and touches nothing on disk, so Create has
 * to run before code that expects the folders to exist.
 */
namespace Morvane.Engine;

/// <summary>Where the game keeps its saves, settings and logs.</summary>
public sealed record AppFolders(string Data, string Config, string Logs)
{
    public const string AppName = "morvane";

    /// <summary>
    /// The platform's usual places (XDG on Linux), or all three under one folder when a data
    /// directory is given (tests and portable use).
    /// </summary>
    public static AppFolders Resolve(string? dataDir = null)
    {
        if (!string.IsNullOrEmpty(dataDir))
        {
            // Made absolute now, so a later change of the working directory does not move the
            // folders.
            var root = Path.GetFullPath(dataDir);
            return new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "logs"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string data = Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
            string config = Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config"));
            string state = Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state"));
            return new AppFolders(Path.Combine(data, AppName), Path.Combine(config, AppName), Path.Combine(state, AppName, "logs"));
        }
        if (OperatingSystem.IsMacOS())
        {
            string support = Path.Combine(home, "Library", "Application Support", "Morvane");
            // Config lies inside Data here, so removing the data folder removes the settings too.
            return new AppFolders(support, Path.Combine(support, "config"), Path.Combine(home, "Library", "Logs", "Morvane"));
        }
        string appData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Morvane");
        return new AppFolders(Path.Combine(appData, "data"), Path.Combine(appData, "config"), Path.Combine(appData, "logs"));
    }

    private static string Xdg(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // A relative value counts as unset: XDG_DATA_HOME=saves still gives .local/share under the
        // home folder.
        return string.IsNullOrEmpty(value) || !Path.IsPathRooted(value) ? fallback : value;
    }

    /// <summary>
    /// Missing parents are made and existing folders accepted, so it can run at each start;
    /// failures reach the caller.
    /// </summary>
    public void Create()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Logs);
    }
}
