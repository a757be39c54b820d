using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Tests.Data;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>
/// The daily run's start skulls are drawn from the Blue skulls of meta level 0 by repeated picks
/// that only end when the database holds the right bone values, and the draw's fallback would
/// release the barred kinds of a run in progress. These tests hold the shipped database to what
/// the draw needs and pin the draw of a few days.
/// </summary>
public class DailySkullDrawTests : SaveManagerTest
{
    private static IEnumerable<int> DailySeeds(DateTime from, int days) =>
        Enumerable.Range(0, days).Select(d => int.Parse(from.AddDays(d).ToString("yyMMdd", System.Globalization.CultureInfo.InvariantCulture)));

    public static TheoryData<int, int[]> GoldenDraws => new()
    {
        // p has 30 bones, so q is searched for (10 bones), and r is one plain draw.
        { 261218, [80, 82, 0, 3, 2, 172, 174, 175] },
        // p has exactly 10 bones, so q is one plain draw.
        { 270105, [216, 218, 172, 175, 174, 0, 2, 3] },
        { 250101, [64, 66, 296, 299, 298, 28, 30, 31] },
    };

    [Theory, MemberData(nameof(GoldenDraws))]
    public void DailySkullsOfAFixedDay(int seed, int[] expected)
    {
        var skulls = new DailyModeSkulls { db = Skulls() };
        Assert.Equal(expected, skulls.GetSkullsForDaily(seed));
        Assert.Equal(expected, skulls.GetSkullsForDaily(seed));
    }

    [Fact]
    public void DailyPoolAlwaysLetsTheDrawFinish()
    {
        var db = Skulls();
        var excludedKind = db.GetItemByID(DailyModeSkulls.ExcludedSkullId)!.skullNameKey;
        var pool = Items()
            .Where(s => s is { skullColor: SkullColor.Blue, metaProgressLevel: <= 0 } && s.activationTrigger != SkullTrigger.Blank && s.skullNameKey != excludedKind)
            .ToList();

        // Three candidates must be left after p and q are barred, whatever they are; q's pick needs
        // a kind of at most 10 bones besides p, r's pick one above 10 besides p and q.
        Assert.True(pool.Count >= 5, $"{pool.Count} Blue kinds at meta level 0 besides the excluded one");
        Assert.True(pool.Count(s => s.rigidBoneEffect <= 10) >= 2, "fewer than two daily kinds with 10 bones or less");
        Assert.Contains(pool, s => s.rigidBoneEffect > 10);
    }

    [Fact]
    public void TenYearsOfDailiesDrawWithoutFallingBackOrHittingTheBound()
    {
        var db = Skulls();
        var barred = new List<int> { 4, 5, 6, 7 };
        SaveDataManager.expandedSaveData.Data.vacantIntList2 = barred;
        var seen = new HashSet<string>();
        int longest = 0;

        foreach (var seed in DailySeeds(new DateTime(2025, 1, 1), 3653))
        {
            // The draw runs with no practical bound, so a pick that needed one would show here.
            var draw = DailyModeSkulls.Draw(db, seed, int.MaxValue);
            Assert.False(draw.ReachedBound);
            longest = Math.Max(longest, draw.LongestPick);

            var ids = draw.Ids;
            Assert.Equal(8, ids.Count);
            int r = ids[0], p = ids[2], q = ids[5];
            var leads = new[] { r, p, q }.Select(id => db.GetItemByID(id)!).ToArray();
            Assert.Equal(3, leads.Select(s => s.skullNameKey).Distinct().Count());
            Assert.All(leads, s => Assert.True(s.skullColor == SkullColor.Blue && s.metaProgressLevel == 0, $"seed {seed} drew {s}"));
            Assert.DoesNotContain(DailyModeSkulls.ExcludedSkullId, new[] { r, p, q });
            Assert.Equal(new[] { SkullColor.Blue, SkullColor.Red, SkullColor.Blue, SkullColor.Yellow, SkullColor.Red, SkullColor.Blue, SkullColor.Red, SkullColor.Yellow },
                ids.Select(id => db.GetItemByID(id)!.skullColor));
            seen.Add(leads[0].skullNameKey);
        }

        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 4, 5, 6, 7 }, SaveDataManager.expandedSaveData.Data.vacantIntList2);
        Assert.True(seen.Count > 5, $"only {seen.Count} kinds ever lead a daily");
        Assert.True(longest >= 15, "no repeated pick was exercised");
        Assert.True(longest < DailyModeSkulls.MaxDrawsPerPick, $"a pick took {longest} draws");
    }

    [Fact]
    public void ADatabaseWithoutFittingSkullsEndsAtTheBound()
    {
        var db = Skulls();
        // Every Blue skull at 30 bones: q's pick never finds one of 10 or less.
        foreach (var s in db.itemArray!) if (s is { skullColor: SkullColor.Blue }) s.rigidBoneEffect = 30;

        var draw = DailyModeSkulls.Draw(db, 261218, 50);

        Assert.True(draw.ReachedBound);
        Assert.Equal(8, draw.Ids.Count);
    }
}
