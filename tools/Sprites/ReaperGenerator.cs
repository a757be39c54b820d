namespace Morvane.Tools.Sprites;

/// <summary>
/// Composes the reaper's frame lists from the pieces in reaper/frames.parts.txt: the dice trick (two
/// dice tossed from hand to hand, the last frame at rest on the palm), the game interface rising in
/// front of the reaper, the scythe's sweep of the kill, the book whose pages turn and the spider that
/// lowers itself beside the reaper's head. Every frame is a pure function of its index.
/// </summary>
public static class ReaperGenerator
{
    public const string PartsFile = "reaper/frames.parts.txt";
    public const string Atlas = "reaper";
    /// <summary>The frames of the reaper's viewports: the dice and interface ones lie over its hands, the others cover its whole frame.</summary>
    public const int TrickWidth = 48, TrickHeight = 40, InterfaceWidth = 80, InterfaceHeight = 40, FrameWidth = 80, FrameHeight = 96;

    public static void AddAll(SpriteSet set, ArtSources art)
    {
        var blocks = art.Parts(PartsFile);
        PixelImage Part(string name, string? flag = null) =>
            (blocks.FirstOrDefault(b => b.Name == name && (flag == null ? b.Flags.Count == 0 : b.Has(flag)))
                ?? throw new ArtFormatException(PartsFile, $"no \"{name}{(flag == null ? "" : " " + flag)}\" block")).ToImage(art.Palette);

        var die = Part("die");
        var turned = Part("die", "turned");
        for (int i = 0; i < SpriteCatalog.ReaperDiceFrames; i++)
            set.Add(new SpriteDef($"reaper/dice/{i}", Atlas, DiceTrick(i, die, turned)));
        for (int i = 0; i < SpriteCatalog.ReaperInterfaceFrames; i++)
            set.Add(new SpriteDef($"reaper/interface/{i}", Atlas, Interface(i)));
        var scythe = Part("scythe");
        for (int i = 0; i < SpriteCatalog.ReaperKillFrames; i++)
            set.Add(new SpriteDef($"reaper/kill/{i}", Atlas, Kill(i, scythe)));
        var closed = Part("book", "closed");
        var open = Part("book", "open");
        var page = Part("page");
        for (int i = 0; i < SpriteCatalog.ReaperBookFrames; i++)
            set.Add(new SpriteDef($"reaper/book/{i}", Atlas, Book(i, closed, open, page)));
        var spider = Part("spider");
        for (int i = 0; i < SpriteCatalog.ReaperSpiderFrames; i++)
            set.Add(new SpriteDef($"reaper/spider/{i}", Atlas, Spider(i, spider)));
    }

    /// <summary>Two dice fly in an arc from hand to hand (frames 0-5); the last frame has them at rest on the right palm.</summary>
    public static PixelImage DiceTrick(int frame, PixelImage die, PixelImage turned)
    {
        var img = new PixelImage(TrickWidth, TrickHeight);
        int last = SpriteCatalog.ReaperDiceFrames - 1;
        if (frame == last)
        {
            img.Draw(die, 30, 30);
            img.Draw(turned, 36, 24);
            return img;
        }
        for (int d = 0; d < 2; d++)
        {
            // Each die follows half a circle; the second is half a turn behind the first.
            double t = ((frame + d * last / 2.0) % last) / last;
            double angle = Math.PI * t;
            int x = (int)Math.Round(20 - 18 * Math.Cos(angle));
            int y = (int)Math.Round(30 - 28 * Math.Sin(angle));
            img.Draw((frame + d) % 2 == 0 ? die : turned, x, y);
        }
        return img;
    }

    /// <summary>The game interface's panel rising from under the table's edge, a little higher each frame, with its glowing rim.</summary>
    public static PixelImage Interface(int frame)
    {
        var img = new PixelImage(InterfaceWidth, InterfaceHeight);
        int height = (frame + 1) * InterfaceHeight / SpriteCatalog.ReaperInterfaceFrames;
        int top = InterfaceHeight - height;
        img.Fill(0, top, InterfaceWidth, height, Palette.DimGray);
        img.Fill(0, top, InterfaceWidth, 1, Palette.Black);
        img.Fill(1, top + 1, InterfaceWidth - 2, 1, Palette.BrightPurple);
        if (height > 3) img.Fill(2, top + 2, InterfaceWidth - 4, 1, Palette.DimPurple);
        img.Fill(0, top, 1, height, Palette.Black);
        img.Fill(InterfaceWidth - 1, top, 1, height, Palette.Black);
        // Rivets along the panel, a row every eight pixels.
        for (int y = top + 6; y < InterfaceHeight - 1; y += 8)
            for (int x = 6; x < InterfaceWidth - 4; x += 12)
                img[x, y] = Palette.BrightGray;
        return img;
    }

