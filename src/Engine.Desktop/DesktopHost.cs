using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Morvane.Engine.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Morvane.Engine.Desktop;

/// <summary>
/// The desktop window: reads the devices, runs one engine frame per drawn frame into a canvas-sized
/// target, and shows that target scaled by whole pixels in the middle of the window (scaled down
/// to fit, should the window ever be smaller than the canvas, which it is not made to be).
/// </summary>
public sealed class DesktopHost : Microsoft.Xna.Framework.Game
{
    public const int FramesPerSecond = 60;

    private readonly GameRuntime runtime;
    private readonly DesktopHostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputReader input = new();
    private readonly SdlMouseButtons? mouseButtons;
    private readonly FrameMeter? meter;
    private readonly FramePacer? pacer;
    private SpriteBatchRenderer? renderer;
    private RenderTarget2D? canvas;
    private Point windowedSize;
    private bool previousToggleDown;
    private bool resizing;
    private int framesRun;
    private bool failed;

    public DesktopHost(GameRuntime runtime, DesktopHostOptions options)
    {
        this.runtime = runtime;
        this.options = options;
        bool stepped = options.SteppedClock != null;
        windowedSize = options.WindowSize is var (w, h)
            ? new Point(w, h)
            : new Point((int)runtime.CanvasSize.X * options.InitialScale, (int)runtime.CanvasSize.Y * options.InitialScale);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedSize.X,
            PreferredBackBufferHeight = windowedSize.Y,
            HardwareModeSwitch = false,
            // A stepped run draws as fast as it can; a played or measured one is held to 60 frames a second.
            SynchronizeWithVerticalRetrace = !stepped,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is drawn with depth; clearing a depth buffer every frame is wasted fill.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The host paces frames itself (see FramePacer); a stepped run is not paced at all.
        IsFixedTimeStep = false;
        if (!stepped) pacer = new FramePacer(1.0 / FramesPerSecond);
        IsMouseVisible = true;
        Window.Title = DesktopHostOptions.WindowTitle;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Edges between frames: a key or click quicker than a frame would be lost to polling.
        Window.KeyDown += (_, e) => input.QueueKey(e.Key, down: true);
        Window.KeyUp += (_, e) => input.QueueKey(e.Key, down: false);
        mouseButtons = SdlMouseButtons.TryStart();
        if (options.BenchFrames > 0) meter = new FrameMeter(options.BenchFrames, options.ReadyForInput);
    }

    /// <summary>
    /// 0 when the run ended as asked; 1 when a requested screenshot could not be written, or the
    /// window was closed before the frames asked for (or measured) were done.
    /// </summary>
    public int ExitCode
    {
        get
        {
            if (failed) return 1;
            if (options.Frames > 0 && framesRun < options.Frames) return 1;
            if (meter != null && !meter.Done) return 1;
            return 0;
        }
    }

    public int FramesRun => framesRun;

    public SpriteBatchRenderer? Renderer => renderer;

    protected override void LoadContent()
    {
        renderer = new SpriteBatchRenderer(GraphicsDevice) { RedrawWhole = options.RedrawWhole };
        canvas = new RenderTarget2D(GraphicsDevice, (int)runtime.CanvasSize.X, (int)runtime.CanvasSize.Y, false,
            SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // A window smaller than the canvas would show it shrunk; the player cannot make it so.
        if (!SdlLibrary.SetWindowMinimumSize(Window.Handle, (int)runtime.CanvasSize.X, (int)runtime.CanvasSize.Y))
            Log.Info("[Desktop] The window has no minimum size; below the canvas size it is shown scaled down.");
        options.BeforeStartScene?.Invoke();
        runtime.LoadSceneNow(options.StartScene);
    }

    protected override void UnloadContent()
    {
        mouseButtons?.Dispose();
        renderer?.Dispose();
        canvas?.Dispose();
        renderer = null;
        canvas = null;
    }

    // The engine has its own fixed steps and per-frame handlers; all of its work runs in Draw so
    // that each engine frame is exactly one presented frame. Only the full-screen keys are read
    // here, because the back buffer must not change between the start and the end of a draw.
    // The game hears of going to the background here too, since a minimised window may not be drawn.
    protected override void Update(GameTime gameTime)
    {
        HandleFullScreenToggle(Keyboard.GetState());
        if (SdlLibrary.IsWindowInBackground(Window.Handle) is { } background) runtime.NotifyApplicationPause(background);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer == null || canvas == null) return;
        options.SteppedClock?.Advance(1.0 / FramesPerSecond);

        var backBuffer = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        mouseButtons?.Drain(input);
        var snapshot = input.Translate(Mouse.GetState(Window), Keyboard.GetState(), GamePad.GetState(PlayerIndex.One), backBuffer);

        options.BeforeFrame?.Invoke(framesRun);
        meter?.BeforeEngineFrame();
        renderer.BeginCanvas(canvas);
        runtime.RunFrame(snapshot, renderer);
        renderer.EndCanvas();
        input.EndFrame();
        meter?.AfterEngineFrame();
        meter?.CountRedraw(renderer.LastRedraw);
        (runtime.Audio.Backend as MonoGameAudioBackend)?.Update();

        renderer.Present(canvas, runtime.Camera.Viewport, runtime.Camera.ScalesDown);

        if (runtime.Input.TakeWarpRequest() is { } warp)
        {
            // The window pixel that holds the point; at scale 1 a half canvas pixel cannot be reached.
            var target = runtime.Camera.CanvasToWindow(warp);
            Mouse.SetPosition((int)MathF.Floor(target.X), (int)MathF.Floor(target.Y));
        }

        ApplyRumble(gameTime);

        framesRun++;
        if (options.Frames > 0 && framesRun >= options.Frames)
        {
            if (options.ScreenshotPath != null) WriteScreenshot(options.ScreenshotPath, () => CanvasCapture.WritePng(canvas!, options.ScreenshotPath));
            if (options.WindowScreenshotPath != null) WriteScreenshot(options.WindowScreenshotPath, () => CanvasCapture.WriteBackBufferPng(GraphicsDevice, options.WindowScreenshotPath));
            Exit();
        }
        if (runtime.App.QuitRequested || runtime.QuitRequested) Exit();
    }

