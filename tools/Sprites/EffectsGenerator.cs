namespace Morvane.Tools.Sprites;

/// <summary>
/// Draws the animated effects that are easier to describe than to paint pixel by pixel: the die
/// flames, the die's landing flash, the score-box hit markers, the skull-box flash, the loot glisten
/// and the skull-roll puff. All are white and greys so that the views can tint them, and every
/// frame is a pure function of its index, so the atlases rebuild identically.
/// </summary>
public static class EffectsGenerator
{
    public const int FlameWidth = 40, FlameHeight = 44;
    /// <summary>Where the resting die sits inside a flame frame (its 21-pixel face).</summary>
    public const int FlameDieLeft = 10, FlameDieTop = 17, DieFace = DiceGenerator.FaceSize;

    public static void AddAll(SpriteSet set)
    {
        // The flame frame is laid out so that the die's centre matches the die frames' centre.
        var flamePivot = new[] { (FlameDieLeft + DieFace / 2f) / FlameWidth, (FlameDieTop + DieFace / 2f) / FlameHeight };
        for (int i = 0; i < SpriteCatalog.FlameFrames; i++)
            set.Add(new SpriteDef($"die/flame/{i}", "effects", Flame(i), Pivot: flamePivot));
        for (int i = 0; i < SpriteCatalog.DieHitFrames; i++)
            set.Add(new SpriteDef($"die/hitmarker/{i}", "effects", DieHit(i), BlankByDesign: i == SpriteCatalog.DieHitFrames - 1));

        var hitBorder = new Engine.Border(8, 8, 8, 8);
        for (int i = 0; i < SpriteCatalog.BoxHitFrames; i++)
            set.Add(new SpriteDef($"hitmarker/box/{i}", "effects", BoxHit(i), hitBorder, BlankByDesign: i == SpriteCatalog.BoxHitFrames - 1));
        // Start: corner brackets fly in and come to rest tight round the box. End: they fly off.
        for (int i = 0; i < SpriteCatalog.BoxHitStartFrames; i++)
        {
            int inset = 4 - (SpriteCatalog.BoxHitStartFrames - 1 - i);
            set.Add(new SpriteDef($"hitmarker/box/start/{i}", "effects", Brackets(inset, i == SpriteCatalog.BoxHitStartFrames - 1), hitBorder));
        }
        for (int i = 0; i < SpriteCatalog.BoxHitEndFrames; i++)
        {
            bool last = i == SpriteCatalog.BoxHitEndFrames - 1;
            set.Add(new SpriteDef($"hitmarker/box/end/{i}", "effects", last ? new PixelImage(24, 24) : Brackets(3 - i, false), hitBorder, BlankByDesign: last));
        }

        for (int i = 0; i < SpriteCatalog.BoxFlashFrames; i++)
            set.Add(new SpriteDef($"skull/flash/{i}", "effects", BoxFlash(i), new Engine.Border(6, 6, 6, 6), BlankByDesign: i == SpriteCatalog.BoxFlashFrames - 1));
        for (int i = 0; i < SpriteCatalog.GlistenFrames; i++)
            set.Add(new SpriteDef($"loot/glisten/{i}", "effects", Glisten(i)));
        for (int i = 0; i < SpriteCatalog.SkullRollFrames; i++)
            set.Add(new SpriteDef($"loot/roll/{i}", "effects", Puff(i)));
    }

