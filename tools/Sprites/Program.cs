/*
 * Runs one command of the sprite tool and turns its outcome into the process exit code. Each run
 * first locates the assets folder and opens the source art, then a switch on the first argument
 * picks the work: writing the packed atlases, or rendering a PNG to look at. Atlases go through
 * SpriteBuilder, pictures through ContactSheet and Previews. Arguments that fit no case fall out
 * of the switch to the usage text.
 */
using Morvane.Engine;
using Morvane.Tools.Sprites;

return Cli.Run(args);

namespace Morvane.Tools.Sprites
{
    public static class Cli
    {
        private const string Usage = """
            Builds the game's sprite atlases from assets/art and renders sheets to look at.

              build                         write assets/sprites/<atlas>.png and .atlas.json
              contact-sheet OUT.png [PREFIX] every sprite (or those whose name starts with PREFIX), named, at 3×
              swatch OUT.png                 the palette as seen normally and with deuteranopia
              preview skulls|dice|board OUT.png [FIRST COUNT [SCALE]]\n                                skulls tinted in their colours; dice tumbling, layers composed;\n                                a mock board on the 270×480 canvas at 1×, shown at 2×
            """;

        /// <summary>
        /// Returns 0 on success, 1 when the art is malformed or the contact sheet reports problems,
        /// and 2 when the arguments fit no command. Only ArtFormatException becomes an exit code
        /// here; other exceptions leave the method.
        /// </summary>
        public static int Run(string[] args)
        {
            try
            {
                var assets = SpriteBuilder.FindAssets();
                var art = ArtSources.ForAssets(assets);
                // Without arguments FirstOrDefault gives null, which matches no case and so ends
                // at the usage text.
                switch (args.FirstOrDefault())
                {
                    case "build":
                        foreach (var atlas in SpriteBuilder.WriteAtlases(art, Path.Combine(assets, "sprites")))
                            Console.WriteLine($"{atlas.Name}: {atlas.Width}×{atlas.Height}");
                        return 0;
                    // The length guard sends a call without an output path to the usage text
                    // before args[1] is read.
                    case "contact-sheet" when args.Length >= 2:
                    {
                        var set = SpriteBuilder.Build(art);
                        var font = new AssetLibrary(assets).GetFont();
                        var result = ContactSheet.Render(set, art.Palette, font, SpriteCatalog.ExpectedNames(), args.Length > 2 ? args[2] : "");
                        // The picture is written before the problems are judged, so it is there to
                        // inspect even when the run returns 1.
                        File.WriteAllBytes(args[1], result.Canvas.ToPng());
                        foreach (var p in result.Problems) Console.Error.WriteLine(p);
                        Console.WriteLine($"{args[1]}: {set.Sprites.Count} sprites, {result.Problems.Count} problems");
                        return result.Problems.Count == 0 ? 0 : 1;
                    }
                    case "swatch" when args.Length >= 2:
                        File.WriteAllBytes(args[1], Previews.Swatch(art.Palette, new AssetLibrary(assets).GetFont()).ToPng());
                        return 0;
                    case "preview" when args.Length >= 3:
                    {
                        var set = SpriteBuilder.Build(art);
                        var font = new AssetLibrary(assets).GetFont();
                        var canvas = args[1] switch
                        {
                            "skulls" => Previews.Skulls(set, art.Palette, font,
                                args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0,
                                args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue,
                                args.Length > 5 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 3),
                            "dice" => Previews.Dice(set, art.Palette, font),
                            "board" => Previews.Board(set, art.Palette, font),
                            _ => null,
                        };
                        // An unknown preview name has given null: break leaves the switch, no file
                        // is written and the run returns 2.
                        if (canvas == null) break;
                        File.WriteAllBytes(args[2], canvas.ToPng());
                        return 0;
                    }
                }
                Console.Error.WriteLine(Usage);
                return 2;
            }
            catch (ArtFormatException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
    }
}
