/*
 * Rasterises textures and text into one RGBA byte array, four bytes a pixel, row by row from the
 * top. DrawTexture and DrawText each limit their loops to the current clip and pass every
 * remaining pixel to Blend, which mixes it over what is there, so later draws cover earlier ones.
 * Clear comes first, to make the pixels opaque and empty the clip stack; SavePng writes out
 * whatever has been drawn so far.
 */
using Morvane.Engine.UI;

namespace Morvane.Engine.Headless;

/// <summary>
/// Draws the canvas into memory with no GPU: nearest-pixel texture blits, tints, alpha blending,
/// clipping and glyphs rasterised from the same font bytes. Good for reviewing screens and art from
/// tests and tools; the desktop window remains the reference for what players see.
/// </summary>
public sealed class SoftwareRenderer : IRenderer
{
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<Rect> clips = new();

    public SoftwareRenderer(int width, int height)
    {
        Target = new Texture("canvas", width, height, new byte[width * height * 4]);
    }

    public Texture Target { get; }
    public Color ClearColor { get; set; } = Color.Black;

    public void Clear()
    {
        var px = Target.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = ClearColor.R; px[i + 1] = ClearColor.G; px[i + 2] = ClearColor.B; px[i + 3] = 255;
        }
        clips.Clear();
    }

    private Rect Clip => clips.Count > 0 ? clips.Peek() : new Rect(0, 0, Target.Width, Target.Height);

    public void PushClip(Rect rect) => clips.Push(rect.Intersect(Clip));
    public void PopClip() { if (clips.Count > 0) clips.Pop(); }

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color tint, bool flipX = false, bool flipY = false)
    {
        var clip = Clip;
        // Casting drops fractions: a destination from 10.6 to 20.6 fills columns 10 to 19.
        int x0 = (int)MathF.Max(destination.X, clip.X), y0 = (int)MathF.Max(destination.Y, clip.Y);
        int x1 = (int)MathF.Min(destination.Right, clip.Right), y1 = (int)MathF.Min(destination.Bottom, clip.Bottom);
        if (destination.Width <= 0 || destination.Height <= 0) return;
        for (int y = y0; y < y1; y++)
        {
            // Sampling at the pixel's centre keeps flipped reads inside the source: with 16 rows
            // drawn 32 high from 0, y = 0 gives row 0, or 15.75, hence row 15, when flipped.
            // Without the half, the flip would give row 16.
            float v = (y + 0.5f - destination.Y) / destination.Height;
            if (flipY) v = 1 - v;
            int sy = (int)(source.Y + v * source.Height);
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - destination.X) / destination.Width;
                if (flipX) u = 1 - u;
                int sx = (int)(source.X + u * source.Width);
                var c = texture.GetPixel(sx, sy);
                Blend(x, y, (byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), c.A * tint.A / 255);
            }
        }
    }

    public void DrawText(Font font, float size, string text, int start, int length, float x, float top, Color color)
    {
        var clip = Clip;
        // The pen keeps its fraction and is rounded only per glyph, so rounding errors don't add
        // up along the run.
        float pen = x;
        int baseline = (int)MathF.Round(top + font.Ascent(size));
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            // A surrogate pair makes one glyph; the test against end keeps a pair from being read
            // past the run.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            var g = font.Glyph(cp, size);
            int gx = (int)MathF.Round(pen) + g.OffsetX, gy = baseline + g.OffsetY;
            for (int yy = 0; yy < g.Height; yy++)
            {
                int py = gy + yy;
                if (py < clip.Y || py >= clip.Bottom) continue;
                for (int xx = 0; xx < g.Width; xx++)
                {
                    int px = gx + xx;
                    if (px < clip.X || px >= clip.Right) continue;
                    int cov = g.Coverage[yy * g.Width + xx];
                    // Pixel fonts are drawn hard-edged: a pixel is ink or not.
                    if (cov < 128) continue;
                    Blend(px, py, color.R, color.G, color.B, color.A);
                }
            }
            pen += font.Advance(cp, size);
        }
    }

    private void Blend(int x, int y, byte r, byte g, byte b, int a)
    {
        // As uint a negative coordinate becomes huge, so one comparison checks both bounds.
        if (a <= 0 || (uint)x >= (uint)Target.Width || (uint)y >= (uint)Target.Height) return;
        int i = (y * Target.Width + x) * 4;
        var px = Target.Pixels;
        // Source-over in whole numbers: 200 at alpha 128 over 100 gives (25600 + 12700) / 255 =
        // 150.
        px[i] = (byte)((r * a + px[i] * (255 - a)) / 255);
        px[i + 1] = (byte)((g * a + px[i + 1] * (255 - a)) / 255);
        px[i + 2] = (byte)((b * a + px[i + 2] * (255 - a)) / 255);
        px[i + 3] = 255;
    }

    /// <summary>Encodes the target as a PNG file.</summary>
    public void SavePng(string path)
    {
        // The full path gives even a bare file name a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var stream = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(Target.Pixels, Target.Width, Target.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }
}
