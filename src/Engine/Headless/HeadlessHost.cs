using System.Numerics;
using Morvane.Engine.Audio;
using Morvane.Engine.Input;
using Morvane.Engine.UI;

namespace Morvane.Engine.Headless;

/// <summary>
/// Runs the game's scenes with no window: a fake clock that moves 1/60 s a frame, injected pointer
/// and keys, a renderer that records what would be drawn, and an audio backend that plays on the
/// fake clock. Layout, hit-testing and text measuring are the real ones.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private readonly List<InputEvent> queued = new();
    private readonly string? ownedDataDir;
    private Vector2 pointer;
    private bool pointerDown;
    private float wheel;

    public FakeClock Clock { get; } = new();
    public GameRuntime Runtime { get; }
    public RecordingRenderer Renderer { get; } = new();
    public HeadlessAudioBackend Audio { get; }
    public List<LogEntry> LogLines { get; } = new();

    /// <param name="dataDir">Folder for saves, settings and logs; a fresh temporary one when null.</param>
    /// <param name="assetsRoot">The assets folder; found by walking up from the program when null.</param>
    public HeadlessHost(string? dataDir = null, string? assetsRoot = null, int randomSeed = 1, AppServices? app = null)
    {
        if (dataDir == null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "morvane-headless-" + Guid.NewGuid().ToString("N")[..8]);
            ownedDataDir = dataDir;
        }
        var folders = AppFolders.Resolve(dataDir);
        folders.Create();
        Audio = new HeadlessAudioBackend(Clock);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = Clock,
            Folders = folders,
            AssetsRoot = assetsRoot ?? AssetLibrary.FindRoot(),
            AudioBackend = Audio,
            RandomSeed = randomSeed,
            App = app ?? new AppServices(),
        });
        Log.MessageReceived += LogLines.Add;
    }

    /// <summary>Window size the pointer is given in; by default the canvas at scale 1.</summary>
    public Vector2 WindowSize { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            Frame();
        }
    }

    /// <summary>Runs frames until at least this much frame time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>Runs frames until a condition holds; false when it does not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    private void Frame()
    {
        // The window host reads the window's state every frame and passes it on, as is done here.
        Runtime.NotifyApplicationPause(inBackground);
        Renderer.BeginFrame();
        var snapshot = new InputSnapshot
        {
            PointerWindow = pointer,
            PrimaryDown = pointerDown,
            Keys = keys,
            PadButtons = pad,
            PadConnected = PadConnected,
            Wheel = wheel,
            WindowSize = WindowSize,
            LeftStick = LeftStick,
            Events = queued,
        };
        wheel = 0;
        Runtime.RunFrame(snapshot, Renderer);
        queued.Clear();
        var warp = Runtime.Input.TakeWarpRequest();
        if (warp.HasValue) pointer = Runtime.Camera.CanvasToWindow(warp.Value);
    }

    // ---- pointer (canvas coordinates unless a window size is set)

    private Vector2 ToWindow(Vector2 canvas) => Runtime.Camera.CanvasToWindow(canvas);

    public void MovePointer(Vector2 canvas) => pointer = ToWindow(canvas);
    public void MovePointerWindow(Vector2 window) => pointer = window;
    /// <summary>The game goes to the background (its window minimised) or comes back, between frames.</summary>
    public void SetInBackground(bool background)
    {
        inBackground = background;
        Runtime.NotifyApplicationPause(background);
    }

    private bool inBackground;
    public void PointerDown() => pointerDown = true;
    public void PointerUp() => pointerDown = false;
    public void Scroll(float notches) => wheel += notches;

    /// <summary>Presses for one frame and releases in the next at a canvas point.</summary>
    public void Tap(Vector2 canvas)
    {
        MovePointer(canvas);
        pointerDown = true;
        Step();
        pointerDown = false;
        Step();
    }

    /// <summary>
    /// Presses and releases at a canvas point between two frames, as a quick click or a touchpad
    /// tap arrives: the next frame gets both edges and never sees the button held.
    /// </summary>
    public void TapWithinFrame(Vector2 canvas)
    {
        MovePointer(canvas);
        queued.Add(InputEvent.PointerDown(PointerButton.Primary, pointer));
        queued.Add(InputEvent.PointerUp(PointerButton.Primary, pointer));
        Step();
    }

    /// <summary>Presses and releases a key between two frames.</summary>
    public void PressKeyWithinFrame(Key key)
    {
        queued.Add(InputEvent.KeyDown(key));
        queued.Add(InputEvent.KeyUp(key));
        Step();
    }

    /// <summary>Taps the middle of the named object's rectangle.</summary>
    public void Tap(string objectPath) => Tap(Require(objectPath).CanvasRect.Center);

    /// <summary>Presses at one point, drags to another over some frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        MovePointer(from);
        pointerDown = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        pointerDown = false;
        Step();
    }

    // ---- keys and pad

    public bool PadConnected { get; set; }
    public Vector2 LeftStick { get; set; }

    public void KeyDown(Key key) => keys[(int)key] = true;
    public void KeyUp(Key key) => keys[(int)key] = false;

    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void PadDown(PadButton b) => pad[(int)b] = true;
    public void PadUp(PadButton b) => pad[(int)b] = false;

    // ---- finding things

    public GameObject? Find(string path) => Runtime.Find(path);

    public GameObject Require(string path) =>
        Runtime.Find(path) ?? throw new InvalidOperationException($"No object \"{path}\" in scene {Runtime.ActiveScene}.");

    /// <summary>Draws the current scene in software and writes it as a PNG of the canvas.</summary>
    public void Screenshot(string path)
    {
        var size = Runtime.CanvasSize;
        var soft = new SoftwareRenderer((int)size.X, (int)size.Y);
        soft.Clear();
        CanvasRenderer.Draw(Runtime, soft);
        soft.SavePng(path);
    }

    public void LoadScene(string name)
    {
        Runtime.LoadScene(name);
        Step();
    }

    public void Dispose()
    {
        Log.MessageReceived -= LogLines.Add;
        Runtime.Dispose();
        if (ownedDataDir != null)
        {
            try { Directory.Delete(ownedDataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Remembers the draw calls of the last frame; tests read what text was shown where.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct TextDraw(string Text, float X, float Top, float Size, Color Color);
    public readonly record struct TextureDraw(string Texture, Rect Source, Rect Destination, Color Tint);

    private readonly Stack<Rect> clips = new();

    public List<TextDraw> Texts { get; } = new();
    public List<TextureDraw> Textures { get; } = new();
    public int DrawCalls { get; private set; }
    /// <summary>Whether to keep the draws (off keeps the renderer allocation-free for benchmarks).</summary>
    public bool Record { get; set; } = true;

    public void BeginFrame()
    {
        Texts.Clear();
        Textures.Clear();
        DrawCalls = 0;
        clips.Clear();
    }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false)
    {
        DrawCalls++;
        if (!Record) return;
        var clipped = clips.Count > 0 ? destination.Intersect(clips.Peek()) : destination;
        if (clipped.Width <= 0 || clipped.Height <= 0) return;
        Textures.Add(new TextureDraw(texture.Name, source, destination, tint));
    }

    public void DrawText(Font font, float size, string text, int start, int length, float x, float top, Color color)
    {
        DrawCalls++;
        if (!Record) return;
        if (clips.Count > 0 && !clips.Peek().Contains(new Vector2(x, top))) return;
        Texts.Add(new TextDraw(start == 0 && length == text.Length ? text : text.Substring(start, length), x, top, size, color));
    }

    public void PushClip(Rect rect) => clips.Push(clips.Count > 0 ? rect.Intersect(clips.Peek()) : rect);
    public void PopClip() { if (clips.Count > 0) clips.Pop(); }

    /// <summary>All text drawn in the last frame, run by run, joined by spaces.</summary>
    public string AllText => string.Join(" ", Texts.Select(t => t.Text));
}

/// <summary>Plays on the fake clock: a voice is "playing" until its clip's length at its pitch has passed.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly FakeClock clock;

    public HeadlessAudioBackend(FakeClock clock) => this.clock = clock;

    public bool Available { get; set; } = true;
    public List<Voice> Played { get; } = new();
    /// <summary>
    /// Whether to keep every voice in <see cref="Played"/> (off: finished voices are taken back and
    /// reused, as a real backend's are, which keeps the backend allocation-free for measuring).
    /// </summary>
    public bool Record { get; set; } = true;
    private readonly List<Voice> live = new();

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Record)
        {
            foreach (var old in live)
            {
                if (old.IsPlaying) continue;
                old.Generation++;
                old.Restart(clip, volume, pitch, loop, clock.Seconds);
                return old;
            }
        }
        var v = new Voice(this, clip, volume, pitch, loop, clock.Seconds);
        if (Record) Played.Add(v);
        else live.Add(v);
        return v;
    }

    /// <summary>While plays are not kept, a prepared clip leaves a finished voice for later plays to reuse.</summary>
    public void Prepare(AudioClip clip)
    {
        if (Record) return;
        var spare = new Voice(this, clip, 0f, 1f, false, clock.Seconds);
        spare.Stop();
        live.Add(spare);
    }

    public void Dispose() { }

    public sealed class Voice : IVoice
    {
        private readonly HeadlessAudioBackend owner;
        private double started;
        private bool stopped;

        internal Voice(HeadlessAudioBackend owner, AudioClip clip, float volume, float pitch, bool loop, double started)
        {
            this.owner = owner;
            Clip = clip;
            Restart(clip, volume, pitch, loop, started);
        }

        internal void Restart(AudioClip clip, float volume, float pitch, bool loop, double started)
        {
            Clip = clip;
            Volume = volume;
            Pitch = pitch;
            Loop = loop;
            this.started = started;
            stopped = false;
        }

        public AudioClip Clip { get; private set; }
        public float Volume { get; private set; }
        public float Pitch { get; private set; }
        public bool Loop { get; private set; }
        private double Elapsed => (owner.clock.Seconds - started) * Pitch;
        public bool IsPlaying => !stopped && (Loop || Elapsed < Clip.Length);
        public float Position => Loop ? (float)(Elapsed % Math.Max(1e-6, Clip.Length)) : (float)Math.Min(Elapsed, Clip.Length);
        public void SetVolume(float linear) => Volume = linear;
        public void SetPitch(float pitch) => Pitch = pitch;
        public void Stop() => stopped = true;
        /// <summary>Raised by a test to act as a backend that took the voice back for another sound.</summary>
        public int Generation { get; set; }
    }
}
