/*
 * Turns the command line into one LaunchOptions object that Program reads to choose the scene,
 * clock, folders and developer settings. Parse walks the arguments once, handing each option that
 * takes a value to a private reader, then checks the combinations that only make sense once
 * everything is known. The readers share the loop's index by reference and report failure by
 * setting Error, which ends the walk. The properties are therefore only meaningful while Error is
 * null, and Program tests it before anything else.
 */
using System.Globalization;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Platform;

namespace Morvane;

/// <summary>The command line of the game, parsed; <see cref="Error"/> is set when it cannot be run as given.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Program prints this as it stands, on request or after an error. Parse does not read it, so a
    /// new or changed option has to be edited both here and in the switch, and the ranges written
    /// out here do not follow the constants that the checks use.
    /// </summary>
    public const string Usage =
        """
        Usage: Morvane [options]

          --help                     Show this help and exit.
          --version                  Print the version and exit.
          --data-dir DIR             Keep saves, settings and logs under DIR instead of the usual places.
          --scene NAME               Start in scene NAME: titlescreen (the default), main (the battle: the
                                     stored run continues, or a Standard run begins), or render-check (every
                                     way the window draws).
          --mode MODE                Start the battle on a new run of MODE: Standard, Endless, Challenge, Daily
                                     or Cursed. With --scene titlescreen: open the mode window on MODE.
          --challenges LIST          With --mode Challenge: the challenge modifiers to play, 0 to 11, separated
                                     by commas (default: 2, the harder thresholds).
          --reaper-line KEY          A developer's view of the speech bubble: once the battle has opened, the
                                     reaper says the line of KEY (for example Dialogues.PokeDialogue0).
          --overlay PAGE             Open the games service's screen on PAGE (achievements or leaderboards)
                                     over the first scene.
          --cloud-dir DIR            Keep the cloud copy of the saves in DIR (for example a folder that a
                                     file-sync tool shares between machines) instead of the setting's folder.
          --intent DATA              Start as if opened from a notification with DATA; daily_mode_reminder,
                                     the daily reminder, opens the daily mode on the title screen.
          --open WINDOW              With the title screen: once it has faded in, open WINDOW: wardrobe or
                                     settings (a developer's view of the window).
          --short-entrance           A developer's view of the board: the reaper skips his opening lines, the
                                     battle begins as soon as the interface is open, and each held line of
                                     his goes after a second.
          --window-size WxH          Open the window at W by H pixels (default: twice the canvas, 540x960).
          --frames N                 Run N frames on a stepped clock (1/60 s a frame), then exit.
          --screenshot FILE          After the last of --frames (1 if not given), write the canvas as a PNG to FILE.
          --window-screenshot FILE   Likewise, the whole window: the canvas as scaled, with its bars.
          --date YYYY-MM-DD          Play as if today were this day (the daily period and seasonal events follow it).
          --bench N                  Measure N frames of the window after a warm-up, print the figures, exit.
          --bench-script roll        With --bench in the battle: reroll and play a hand at fixed frames while measuring.
          --redraw-whole             Draw the whole canvas every frame, not only what changed (a check of the picture).

        Exit codes: 0 done, 1 the game could not run, 2 the command line was not understood.
        """;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null leaves the choice to Program: the battle if Mode or ReaperLine is set, otherwise the
    /// title screen. The name is not checked here; Program asks the runtime whether it has such a
    /// scene.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Zero when not asked for. It is 1 when a screenshot was requested without a count, and any
    /// value above zero switches the run to the stepped clock.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? WindowScreenshotPath { get; private set; }
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Zero means no bench, since Count refuses anything below 1.
    /// </summary>
    public int BenchFrames { get; private set; }
    public string? BenchScript { get; private set; }
    /// <summary>
    /// In the battle this starts a new run; on the title screen Program uses it to open the mode
    /// window instead.
    /// </summary>
    public GameMode? Mode { get; private set; }
    /// <summary>The calendar day the game is told it is, at noon UTC; null for the real clock.</summary>
    public DateTime? Date { get; private set; }
    /// <summary>
    /// Null when not given, otherwise at least one number, in the order typed and with repeats
    /// kept.
    /// </summary>
    public IReadOnlyList<int>? Challenges { get; private set; }
    public string? ReaperLine { get; private set; }
    public AchievementsOverlay.Page? Overlay { get; private set; }
    /// <summary>
    /// Besides naming the folder, a value here makes a stepped run install the cloud set-up, which
    /// it otherwise leaves out.
    /// </summary>
    public string? CloudDir { get; private set; }
    public string? Intent { get; private set; }
    public string? OpenWindow { get; private set; }
    public bool ShortEntrance { get; private set; }
    public bool RedrawWhole { get; private set; }
    /// <summary>
    /// Holds the message Program prints above the usage text before it returns the usage exit code.
    /// Options before the faulty one have already been stored by then.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>True when frames run on the stepped clock rather than the wall clock.</summary>
    public bool Stepped => Frames > 0;

    /// <summary>
    /// Help and Version do not end the walk, so "--help --nonsense" is reported as an error rather
    /// than showing the help. An option given twice keeps its last value.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // The readers move i onto the value they take, so the increment lands on the next option:
        // with "--frames 5 --version", i goes from 0 to 1 inside Count and then to 2.
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--data-dir":
                    o.DataDir = o.Value(args, ref i);
                    break;
                case "--scene":
                    o.Scene = o.Value(args, ref i);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = o.Value(args, ref i);
                    break;
                case "--window-screenshot":
                    o.WindowScreenshotPath = o.Value(args, ref i);
                    break;
                case "--window-size":
                    o.WindowSize = o.Size(args, ref i);
                    break;
                case "--frames":
                    o.Frames = o.Count(args, ref i);
                    break;
                case "--bench":
                    o.BenchFrames = o.Count(args, ref i);
                    break;
                case "--bench-script":
                    o.BenchScript = o.Value(args, ref i);
                    // The pattern skips null, so the message that Value set for a missing script
                    // name is not replaced.
                    if (o.BenchScript is { } script && script != BenchScripts.Roll) o.Error = $"--bench-script knows only \"{BenchScripts.Roll}\", not \"{script}\".";
                    break;
                case "--redraw-whole":
                    o.RedrawWhole = true;
                    break;
                case "--mode":
                    o.Mode = o.ModeValue(args, ref i);
                    break;
                case "--overlay":
                    o.Overlay = o.OverlayPage(args, ref i);
                    break;
                case "--date":
                    o.Date = o.DateValue(args, ref i);
                    break;
                case "--challenges":
                    o.Challenges = o.ChallengeList(args, ref i);
                    break;
                case "--cloud-dir":
                    o.CloudDir = o.Value(args, ref i);
                    break;
                case "--intent":
                    o.Intent = o.Value(args, ref i);
                    break;
                case "--reaper-line":
                    o.ReaperLine = o.Value(args, ref i);
                    break;
                case "--open":
                    o.OpenWindow = o.Value(args, ref i);
                    if (o.OpenWindow is not (Game.Title.TitleScreen.WardrobeWindowName or Game.Title.TitleScreen.SettingsWindowName))
                        o.Error = $"--open needs \"{Game.Title.TitleScreen.WardrobeWindowName}\" or \"{Game.Title.TitleScreen.SettingsWindowName}\", not \"{o.OpenWindow}\".";
                    break;
                case "--short-entrance":
                    o.ShortEntrance = true;
                    break;
                default:
                    o.Error = $"Unknown option \"{arg}\".";
                    break;
            }
        }
        bool screenshots = o.ScreenshotPath != null || o.WindowScreenshotPath != null;
        // This runs before Frames is filled in for screenshots, so each is tested by itself and
        // the message fits what was typed.
        if (o.Error == null && o.BenchFrames > 0 && (o.Frames > 0 || screenshots))
            o.Error = "--bench measures the real clock and cannot be combined with --frames or screenshots.";
        if (o.Error == null && o.BenchScript != null && o.BenchFrames == 0)
            o.Error = "--bench-script needs --bench.";
        // "--screenshot a.png" alone becomes a stepped run of one frame, because the picture is
        // taken after the last frame and there must be one.
        if (o.Error == null && screenshots && o.Frames == 0) o.Frames = 1;
        // A missing scene passes, because Program then picks the battle for a chosen mode.
        if (o.Error == null && o.Mode != null && o.Scene != null && o.Scene != GameScenes.Main && o.Scene != GameScenes.TitleScreen)
            o.Error = $"--mode needs the scene \"{GameScenes.Main}\" or \"{GameScenes.TitleScreen}\", not \"{o.Scene}\".";
        if (o.Error == null && o.ReaperLine != null && o.Scene != null && o.Scene != GameScenes.Main)
            o.Error = $"--reaper-line is said in the battle and needs the scene \"{GameScenes.Main}\", not \"{o.Scene}\".";
        // A missing Mode also differs from Challenge, so "--challenges 2" by itself is refused.
        if (o.Error == null && o.Challenges != null && o.Mode != GameMode.Challenge)
            o.Error = "--challenges needs --mode Challenge.";
        return o;
    }

    /// <summary>
    /// Takes the next argument whatever it looks like, even one starting with dashes. When it is
    /// missing or empty, i stays on the option, so the message names the option, and null tells the
    /// caller that Error is set.
    /// </summary>
    private string? Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            Error = $"{args[i]} needs a value.";
            return null;
        }
        return args[++i];
    }

    private DateTime? DateValue(IReadOnlyList<string> args, ref int i)
    {
        // Copied before Value moves i; afterwards args[i] is the value and the message would name
        // the wrong thing.
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return null;
        if (Day(text) is { } day) return day;
        Error = $"{flag} needs a day as YYYY-MM-DD, not \"{text}\".";
        return null;
    }

    // Read digit by digit: DateTime's parser first loads the system's culture data, some 10 ms of
    // a start's main thread that nothing else asks for so early.
    private static DateTime? Day(string text)
    {
        // The length and dash tests come first so that the fixed positions below lie within the
        // text; "2026-3-2" fails here for its length.
        if (text.Length != 10 || text[4] != '-' || text[7] != '-') return null;
        int year = Digits(text, 0, 4), month = Digits(text, 5, 2), day = Digits(text, 8, 2);
        // Digits gives -1 for a bad character, which the lower bounds catch along with zero. The
        // order matters: DaysInMonth throws for a year or month out of range, so both are checked
        // before it. 2026-02-29 is refused because that month has 28 days.
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return new DateTime(year, month, day, 12, 0, 0, DateTimeKind.Utc);
    }

    private static int Digits(string text, int start, int count)
    {
        int value = 0;
        for (int i = start; i < start + count; i++)
        {
            // Only 0 to 9 count; digits of other scripts are refused, as the subtraction below
            // relies on the ASCII codes.
            if (!char.IsAsciiDigit(text[i])) return -1;
            value = value * 10 + (text[i] - '0');
        }
        return value;
    }

    private GameMode? ModeValue(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return null;
        // Names are compared rather than parsed with Enum.TryParse, which would also accept bare
        // numbers that match no mode.
        foreach (var mode in Enum.GetValues<GameMode>())
            if (string.Equals(mode.ToString(), text, StringComparison.OrdinalIgnoreCase)) return mode;
        Error = $"{flag} needs one of {string.Join(", ", Enum.GetNames<GameMode>())}, not \"{text}\".";
        return null;
    }

    private AchievementsOverlay.Page? OverlayPage(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return null;
        foreach (var page in Enum.GetValues<AchievementsOverlay.Page>())
            if (string.Equals(page.ToString(), text, StringComparison.OrdinalIgnoreCase)) return page;
        Error = $"{flag} needs achievements or leaderboards, not \"{text}\".";
        return null;
    }

    private List<int>? ChallengeList(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return null;
        var list = new List<int>();
        foreach (var part in text.Split(','))
        {
            // NumberStyles.None allows no sign, so n cannot be negative and only the upper bound
            // needs a test. Trim permits "2, 5" as one quoted argument, while the empty part in
            // "2,,5" fails the whole list.
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n >= ChallengeCodes.Count)
            {
                Error = $"{flag} needs challenge numbers from 0 to {ChallengeCodes.Count - 1} separated by commas, not \"{text}\".";
                return null;
            }
            list.Add(n);
        }
        return list;
    }

    private (int, int)? Size(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return null;
        var parts = text.Split('x', 'X');
        // "540x960" splits into two parts; "540x960x2" gives three and is refused before any
        // number is read. The upper limit applies to each side separately.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
            return (w, h);
        Error = $"{flag} needs a size such as 540x960, not \"{text}\".";
        return null;
    }

    /// <summary>
    /// Returns 0 on failure, the same value as an option not given, so only Error tells the two
    /// apart.
    /// </summary>
    private int Count(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Value(args, ref i);
        if (text == null) return 0;
        // Signs, spaces, decimals and numbers too large for an int fail to parse; "0" parses and
        // is then caught by the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            Error = $"{flag} needs a whole number of at least 1, not \"{text}\".";
            return 0;
        }
        return n;
    }
}
