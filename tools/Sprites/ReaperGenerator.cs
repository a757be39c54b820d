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

    /// <summary>Two dice fly in an arc from the left hand over to the right and back; the last frame has them at rest on the right palm.</summary>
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

    /// <summary>The scythe swings down from the upper right across the frame; the last frames leave a red slash that fades to black.</summary>
    public static PixelImage Kill(int frame, PixelImage scythe)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int swing = Math.Min(frame, 3);
        int x = FrameWidth - scythe.Width - swing * 14 + 12, y = 6 + swing * 20;
        // The shaft, from the blade's heel up and away to the right.
        for (int k = 0; k < 40; k++)
        {
            int sx = x + scythe.Width - 6 + k / 2, sy = y - 2 - k;
            img[sx, sy] = Palette.DimYellow;
            img[sx + 1, sy] = Palette.Black;
        }
        if (frame < 4) img.Draw(scythe, x, y);
        if (frame >= 3)
        {
            byte slash = frame == 3 ? Palette.White : frame == 4 ? Palette.BrightRed : Palette.DimRed;
            for (int k = 0; k < FrameWidth; k++)
            {
                int sy = 20 + k * 60 / FrameWidth;
                img[k, sy] = slash;
                if (frame < 5) img[k, sy + 1] = slash;
            }
        }
        return img;
    }

    /// <summary>
    /// The book: closed in the reaper's hands (frame 0), then open with a page turning from right to
    /// left, narrowing to its edge and widening again over the left side, and finally closed again.
    /// </summary>
    public static PixelImage Book(int frame, PixelImage closed, PixelImage open, PixelImage page)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int cx = FrameWidth / 2, bottom = 86;
        int last = SpriteCatalog.ReaperBookFrames - 1;
        if (frame == 0 || frame == last)
        {
            img.Draw(closed, cx - closed.Width / 2, bottom - closed.Height);
            return img;
        }
        img.Draw(open, cx - open.Width / 2, bottom - open.Height);
        // Frames 1..last-1 turn one page: its width shrinks to 1 at the spine and grows on the other side.
        int steps = last - 1;
        double t = (frame - 1) / (double)(steps - 1);
        int width = Math.Max(1, (int)Math.Round(page.Width * Math.Abs(1 - 2 * t)));
        var narrow = Squeeze(page, width);
        int top = bottom - open.Height - 3;
        img.Draw(narrow, t < 0.5 ? cx + 1 : cx - width, top);
        return img;
    }

    /// <summary>The spider lowers itself on its thread beside the reaper's head, then climbs back a little.</summary>
    public static PixelImage Spider(int frame, PixelImage spider)
    {
        var img = new PixelImage(FrameWidth, FrameHeight);
        int[] drop = [0, 6, 13, 20, 27, 33, 38, 36, 33, 35];
        int x = 62, y = drop[Math.Min(frame, drop.Length - 1)];
        for (int k = 0; k < y + 1; k++) img[x + spider.Width / 2, k] = Palette.BrightGray;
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