    /// <summary>A small, stable hash for scattering sparks and breaking flames apart.</summary>
    private static double Hash(int x, int y, int k)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + k * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65536.0;
    }

    /// <summary>
    /// Flame frames 0-3 grow, 4-9 are one flicker cycle that loops, 10-13 die down and break into sparks.
    /// Tongues rise from the die's top edge; thinner flames lick its sides.
    /// </summary>
    public static PixelImage Flame(int frame)
    {
        double size = frame switch { < 4 => 0.3 + 0.2 * frame, < 10 => 1.0, _ => 0.85 - 0.22 * (frame - 10) };
        double t = frame switch { < 4 => frame / 6.0, < 10 => (frame - 4) / 6.0, _ => (frame - 10) / 6.0 };
        double breakUp = frame >= 10 ? 0.18 + 0.17 * (frame - 10) : 0;
        var image = new PixelImage(FlameWidth, FlameHeight);
        int left = FlameDieLeft, right = FlameDieLeft + DieFace - 1, top = FlameDieTop, bottom = FlameDieTop + DieFace - 1;
        double tau = 2 * Math.PI * t;
        for (int y = 0; y < FlameHeight; y++)
            for (int x = 0; x < FlameWidth; x++)
            {
                double heat = -1;
                // Side flames: a band beside the die whose width wavers with height.
                double sideWidth = size * (3.2 + 1.3 * Math.Sin(0.9 * y - 2 * tau) + 0.6 * Math.Sin(0.37 * y + tau));
                if (y >= top - 1 && y <= bottom - 2)
                {
                    double d = x < left ? left - x : x > right ? x - right : -1;
                    if (d > 0 && d <= sideWidth) heat = 1 - d / (sideWidth + 0.5);
                }
                // Tongues over the top edge, tallest over the middle of the die.
                if (y < top + 2 && x >= left - (int)Math.Round(sideWidth) && x <= right + (int)Math.Round(sideWidth))
                {
                    double centre = 1 - Math.Pow(Math.Abs(x - (left + right) / 2.0) / (DieFace / 2.0 + 4), 2);
                    double h = size * (4 + 9 * Math.Max(0, centre)
                        + 3.5 * Math.Sin(0.75 * x + tau) * Math.Sin(0.33 * x - tau + 1)
                        + 2.2 * Math.Sin(1.4 * x + 2 * tau + 2));
                    double up = top + 1 - y;
                    if (h > 0 && up >= 0 && up <= h) heat = Math.Max(heat, 1 - up / (h + 0.5));
                }
                if (heat < 0) continue;
                if (breakUp > 0 && Hash(x, y, frame) < breakUp + (1 - heat) * 0.3) continue;
                image[x, y] = heat > 0.62 ? Palette.White : heat > 0.3 ? Palette.BrightGray : Palette.DimGray;
            }
        // Sparks rising above the tongues; they drift up a whole cycle and wrap, so the idle loop is seamless.
        int sparks = frame < 4 ? frame : frame < 10 ? 5 : 6;
        for (int i = 0; i < sparks; i++)
        {
            int sx = left - 2 + (int)(Hash(i, 7, 3) * (DieFace + 4));
            int rise = (int)((Hash(i, 11, 5) * 12 + t * 12) % 12);
            int sy = top - 8 - rise;
            if (sy >= 0 && image[sx, sy] == Palette.Clear) image[sx, sy] = rise < 6 ? Palette.BrightGray : Palette.DimGray;
        }
        // The die itself covers the middle of the frame; nothing is drawn there.
        for (int y = top; y <= bottom; y++)
            for (int x = left; x <= right; x++)
                image[x, y] = Palette.Clear;
        return image;
    }

    /// <summary>A flash round the landed die that rings outwards and fades; the last frame is empty.</summary>
    public static PixelImage DieHit(int frame)
    {
        const int size = 40;
        var image = new PixelImage(size, size);
        if (frame >= SpriteCatalog.DieHitFrames - 1) return image;
        int dieLeft = (size - DieFace) / 2, dieRight = dieLeft + DieFace - 1;
        int inset = 1 + frame * 2;
        int l = dieLeft - inset, r = dieRight + inset;
        byte colour = frame switch { 0 => Palette.White, 1 => Palette.White, 2 => Palette.BrightGray, _ => Palette.DimGray };
        for (int i = l; i <= r; i++)
            for (int side = 0; side < 2; side++)
            {
                int y = side == 0 ? l : r;
                bool dash = frame < 2 || ((i - l) / 3) % 2 == 0;
                if (!dash) continue;
                if (i > l && i < r) { image[i, y] = colour; image[y, i] = colour; }
            }
        if (frame == 0)
            for (int i = l + 1; i < r; i++)
            {
                image[i, l + 1] = Palette.BrightGray; image[i, r - 1] = Palette.BrightGray;
                image[l + 1, i] = Palette.BrightGray; image[r - 1, i] = Palette.BrightGray;
            }
        // Sparks thrown off the corners.
        int spark = 2 + frame * 2;
        foreach (var (cx, cy, dx, dy) in new[] { (l, l, -1, -1), (r, l, 1, -1), (l, r, -1, 1), (r, r, 1, 1) })
            for (int s = 0; s < 2; s++)
                image[cx + dx * (spark / 2 + s), cy + dy * (spark / 2 + s)] = frame < 2 ? Palette.White : Palette.BrightGray;
        for (int y = dieLeft; y <= dieRight; y++)
            for (int x = dieLeft; x <= dieRight; x++)
                image[x, y] = Palette.Clear;
        return image;
    }

    /// <summary>
    /// Score-box hit: a nine-sliced outline that starts tight round the box (drawn four pixels inside
    /// the sprite's edge) and rings outwards, thinning, until the last frame is empty.
    /// </summary>
    public static PixelImage BoxHit(int frame)
    {
        const int size = 24;
        var image = new PixelImage(size, size);
        if (frame >= SpriteCatalog.BoxHitFrames - 1) return image;
        int inset = 4 - frame;
        byte colour = frame < 2 ? Palette.White : frame == 2 ? Palette.BrightGray : Palette.DimGray;
        for (int i = inset; i < size - inset; i++)
        {
            bool dash = frame < 2 || (i / 2) % 2 == 0;
            if (!dash) continue;
            image[i, inset] = colour; image[i, size - 1 - inset] = colour;
            image[inset, i] = colour; image[size - 1 - inset, i] = colour;
        }
        if (frame == 0)
            for (int i = inset + 1; i < size - inset - 1; i++)
            {
                image[i, inset + 1] = Palette.BrightGray; image[i, size - 2 - inset] = Palette.BrightGray;
                image[inset + 1, i] = Palette.BrightGray; image[size - 2 - inset, i] = Palette.BrightGray;
            }
        return image;
    }

    /// <summary>Corner brackets at an inset from the sprite's edge (4 sits tight round the box); the resting pose is brighter.</summary>
    public static PixelImage Brackets(int inset, bool resting)
    {
        const int size = 24, arm = 5;
        var image = new PixelImage(size, size);
        byte colour = resting ? Palette.White : Palette.BrightGray;
        int a = inset, b = size - 1 - inset;
        foreach (var (cx, cy, dx, dy) in new[] { (a, a, 1, 1), (b, a, -1, 1), (a, b, 1, -1), (b, b, -1, -1) })
            for (int i = 0; i < arm; i++)
            {
                image[cx + dx * i, cy] = colour;
                image[cx, cy + dy * i] = colour;
                if (resting && i < arm - 1)
                {
                    image[cx + dx * i, cy + dy] = Palette.DimGray;
                    image[cx + dx, cy + dy * i] = Palette.DimGray;
                }
            }
        return image;
    }

    /// <summary>The small skull box's flash: a white fill that drains to a rim and corners; the last frame is empty.</summary>
    public static PixelImage BoxFlash(int frame)
    {
        const int size = 24;
        var image = new PixelImage(size, size);
        switch (frame)
        {
            case 0:
                image.Fill(0, 0, size, size, Palette.White);
                break;
            case 1:
                image.Fill(0, 0, size, size, Palette.TransparentWhite);
                Rim(image, Palette.White, 2);
                break;
            case 2:
                Rim(image, Palette.BrightGray, 1);
                break;
            case 3:
                foreach (var (x, y) in new[] { (0, 0), (size - 3, 0), (0, size - 3), (size - 3, size - 3) })
                    image.Fill(x, y, 3, 3, Palette.DimGray);
                break;
        }
        return image;

        static void Rim(PixelImage image, byte colour, int width)
        {
            for (int w = 0; w < width; w++)
                for (int i = 0; i < image.Width; i++)
                {
                    image[i, w] = colour; image[i, image.Height - 1 - w] = colour;
                    image[w, i] = colour; image[image.Width - 1 - w, i] = colour;
                }
        }
    }

    /// <summary>A diagonal gleam that crosses a 32-pixel box from the top left.</summary>
    public static PixelImage Glisten(int frame)
    {
        const int size = 32;
        var image = new PixelImage(size, size);
        int along = 2 + frame * 12;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int dist = Math.Abs(x + y - along);
                if (dist <= 1) image[x, y] = Palette.White;
                else if (dist <= 3) image[x, y] = Palette.TransparentWhite;
                else if (dist == 6 && (x + frame) % 2 == 0) image[x, y] = Palette.TransparentWhite;
            }
        // A four-pointed twinkle where the gleam crosses the box's middle.
        if (frame == 2 || frame == 3)
        {
            int c = size / 2 - 1 + (frame - 2) * 3;
            for (int i = -3; i <= 3; i++)
            {
                image[c + i, c] = Math.Abs(i) <= 1 ? Palette.White : Palette.BrightGray;
                image[c, c + i] = Math.Abs(i) <= 1 ? Palette.White : Palette.BrightGray;
            }
        }
        return image;
    }

    /// <summary>The skull-roll puff: a cloud that swells to cover the box by frame 3 and blows away.</summary>
    public static PixelImage Puff(int frame)
    {
        const int size = 40;
        var image = new PixelImage(size, size);
        double[] radius = { 6, 11, 15, 17, 16, 13 };
        double[] holes = { 0, 0, 0, 0, 0.28, 0.55 };
        double r = radius[frame];
        (double X, double Y, double R)[] lobes =
        {
            (20, 20, 1.0), (13, 15, 0.62), (27, 14, 0.6), (12, 26, 0.58), (28, 27, 0.6), (20, 10, 0.5), (20, 30, 0.5),
        };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double best = double.MaxValue;
                foreach (var (lx, ly, lr) in lobes)
                {
                    double spread = 1 + frame * 0.12;
                    double cx = 20 + (lx - 20) * spread, cy = 20 + (ly - 20) * spread - frame * 0.8;
                    double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / (r * lr);
                    best = Math.Min(best, d);
                }
                if (best > 1) continue;
                if (holes[frame] > 0 && Hash(x / 2, y / 2, frame) < holes[frame] + best * 0.3) continue;
                image[x, y] = best > 0.86 ? Palette.DimGray : best > 0.6 ? Palette.BrightGray : Palette.White;
            }
        return image;
    }
}
