/*
 * Stores a picture as one palette index per pixel, row by row, in a single byte array. Drawing,
 * filling and flipping all go through the indexer, which ignores writes outside the picture and
 * reads Clear there, so callers may let shapes run over the edges. Draw and Fill change the
 * picture in place, while Clone, Recolor and FlipX build a new one and leave this one as it was.
 */
namespace Morvane.Tools.Sprites;

/// <summary>A picture as palette indices, <see cref="Palette.Clear"/> for transparent pixels.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A picture cannot be {width}×{height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
        // A new byte array holds zeros, and zero is Palette.Black, so without this fill a new
        // picture would be solid black.
        Array.Fill(Pixels, Palette.Clear);
    }

    public byte this[int x, int y]
    {
        // The cast to uint turns a negative coordinate into a huge number (-1 becomes 4294967295),
        // so one comparison per axis rejects both sides.
        get => (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : Palette.Clear;
        set
        {
            if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = value;
        }
    }

    public bool IsBlank => Array.TrueForAll(Pixels, p => p == Palette.Clear);

    public int OpaqueCount => Pixels.Count(p => p != Palette.Clear);

    public PixelImage Clone()
    {
        var copy = new PixelImage(Width, Height);
        Pixels.CopyTo(copy.Pixels, 0);
        return copy;
    }

    /// <summary>Draws another picture over this one; its transparent pixels leave this one showing.</summary>
    public void Draw(PixelImage other, int x, int y)
    {
        for (int j = 0; j < other.Height; j++)
            for (int i = 0; i < other.Width; i++)
            {
                var p = other[i, j];
                if (p != Palette.Clear) this[x + i, y + j] = p;
            }
    }

    public void Fill(int x, int y, int w, int h, byte value)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                this[i, j] = value;
    }

    /// <summary>Replaces colours through a map (null entries keep the pixel).</summary>
    public PixelImage Recolor(Func<byte, byte> map)
    {
        var copy = new PixelImage(Width, Height);
        // The map is not called for transparent pixels, and its result is stored unchecked, so it
        // must return its own argument for a colour that should stay.
        for (int i = 0; i < Pixels.Length; i++) copy.Pixels[i] = Pixels[i] == Palette.Clear ? Palette.Clear : map(Pixels[i]);
        return copy;
    }

    public PixelImage FlipX()
    {
        var copy = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                copy[Width - 1 - x, y] = this[x, y];
        return copy;
    }

    public bool SameAs(PixelImage other) =>
        Width == other.Width && Height == other.Height && Pixels.AsSpan().SequenceEqual(other.Pixels);

    /// <summary>The text grid of the picture, one character per pixel.</summary>
    public string ToGrid(Palette palette)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < Height; y++)
        {
            // SymbolOf looks the value up in the palette's entries, so a pixel that is neither
            // Clear nor a valid entry index throws here.
            for (int x = 0; x < Width; x++) sb.Append(palette.SymbolOf(this[x, y]));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
