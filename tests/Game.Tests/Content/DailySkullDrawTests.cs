using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Tests.Data;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>
/// The daily run's start skulls are drawn from the Blue skulls of meta level 0 by a loop that only
/// ends when the database holds the right bone values, and the draw's fallback would release the
/// barred kinds of a run in progress. These tests hold the database to what that draw needs.
/// </summary>
public class DailySkullDrawTests : SaveManagerTest
{
    private const int DailyExcludedId = 180;
    private const int DrawLimit = 1000;

    /// <summary>The daily draw, step by step, over the shipped database: r, p and q as the run receives them.</summary>
    private static (Item r, Item p, Item q) DrawDaily(DatabaseObject db, int seed)
    {
        var generator = new SeededRandom(seed);
        var excluded = new List<int> { DailyExcludedId };
        int draws = 0;
        Item Draw()
        {
            if (++draws > DrawLimit) throw new Xunit.Sdk.XunitException($"The daily draw for seed {seed} has not ended after {DrawLimit} draws.");
            return db.ReturnRandomItemOfColor(SkullColor.Blue, 0, generator.Next(), null, excluded, null)!;
        }
        Item DrawUntil(Func<Item, bool> wanted)
        {
            for (int count = 1; ; count++)
            {
                var skull = Draw();
                if (count >= 15 && wanted(skull)) return skull;
            }
        }

        var p = Draw();
        excluded.Add(db.GetIdByItem(p));
        var q = p.rigidBoneEffect == 10 ? Draw() : DrawUntil(s => s.rigidBoneEffect <= 10);
        excluded.Add(db.GetIdByItem(q));
        var r = p.rigidBoneEffect == 10 && q.rigidBoneEffect == 10 ? DrawUntil(s => s.rigidBoneEffect > 10) : Draw();
        return (r, p, q);
    }

    private static IEnumerable<int> DailySeeds(DateTime from, int days) =>
        Enumerable.Range(0, days).Select(d => int.Parse(from.AddDays(d).ToString("yyMMdd", System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void DailyPoolAlwaysLetsTheDrawFinish()
    {
        var db = Skulls();
        var excludedKind = db.GetItemByID(DailyExcludedId)!.skullNameKey;
        var pool = Items()
            .Where(s => s is { skullColor: SkullColor.Blue, metaProgressLevel: <= 0 } && s.activationTrigger != SkullTrigger.Blank && s.skullNameKey != excludedKind)
            .ToList();

        // Three candidates must be left after p and q are barred, whatever they are; q's loop needs
        // a kind of at most 10 bones besides p, r's loop one above 10 besides p and q.
        Assert.True(pool.Count >= 5, $"{pool.Count} Blue kinds at meta level 0 besides the excluded one");
        Assert.True(pool.Count(s => s.rigidBoneEffect <= 10) >= 2, "fewer than two daily kinds with 10 bones or less");
        Assert.Contains(pool, s => s.rigidBoneEffect > 10);
    }

    [Fact]
    public void TenYearsOfDailiesDrawWithoutFallingBack()
    {
        var db = Skulls();
        var barred = new List<int> { 4, 5, 6, 7 };
        SaveDataManager.expandedSaveData.Data.vacantIntList2 = barred;
        var seen = new HashSet<string>();
        int longQLoops = 0, longRLoops = 0;

        foreach (var seed in DailySeeds(new DateTime(2025, 1, 1), 3653))
        {
            var (r, p, q) = DrawDaily(db, seed);

            Assert.Equal(3, new[] { r, p, q }.Select(s => s.skullNameKey).Distinct().Count());
            Assert.All(new[] { r, p, q }, s => Assert.True(s.skullColor == SkullColor.Blue && s.metaProgressLevel == 0 && db.GetIdByItem(s) % 4 == 0, $"seed {seed} drew {s}"));
            Assert.DoesNotContain(DailyExcludedId, new[] { r, p, q }.Select(db.GetIdByItem));
            seen.Add(r.skullNameKey);
            if (p.rigidBoneEffect != 10) longQLoops++;
            if (p.rigidBoneEffect == 10 && q.rigidBoneEffect == 10) longRLoops++;
        }

        Assert.Empty(log.Lines);
        Assert.Equal(new[] { 4, 5, 6, 7 }, SaveDataManager.expandedSaveData.Data.vacantIntList2);
        Assert.True(seen.Count > 5, $"only {seen.Count} kinds ever lead a daily");
        // Both repeated draws must have been exercised for the run above to show that they end.
        Assert.True(longQLoops > 0 && longRLoops > 0, $"q's loop ran {longQLoops} times, r's {longRLoops} times");
    }
}
