namespace Morvane.Tools.Sprites;

/// <summary>
/// Draws the 85 pictures of every dice skin from its resting face and its pip shapes
/// (assets/art/dice/skins.parts.txt):
/// 0-5 the body turning a quarter over in six steps of 15°, 6-11 speed lines, 12 + 12 × (f − 1) + k
/// for k = 0-5 face f turning away upwards and k = 6-11 face f turning in from below, 84 the cover.
/// A tumble step shows body k, face a at k and face b at k + 6 together, so the body and both face
/// layers of one step are drawn from the same projection and always line up.
/// </summary>
public static class DiceGenerator
{
    public const int FrameSize = 32;
    public const int FaceSize = 21;
    public const int FaceLeft = 5;
    public const int SpriteCount = 85;
    public const string PartsFile = "dice/skins.parts.txt";

    /// <summary>Pip centres on the resting face, per face value.</summary>
    private static readonly (int X, int Y)[][] PipCentres =
    {
        new[] { (10, 10) },
        new[] { (15, 5), (5, 15) },
        new[] { (15, 5), (10, 10), (5, 15) },
        new[] { (5, 5), (15, 5), (5, 15), (15, 15) },
        new[] { (5, 5), (15, 5), (10, 10), (5, 15), (15, 15) },
        new[] { (5, 5), (5, 10), (5, 15), (15, 5), (15, 10), (15, 15) },
    };

    public sealed record Skin(string Name, PixelImage Face, PixelImage Pip, PixelImage BigPip, byte Speed, byte SpeedTail)
    {
        /// <summary>Colours the skin shades differently from the palette's usual step (shade=xy,… on the face block).</summary>
        public IReadOnlyDictionary<byte, byte> ShadeOverrides { get; init; } = new Dictionary<byte, byte>();

        public byte Shade(byte value) => ShadeOverrides.TryGetValue(value, out var v) ? v : Shading.Darker(value);
    }

