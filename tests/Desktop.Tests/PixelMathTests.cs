/*
 * Checks PixelMath's colour, pitch and volume arithmetic on plain values, with no window or sound
 * device. Colours take two paths, a single tint and a byte buffer of sheet pixels. The exhaustive
 * test uses the tint path as the reference for the buffer path, so the fixed cases in Tints are
 * what anchor both. The audio theories each include input that must be held at a limit.
 */
using Morvane.Engine;
using Morvane.Engine.Desktop;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Morvane.Desktop.Tests;

public sealed class PixelMathTests
{
    /// <summary>
    /// Each colour channel becomes channel * alpha / 255, rounded: 51 under alpha 51 gives 10.2, so
    /// 10. Alpha 0 leaves no colour at all.
    /// </summary>
    public static TheoryData<Color, XnaColor> Tints => new()
    {
        { new Color(10, 20, 30, 255), new XnaColor(10, 20, 30, 255) },
        { new Color(255, 255, 255, 128), new XnaColor(128, 128, 128, 128) },
        { new Color(200, 100, 50, 0), new XnaColor(0, 0, 0, 0) },
        { new Color(255, 0, 51, 51), new XnaColor(51, 0, 10, 51) },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void TintsArePremultipliedForAlphaBlending(Color straight, XnaColor premultiplied)
    {
        Assert.Equal(premultiplied, PixelMath.Premultiply(straight));
        var pixels = new XnaColor[1];
        PixelMath.Premultiply(new[] { straight.R, straight.G, straight.B, straight.A }, pixels);
        Assert.Equal(premultiplied, pixels[0]);
    }

    [Fact]
    public void SheetPixelsArePremultipliedLikeTintsForEveryValueAndAlpha()
    {
        // Every channel value under every alpha, in each of the three colour channels.
        var rgba = new byte[256 * 256 * 4];
        // p runs on through both loops, so the pixel index is a * 256 + v.
        for (int a = 0, p = 0; a < 256; a++)
            for (int v = 0; v < 256; v++, p += 4)
            {
                rgba[p] = (byte)v;
                rgba[p + 1] = (byte)(255 - v);
                // The cast wraps at 256, and because 7 is odd the products still visit all 256
                // byte values once per alpha.
                rgba[p + 2] = (byte)(v * 7);
                rgba[p + 3] = (byte)a;
            }
        var pixels = new XnaColor[256 * 256];
        PixelMath.Premultiply(rgba, pixels);
        for (int p = 0; p < pixels.Length; p++)
        {
            var expected = PixelMath.Premultiply(new Color(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]));
            if (pixels[p] != expected) Assert.Fail($"pixel {p}: {pixels[p]} instead of {expected}");
        }
    }

    [Fact]
    public void ReadBackUndoesPremultiplicationForOpaqueAndClearsTransparentPixels()
    {
        // Dividing by alpha restores the colour: 64 * 255 / 128 is 127.5, expected as 128. Alpha 0
        // keeps nothing to restore, so its stray 9s come back as zeros.
        var gpu = new[] { new XnaColor(10, 20, 30, 255), new XnaColor(64, 32, 0, 128), new XnaColor(9, 9, 9, 0) };
        var rgba = new byte[12];
        PixelMath.Unpremultiply(gpu, rgba);
        Assert.Equal(new byte[] { 10, 20, 30, 255, 128, 64, 0, 128, 0, 0, 0, 0 }, rgba);
    }

    /// <summary>
    /// The octave shift is log2 of the rate, held to -1..1. Rate 0 therefore lands on -1, and NaN
    /// falls back to the recorded pitch.
    /// </summary>
    public static TheoryData<float, float> Pitches => new()
    {
        { 1f, 0f },
        { 2f, 1f },
        { 0.5f, -1f },
        { 1.5f, MathF.Log2(1.5f) },
        { 3f, 1f },         // beyond what MonoGame plays: held at one octave up
        { 0.01f, -1f },
        { 0f, -1f },
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void PlaybackRateBecomesOctavesWithinMonoGamesRange(float rate, float octaves) =>
        Assert.Equal(octaves, PixelMath.PitchToOctaves(rate), 5);

    /// <summary>
    /// The volume is gain / boost held at 1: 1.5 / 2 gives 0.75, while 3 / 2 is cut to 1. A NaN
    /// gain must come out silent.
    /// </summary>
    public static TheoryData<float, float, float> DeviceVolumes => new()
    {
        // engine gain, boost of the clip copy, MonoGame volume
        { 0.5f, 1f, 0.5f },
        { 1.5f, 1f, 1f },     // a plain copy plays no louder than recorded
        { 1.5f, 2f, 0.75f },  // the boosted copy turned down to the gain asked for
        { 3f, 2f, 1f },
        { float.NaN, 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(DeviceVolumes))]
    public void GainsAboveOneAreMadeFromABoostedCopyTurnedDown(float gain, float boost, float volume) =>
        Assert.Equal(volume, PixelMath.DeviceVolume(gain, boost), 5);

    /// <summary>
    /// Doubling 20000 gives 40000, past the largest short; a bare cast would wrap it to -25536, a
    /// loud click, instead of 32767.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000)]
    [InlineData(-1000, -2000)]
    [InlineData(20000, 32767)]
    [InlineData(-20000, -32768)]
    public void BoostedSamplesAreHeldAtFullScale(short sample, short boosted) =>
        Assert.Equal(boosted, PixelMath.BoostSample(sample, 2f));
}
