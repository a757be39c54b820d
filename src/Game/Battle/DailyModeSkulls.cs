using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Battle;

/// <summary>
/// The daily run's eight start skulls, drawn from a generator seeded with the daily seed so every
/// device draws the same ones, and the boxes that show them.
/// </summary>
public sealed class DailyModeSkulls : Component
{
    /// <summary>The skull whose kind never leads a daily run.</summary>
    public const int ExcludedSkullId = 180;

    /// <summary>
    /// How many draws one repeated pick may take. The shipped skulls end every pick within a few
    /// dozen draws; the bound only keeps a damaged database from hanging the title screen.
    /// </summary>
    public const int MaxDrawsPerPick = 1000;

    public ConstantStorage cs = ConstantStorage.Load(null);
    public DatabaseObject? db;
    public List<Image> skullBoxTypeBack = new();
    public List<Image> skullBoxTypeFront = new();

    /// <summary>The eight skull ids of the daily run of <paramref name="seed"/>; empty without a database.</summary>
    public List<int> GetSkullsForDaily(int seed) => db == null ? new List<int>() : Draw(db, seed, MaxDrawsPerPick).Ids;

    /// <summary>
    /// The draw: p, then q (a kind of at most 10 bones unless p has exactly 10), then r (a kind
    /// above 10 bones when p and q both have 10), each barring its kind from the later picks; r
    /// in Blue and Red, p in Blue, Yellow and Red, q in Blue, Red and Yellow. A repeated pick that
    /// reaches <paramref name="maxDraws"/> takes its last draw and reports it.
    /// </summary>
    public static DailyDraw Draw(DatabaseObject db, int seed, int maxDraws)
    {
        var generator = new SeededRandom(seed);
        var excluded = new List<int> { ExcludedSkullId };
        bool bounded = false;
        int longestPick = 0;

        Item? DrawOne() => db.ReturnRandomItemOfColor(SkullColor.Blue, 0, generator.Next(), null, excluded, null);

        Item? DrawUntil(Func<Item, bool> wanted)
        {
            Item? skull = null;
            for (int count = 1; count <= maxDraws; count++)
            {
                skull = DrawOne();
                longestPick = Math.Max(longestPick, count);
                if (count >= 15 && skull != null && wanted(skull)) return skull;
            }
            bounded = true;
            Log.Info($"WARNING: the daily skull draw for seed {seed} found no fitting skull in {maxDraws} draws.");
            return skull;
        }

        var p = DrawOne();
        if (p == null) return new DailyDraw(new List<int>(), false, 0);
        excluded.Add(db.GetIdByItem(p));
        var q = p.rigidBoneEffect == 10 ? DrawOne() : DrawUntil(s => s.rigidBoneEffect <= 10);
        if (q == null) return new DailyDraw(new List<int>(), bounded, longestPick);
        excluded.Add(db.GetIdByItem(q));
        var r = p.rigidBoneEffect == 10 && q.rigidBoneEffect == 10 ? DrawUntil(s => s.rigidBoneEffect > 10) : DrawOne();
        if (r == null) return new DailyDraw(new List<int>(), bounded, longestPick);

        int pid = db.GetIdByItem(p), qid = db.GetIdByItem(q), rid = db.GetIdByItem(r);
        return new DailyDraw(new List<int> { rid, rid + 2, pid, pid + 3, pid + 2, qid, qid + 2, qid + 3 }, bounded, longestPick);
    }

    /// <summary>Shows the skulls of <paramref name="skulls"/> in the boxes, in order.</summary>
    public void FillSkullBoxes(List<int> skulls) =>
        UpdateSkullBoxes(skulls.Select(id => db?.GetItemByID(id)).ToList());

    /// <summary>The same drawing from the skulls themselves.</summary>
    public void UpdateSkullBoxes(List<Item?> skullList)
    {
        for (int k = 0; k < skullList.Count && k < skullBoxTypeBack.Count && k < skullBoxTypeFront.Count; k++)
        {
            if (skullList[k] is not { } skull) continue;
            skullBoxTypeBack[k].sprite = skull.TypeSpriteBack;
            skullBoxTypeFront[k].sprite = skull.TypeSpriteFront;
            var (back, front) = ColorPair(skull.skullColor);
            skullBoxTypeBack[k].color = cs.GetColor(back);
            skullBoxTypeFront[k].color = cs.GetColor(front);
        }
    }

    /// <summary>The palette's dim and bright colour of a skull colour.</summary>
    public static (ColorName Back, ColorName Front) ColorPair(SkullColor color) => color switch
    {
        SkullColor.Red => (ColorName.DimRed, ColorName.BrightRed),
        SkullColor.Purple => (ColorName.DimPurple, ColorName.BrightPurple),
        SkullColor.Yellow => (ColorName.DimYellow, ColorName.BrightYellow),
        _ => (ColorName.DimBlue, ColorName.BrightBlue),
    };
}

/// <summary>The daily draw's ids, whether a repeated pick hit the bound, and the longest pick in draws.</summary>
public sealed record DailyDraw(List<int> Ids, bool ReachedBound, int LongestPick);
