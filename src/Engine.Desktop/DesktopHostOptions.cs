namespace Morvane.Engine.Desktop;

/// <summary>How the desktop window runs: normally, for a fixed number of frames, or measuring itself.</summary>
public sealed class DesktopHostOptions
{
    public const string WindowTitle = "Morvane";

    /// <summary>The scene built before the first frame.</summary>
    public required string StartScene { get; init; }

    /// <summary>Run once the window and its device exist, just before <see cref="StartScene"/> is built.</summary>
    public Action? BeforeStartScene { get; init; }

    /// <summary>
    /// When set, the game runs on this clock, moved on by one sixtieth of a second a frame and as
    /// fast as the machine draws, so that a run of frames always shows the same picture.
    /// </summary>
    public FakeClock? SteppedClock { get; init; }

    /// <summary>Frames to run before quitting (0: until the player closes the window).</summary>
    public int Frames { get; init; }

    /// <summary>Where to write a PNG of the canvas after the last of <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where to write a PNG of the whole window (scaled canvas and bars) after the last of <see cref="Frames"/>.</summary>
    public string? WindowScreenshotPath { get; init; }

    /// <summary>The window's starting size in pixels; null for <see cref="InitialScale"/> times the canvas.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>When above 0, the window measures this many frames after a warm-up and prints the figures.</summary>
    /// <summary>With <see cref="BenchFrames"/>: tells when the scene first takes the player's input, for the bench's start-up figure.</summary>
    public Func<bool>? ReadyForInput { get; init; }
    public int BenchFrames { get; init; }

    public TextWriter? BenchOutput { get; init; }

    /// <summary>Called on the main thread before each frame with the number of frames run so far (a bench's scripted input).</summary>
    public Action<int>? BeforeFrame { get; init; }

    /// <summary>Draw the whole canvas every frame instead of only the places that changed.</summary>
    public bool RedrawWhole { get; init; }

    /// <summary>The window starts at this multiple of the canvas.</summary>
    public int InitialScale { get; init; } = 2;
}
