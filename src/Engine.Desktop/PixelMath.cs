using XnaColor = Microsoft.Xna.Framework.Color;

namespace Morvane.Engine.Desktop;

/// <summary>Conversions between the engine's values and MonoGame's: premultiplied colours, pitch in octaves, volumes.</summary>
public static class PixelMath
{
    /// <summary>A straight-alpha tint as the premultiplied colour SpriteBatch's alpha blending expects.</summary>
    public static XnaColor Premultiply(Color c) =>
        new(MulDiv255(c.R, c.A), MulDiv255(c.G, c.A), MulDiv255(c.B, c.A), c.A);

    /// <summary>Premultiplies straight-alpha RGBA bytes into a colour buffer of the same pixel count.</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<XnaColor> destination)
    {
        if (destination.Length * 4 != rgba.Length) throw new ArgumentException("Buffers differ in pixel count.", nameof(destination));
        // Sheets of a million pixels go up before the first frame: a table read beats a division.
        var products = Products;
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0, p = 0; p < destination.Length; i += 4, p++)
            {
                int row = rgba[i + 3] << 8;
                destination[p] = new XnaColor(products[row | rgba[i]], products[row | rgba[i + 1]], products[row | rgba[i + 2]], rgba[i + 3]);
            }
            return;
        }
        // A pixel read as one word has the layout of a colour's packed value (red in the low byte).
        // Pixel art is nearly all fully opaque or fully clear texels: the one is copied as it is,
        // the other is 0 in every channel premultiplied.
        var source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<XnaColor, uint>(destination);
        for (int p = 0; p < source.Length && p < target.Length; p++)
        {
            uint pixel = source[p];
            uint a = pixel >> 24;
            if (a == 255) target[p] = pixel;
            else if (a == 0) target[p] = 0;
            else
            {
                int row = (int)a << 8;
                target[p] = products[row | (int)(pixel & 0xFF)]
                    | (uint)products[row | (int)(pixel >> 8 & 0xFF)] << 8
                    | (uint)products[row | (int)(pixel >> 16 & 0xFF)] << 16
                    | a << 24;
            }
        }
    }

    // MulDiv255(value, alpha) at [alpha * 256 + value].
    private static readonly byte[] Products = MakeProducts();

    private static byte[] MakeProducts()
    {
        var table = new byte[256 * 256];
        for (int a = 0; a < 256; a++)
            for (int v = 0; v < 256; v++)
                table[a << 8 | v] = MulDiv255(v, a);
        return table;
    }

    /// <summary>Turns premultiplied pixels read back from the GPU into straight-alpha RGBA bytes.</summary>
    public static void Unpremultiply(ReadOnlySpan<XnaColor> source, Span<byte> rgba)
    {
        if (source.Length * 4 != rgba.Length) throw new ArgumentException("Buffers differ in pixel count.", nameof(rgba));
        for (int p = 0, i = 0; p < source.Length; p++, i += 4)
        {
            var c = source[p];
            byte a = c.A;
            rgba[i + 3] = a;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            rgba[i] = (byte)Math.Min(255, (c.R * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (c.G * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (c.B * 255 + a / 2) / a);
        }
    }

    /// <summary>
    /// The engine's pitch is a playback-rate multiplier; MonoGame's is in octaves and only reaches one
    /// octave either way, so rates beyond half or double speed are held at those limits.
    /// </summary>
    public static float PitchToOctaves(float rate)
    {
        if (float.IsNaN(rate)) return 0f;
        if (rate <= 0f) return -1f;
        return Math.Clamp(MathF.Log2(rate), -1f, 1f);
    }

    /// <summary>The playback rate that an octave value really gives.</summary>
    public static float OctavesToRate(float octaves) => MathF.Pow(2f, octaves);

    /// <summary>
    /// The volume MonoGame is given (0 to 1) for an engine gain, when the voice plays a copy of its
    /// clip already boosted by <paramref name="boost"/>.
    /// </summary>
    public static float DeviceVolume(float gain, float boost = 1f)
    {
        if (float.IsNaN(gain) || boost <= 0f) return 0f;
        return Math.Clamp(gain / boost, 0f, 1f);
    }

    /// <summary>A 16-bit sample made louder, held at full scale where it would wrap round.</summary>
    public static short BoostSample(short sample, float gain) =>
        gain == 1f ? sample : (short)Math.Clamp(MathF.Round(sample * gain), short.MinValue, short.MaxValue);

    // Rounded rather than truncated so that a half-transparent white stays 128, not 127.
    private static byte MulDiv255(int value, int alpha) => (byte)((value * alpha + 127) / 255);
}
