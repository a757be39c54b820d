/*
 * Checks which effect line the encyclopedia page picks for a skull and how the page fills its four
 * coloured texts. The theory calls the static EffectLine directly with the numbers of one row. The
 * scene test loads a database, edits a few skulls in it, wires a page by hand and then initialises
 * it twice, so its second half starts from the texts the first half left behind.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Board;

public sealed class SkullEncyclopediaTests : BattleSceneTest
{
    /// <summary>
    /// A number counts only if it belongs to the skull's colour: blue with a multiplier of 4 but no
    /// bones has no line. Purple needs just one of its two numbers, so a multiplier of 2 alone
    /// still yields BonesAndMult.
    /// </summary>
    public static TheoryData<SkullColor, int, int, int, string?> Lines => new()
    {
        // colour, bones, mult, rerolls, key (null: the line shows "-")
        { SkullColor.Blue, 20, 0, 0, "Skulls.Effect.BonesOnly" },
        { SkullColor.Blue, 0, 4, 0, null },
        { SkullColor.Red, 30, 0, 0, null },
        { SkullColor.Red, 0, 3, 0, "Skulls.Effect.MultOnly" },
        { SkullColor.Purple, 0, 2, 0, "Skulls.Effect.BonesAndMult" },
        { SkullColor.Purple, 0, 0, 1, null },
        { SkullColor.Yellow, 0, 0, 1, "Skulls.Effect.RerollsOnlySingle" },
        { SkullColor.Yellow, 0, 0, 2, "Skulls.Effect.RerollsOnlyMultiple" },
        { SkullColor.Yellow, 10, 1, 0, null },
    };

    [Theory, MemberData(nameof(Lines))]
    public void EachColourShowsItsOwnEffect(SkullColor color, int bones, int mult, int rerolls, string? key)
    {
        var skull = new Item { skullColor = color, rigidBoneEffect = bones, rigidMultEffect = mult, rigidRerollRegainEffect = rerolls };
        Assert.Equal(key, SkullEncyclopedia.EffectLine(skull, color)?.Key);
    }

    [Fact]
    public void ThePageFillsAllFourLinesAndAMissingKindShowsNothing()
    {
        UseSkullDatabase();
        var db = DatabaseObject.Load(host.Runtime.Assets)!;
        // A kind takes four consecutive ids, here 8 to 11, with purple at +1 and yellow at +3.
        // Blue and red get no numbers here and are expected to show "-".
        db.itemArray![8 + 1]!.rigidBoneEffect = 5;      // purple
        db.itemArray![8 + 1]!.rigidMultEffect = 2;
        db.itemArray![8 + 3]!.rigidRerollRegainEffect = 1;
        var page = new GameObject("Page").AddComponent<SkullEncyclopedia>();
        page.db = db;
        LocalizedText Line(string name)
        {
            var text = new GameObject(name).AddComponent<Text>();
            var loc = text.gameObject.AddComponent<LocalizedText>();
            loc.txt = text;
            return loc;
        }
        page.skullEffectTextBlue = Line("Blue");
        page.skullEffectTextRed = Line("Red");
        page.skullEffectTextPurple = Line("Purple");
        page.skullEffectTextYellow = Line("Yellow");

        page.InitializeEncyclopediaSkullBox(8);

        Assert.Equal("-", page.skullEffectTextBlue.txt!.text);
        Assert.Equal("-", page.skullEffectTextRed.txt!.text);
        // The expected text comes from the page's own EffectText, so this pins the key and the
        // numbers but not the wording.
        Assert.Equal(SkullEncyclopedia.EffectText(("Skulls.Effect.BonesAndMult", 5, 2)), page.skullEffectTextPurple.txt!.text);
        Assert.Equal(SkullEncyclopedia.EffectText(("Skulls.Effect.RerollsOnlySingle", 1, 0)), page.skullEffectTextYellow.txt!.text);

        page.InitializeEncyclopediaSkullBox(238);
        Assert.Contains(host.LogLines, l => l.Message == SkullEncyclopedia.MissingSkullMessage);
        Assert.Equal("-", page.skullEffectTextBlue.txt!.text);
    }
}
