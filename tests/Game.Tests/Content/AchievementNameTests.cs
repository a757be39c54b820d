/*
 * Compares the AchievementType enum with the name keys of the shipped skulls. One test pins the
 * numbers of the enum, the other builds the expected achievement name from each kind's key and
 * demands the same set on both sides. A new kind therefore needs an achievement or an entry in the
 * exception list.
 */
using Morvane.Game.Progress;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>
/// A firing skull unlocks the achievement named after the word in its name key ("Skulls.DJSkull.Name"
/// unlocks DJ_SKULL), so a mistyped key would quietly unlock nothing.
/// </summary>
public class AchievementNameTests
{
    private static readonly string[] kindsWithoutAchievement = ["Spider", "Scribe", "Privateer", "Aristocrat", "Sheriff", "Deputy", "Secretary", "Clown"];

    [Fact]
    public void AchievementsKeepTheirValuesFromZeroTo134()
    {
        // A gap, a duplicate or an added value breaks the match with 0 to 134.
        var values = Enum.GetValues<AchievementType>().Select(a => (int)a);

        Assert.Equal(Enumerable.Range(0, 135), values);
        Assert.Equal((32, 89, 114, 128, 134), ((int)AchievementType.YULE_SKULL, (int)AchievementType.BLANK_SKULL,
            (int)AchievementType.TRADITIONAL_DICE, (int)AchievementType.EVENT_LUNAR, (int)AchievementType.EVENT_WINTER));
    }

    [Fact]
    public void SkullNameKeysMatchTheSkullAchievements()
    {
        var kinds = Items().Where(s => s.skullNameKey != BlankNameKey).Select(KindWord).Distinct().ToList();

        // Both sides are sorted ordinally, so the comparison does not depend on the machine's
        // culture.
        var withAchievement = kinds.Except(kindsWithoutAchievement).Select(k => k.ToUpperInvariant() + "_SKULL").Order(StringComparer.Ordinal);
        var skullAchievements = Enum.GetNames<AchievementType>()
            .Where(n => n.EndsWith("_SKULL", StringComparison.Ordinal) && n != nameof(AchievementType.BLANK_SKULL))
            .Order(StringComparer.Ordinal);

        Assert.Equal(skullAchievements, withAchievement);
        Assert.Equal(75, skullAchievements.Count());
        // An exception that no longer names a shipped kind fails here.
        Assert.All(kindsWithoutAchievement, k => Assert.Contains(k, kinds));
    }
}
