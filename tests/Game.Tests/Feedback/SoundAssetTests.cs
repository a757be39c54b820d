/*
 * Guards the shipped sound files and the table that refers to them. Each wav in the audio folder
 * becomes its own test case, measured for loudness, clipping, length and, for music, the loop
 * seam. A second test loads the sound table and checks that the names in askedFor are listed as UI
 * effects and that listed clips and music exist as files.
 */
using Morvane.Engine;
using Morvane.Game.Feedback;

namespace Morvane.Game.Tests.Feedback;

/// <summary>Listens to the shipped sounds by measurement, and checks every clip the game asks for is there.</summary>
public sealed class SoundAssetTests
{
    private static readonly string assetsRoot = AssetLibrary.FindRoot();
    private static readonly string audioFolder = Path.Combine(assetsRoot, "audio");

    /// <summary>Every clip name the game's screens play.</summary>
    private static readonly string[] askedFor =
    [
        "Click1", "Click4", "Click5", "CoinJingle0", "CoinJingle2", "Ding1", "Swoosh", "HitSplash_0", "BlipShort",
        "UI_CloseMenu", "Event_Walk", "Event_Defend", "Event_Defend2", "Event_Death", "FadeIn", "PageTurn",
        "SnoreInhale", "SnoreExhale", "DiceShake3",
        "DiceShake0", "DiceShake1", "DiceShake2", "DiceShake4",
        "DiceRoll0", "DiceRoll1", "DiceRoll2", "DiceRoll3", "DiceRoll4",
    ];

    /// <summary>
    /// Sorted by ordinal value so the cases come in the same order whatever the file system
    /// returns.
    /// </summary>
    private static IEnumerable<string> ShippedNames() =>
        Directory.EnumerateFiles(audioFolder, "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal);

    public static TheoryData<string> ShippedClips => new(ShippedNames());

    [Theory]
    [MemberData(nameof(ShippedClips))]
    public void EveryClipIsAudibleUnclippedAndOfASensibleLength(string name)
    {
        var clip = AudioClip.FromWav(name, File.ReadAllBytes(Path.Combine(audioFolder, name + ".wav")));
        var samples = clip.Samples;
        Assert.Equal(1, clip.Channels);
        Assert.NotEmpty(samples);

        double rms = Math.Sqrt(samples.Average(s => (double)s * s)) / short.MaxValue;
        Assert.True(rms > 0.02, $"{name} is all but silent (RMS {rms:0.0000} of full scale).");
        // Widened to int first because Math.Abs throws for short.MinValue.
        int clipped = samples.Count(s => Math.Abs((int)s) >= short.MaxValue);
        // One sample in a thousand may be at full scale, in whole numbers: 22050 samples allow 22,
        // fewer than 1000 allow none.
        Assert.True(clipped <= samples.Length / 1000, $"{name} has {clipped} samples at full scale.");

        if (SoundManager.MusicClipNames.Contains(name))
        {
            Assert.InRange(clip.Length, 2f, 30f);
            // A loop runs on from its last sample into its first.
            double seam = Math.Abs(samples[^1] - samples[0]) / (double)short.MaxValue;
            Assert.True(seam < 0.05, $"{name} jumps by {seam:0.000} of full scale where it loops.");
        }
        else
        {
            Assert.InRange(clip.Length, 0.01f, 3f);
        }
    }

    [Fact]
    public void EveryClipTheGameAsksForIsAnEffectOfTheSoundTableAndEveryListedClipShips()
    {
        var table = new AssetLibrary(assetsRoot).LoadData<SO_Sounds>(SO_Sounds.AssetName);
        Assert.NotNull(table);
        // SoundType is used as an index into this list, so the order matters as much as the names.
        Assert.Equal(["UI", "BATTLE", "MUSIC"], table.sounds.Select(l => l.name));
        var ui = table.sounds[(int)SoundType.UI];
        Assert.Equal(Morvane.Engine.Audio.MixerGroup.SFX, ui.mixer);
        Assert.All(askedFor, name => Assert.Contains(name, ui.sounds));

        var shipped = ShippedNames().ToHashSet();
        // OfType drops entries that are null, which have no file to look for.
        var needed = table.sounds.SelectMany(l => l.sounds).Concat(SoundManager.MusicClipNames.OfType<string>());
        Assert.All(needed, name => Assert.Contains(name, shipped));
    }
}
