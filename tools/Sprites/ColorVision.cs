using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>How colours look to a player with deuteranopia, and how far apart two colours look.</summary>
public static class ColorVision
{
    // Machado, Oliveira and Fernandes (2009), full-strength deuteranopia, applied in linear RGB.
    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static double ToLinear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static byte FromLinear(double v)
    {
        v = Math.Clamp(v, 0, 1);
        double s = v <= 0.0031308 ? v * 12.92 : 1.055 * Math.Pow(v, 1 / 2.4) - 0.055;
        return (byte)Math.Round(s * 255);
    }

    public static Color Deuteranopia(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        return new Color(
            FromLinear(Deutan[0, 0] * r + Deutan[0, 1] * g + Deutan[0, 2] * b),
            FromLinear(Deutan[1, 0] * r + Deutan[1, 1] * g + Deutan[1, 2] * b),
            FromLinear(Deutan[2, 0] * r + Deutan[2, 1] * g + Deutan[2, 2] * b),
            c.A);
    }

    /// <summary>CIE L*a*b* of an opaque sRGB colour (D65).</summary>
    public static (double L, double A, double B) Lab(Color c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>The CIE76 distance: about 2 is a just-noticeable difference, above 20 reads as another colour at a glance.</summary>
    public static double Distance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }
}
