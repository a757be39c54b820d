using System.Globalization;
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Board;

public sealed class BoardDataTests
{
    private static readonly string assetsRoot = AssetLibrary.FindRoot();

    [Fact]
    public void ThePaletteTheViewsTintWithIsTheArtsPalette()
    {
        var expected = File.ReadLines(Path.Combine(assetsRoot, "art", "palette.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToDictionary(f => int.Parse(f[0], CultureInfo.InvariantCulture), f => f[3]);

        var cs = ConstantStorage.Load(new AssetLibrary(assetsRoot));

        Assert.Equal(ConstantStorage.PaletteSize, expected.Count);
        for (int i = 0; i < ConstantStorage.PaletteSize; i++)
            Assert.Equal(expected[i], cs.GetColor((ColorName)i).ToColor().ToHex().PadRight(9, 'F'));
    }

    [Fact]
    public void TheDefaultDiceSkinHasEveryPictureOfTheDieView()
    {
        var skin = BattleScreen.DiceSkin(new AssetLibrary(assetsRoot), BattleScreen.DefaultDiceSkin);
        Assert.NotNull(skin);
        Assert.Equal(DiceVisualizer.SkinSpriteCount, skin.Count);
    }
}
