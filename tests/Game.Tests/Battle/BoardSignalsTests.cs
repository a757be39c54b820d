/*
 * Pins down the board's warning and celebration signals as plain calculations, with no scene
 * loaded. BoardSignals.Compute gets the hand total, the hands left, the points still needed, the
 * level, the daily flag and the challenge flags, and returns danger, success and flames together.
 * The tests step one point across each limit, so a changed comparison shows up at once.
 */
using Morvane.Game.Battle;
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Battle;

public class BoardSignalsTests
{
    private static readonly bool[] None = new bool[12];

    /// <summary>
    /// Danger needs a total short of the points on the last hand; success needs a total that
    /// reaches them, and 100 of 100 is enough. With nothing left to score or no hand left, neither
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(80, 1, 100, true, false)]
    [InlineData(100, 1, 100, false, true)]
    [InlineData(120, 2, 100, false, true)]
    [InlineData(80, 2, 100, false, false)]
    [InlineData(80, 1, 0, false, false)]
    [InlineData(500, 0, 100, false, false)]
    public void BorderFlags(int total, int hands, int left, bool danger, bool success)
    {
        var signals = BoardSignals.Compute(total, hands, left, 1, false, None);
        Assert.Equal((danger, success), (signals.Danger, signals.Success));
    }

    [Fact]
    public void DiceBurnAtHalfTheLevelsThresholdOnAFourHandLevel()
    {
        // The half-threshold bar is tested on a four-hand level, so this guards the choice of
        // level 12, which sits at index 11.
        Assert.Equal(4, ConstantStorage.pileHands[11]);
        int bar = ConstantStorage.easyPileThresholds[11] / 2;
        Assert.True(BoardSignals.Compute(bar, 4, bar * 2, 12, false, None).Flames);
        Assert.False(BoardSignals.Compute(bar - 1, 4, bar * 2, 12, false, None).Flames);
        // In danger, or with no hand left, the flames go out whatever the total.
        Assert.False(BoardSignals.Compute(bar, 1, bar + 1, 12, false, None).Flames);
        Assert.False(BoardSignals.Compute(bar * 9, 0, 1, 12, false, None).Flames);
    }

    [Fact]
    public void TheFlameBarFollowsTheModeAndChallenges()
    {
        // Flag 2 moves level 1 to the pileThresholds table, where the bar is the whole value; the
        // daily level 6 below uses half of its own table's entry.
        var harder = new bool[12];
        harder[2] = true;
        int hard = ConstantStorage.pileThresholds[0];
        Assert.True(BoardSignals.Compute(hard, 3, hard, 1, false, harder).Flames);
        Assert.False(BoardSignals.Compute(hard - 1, 3, hard, 1, false, harder).Flames);
        int daily = ConstantStorage.dailyThresholds[5] / 2;
        Assert.True(BoardSignals.Compute(daily, 4, daily * 2, 6, true, None).Flames);
        Assert.False(BoardSignals.Compute(daily - 1, 4, daily * 2, 6, true, None).Flames);
    }

    /// <summary>
    /// The shift does not grow with the count: 3, 9 and 20 move by half a unit, 4, 10 and 19 stay
    /// at zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0f)]
    [InlineData(9, 0.5f)]
    [InlineData(10, 0f)]
    [InlineData(19, 0f)]
    [InlineData(20, 0.5f)]
    public void SkullCountPlacement(int n, float x) => Assert.Equal(x, BoardSignals.SkullCountX(n));

    [Fact]
    public void DecorLightsArePurpleThenTheColoursOfTheFiringSkulls()
    {
        // Purple leads even with no skull firing. Repeated colours are merged and the firing order
        // is not kept: red, yellow, red gives yellow before red.
        Assert.Equal([ColorName.BrightPurple], BoardSignals.DecorLightColors([]));
        Assert.Equal([ColorName.BrightPurple, ColorName.BrightYellow, ColorName.BrightRed],
            BoardSignals.DecorLightColors([SkullColor.Red, SkullColor.Yellow, SkullColor.Red]));
    }
}
