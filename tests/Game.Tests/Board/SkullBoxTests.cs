/*
 * Exercises three static helpers of SkullVisualizer without a scene: the choice of a skull's
 * effect line, the pitch of its flash and the filling of numbers into a text. Every case passes
 * plain values in and compares what comes back, so the tests share no state and can run in any
 * order.
 */
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Board;

public class SkullBoxTests
{
    /// <summary>
    /// A cursed blue skull gets a health line even when the amount comes to nothing: 12 bones give
    /// 2, 4 bones give 0. Without the curse, zero bones mean no line at all.
    /// </summary>
    [Theory]
    [InlineData(SkullColor.Blue, 12, 0, 0, true, "Skulls.Effect.HealthGain", 2, 0)]
    [InlineData(SkullColor.Blue, 4, 0, 0, true, "Skulls.Effect.HealthGain", 0, 0)]
    [InlineData(SkullColor.Blue, 12, 0, 0, false, "Skulls.Effect.BonesOnly", 12, 0)]
    [InlineData(SkullColor.Blue, 0, 0, 0, false, null, 0, 0)]
    [InlineData(SkullColor.Red, 0, 3, 0, true, "Skulls.Effect.HealthLoss", 3, 0)]
    [InlineData(SkullColor.Purple, 0, 0, 0, false, null, 0, 0)]
    [InlineData(SkullColor.Purple, 0, 0, 0, true, "Skulls.Effect.Total", 0, 0)]
    [InlineData(SkullColor.Purple, 10, 2, 0, false, "Skulls.Effect.BonesAndMult", 10, 2)]
    [InlineData(SkullColor.Yellow, 0, 0, 1, false, "Skulls.Effect.RerollsOnlySingle", 1, 0)]
    [InlineData(SkullColor.Yellow, 0, 0, 3, false, "Skulls.Effect.RerollsOnlyMultiple", 3, 0)]
    public void EffectLineByColourAndMode(SkullColor color, int bones, int mult, int rolls, bool cursed, string? key, int first, int second)
    {
        var skull = new Item { skullColor = color, rigidBoneEffect = bones, rigidMultEffect = mult, rigidRerollRegainEffect = rolls };
        var line = SkullVisualizer.EffectLine(skull, cursed);
        Assert.Equal(key, line?.key);
        if (line is { } l) Assert.Equal((first, second), (l.first, l.second));
    }

    [Theory]
    [InlineData(5, true, new[] { 0.8f, 0.85f, 0.9f })]
    [InlineData(0, false, new[] { 0.7f, 0.75f, 0.8f })]
    public void FlashPitchClimbsWithEverySkullOfTheTurn(int firedBefore, bool fromRerolls, float[] expected)
    {
        // i is the skull's place in the batch and adds 0.05 each time; rounding to four decimals
        // absorbs float error.
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], SkullVisualizer.FlashPitch(firedBefore, i, expected.Length, fromRerolls), 4);
    }

    [Fact]
    public void EffectTextsTakeTheirNumbers() =>
        Assert.Equal("+10 bones, x2", SkullVisualizer.FillNumbers("+? bones, x!", 10, 2));
}
