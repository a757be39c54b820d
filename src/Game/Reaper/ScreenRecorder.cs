using System.Text;
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.Input;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>
/// The developer's screenshot key: K writes the canvas, scaled up by whole pixels, to a numbered file
/// under the data folder's "screenshots" folder; with <see cref="captureVideo"/> every frame is
/// written. Only builds with debug tools have it. Existing pictures are never overwritten, and once
/// the folder holds <see cref="DiskBudgetBytes"/> the recorder stops and says so in the log.
/// </summary>
public sealed class ScreenRecorder : Component
{
    public enum Format { RAW = 0, JPG = 1, PNG = 2, PPM = 3 }

    public const long DiskBudgetBytes = 200L * 1024 * 1024;

    public int captureWidth = 1080;
    public int captureHeight = 1920;
    public GameObject? hideObject;
    public bool optimizeForManyScreenshots = true;
    public Format format = Format.PPM;
    public string folder = "";
    public int counter;
    public bool captureScreenshot;
    public bool captureVideo;

    private SoftwareRenderer? renderTexture;
    private byte[]? screenShot;
    private long bytesInFolder;
    private bool stopped;

    /// <summary>Set once the disk budget is used up; nothing more is written.</summary>
    public bool Stopped => stopped;

    public void CaptureScreenshot() => captureScreenshot = true;

    protected override void Update()
    {
        if (!ConstantStorage.hasDebugTools) return;
        var runtime = GameRuntime.Current!;
        if (runtime.Input.GetKeyDown(Key.K)) captureScreenshot = true;
        if (!captureScreenshot && !captureVideo) return;
        captureScreenshot = false;
        if (stopped) return;

        bool wasShown = hideObject is { activeSelf: true };
        if (wasShown) hideObject!.SetActive(false);
        var canvas = runtime.CanvasSize;
        renderTexture ??= new SoftwareRenderer((int)canvas.X, (int)canvas.Y);
        renderTexture.Clear();
        CanvasRenderer.Draw(runtime, renderTexture);
        if (wasShown) hideObject!.SetActive(true);

        var bytes = Encode(Scaled(renderTexture.Target));
        if (!optimizeForManyScreenshots)
        {
            renderTexture = null;
            screenShot = null;
        }
        string? name = NextFileName(runtime.Folders.Data);
        if (name == null) return;
        if (bytesInFolder + bytes.Length > DiskBudgetBytes)
        {
            stopped = true;
            captureVideo = false;
            Log.Warning($"Screenshots stopped: {folder} holds {bytesInFolder / (1024 * 1024)} MB, the most they may take is {DiskBudgetBytes / (1024 * 1024)} MB.");
            return;
        }
        bytesInFolder += bytes.Length;
        // The bytes are ready before the worker starts and are not touched on this thread again.
        Workers.Run(() => Write(name, bytes));
    }

    private static void Write(string name, byte[] bytes)
    {
        try
        {
            // Written aside and moved into place, so a picture is never seen half-written.
            string part = name + ".part";
            using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write))
                stream.Write(bytes);
            File.Move(part, name, overwrite: false);
            Log.Info($"Wrote screenshot {name} of size {bytes.Length}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ERROR: the screenshot {name} could not be written ({e.Message}).");
        }
    }

    /// <summary>
    /// The next free file name; on the first capture the folder is made and measured, and numbering
    /// goes on past the highest number already there. Null when the folder cannot be made.
    /// </summary>
    private string? NextFileName(string dataFolder)
    {
        string ext = format.ToString().ToLowerInvariant();
        if (folder.Length == 0)
        {
            string dir = Path.Combine(dataFolder, "screenshots");
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"ERROR: the screenshot folder {dir} could not be made ({e.Message}).");
                stopped = true;
                return null;
            }
            folder = dir;
            counter = 0;
            bytesInFolder = 0;
            string prefix = $"screen_{captureWidth}x{captureHeight}_";
            foreach (var file in new DirectoryInfo(dir).EnumerateFiles())
            {
                bytesInFolder += file.Length;
                string stem = Path.GetFileNameWithoutExtension(file.Name);
                if (stem.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(stem.AsSpan(prefix.Length), out int n) && n >= counter)
                    counter = n + 1;
            }
        }
        string name;
        do name = $"{folder}/screen_{captureWidth}x{captureHeight}_{counter++}.{ext}";
        while (File.Exists(name));
        return name;
    }

    /// <summary>The canvas scaled by the largest whole number that fits the capture size, centred on black.</summary>
    private byte[] Scaled(Texture canvas)
    {
        int w = Math.Max(1, captureWidth), h = Math.Max(1, captureHeight);
        if (screenShot == null || screenShot.Length != w * h * 4) screenShot = new byte[w * h * 4];
        int scale = Math.Max(1, Math.Min(w / canvas.Width, h / canvas.Height));
        int ox = (w - canvas.Width * scale) / 2, oy = (h - canvas.Height * scale) / 2;
        var src = canvas.Pixels;
        for (int y = 0; y < h; y++)
        {
            int sy = (y - oy) / scale;
            bool rowIn = y >= oy && sy < canvas.Height;
            for (int x = 0; x < w; x++)
            {
                int d = (y * w + x) * 4, sx = (x - ox) / scale;
                if (rowIn && x >= ox && sx < canvas.Width)
                {
                    int s = (sy * canvas.Width + sx) * 4;
                    screenShot[d] = src[s];
                    screenShot[d + 1] = src[s + 1];
                    screenShot[d + 2] = src[s + 2];
                    screenShot[d + 3] = 255;
                }
                else
                {
                    screenShot[d] = screenShot[d + 1] = screenShot[d + 2] = 0;
                    screenShot[d + 3] = 255;
                }
            }
        }
        return screenShot;
    }

    private byte[] Encode(byte[] rgba)
    {
        int w = Math.Max(1, captureWidth), h = Math.Max(1, captureHeight);
        switch (format)
        {
            case Format.RAW:
                return (byte[])rgba.Clone();
            case Format.PNG or Format.JPG:
            {
                using var stream = new MemoryStream();
                var writer = new StbImageWriteSharp.ImageWriter();
                if (format == Format.PNG) writer.WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
                else writer.WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
                return stream.ToArray();
            }
            default:
            {
                var header = Encoding.ASCII.GetBytes($"P6\n{w} {h}\n255\n");
                var ppm = new byte[header.Length + w * h * 3];
                header.CopyTo(ppm, 0);
                for (int i = 0, o = header.Length; i < w * h; i++, o += 3)
                {
                    ppm[o] = rgba[i * 4];
                    ppm[o + 1] = rgba[i * 4 + 1];
                    ppm[o + 2] = rgba[i * 4 + 2];
                }
                return ppm;
            }
        }
    }
}
