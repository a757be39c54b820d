/*
 * Gives immutable values for canvas rectangles and 8-bit colours, so each operation returns a new
 * value and leaves its operands unchanged. A rectangle stores its top-left corner and size, and
 * derives its far edges on each read. Colour alpha given as a float, nominally 0 to 1, goes
 * through one rounding and clamping helper.
 */
using System.Numerics;

namespace Morvane.Engine;

/// <summary>An axis-aligned rectangle in canvas pixels; y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Right and bottom edges are excluded, so a point on an edge shared by two adjacent rectangles
    /// belongs to only one, and an empty rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(Right, other.Right), y1 = MathF.Min(Bottom, other.Bottom);
        // Disjoint inputs clamp to zero size: spans 0–10 and 20–30 give x0 = 20, x1 = 10, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public float Alpha => A / 255f;

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>
    /// Products are computed as int, so they cannot overflow a byte; division truncates, so 128 *
    /// 128 / 255 gives 64.
    /// </summary>
    public Color Multiply(Color other) => new(
        (byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    public Color MultiplyAlpha(float alpha) => this with { A = ToByte(A / 255f * alpha) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse leaves this value, whose alpha is 0, not the constructor's default of
        // 255.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<byte> c = stackalloc byte[4];
        // Six-digit text never writes this slot, so it stays opaque.
        c[3] = 255;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            if (!byte.TryParse(text.Slice(1 + i * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out c[i]))
                return false;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Clamping before the cast keeps out-of-range alpha from wrapping: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
