using Morvane.Engine;

namespace Morvane.Tools.Sprites;

/// <summary>
/// The source art under assets/art: the palette, sprite sheets (every *.txt but the palette and the
/// generators' *.parts.txt inputs), and the part files the generators draw families of sprites from.
/// A sheet's atlas is its first folder below assets/art.
/// </summary>
public sealed class ArtSources
{
    public string Root { get; }
    public Palette Palette { get; }

    public ArtSources(string artRoot)
    {
        Root = Path.GetFullPath(artRoot);
        Palette = Palette.Load(Path.Combine(Root, "palette.txt"));
    }

    /// <summary>The art folder of an assets folder.</summary>
    public static ArtSources ForAssets(string assetsRoot) => new(Path.Combine(assetsRoot, "art"));

    public string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    public IEnumerable<string> SheetFiles() =>
        Directory.EnumerateFiles(Root, "*.txt", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".parts.txt", StringComparison.Ordinal) && Relative(f) != "palette.txt")
            .OrderBy(f => Relative(f), StringComparer.Ordinal);

    /// <summary>The blocks of a generator's part file, by its path below assets/art.</summary>
    public IReadOnlyList<ArtBlock> Parts(string relativePath) =>
        ArtFile.Load(Path.Combine(Root, relativePath), relativePath);

    public static string AtlasOf(string relativePath)
    {
        int slash = relativePath.IndexOf('/');
        return slash < 0 ? Path.GetFileNameWithoutExtension(relativePath) : relativePath[..slash];
    }

    /// <summary>
    /// Adds every sprite of the sheets: the header names the sprite; border=l,t,r,b (nine-slice margins),
    /// pivot=x,y (fractions of the size) and the flags mirror, mirror1 and blank (meant to be empty) are optional.
    /// </summary>
    public void AddSheets(SpriteSet set)
    {
        foreach (var file in SheetFiles())
        {
            var relative = Relative(file);
            var atlas = AtlasOf(relative);
            foreach (var block in ArtFile.Load(file, relative))
            {
                foreach (var flag in block.Flags)
                    if (flag is not ("mirror" or "mirror1" or "blank"))
                        throw new ArtFormatException(block.Where, $"unknown flag \"{flag}\"");
                foreach (var key in block.Attributes.Keys)
                    if (key is not ("border" or "pivot"))
                        throw new ArtFormatException(block.Where, $"unknown attribute \"{key}=\"");
                var image = block.ToImage(Palette);
                var b = block.Integers("border", 4);
                Border? border = null;
                if (b != null)
                {
                    if (b.Any(v => v < 0) || b[0] + b[2] > image.Width || b[1] + b[3] > image.Height)
                        throw new ArtFormatException(block.Where, $"border={block.Attribute("border")} does not fit a {image.Width}×{image.Height} sprite");
                    border = new Border(b[0], b[1], b[2], b[3]);
                }
                var pivot = block.Floats("pivot", 2);
                set.Add(new SpriteDef(block.Name, atlas, image, border, pivot, BlankByDesign: block.Has("blank")), block.Where);
            }
        }
    }
}