    /// <summary>
    /// The kill, 32 frames: the scythe rises into view (0-3), hangs raised with a glint running along
    /// its edge (4-17), swings down across the frame (18-21), and leaves a slash that flares white,
    /// then red, and fades (22-31).
    /// </summary>
    public static PixelImage Kill(int frame, PixelImage scythe)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int x, y;
        if (frame < 4) (x, y) = (FrameWidth - scythe.Width - 2, 52 - frame * 12);
        else if (frame < 18) (x, y) = (FrameWidth - scythe.Width - 2, 16 - (frame / 2) % 2);
        else if (frame < 22) (x, y) = (FrameWidth - scythe.Width - 2 - (frame - 17) * 12, 16 + (frame - 17) * 14);
        else (x, y) = (-100, -100);
        if (frame < 22)
        {
            // The shaft, from the blade's heel down towards the reaper's hands.
            for (int k = 0; k < 44; k++)
            {
                int sx = x + scythe.Width - 6 - k / 4, sy = y + 1 + k;
                img[sx, sy] = Palette.DimYellow;
                img[sx + 1, sy] = Palette.Black;
            }
            img.Draw(scythe, x, y);
            if (frame is >= 4 and < 18)
            {
                // The glint travels from the blade's tip to its heel and starts again.
                int g = (frame - 4) % 7;
                int gx = x + 2 + g * 4, gy = y + 10 - g * 10 / 6;
                img[gx, gy] = Palette.White;
                img[gx + 1, gy - 1] = Palette.White;
                img[gx - 1, gy + 1] = Palette.White;
            }
            return img;
        }
        // The slash: a diagonal across the frame, thick and white at first, then red and thinning.
        byte colour = frame < 24 ? Palette.White : frame < 27 ? Palette.BrightRed : Palette.DimRed;
        int thickness = frame < 26 ? 3 : frame < 30 ? 2 : 1;
        for (int k = 0; k < FrameWidth; k++)
        {
            int sy = 24 + k * 56 / FrameWidth;
            for (int t = 0; t < thickness; t++) img[k, sy + t] = colour;
        }
        return img;
    }

    /// <summary>
    /// The book, 11 frames: closed in the reaper's hands (0), its cover lifting (1-4), open (5, the
    /// frame it rests on while the reaper reads), and a page turning from right to left (6-10),
    /// narrowing to its edge at the spine and widening again over the left side.
    /// </summary>
    public static PixelImage Book(int frame, PixelImage closed, PixelImage open, PixelImage page)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int cx = FrameWidth / 2, bottom = 86;
        if (frame == 0)
        {
            img.Draw(closed, cx - closed.Width / 2, bottom - closed.Height);
            return img;
        }
        if (frame < 5)
        {
            // The cover swings open about the spine: the closed book narrows to its left half as the open pages show.
            int left = open.Width / 2;
            var pages = new PixelImage(left, open.Height);
            pages.Draw(open, -left, 0);
            img.Draw(pages, cx, bottom - open.Height);
            int coverWidth = Math.Max(1, closed.Width * (5 - frame) / 5);
            img.Draw(Squeeze(closed, coverWidth), frame < 3 ? cx : cx - coverWidth, bottom - closed.Height);
            return img;
        }
        img.Draw(open, cx - open.Width / 2, bottom - open.Height);
        if (frame == 5) return img;
        double t = (frame - 6) / 4.0;
        int width = Math.Max(1, (int)Math.Round(page.Width * Math.Abs(1 - 2 * t)));
        img.Draw(Squeeze(page, width), t < 0.5 ? cx + 1 : cx - width, bottom - open.Height - 3);
        return img;
    }

    /// <summary>
    /// The spider, 10 frames: it lowers itself on its thread beside the reaper's head (0-4), settles
    /// (5), and dangles, swaying a pixel either way (6-9, a loop).
    /// </summary>
    public static PixelImage Spider(int frame, PixelImage spider)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int[] drop = [4, 12, 20, 28, 34, 36, 35, 36, 37, 36];
        int[] sway = [0, 0, 0, 0, 0, 0, -1, 0, 1, 0];
        int top = 62 + spider.Width / 2;
        int x = 62 + sway[frame], y = drop[frame];
        for (int k = 0; k <= y; k++) img[top + (sway[frame] * k) / Math.Max(1, y), k] = Palette.BrightGray;
        img.Draw(frame % 2 == 0 ? spider : spider.FlipX(), x, y);
        return img;
    }

    /// <summary>A picture squeezed to a narrower width, column by nearest column.</summary>
    private static PixelImage Squeeze(PixelImage source, int width)
    {
        var img = new PixelImage(width, source.Height);
        for (int x = 0; x < width; x++)
        {
            int sx = width == 1 ? 0 : x * (source.Width - 1) / (width - 1);
            for (int y = 0; y < source.Height; y++) img[x, y] = source[sx, y];
        }
        return img;
    }
}