    public static IReadOnlyList<Skin> LoadSkins(ArtSources art)
    {
        var blocks = art.Parts(PartsFile);
        var skins = new List<Skin>();
        foreach (var group in blocks.GroupBy(b => b.Name))
        {
            ArtBlock Part(string flag) =>
                group.SingleOrDefault(b => b.Has(flag))
                ?? throw new ArtFormatException(group.First().Where, $"the dice skin {group.Key} has no \"{flag}\" block");
            var faceBlock = Part("face");
            var face = faceBlock.ToImage(art.Palette);
            if (face.Width != FaceSize || face.Height != FaceSize)
                throw new ArtFormatException(faceBlock.Where, $"a resting face is {FaceSize}×{FaceSize}, not {face.Width}×{face.Height}");
            var pip = Part("pip").ToImage(art.Palette);
            var bigPipBlock = group.SingleOrDefault(b => b.Has("pip1"));
            var bigPip = bigPipBlock?.ToImage(art.Palette) ?? pip;
            byte speed = Symbol(art.Palette, faceBlock, "speed");
            byte tail = Symbol(art.Palette, faceBlock, "tail");
            var overrides = new Dictionary<byte, byte>();
            foreach (var pair in (faceBlock.Attribute("shade") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (pair.Length != 2 || !art.Palette.TryGetIndex(pair[0], out var from) || !art.Palette.TryGetIndex(pair[1], out var to))
                    throw new ArtFormatException(faceBlock.Where, $"shade={pair} must be two palette characters");
                overrides[from] = to;
            }
            skins.Add(new Skin(group.Key, face, pip, bigPip, speed, tail) { ShadeOverrides = overrides });
        }
        return skins;
    }

    private static byte Symbol(Palette palette, ArtBlock block, string key)
    {
        var text = block.Attribute(key) ?? throw new ArtFormatException(block.Where, $"{key}= is missing");
        if (text.Length != 1 || !palette.TryGetIndex(text[0], out var index) || index == Palette.Clear)
            throw new ArtFormatException(block.Where, $"{key}={text} is not a palette character");
        return index;
    }

    public static void AddAll(SpriteSet set, ArtSources art)
    {
        foreach (var skin in LoadSkins(art)) Add(set, skin);
    }

    public static void Add(SpriteSet set, Skin skin)
    {
        string P(int i) => $"dice/{skin.Name}/{i}";
        for (int k = 0; k < 6; k++)
        {
            set.Add(new SpriteDef(P(k), "dice", Body(skin, k)));
            set.AddAlias($"dice/{skin.Name}/body/{k}", P(k));
        }
        for (int k = 0; k < 6; k++)
        {
            set.Add(new SpriteDef(P(6 + k), "dice", SpeedLines(skin, k)));
            set.AddAlias($"dice/{skin.Name}/speed/{k}", P(6 + k));
        }
        for (int f = 1; f <= 6; f++)
        {
            var rest = RestingPips(skin, f);
            for (int frame = 0; frame < 12; frame++)
            {
                int index = 12 + 12 * (f - 1) + frame;
                var image = frame < 6 ? FaceLayer(skin, rest, frame, outgoing: true) : FaceLayer(skin, rest, frame - 6, outgoing: false);
                set.Add(new SpriteDef(P(index), "dice", image, BlankByDesign: frame == 6));
                set.AddAlias($"dice/{skin.Name}/face{f}/{frame}", P(index));
            }
        }
        set.Add(new SpriteDef(P(84), "dice", Cover(skin)));
        set.AddAlias($"dice/{skin.Name}/cover", P(84));
    }

    /// <summary>The pips of face f on a clear resting face.</summary>
    public static PixelImage RestingPips(Skin skin, int face)
    {
        var image = new PixelImage(FaceSize, FaceSize);
        var pip = face == 1 ? skin.BigPip : skin.Pip;
        foreach (var (cx, cy) in PipCentres[face - 1])
            image.Draw(pip, cx - pip.Width / 2, cy - pip.Height / 2);
        return image;
    }

    /// <summary>
    /// Rows of the two visible faces after turning 15° × k: the outgoing face shrinks towards the top,
    /// the incoming one grows from the bottom, and they share the cube's edge row.
    /// </summary>
    public static (int Top, int OutHeight, int InTop, int InHeight) Projection(int k)
    {
        double angle = k * 15 * Math.PI / 180;
        int outH = (int)Math.Round(FaceSize * Math.Cos(angle), MidpointRounding.AwayFromZero);
        int inH = (int)Math.Round(FaceSize * Math.Sin(angle), MidpointRounding.AwayFromZero);
        int total = outH + inH - (inH > 0 ? 1 : 0);
        int top = (FrameSize - total) / 2;
        return (top, outH, top + outH - 1, inH);
    }

    /// <summary>The resting-face rows a projected row of a face of height h shows: first and last are the edges.</summary>
    private static (double From, double To) SourceRows(int h, int j)
    {
        if (j == 0) return (0, 1);
        if (j == h - 1) return (FaceSize - 1, FaceSize);
        double interior = FaceSize - 2;
        double step = interior / (h - 2);
        return (1 + (j - 1) * step, 1 + j * step);
    }

    /// <summary>The narrower face is turned away from the light; on a tie the incoming face is.</summary>
    private static bool Shaded(int k, bool outgoing)
    {
        var (_, outH, _, inH) = Projection(k);
        if (k == 0) return false;
        return outgoing ? outH < inH : inH <= outH;
    }

    private static void DrawFace(PixelImage target, PixelImage face, int top, int height, Func<byte, byte>? shade, bool keepThinDetail)
    {
        for (int j = 0; j < height; j++)
        {
            var (from, to) = SourceRows(height, j);
            for (int x = 0; x < FaceSize; x++)
            {
                byte value = face[x, (int)((from + to) / 2)];
                if (keepThinDetail && value == Palette.Clear)
                {
                    // A squashed row spans several resting rows; a pip in any of them keeps the row lit,
                    // so pips thin out as the face turns instead of blinking out.
                    for (int r = (int)Math.Ceiling(from - 1e-9); r < to && value == Palette.Clear; r++) value = face[x, r];
                }
                if (value == Palette.Clear) continue;
                target[FaceLeft + x, top + j] = shade != null ? shade(value) : value;
            }
        }
    }

    public static PixelImage Body(Skin skin, int k)
    {
        var image = new PixelImage(FrameSize, FrameSize);
        var (top, outH, inTop, inH) = Projection(k);
        if (k == 0)
        {
            DrawFace(image, skin.Face, top, outH, null, keepThinDetail: false);
            return image;
        }
        // Where the two faces meet the cube has a straight edge, not the rounded corners of a face.
        DrawFace(image, OpenEdge(skin.Face, top: false), top, outH, Shaded(k, true) ? skin.Shade : null, keepThinDetail: false);
        DrawFace(image, OpenEdge(skin.Face, top: true), inTop, inH, Shaded(k, false) ? skin.Shade : null, keepThinDetail: false);
        return image;
    }

    /// <summary>The resting face with one rounded end squared off: its middle row runs to the end and the
    /// last row becomes a full-width edge in the outline colour.</summary>
    private static PixelImage OpenEdge(PixelImage face, bool top)
    {
        var open = face.Clone();
        int middle = FaceSize / 2;
        byte outline = face[0, middle];
        for (int y = 0; y < FaceSize; y++)
        {
            bool inEnd = top ? y < 4 : y > FaceSize - 5;
            if (!inEnd) continue;
            bool edgeRow = top ? y == 0 : y == FaceSize - 1;
            for (int x = 0; x < FaceSize; x++)
                open[x, y] = edgeRow ? outline : face[x, top ? 4 : FaceSize - 5];
        }
        return open;
    }

    public static PixelImage FaceLayer(Skin skin, PixelImage restingPips, int k, bool outgoing)
    {
        var image = new PixelImage(FrameSize, FrameSize);
        var (top, outH, inTop, inH) = Projection(k);
        if (outgoing) DrawFace(image, restingPips, top, outH, Shaded(k, true) ? skin.Shade : null, keepThinDetail: true);
        else if (inH > 0) DrawFace(image, restingPips, inTop, inH, Shaded(k, false) ? skin.Shade : null, keepThinDetail: true);
        return image;
    }

    /// <summary>Streaks on both sides of the die that run downwards as it turns over.</summary>
    public static PixelImage SpeedLines(Skin skin, int k)
    {
        var image = new PixelImage(FrameSize, FrameSize);
        var (top, outH, _, inH) = Projection(k);
        int bodyTop = top, bodyBottom = top + outH + inH - (inH > 0 ? 1 : 0);
        (int X, int Phase, int Length)[] streaks = { (1, 0, 7), (3, 5, 5), (FrameSize - 2, 3, 7), (FrameSize - 4, 8, 5) };
        foreach (var (x, phase, length) in streaks)
        {
            int y0 = 2 + (phase + k * 5) % 22;
            for (int i = 0; i < length; i++)
            {
                int y = y0 + i;
                if (y >= FrameSize - 1) break;
                image[x, y] = i < 2 ? skin.SpeedTail : skin.Speed;
            }
        }
        // A short dash above and below the silhouette shows the turn on the axis the die rolls about.
        if (k % 2 == 1)
        {
            for (int x = 12; x < 19; x++)
            {
                image[x, Math.Max(0, bodyTop - 2)] = skin.SpeedTail;
                image[x, Math.Min(FrameSize - 1, bodyBottom + 1)] = skin.SpeedTail;
            }
        }
        return image;
    }

    /// <summary>An outline ring just outside the resting die over a pale wash, tinted by each cover.</summary>
    public static PixelImage Cover(Skin skin)
    {
        var image = new PixelImage(FrameSize, FrameSize);
        var (top, _, _, _) = Projection(0);
        for (int y = 0; y < FaceSize; y++)
            for (int x = 0; x < FaceSize; x++)
                if (skin.Face[x, y] != Palette.Clear) image[FaceLeft + x, top + y] = Palette.TransparentWhite;
        // The ring: every clear pixel next to the face (8-neighbourhood) at one pixel's distance.
        var ring = new List<(int, int)>();
        for (int y = 0; y < FrameSize; y++)
            for (int x = 0; x < FrameSize; x++)
            {
                if (image[x, y] != Palette.Clear) continue;
                bool near = false;
                for (int dy = -1; dy <= 1 && !near; dy++)
                    for (int dx = -1; dx <= 1 && !near; dx++)
                        near = image[x + dx, y + dy] == Palette.TransparentWhite;
                if (near) ring.Add((x, y));
            }
        foreach (var (x, y) in ring) image[x, y] = Palette.White;
        return image;
    }
}

/// <summary>Steps of light and shade within the palette.</summary>
public static class Shading
{
    /// <summary>One step darker: bright hues to their dim partner, dim ones and the greys down to black.</summary>
    public static byte Darker(byte value) => value switch
    {
        Palette.White => Palette.BrightGray,
        Palette.BrightGray => Palette.DimGray,
        Palette.DimGray => Palette.Black,
        Palette.BrightRed => Palette.DimRed,
        Palette.BrightGreen => Palette.DimGreen,
        Palette.BrightBlue => Palette.DimBlue,
        Palette.BrightYellow => Palette.DimYellow,
        Palette.BrightPurple => Palette.DimPurple,
        Palette.DimRed or Palette.DimGreen or Palette.DimBlue or Palette.DimYellow or Palette.DimPurple => Palette.Black,
        _ => value,
    };
}
