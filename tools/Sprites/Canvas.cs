/*
 * Composes pictures and text in a byte array of four bytes per pixel, row by row, and encodes it
 * as PNG. The constructor lays down the background with Fill, which overwrites; Draw, Checker and
 * the text drawer go through Set, which blends and clips. TextDrawer takes glyph shapes from the
 * TrueType library but advances, ascent and line height from the engine's font, so both must be
 * given the same size.
 */
using Morvane.Engine;
using StbTrueTypeSharp;

namespace Morvane.Tools.Sprites;

/// <summary>An RGBA picture to compose sheets on, with nearest-neighbour scaling and text.</summary>
public sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Canvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
        Fill(0, 0, width, height, background);
    }

    public void Set(int x, int y, Color c)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison per axis
        // rejects both sides. Callers may therefore draw partly off the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0) return;
        int o = (y * Width + x) * 4;
        if (c.A == 255)
        {
            Rgba[o] = c.R; Rgba[o + 1] = c.G; Rgba[o + 2] = c.B; Rgba[o + 3] = 255;
            return;
        }
        // Mixes by alpha and drops the fraction: 200 over 0 at alpha 128 gives 100. The result is
        // stored as opaque, which suits a canvas whose background is opaque.
        float a = c.A / 255f;
        Rgba[o] = (byte)(Rgba[o] + (c.R - Rgba[o]) * a);
        Rgba[o + 1] = (byte)(Rgba[o + 1] + (c.G - Rgba[o + 1]) * a);
        Rgba[o + 2] = (byte)(Rgba[o + 2] + (c.B - Rgba[o + 2]) * a);
        Rgba[o + 3] = 255;
    }

    /// <summary>
    /// Replaces all four channels, alpha included, instead of blending, so a translucent colour
    /// stays translucent in the output.
    /// </summary>
    public void Fill(int x, int y, int w, int h, Color c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if ((uint)i < (uint)Width && (uint)j < (uint)Height)
                {
                    int o = (j * Width + i) * 4;
                    Rgba[o] = c.R; Rgba[o + 1] = c.G; Rgba[o + 2] = c.B; Rgba[o + 3] = c.A;
                }
    }

    /// <summary>A picture at a whole-number scale, multiplied by a tint as the game's views do.</summary>
    public void Draw(PixelImage image, Palette palette, int x, int y, int scale, Color? tint = null)
    {
        var t = tint ?? Color.White;
        for (int j = 0; j < image.Height; j++)
            for (int i = 0; i < image.Width; i++)
            {
                var p = image[i, j];
                if (p == Palette.Clear) continue;
                var c = palette.ColorOf(p).Multiply(t);
                for (int dy = 0; dy < scale; dy++)
                    for (int dx = 0; dx < scale; dx++)
                        Set(x + i * scale + dx, y + j * scale + dy, c);
            }
    }

    /// <summary>A two-tone checker that shows where a picture is transparent.</summary>
    public void Checker(int x, int y, int w, int h, int cell, Color a, Color b)
    {
        // The pattern counts from the rectangle's own corner, so that corner has colour a wherever
        // the rectangle is placed.
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                Set(x + i, y + j, ((i / cell) + (j / cell)) % 2 == 0 ? a : b);
    }

    public byte[] ToPng() => Png.Encode(Width, Height, Rgba);
}

/// <summary>Draws text with the game's font, measured by the engine's <see cref="Font"/>.</summary>
public sealed unsafe class TextDrawer
{
    private readonly StbTrueType.stbtt_fontinfo info;
    public Font Font { get; }
    public float Size { get; }

    public TextDrawer(Font font, float size = 16)
    {
        Font = font;
        Size = size;
        info = StbTrueType.CreateFont(font.Bytes, 0) ?? throw new InvalidDataException($"{font.Name}: not a font file");
    }

    /// <summary>
    /// Rounded up so that space reserved from this width is not a fraction of a pixel short.
    /// </summary>
    public int Measure(string text) => (int)Math.Ceiling(Font.Measure(text, Size));

    public int LineHeight => (int)Math.Ceiling(Font.LineHeight(Size));

    /// <summary>Draws one line with its top at y; glyph coverage above half counts as ink, which keeps the pixel font crisp.</summary>
    public void Draw(Canvas canvas, string text, int x, int y, Color color)
    {
        float scale = StbTrueType.stbtt_ScaleForPixelHeight(info, Size);
        int baseline = y + (int)Math.Round(Font.Ascent(Size));
        // The pen stays fractional and is rounded only when a glyph is placed, so rounding errors
        // do not add up along the line.
        float pen = x;
        foreach (var ch in text)
        {
            int w, h, xoff, yoff;
            var bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, ch, &w, &h, &xoff, &yoff);
            // A glyph without an outline, such as a space, yields no bitmap but must still advance
            // the pen.
            if (bitmap != null)
            {
                for (int j = 0; j < h; j++)
                    for (int i = 0; i < w; i++)
                        if (bitmap[j * w + i] > 127) canvas.Set((int)Math.Round(pen) + xoff + i, baseline + yoff + j, color);
                // The bitmap is unmanaged memory that the garbage collector does not reclaim, so
                // it is released here for each glyph.
                StbTrueType.stbtt_FreeBitmap(bitmap, null);
            }
            pen += Font.Advance(ch, Size);
        }
    }
}
