using Morvane.Engine;
using Morvane.Engine.Desktop;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;

namespace Morvane;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine($"Morvane {AppServices.VersionOf(typeof(Program).Assembly)}");
            return ExitOk;
        }
        return Run(options);
    }

    private static int Run(LaunchOptions options)
    {
        var folders = AppFolders.Resolve(options.DataDir);
        try
        {
            folders.Create();
            Log.OpenFile(Path.Combine(folders.Logs, "morvane.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The game's folders could not be made ({e.Message}).");
            return ExitFailed;
        }
        Log.EchoToConsole = true;
        try
        {
            string assets;
            try
            {
                assets = AssetLibrary.FindRoot();
            }
            catch (DirectoryNotFoundException e)
            {
                Log.Error($"[Desktop] {e.Message}");
                return ExitFailed;
            }

            var steppedClock = options.Stepped ? new FakeClock() : null;
            IClock clock = steppedClock ?? (IClock)new StopwatchClock();
            // A stepped run is reproducible: fixed cosmetic randomness, and links are never handed to a browser.
            var app = new AppServices { LaunchBrowser = !options.Stepped };
            using var runtime = DesktopRuntime.Create(clock, folders, assets, app, options.Stepped ? 1 : null);
            GameScenes.Register(runtime);
            RenderCheckScene.Register(runtime);
            // Until the title screen starts runs, the game opens on the battle.
            string scene = options.Scene ?? GameScenes.Main;
            if (!runtime.HasScene(scene))
            {
                Console.Error.WriteLine($"No scene named \"{scene}\".");
                return ExitUsage;
            }
            IGameClock? calendar = options.Date is { } day ? new ManualGameClock(day) : null;
            if (calendar != null) SaveDataManager.Clock = calendar;
            if (scene == GameScenes.Main)
            {
                BattleLaunch.LoadSaves(runtime, calendar);
                BattleLaunch.Prepare(options.Mode, options.Challenges);
            }
            Log.Info($"[Desktop] Morvane {app.Version} starting in \"{scene}\"; data in {folders.Data}");

            DesktopHost host;
            try
            {
                host = new DesktopHost(runtime, new DesktopHostOptions
                {
                    StartScene = scene,
                    SteppedClock = steppedClock,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    WindowScreenshotPath = options.WindowScreenshotPath,
                    WindowSize = options.WindowSize,
                    BenchFrames = options.BenchFrames,
                    BenchOutput = Console.Out,
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // SDL reports a missing display or GL driver as assorted exception types.
                Log.Error($"[Desktop] The window could not be opened: {e.Message}");
                return ExitFailed;
            }
            using (host)
            {
                host.Run();
                if (options.Frames > 0 && host.FramesRun < options.Frames)
                    Log.Error($"[Desktop] The window closed after {host.FramesRun} of {options.Frames} frames.");
                return host.ExitCode;
            }
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
