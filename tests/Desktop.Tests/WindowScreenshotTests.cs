using Morvane.Engine;
using StbTrueTypeSharp;

namespace Morvane.Desktop.Tests;

/// <summary>One run of the real window on the title screen, shared by the tests that look at its picture.</summary>
public sealed class TitleScreenShot : IDisposable
{
    private readonly TempFolder? folder;

    public TitleScreenShot()
    {
        SkipReason = GameProgram.NoDisplayReason;
        if (SkipReason != null) return;
        folder = new TempFolder("morvane-window-").WithConsentAnswered();
        Version = GameProgram.Run(["--version"]).Output.Trim().Split(' ').Last();
        ShotPath = folder.File("shot.png");
        Run = GameProgram.Run(["--data-dir", folder.Path, "--scene", "titlescreen", "--frames", "150", "--screenshot", ShotPath], window: true);
        if (Run.ExitCode == 0 && File.Exists(ShotPath)) Image = Rgba.Load(ShotPath);
    }

    public string? SkipReason { get; }
    public ProgramRun? Run { get; }
    public string ShotPath { get; } = "";
    public string Version { get; } = "";
    public Rgba? Image { get; }

    public void Dispose() => folder?.Dispose();

    public Rgba RequireImage() =>
        Image ?? throw new Xunit.Sdk.XunitException($"The game wrote no screenshot (exit {Run?.ExitCode}):\n{Run?.Output}\n{Run?.Errors}");
}

public sealed class WindowScreenshotTests : IClassFixture<TitleScreenShot>
{
    /// <summary>Per channel; the software GL renderer is exact, so this only absorbs rounding between drivers.</summary>
    private const int Tolerance = 8;
    private static readonly (byte R, byte G, byte B) background = (0x14, 0x10, 0x1c);

    private readonly TitleScreenShot shot;

    public WindowScreenshotTests(TitleScreenShot shot) => this.shot = shot;

