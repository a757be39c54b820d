using Morvane.Engine;
using Morvane.Engine.Desktop;
using Morvane.Game.Battle;
using Morvane.Game.Boot;
using Morvane.Game.Data;
using Morvane.Game.Title;
using Morvane.Game.Platform;
using Morvane.Game.Progress;

namespace Morvane;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    private static readonly ManualGameClock SteppedCalendar = new(new DateTime(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc));
    /// <summary>How long quitting waits for the saves still being written.</summary>
    public static readonly TimeSpan QuitWaitLimit = TimeSpan.FromSeconds(4);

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
        // The game opens on the title screen; a chosen mode goes straight into the battle.
        string scene = options.Scene ?? (options.Mode != null || options.ReaperLine != null ? GameScenes.Main : GameScenes.TitleScreen);
        StartupJitProfile.Start(scene);
        // The records' encoders take a while to build; they are made on workers while the window opens.
        _ = Game.Data.Serialization.RecordEncoders.Prepare();
        var folders = AppFolders.Resolve(options.DataDir);
        Log.EchoToConsole = true;
        // Each folder on its own: a game whose saves or log cannot be written still runs (it says
        // so, and on screen when progress is not saved); the message names the folder at fault.
        TryCreate(folders.Logs, "log");
        if (!Log.UseFile(Path.Combine(folders.Logs, "morvane.log")))
            Log.Warning($"[Desktop] The log file in {folders.Logs} cannot be written; the log goes to the console until it can.");
        TryCreate(folders.Data, "save");
        // The game's scenes read the games service's files as they are built; a worker reads them meanwhile.
        if (scene is GameScenes.Main or GameScenes.TitleScreen) Game.Progress.ServiceOutbox.ReadAhead(folders.Data);
        TryCreate(folders.Config, "settings");
        if (Directory.Exists(folders.Data) && !FolderIsWritable(folders.Data))
            Log.Warning($"[Desktop] The save folder {folders.Data} is read-only: the game runs on the saves it can read, and progress is not saved.");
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
            // Sheets and sounds are decoded on a worker while the window opens.
            _ = runtime.Assets.Preload();
            _ = Task.Run(() => ReadDataTables(runtime.Assets));
            // So are the text sheets, which every screen of the game reads before its first frame.
            Game.Localisation.LocalizationManager.Prepare(runtime.Assets);
            GameScenes.Register(runtime);
            // A stepped run draws the same every time: it reaches no cloud unless given a cloud folder.
            if (!options.Stepped || options.CloudDir != null)
                Game.Platform.CloudLocalSetup.Install(runtime, options.CloudDir, options.Intent, showNotifications: !options.Stepped);
            else if (options.Intent != null)
                Game.Platform.CloudLocalSetup.InstallNotifications(runtime, options.Intent);
            _ = Game.Progress.DailyNotificationBootstrap.StartUp();
            RenderCheckScene.Register(runtime);
            BenchReferenceScene.Register(runtime);
            if (!runtime.HasScene(scene))
            {
                Console.Error.WriteLine($"No scene named \"{scene}\".");
                return ExitUsage;
            }
            // A stepped run keeps its calendar on one day outside every seasonal event, so that what it
            // draws does not follow the date; --date sets the day for any run.
            IGameClock? calendar = options.Date is { } day ? new ManualGameClock(day) : options.Stepped ? SteppedCalendar : null;
            // The records are read once the window is up, when their encoders have been made on the
            // workers meanwhile, and before the first scene is built. The save manager is first
            // touched here too (the calendar is its clock): its set-up waits for those encoders.
            void LoadRecords()
            {
                if (calendar != null) SaveDataManager.Clock = calendar;
                if (scene == GameScenes.Main)
                {
                    BattleLaunch.LoadSaves(runtime, calendar);
                    BattleLaunch.Prepare(options.Mode, options.Challenges);
                    Game.Reaper.ReaperAnimator.DeveloperLineOnStart = options.ReaperLine;
                    Game.Reaper.ReaperAnimator.ShortEntrance = options.ShortEntrance;
                }
                else
                {
                    // The title screen loads the records itself.
                    SaveDataManager.Initialize(runtime.Folders.Data, calendar);
                    Game.Title.TitleScreen.WindowOnStart = options.OpenWindow;
                    if (options.Mode is { } shown)
                    {
                        // The title screen opens with the mode window on the chosen mode.
                        ConstantStorage.lastStartedGameMode = shown;
                        ConstantStorage.forceChallengeMenuOpenUponSceneLoad = true;
                    }
                }
            }
            Achievements.InitAfterFirstScene();
            if (options.Overlay is { } overlay) AchievementsOverlay.OpenOnStart(overlay);
            Log.Info($"[Desktop] Morvane {app.Version} starting in \"{scene}\"; data in {folders.Data}");

            DesktopHost host;
            try
            {
                host = new DesktopHost(runtime, new DesktopHostOptions
                {
                    StartScene = scene,
                    BeforeStartScene = LoadRecords,
                    SteppedClock = steppedClock,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    WindowScreenshotPath = options.WindowScreenshotPath,
                    WindowSize = options.WindowSize,
                    BenchFrames = options.BenchFrames,
                    RedrawWhole = options.RedrawWhole,
                    ReadyForInput = scene == GameScenes.TitleScreen ? TitleTakesInput(runtime) : null,
                    BenchOutput = Console.Out,
                    BeforeFrame = BenchScripts.For(options.BenchScript, runtime),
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
                // Window closed, quit chosen or the frames asked for are done: the saves under way land first.
                if (!SaveDataManager.WaitForWrites(QuitWaitLimit))
                    Log.Error($"[Desktop] Saves still under way after {QuitWaitLimit.TotalSeconds:0} s were left unfinished at exit.");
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

    /// <summary>
    /// Reads the data tables every scene uses ahead, on a worker: the first read of each builds its
    /// JSON reader by reflection. The scene's own loads then find them parsed.
    /// </summary>
    private static void ReadDataTables(AssetLibrary assets)
    {
        assets.LoadData<Game.Feedback.SO_Sounds>(Game.Feedback.SO_Sounds.AssetName);
        assets.LoadData<Game.Data.Skulls.DatabaseObject>(Game.Data.Skulls.DatabaseObject.AssetName);
        assets.LoadData<Game.Data.Skulls.Inventory>(Game.Data.Skulls.Inventory.AssetName);
        assets.LoadData<ConstantStorage>(ConstantStorage.AssetName);
        assets.LoadData<Game.Data.Skins.SkinDatabaseObject>(Game.Data.Skins.SkinDatabaseObject.AssetName);
    }

    /// <summary>Whether the title screen has finished its start and its input blocker is gone.</summary>
    private static Func<bool> TitleTakesInput(GameRuntime runtime)
    {
        MenuHandler? menu = null;
        return () => (menu ??= runtime.FindObjectOfType<MenuHandler>()) is { TakesInput: true };
    }

    private static void TryCreate(string folder, string what)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Desktop] The {what} folder {folder} could not be made ({e.Message}).");
        }
    }

    private static bool FolderIsWritable(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
