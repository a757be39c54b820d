using StbTrueTypeSharp;

namespace Morvane.Engine;

/// <summary>
/// A TrueType/OpenType font read at run time. The engine measures and lays out text with it; the
/// desktop host rasterises the same bytes, so both agree on every advance.
/// </summary>
public sealed unsafe partial class Font
{
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<(int codepoint, float size), float> advances = new();
    private readonly int ascent, descent, lineGap;

    public string Name { get; }
    public byte[] Bytes { get; }
    public object? HostHandle { get; set; }

    public Font(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        info = StbTrueType.CreateFont(bytes, 0) ?? throw new InvalidDataException($"{name}: not a font file");
        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(info, &a, &d, &g);
        ascent = a;
        descent = d;
        lineGap = g;
    }

    private float Scale(float size) => StbTrueType.stbtt_ScaleForPixelHeight(info, size);

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(info, codepoint) != 0;

    /// <summary>Horizontal advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (advances.TryGetValue((codepoint, size), out var cached)) return cached;
        int adv, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &adv, &lsb);
        float value = adv * Scale(size);
        advances[(codepoint, size)] = value;
        return value;
    }

    public float Ascent(float size) => ascent * Scale(size);
    public float Descent(float size) => descent * Scale(size);
    public float LineHeight(float size) => (ascent - descent + lineGap) * Scale(size);

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(cp, size);
        }
        return width;
    }
}
