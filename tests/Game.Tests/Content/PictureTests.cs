/*
 * Gathers the sprite names carried by the shipped skulls or skins and looks each distinct one up
 * in a fresh asset library, one source per test case, so each source reports its own gaps.
 */
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>Every picture the skull and skin data name is a sprite of the game's art.</summary>
public class PictureTests
{
    public static TheoryData<string> Sources => new() { "skulls", "skins" };

    /// <summary>
    /// A skull's absent name becomes "(none)", so it enters the search instead of dropping out
    /// unnoticed.
    /// </summary>
    private static IEnumerable<string> NamedBy(string source) => source == "skulls"
        ? Items().SelectMany(s => new[] { s.typeSpriteBack, s.typeSpriteFront, s.eyeSprite }).Select(n => n ?? "(none)")
        : AllSkins(Skins()).SelectMany(s => s.Skin!.SpriteNames);

    [Theory]
    [MemberData(nameof(Sources))]
    public void EveryNamedPictureExists(string source)
    {
        var library = Library();

        var missing = NamedBy(source).Distinct().Where(name => library.GetSprite(name) == null).ToList();

        Assert.True(missing.Count == 0, $"{missing.Count} pictures named by the {source} are not in assets/sprites, first: " + string.Join(", ", missing.Take(12)));
    }
}
