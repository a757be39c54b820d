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

    /// <summary>
    /// The characters the game's texts may show now (its language's letters, digits and signs). A
    /// renderer makes every one of them ready at each of <see cref="ReadySizes"/> when it first
    /// draws with the font, at any other size when it first draws at that size, and again when
    /// they change, so that a line shown in the middle of play finds its letters ready.
    /// </summary>
    public string Characters { get; private set; } = "";

    /// <summary>The pixel sizes the game's texts are drawn at.</summary>
    public IReadOnlyList<float> ReadySizes { get; private set; } = [];

    /// <summary>Counts the changes of <see cref="Characters"/> and <see cref="ReadySizes"/>.</summary>
    public int CharactersVersion { get; private set; }

    public void SetReadyCharacters(string characters, IReadOnlyList<float> sizes)
    {
        ArgumentNullException.ThrowIfNull(characters);
        ArgumentNullException.ThrowIfNull(sizes);
        if (characters == Characters && sizes.SequenceEqual(ReadySizes)) return;
        Characters = characters;
        ReadySizes = sizes.ToArray();
        CharactersVersion++;
    }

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
