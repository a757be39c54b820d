namespace Morvane.Engine.Desktop;

/// <summary>
/// Answers whether a rectangle of a texture holds only fully clear texels, in four reads: the counts
/// of texels that are not clear, summed over every rectangle from the top-left corner. A quad over
/// such texels changes no pixel, so the renderer does not send it.
/// </summary>
public sealed class TexelCoverage
{
    private int[] shown = Array.Empty<int>();
    private int stride;

    /// <summary>Counts the texels of RGBA pixels, row by row; called again whenever they change.</summary>
    public void Count(byte[] rgba, int width, int height)
    {
        stride = width + 1;
        if (shown.Length != stride * (height + 1)) shown = new int[stride * (height + 1)];
        for (int y = 0; y < height; y++)
        {
            var texels = rgba.AsSpan(y * width * 4, width * 4);
            var counts = shown.AsSpan((y + 1) * stride + 1, width);
            var above = shown.AsSpan(y * stride + 1, width);
            int row = 0;
            for (int x = 0; x < counts.Length && x < above.Length; x++)
            {
                if (texels[x * 4 + 3] != 0) row++;
                counts[x] = above[x] + row;
            }
        }
    }

    /// <summary>Whether every texel of [x0, x1) x [y0, y1) has alpha 0; false for a rectangle not inside the texture or before any count.</summary>
    public bool IsClear(int x0, int y0, int x1, int y1)
    {
        if (shown.Length == 0 || x0 < 0 || y0 < 0 || x1 >= stride || x0 > x1 || y0 > y1 || (y1 + 1) * stride > shown.Length) return false;
        return shown[y1 * stride + x1] - shown[y0 * stride + x1] - shown[y1 * stride + x0] + shown[y0 * stride + x0] == 0;
    }
}
