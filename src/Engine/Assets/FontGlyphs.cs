using StbTrueTypeSharp;

namespace Morvane.Engine;

/// <summary>A glyph rasterised to an 8-bit coverage bitmap, with its offset from the pen position on the baseline.</summary>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);

public sealed unsafe partial class Font
{
    private readonly Dictionary<(int codepoint, float size), GlyphBitmap> glyphs = new();

    /// <summary>Rasterises one character at a pixel size (cached).</summary>
    public GlyphBitmap Glyph(int codepoint, float size)
    {
        if (glyphs.TryGetValue((codepoint, size), out var cached)) return cached;
        float scale = Scale(size);
        int w, h, xoff, yoff;
        byte* bitmap = StbTrueType.stbtt_GetCodepointBitmap(info, scale, scale, codepoint, &w, &h, &xoff, &yoff);
        var coverage = new byte[Math.Max(0, w * h)];
        if (bitmap != null)
        {
            for (int i = 0; i < coverage.Length; i++) coverage[i] = bitmap[i];
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
        }
        var glyph = new GlyphBitmap(w, h, xoff, yoff, coverage);
        glyphs[(codepoint, size)] = glyph;
        return glyph;
    }
}
