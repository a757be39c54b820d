/*
 * Pins the balance tables, enum numbers, palette loading and run-time flags of ConstantStorage, so
 * that an accidental edit to any pinned value fails here. Tables and flags are static and read
 * directly, while the palette test builds instances through Load, once from a scratch asset folder
 * and once from null.
 */
using Morvane.Engine;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Data;

public class ConstantStorageTests
{
    [Fact]
    public void TablesHaveTheirLengthsAndValues()
    {
        Assert.Equal(10, ConstantStorage.maxHandUpgrades.Length);
        // The enum value is the index, so the order of the table has to follow the order of
        // DiceHand.
        Assert.Equal(0, ConstantStorage.maxHandUpgrades[(int)DiceHand.Flush]);
        Assert.Equal(0, ConstantStorage.maxHandUpgrades[(int)DiceHand.Flush_house]);
        Assert.Equal(14, ConstantStorage.diceHandMults[(int)DiceHand.Royal_flush]);
        Assert.Equal(30, ConstantStorage.diceHandBones[(int)DiceHand.Royal_flush]);
        Assert.Equal(ConstantStorage.dailyHands.AsEnumerable(), ConstantStorage.dailyRerolls);
        Assert.Equal(10, ConstantStorage.dailyThresholds.Length);
        Assert.Equal(12, ConstantStorage.challengePoints.Length);
        Assert.Equal(5, ConstantStorage.challengeThresholds.Length);

        // lengths, sums and the capping last entries, worked out from the designers' lists
        Assert.Equal(111, ConstantStorage.easyPileThresholds.Length);
        // The sum catches a changed entry that leaves the length as it was.
        Assert.Equal(111_116_269, ConstantStorage.easyPileThresholds.Sum());
        Assert.Equal(99999999, ConstantStorage.easyPileThresholds[^1]);
        Assert.Equal(73, ConstantStorage.pileThresholds.Length);
        Assert.Equal(2_653_849, ConstantStorage.pileThresholds.Sum());
        Assert.Equal(999999, ConstantStorage.pileThresholds[^1]);
    }

    /// <summary>
    /// Levels count from 1 and tables from 0. Hands and rerolls share the same expected steps, up
    /// to 4 at level 11 and 5 at level 21. Loot repeats every four levels: level 5 reads index 4 %
    /// 4 = 0, like level 1, and level 111 reads 110 % 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 3, LootType.ThreeYellows)]
    [InlineData(2, 3, LootType.BlueRedPurple)]
    [InlineData(5, 3, LootType.ThreeYellows)]
    [InlineData(10, 3, LootType.BlueRedPurple)]
    [InlineData(11, 4, LootType.BlueRedPurple)]
    [InlineData(20, 4, LootType.BlueRedPurple)]
    [InlineData(21, 5, LootType.ThreeYellows)]
    [InlineData(111, 5, LootType.BlueRedPurple)]
    public void PerLevelTablesReadLevelMinusOne(int level, int hands, LootType loot)
    {
        Assert.Equal(hands, ConstantStorage.pileHands[level - 1]);
        Assert.Equal(hands, ConstantStorage.pileRerolls[level - 1]);
        Assert.Equal(loot, ConstantStorage.loopingLootOptions[(level - 1) % 4]);
    }

    [Fact]
    public void DailyHandsRiseAtLevelSix()
    {
        // Index 4 is level 5 and index 5 is level 6.
        Assert.Equal(3, ConstantStorage.dailyHands[4]);
        Assert.Equal(4, ConstantStorage.dailyHands[5]);
        Assert.Equal(ConstantStorage.dailyGameLength, ConstantStorage.dailyHands.Length);
    }

    [Fact]
    public void StoredEnumerationValuesStayPut()
    {
        // With implicit numbering, a member inserted ahead of a pinned one shifts its number, and
        // one added at the end still changes the count.
        Assert.Equal(83, Enum.GetValues<SkullTrigger>().Length);
        Assert.Equal(56, (int)SkullTrigger.Blank);
        Assert.Equal(82, (int)SkullTrigger.Clown);
        Assert.Equal(12, (int)RerollAbilityType.Shackled);
        Assert.Equal(15, (int)ReaperEyesDir.Hat);
        Assert.Equal(16, Enum.GetValues<ColorName>().Length);
    }

    [Fact]
    public void PaletteComesFromTheAssetAndIsCompletedWithPlaceholders()
    {
        using var assetsRoot = new TempFolder();
        Directory.CreateDirectory(Path.Combine(assetsRoot.Path, "data"));
        // Only two colours are given, so entries from index 2 on must come from the placeholders.
        File.WriteAllText(Path.Combine(assetsRoot.Path, "data", "ConstantStorage.json"),
            """{ "colors": [ { "r": 1, "g": 0.5, "b": 0, "a": 1 }, { "r": 0.2, "g": 0.2, "b": 0.2, "a": 0 } ] }""");

        var cs = ConstantStorage.Load(new AssetLibrary(assetsRoot.Path));
        var fallback = ConstantStorage.Load(null);

        Assert.Equal(ConstantStorage.PaletteSize, cs.colors.Count);
        // Components from 0 to 1 scale to 0 to 255 with rounding: 0.5 gives 127.5 and so 128, and
        // 0.2 gives 51. An alpha of 0 is kept, not taken as missing.
        Assert.Equal(new Color(255, 128, 0, 255), cs.GetColor(ColorName.Black).ToColor());
        Assert.Equal(new Color(51, 51, 51, 0), (Color)cs.colors[1]);
        Assert.Equal(ConstantStorage.PlaceholderColors[2], cs.GetColor(ColorName.DimGray));
        Assert.Equal(ConstantStorage.PlaceholderColors.AsEnumerable(), fallback.colors);
    }

    [Fact]
    public void RunTimeFlagsStartClear()
    {
        // Both are moved off their cleared values first, otherwise the reset could do nothing and
        // still pass.
        ConstantStorage.sceneSnapshotLoad = true;
        ConstantStorage.startedRunsThisSession = 3;

        ConstantStorage.ResetRunTimeFlags();

        Assert.False(ConstantStorage.sceneSnapshotLoad);
        Assert.Equal(0, ConstantStorage.startedRunsThisSession);
        Assert.False(ConstantStorage.isAdTest);
        Assert.False(ConstantStorage.hasMedrelTestSuite);
    }
}