    [SkippableFact]
    public void TitleScreenMatchesTheReferencePicture()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        AssertMatchesReference(shot.RequireImage(), "titlescreen", "titlescreen");
    }

    /// <summary>
    /// Sprites with transparency, flips, nine-slices, fills, tints, nested masks, rich text and a
    /// texture changed after its first upload, all on the developer scene made for this, which also plays a tone.
    /// </summary>
    [SkippableFact]
    public void EveryWayOfDrawingMatchesTheReferencePicture()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-render-");
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "render-check", "--frames", "5", "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // The scene plays a looping tone the whole time; it must have gone to the real device and quit cleanly.
        Assert.Contains("[Audio] Sound plays through OpenAL.", run.Errors);
        Assert.DoesNotContain("[Warning]", run.Errors);
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), "render-check", "render-check");
    }

    /// <summary>
    /// The battle screen of a new Standard run: stage, counters, dice, held skulls, hand table and
    /// controls. A stepped run seeds the engine's random source the same way every time, so the
    /// dice are always the same, on a day without a seasonal event; on the anniversary confetti has
    /// been falling through the crypt for four seconds. The mode window opened on the challenges of a
    /// new player: twelve locked toggles with their points.
    /// A new player's wardrobe (the hood, the free skins marked new, the locked ones in red, the dice
    /// faces) and the settings panel at its defaults.
    /// </summary>
    public static TheoryData<string[], string> ScenePictures => new()
    {
        { ["--scene", "main", "--mode", "Standard", "--short-entrance", "--date", "2026-05-02", "--frames", "60"], "battle" },
        { ["--scene", "main", "--mode", "Standard", "--short-entrance", "--date", "2026-11-20", "--frames", "240"], "battle-anniversary" },
        { ["--scene", "titlescreen", "--mode", "Challenge", "--frames", "150"], "challenges" },
        { ["--scene", "titlescreen", "--open", "wardrobe", "--frames", "240"], "wardrobe" },
        { ["--scene", "titlescreen", "--open", "settings", "--frames", "240"], "settings" },
    };

    [SkippableTheory]
    [MemberData(nameof(ScenePictures))]
    public void SceneMatchesTheReferencePicture(string[] args, string reference)
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-" + reference + "-").WithConsentAnswered();
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, .. args, "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), reference, reference);
    }

    public static TheoryData<string, int> LanguagePictures()
    {
        var data = new TheoryData<string, int>();
        // Scripts other than the Latin one, and the Turkish letters, drawn by the real renderer.
        foreach (var (name, index) in new[] { ("japanese", 8), ("russian", 13), ("thai", 14), ("turkish", 18) })
        {
            data.Add("battle-" + name, index);
            data.Add("titlescreen-" + name, index);
        }
        return data;
    }

    /// <summary>The battle board and the title screen in a language the player picked on an earlier start.</summary>
    [SkippableTheory]
    [MemberData(nameof(LanguagePictures))]
    public void AScreenInAPickedLanguageMatchesTheReferencePicture(string reference, int language)
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-" + reference + "-").WithConsentAnswered().WithLanguage(language);
        var path = dir.File("shot.png");
        string[] scene = reference.StartsWith("battle", StringComparison.Ordinal)
            ? ["--scene", "main", "--mode", "Standard", "--short-entrance", "--date", "2026-05-02", "--frames", "60"]
            : ["--scene", "titlescreen", "--frames", "150"];
        var run = GameProgram.Run(["--data-dir", dir.Path, .. scene, "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), reference, reference);
    }

    /// <summary>A first start, with no consent answer stored: the question over the title screen.</summary>
    [SkippableFact]
    public void TheConsentQuestionOfAFirstStartMatchesTheReferencePicture()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-consent-");
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "titlescreen", "--frames", "150", "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.False(File.Exists(Path.Combine(dir.Path, "logs", "analytics.jsonl")), "analytics collected before the answer");
        AssertMatchesReference(Rgba.Load(path), "consent-question", "consent-question");
    }

    public static TheoryData<string, int> ReaperLines => new()
    {
        // reference, picker index of the language the player chose
        { "reaper-speaking", Morvane.Game.Localisation.GameLanguages.EnglishIndex },
        { "reaper-speaking-korean", 10 },
    };

    /// <summary>
    /// The reaper speaking: its speech bubble sized to a line of two rows, upper-cased, over its head,
    /// with the head nodding by a pixel. The line is the developer's one from the command line, in
    /// English and in Korean (Hangul is twice as wide, so the bubble wraps it differently).
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ReaperLines))]
    public void TheReaperSpeakingMatchesTheReferencePicture(string reference, int language)
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-" + reference + "-").WithConsentAnswered().WithLanguage(language);
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "main", "--mode", "Standard", "--short-entrance", "--reaper-line", "Dialogues.PokeDialogue2",
            "--frames", "75", "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), reference, reference);
    }

    public static TheoryData<string, int> SkullScreens => new()
    {
        // reference, frames: the stored run the game continues (see SkullRuns)
        { "skull-offer", 180 },
        { "skull-inventory", 120 },
        { "skull-endscreen", 900 },
    };

    /// <summary>
    /// The skull boxes in the real window: an open offer of three skulls, five held skulls in the
    /// strip with one lit by the chain, and the end screen listing a lost run's skulls. Each starts
    /// from a stored run that the game continues.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(SkullScreens))]
    public void SkullBoxesMatchTheReferencePictures(string reference, int frames)
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-skulls-");
        SkullRuns.Store(Path.Combine(dir.Path, "data"), reference);
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "main", "--short-entrance", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), reference, reference);
    }

    /// <summary>
    /// The games service's achievements screen, opened over the title screen by the developer
    /// option: every row's title, description and lock, the count and the two page tabs. The screen
    /// is opaque, so the scene under it does not show.
    /// </summary>
    [SkippableFact]
    public void AchievementsOverlayMatchesTheReferencePicture()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-achievements-");
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "titlescreen", "--overlay", "achievements", "--frames", "5", "--screenshot", path], window: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        AssertMatchesReference(Rgba.Load(path), "achievements", "achievements");
    }

    [SkippableFact]
    public void WithoutAnAudioDeviceTheGameRunsSilentAndDrawsTheSame()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-silent-").WithConsentAnswered();
        var path = dir.File("shot.png");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--scene", "titlescreen", "--frames", "150", "--screenshot", path], window: true, audioDrivers: "no-such-driver");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("[Audio] No audio device", File.ReadAllText(Path.Combine(dir.Path, "logs", "morvane.log")));
        AssertMatchesReference(Rgba.Load(path), "titlescreen", "titlescreen-silent");
    }

    [SkippableFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        using var dir = new TempFolder("morvane-unwritable-");
        var notAFolder = dir.File("file");
        File.WriteAllText(notAFolder, "");
        var run = GameProgram.Run(["--data-dir", dir.Path, "--frames", "2", "--screenshot", Path.Combine(notAFolder, "shot.png")], window: true);
        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains("Screenshot could not be written", run.Errors);
    }

    public static TheoryData<string, string, float, float, float, float> TitleTexts => new()
    {
        // object, text ("{version}" is the program's), size, rectangle x, y, width (as the title screen lays them out)
        { "Logo", "MORVANE", 32, 0, 140, 270 },
        // The build label: the version with the build's marker.
        { "Version", "v{version}-A", 16, 0, 456, 270 },
    };

    /// <summary>
    /// The engine measures text with its own copy of the font; the window draws it with another
    /// rasteriser. Every lit pixel must be where the engine's metrics put the glyph outlines, or
    /// centring, wrapping and hit boxes are off on screen.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TitleTexts))]
    public void TextIsDrawnWhereTheEngineMeasuredIt(string label, string text, float size, float rectX, float rectY, float rectWidth)
    {
        Skip.If(shot.SkipReason != null, shot.SkipReason);
        var image = shot.RequireImage();
        text = text.Replace("{version}", shot.Version);
        var font = new Font("unifont", File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(GameProgram.DllPath)!, "assets", "fonts", "unifont.otf")));
        float x = MathF.Round(rectX + (rectWidth - font.Measure(text, size)) / 2f);
        float top = MathF.Round(rectY);
        var expected = GlyphInk(font, text, size, x, top + font.Ascent(size));

        int bandTop = (int)top - 8, bandBottom = (int)(top + font.LineHeight(size)) + 8;
        var actual = new HashSet<(int, int)>();
        for (int py = bandTop; py < bandBottom; py++)
            for (int px = 0; px < image.Width; px++)
            {
                var p = image[px, py];
                if (Math.Max(Math.Abs(p.R - background.R), Math.Max(Math.Abs(p.G - background.G), Math.Abs(p.B - background.B))) > 40)
                    actual.Add((px, py));
            }

        var missing = expected.Except(actual).ToList();
        var extra = actual.Except(expected).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{label} \"{text}\": expected ink in {Box(expected)}, drawn in {Box(actual)}; " +
            $"{missing.Count} pixels missing (first {string.Join(' ', missing.Take(5))}), {extra.Count} extra (first {string.Join(' ', extra.Take(5))}).");
    }

    private static unsafe HashSet<(int, int)> GlyphInk(Font font, string text, float size, float penX, float baseline)
    {
        var info = StbTrueType.CreateFont(font.Bytes, 0)!;
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
        var ink = new HashSet<(int, int)>();
        foreach (char ch in text)
        {
            int w, h, xoff, yoff;
            byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, ch, &w, &h, &xoff, &yoff);
            for (int gy = 0; gy < h; gy++)
                for (int gx = 0; gx < w; gx++)
                    if (bitmap[gy * w + gx] >= 128) ink.Add(((int)MathF.Round(penX) + xoff + gx, (int)MathF.Round(baseline) + yoff + gy));
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
            penX += font.Advance(ch, size);
        }
        return ink;
    }

    private static string Box(HashSet<(int x, int y)> pixels) =>
        pixels.Count == 0 ? "nothing" : $"x {pixels.Min(p => p.x)}..{pixels.Max(p => p.x)}, y {pixels.Min(p => p.y)}..{pixels.Max(p => p.y)}";

    /// <summary>Compares with Reference/{reference}.png; MORVANE_UPDATE_REFERENCE=1 stores the picture instead (look at it before committing).</summary>
    private static void AssertMatchesReference(Rgba actual, string reference, string name)
    {
        var referencePath = Path.Combine(GameProgram.SourceFolder, "Reference", reference + ".png");
        if (Environment.GetEnvironmentVariable("MORVANE_UPDATE_REFERENCE") == "1" && reference == name)
        {
            actual.Save(referencePath);
            return;
        }
        Assert.True(File.Exists(referencePath), $"No reference picture at {referencePath}; run with MORVANE_UPDATE_REFERENCE=1 to make one, then look at it.");
        var (differing, picture) = Rgba.Difference(Rgba.Load(referencePath), actual, Tolerance);
        if (differing == 0) return;
        var failures = Path.Combine(AppContext.BaseDirectory, "window-failures");
        var diffPath = Path.Combine(failures, name + ".diff.png");
        picture.Save(diffPath);
        actual.Save(Path.Combine(failures, name + ".actual.png"));
        Assert.Fail($"{differing} pixels differ from {referencePath} by more than {Tolerance}; differences in red: {diffPath}");
    }
}
