/*
 * Resolves the battle screen's default dice skin against the real asset folder and requires
 * exactly as many pictures as the die view counts on.
 */
using Morvane.Engine;
using Morvane.Game.Battle;
using Morvane.Game.Board;

namespace Morvane.Game.Tests.Board;

public sealed class BoardDataTests
{
    private static readonly string assetsRoot = AssetLibrary.FindRoot();

    [Fact]
    public void TheDefaultDiceSkinHasEveryPictureOfTheDieView()
    {
        var skin = BattleScreen.DiceSkin(new AssetLibrary(assetsRoot), BattleScreen.DefaultDiceSkin);
        Assert.NotNull(skin);
        Assert.Equal(DiceVisualizer.SkinSpriteCount, skin.Count);
    }
}
