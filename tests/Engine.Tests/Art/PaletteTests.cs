/*
 * Checks that palette colours stay far enough apart to be told from each other, and which of them
 * may be see-through. C looks a colour up by name and Apart measures a pair, either as it is or
 * after both have been passed through the deuteranopia simulation. The limits are minimum
 * distances on the scale of ColorVision.Distance, so they hold only for that measure.
 */
using Morvane.Tools.Sprites;

namespace Morvane.Engine.Tests.Art;

public sealed class PaletteTests
{
    private static Color C(string name) => ArtFixture.Palette[ArtFixture.Palette.IndexOf(name)];

    private static double Apart(Color a, Color b, bool deuteranopia) =>
        deuteranopia ? ColorVision.Distance(ColorVision.Deuteranopia(a), ColorVision.Deuteranopia(b)) : ColorVision.Distance(a, b);

    [Theory]
    [InlineData("Gray", false)]
    [InlineData("Red", false)]
    [InlineData("Green", false)]
    [InlineData("Blue", false)]
    [InlineData("Yellow", false)]
    [InlineData("Purple", false)]
    [InlineData("Gray", true)]
    [InlineData("Red", true)]
    [InlineData("Green", true)]
    [InlineData("Blue", true)]
    [InlineData("Yellow", true)]
    [InlineData("Purple", true)]
    public void DimAndBrightOfAHueReadApart(string hue, bool deuteranopia)
    {
        // A skull's front (bright) sits on its back (dim): the two must separate at a glance.
        Assert.True(Apart(C("Dim" + hue), C("Bright" + hue), deuteranopia) >= 30);
    }

    /// <summary>
    /// Dim colours get a lower limit than bright ones, and each level a lower one again under
    /// deuteranopia.
    /// </summary>
    [Theory]
    [InlineData("Bright", false, 50)]
    [InlineData("Dim", false, 30)]
    [InlineData("Bright", true, 35)]
    [InlineData("Dim", true, 20)]
    public void TheFourSkullColoursReadApart(string level, bool deuteranopia, double minimum)
    {
        // Joined to the level these give entry names such as BrightBlue, so renaming a palette
        // entry breaks the lookup. Four hues make six pairs.
        string[] hues = { "Blue", "Red", "Purple", "Yellow" };
        for (int i = 0; i < hues.Length; i++)
            for (int j = i + 1; j < hues.Length; j++)
            {
                double d = Apart(C(level + hues[i]), C(level + hues[j]), deuteranopia);
                Assert.True(d >= minimum, $"{level}{hues[i]} and {level}{hues[j]} are only {d:0.0} apart{(deuteranopia ? " with deuteranopia" : "")}");
            }
    }

    [Fact]
    public void OnlyTheTwoTransparentColoursLetTheBoardShowThrough()
    {
        foreach (var e in ArtFixture.Palette.Entries)
        {
            // The name decides the rule: a Transparent entry needs alpha 1 to 254, any other
            // exactly 255. An entry with alpha 0 fails either way.
            bool see = e.Name.StartsWith("Transparent", StringComparison.Ordinal);
            Assert.True(see ? e.Color.A is > 0 and < 255 : e.Color.A == 255, e.Name);
        }
        // Tinting multiplies, so white must be pure for a white picture to take a tint exactly.
        Assert.Equal(Color.White, C("White"));
    }
}