    private double rumbleEndsAt = -1;

    // The game asks for a rumble with a length; the pad is switched off again when it has passed.
    private void ApplyRumble(GameTime gameTime)
    {
        double now = gameTime.TotalGameTime.TotalSeconds;
        if (runtime.Input.TakeVibrationRequest() is { } rumble)
        {
            if (GamePad.SetVibration(PlayerIndex.One, rumble.Low, rumble.High))
                rumbleEndsAt = rumble.Seconds > 0 && (rumble.Low > 0 || rumble.High > 0) ? now + rumble.Seconds : -1;
        }
        else if (rumbleEndsAt >= 0 && now >= rumbleEndsAt)
        {
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
            rumbleEndsAt = -1;
        }
    }

    protected override void EndDraw()
    {
        if (pacer != null)
        {
            // The frame is rendered to the end before the wait, so that the swap itself lands on
            // the frame's slot instead of carrying a variable amount of rendering with it.
            GlFinish.Call();
            pacer.WaitForNextFrame();
        }
        // The device counts draws until the swap starts a new count.
        meter?.CountDrawCalls(GraphicsDevice.Metrics.DrawCount);
        base.EndDraw();
        if (meter == null) return;
        meter.FramePresented();
        if (meter.Done)
        {
            meter.Report(options.BenchOutput ?? Console.Out);
            Exit();
        }
    }

    private void WriteScreenshot(string path, Action write)
    {
        try
        {
            write();
            Log.Info($"[Desktop] Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Desktop] Screenshot could not be written to {path}: {e.Message}");
            failed = true;
        }
    }

    private void HandleFullScreenToggle(KeyboardState keyboard)
    {
        bool alt = keyboard.IsKeyDown(XnaKeys.LeftAlt) || keyboard.IsKeyDown(XnaKeys.RightAlt);
        bool down = keyboard.IsKeyDown(XnaKeys.F11) || (alt && keyboard.IsKeyDown(XnaKeys.Enter));
        if (down && !previousToggleDown) ToggleFullScreen();
        previousToggleDown = down;
    }

    private void ToggleFullScreen()
    {
        resizing = true;
        try
        {
            if (graphics.IsFullScreen)
            {
                graphics.IsFullScreen = false;
                graphics.PreferredBackBufferWidth = windowedSize.X;
                graphics.PreferredBackBufferHeight = windowedSize.Y;
            }
            else
            {
                windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                graphics.PreferredBackBufferWidth = mode.Width;
                graphics.PreferredBackBufferHeight = mode.Height;
                graphics.IsFullScreen = true;
            }
            graphics.ApplyChanges();
            Log.Info($"[Desktop] {(graphics.IsFullScreen ? "Full screen" : "Windowed")} at {graphics.PreferredBackBufferWidth}x{graphics.PreferredBackBufferHeight}");
        }
        finally
        {
            resizing = false;
        }
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var size = Window.ClientBounds;
        // A minimised window reports no size; keep the last real one.
        if (size.Width <= 0 || size.Height <= 0) return;
        if (size.Width == graphics.PreferredBackBufferWidth && size.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = size.Width;
            graphics.PreferredBackBufferHeight = size.Height;
            graphics.ApplyChanges();
            windowedSize = new Point(size.Width, size.Height);
            Log.Info($"[Desktop] Window resized to {size.Width}x{size.Height}");
        }
        finally
        {
            resizing = false;
        }
    }
}
