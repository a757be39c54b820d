/*
 * Holds pictures as four bytes per pixel, row by row from the top, so that screenshots can be
 * checked against references. Load and Save convert from and to PNG files, the indexer reads
 * single pixels, and Difference compares two pictures of equal size and paints the result as a
 * third.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Morvane.Desktop.Tests;

/// <summary>An RGBA picture in memory, for comparing what the window drew with what it should have.</summary>
public sealed class Rgba
{
    /// <summary>
    /// The array is kept, not copied, and must hold width * height * 4 bytes.
    /// </summary>
    public Rgba(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public static Rgba Load(string path)
    {
        // Asking for four channels makes files without alpha load in the same layout, which the
        // indexer and Difference step through.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Rgba(image.Width, image.Height, image.Data);
    }

    public void Save(string path)
    {
        // The full path is taken first so that a bare file name also yields a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In a picture 6 wide, pixel (2, 1) starts at byte (1 * 6 + 2) * 4 = 32. x must stay
            // below Width, or the offset falls in a later row.
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>
    /// Pixels whose channels differ by more than the tolerance, and a picture of them: the actual
    /// image dimmed, with every differing pixel in bright red.
    /// </summary>
    public static (int differing, Rgba picture) Difference(Rgba expected, Rgba actual, int tolerance)
    {
        // One offset indexes both arrays below, so the sizes have to match.
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            throw new ArgumentException($"Sizes differ: expected {expected.Width}x{expected.Height}, got {actual.Width}x{actual.Height}.");
        var picture = new byte[actual.Pixels.Length];
        int differing = 0;
        for (int i = 0; i < picture.Length; i += 4)
        {
            // The largest gap of the four channels decides, alpha included. With tolerance 8, a
            // gap of 8 passes and 9 counts.
            int worst = 0;
            for (int c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(expected.Pixels[i + c] - actual.Pixels[i + c]));
            bool differs = worst > tolerance;
            if (differs) differing++;
            // A quarter of the actual value is at most 63, which keeps the red pixels easy to
            // spot.
            picture[i] = differs ? (byte)255 : (byte)(actual.Pixels[i] / 4);
            picture[i + 1] = differs ? (byte)0 : (byte)(actual.Pixels[i + 1] / 4);
            picture[i + 2] = differs ? (byte)0 : (byte)(actual.Pixels[i + 2] / 4);
            picture[i + 3] = 255;
        }
        return (differing, new Rgba(actual.Width, actual.Height, picture));
    }
}
