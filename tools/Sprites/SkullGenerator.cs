/*
 * Composes a front and an eye picture for each name in GameNames.SkullKinds by laying that kind's
 * pieces over a shared base skull. Build reads the block file, checks its blocks, then draws each
 * kind on its own copy of the base. The front has to be finished first, because its pixels decide
 * where the base eyes show. Eye pieces gather on a separate layer that is applied last. AddAll
 * puts the results into the sprite set.
 */
namespace Morvane.Tools.Sprites;

/// <summary>
/// Draws the front and eye pictures of the 84 skull kinds from assets/art/skulls/kinds.parts.txt:
/// the plain skull and its eyes, and for each kind the pieces it adds (see the file's header).
/// </summary>
public static class SkullGenerator
{
    public const int Size = 24;
    public const string PartsFile = "skulls/kinds.parts.txt";
    private const string Base = "base";

    public sealed record Kind(string Name, PixelImage Front, PixelImage Eyes);

    public static IReadOnlyList<Kind> Build(ArtSources art)
    {
        var blocks = art.Parts(PartsFile);
        // One block has to match: none gives the ArtFormatException, while two make
        // SingleOrDefault throw InvalidOperationException.
        var baseFront = blocks.SingleOrDefault(b => b.Name == Base && !b.Has("eyes"))
            ?? throw new ArtFormatException(PartsFile, "there is no \"@ base\" skull");
        var baseEyesBlock = blocks.SingleOrDefault(b => b.Name == Base && b.Has("eyes"))
            ?? throw new ArtFormatException(PartsFile, "there is no \"@ base eyes\" block");
        var front = baseFront.ToImage(art.Palette);
        var eyes = baseEyesBlock.ToImage(art.Palette);
        if (front.Width != Size || front.Height != Size || eyes.Width != Size || eyes.Height != Size)
            throw new ArtFormatException(baseFront.Where, $"the base skull and its eyes are {Size}×{Size}");

        var known = GameNames.SkullKinds.ToHashSet(StringComparer.Ordinal);
        // The drawing loop looks blocks up by known kind name, so a misspelt name would just go
        // undrawn; this pass makes it an error. Upper and lower case count as different.
        foreach (var b in blocks)
        {
            if (b.Name != Base && !known.Contains(b.Name))
                throw new ArtFormatException(b.Where, $"\"{b.Name}\" is not a skull kind");
            foreach (var flag in b.Flags)
                if (flag is not ("eyes" or "noeyes" or "mirror" or "mirror1"))
                    throw new ArtFormatException(b.Where, $"unknown flag \"{flag}\"");
            foreach (var key in b.Attributes.Keys)
                if (key != "at") throw new ArtFormatException(b.Where, $"unknown attribute \"{key}=\"");
        }

        var kinds = new List<Kind>();
        foreach (var name in GameNames.SkullKinds)
        {
            // Pieces keep their order in blocks, so where two overlap the later one wins. A kind
            // without pieces gets the plain base skull and base eyes.
            var pieces = blocks.Where(b => b.Name == name).ToList();
            var f = front.Clone();
            var extraEyes = new PixelImage(Size, Size);
            bool keepBaseEyes = !pieces.Any(p => p.Has("noeyes"));
            foreach (var piece in pieces)
            {
                var image = piece.ToImage(art.Palette, allowErase: true);
                var at = piece.Integers("at", 2) ?? new[] { 0, 0 };
                // The whole piece must fit: 10 pixels wide at x 14 ends at 24 and passes, at x 15
                // it is refused.
                if (at[0] < 0 || at[1] < 0 || at[0] + image.Width > Size || at[1] + image.Height > Size)
                    throw new ArtFormatException(piece.Where, $"a {image.Width}×{image.Height} piece at {at[0]},{at[1]} leaves the {Size}×{Size} picture");
                var target = piece.Has("eyes") ? extraEyes : f;
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var p = image[x, y];
                        if (p == Palette.Clear) continue;
                        // The eye layer keeps its erase marks until the base eyes are laid under it.
                        target[at[0] + x, at[1] + y] = p == ArtBlock.Erase && target == f ? Palette.Clear : p;
                    }
            }
            var e = new PixelImage(Size, Size);
            // A base eye pixel survives only where the finished front is still black, so a piece
            // that paints another colour over a socket, or erases it, hides the eye there.
            if (keepBaseEyes)
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++)
                        if (eyes[x, y] != Palette.Clear && f[x, y] == Palette.Black) e[x, y] = eyes[x, y];
            // Both images are Size×Size, so one flat index addresses the same pixel in each. Extra
            // eye pixels replace the base eyes whatever the front holds; an erase mark clears the
            // pixel, a clear one leaves it alone.
            for (int i = 0; i < extraEyes.Pixels.Length; i++)
            {
                var p = extraEyes.Pixels[i];
                if (p == ArtBlock.Erase) e.Pixels[i] = Palette.Clear;
                else if (p != Palette.Clear) e.Pixels[i] = p;
            }
            kinds.Add(new Kind(name, f, e));
        }
        return kinds;
    }

    public static void AddAll(SpriteSet set, ArtSources art)
    {
        foreach (var kind in Build(art))
        {
            set.Add(new SpriteDef($"skull/front/{kind.Name}", "skulls", kind.Front));
            // A kind whose eyes are all covered (a blindfold) has an empty eye picture on purpose.
            set.Add(new SpriteDef($"skull/eye/{kind.Name}", "skulls", kind.Eyes, BlankByDesign: true));
        }
    }
}
