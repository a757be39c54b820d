/*
 * Holds the shipped skull database to the layout and values that rules naming skulls by bare id
 * depend on. A skull's id is its index in the array, and the tests check the groups of four, the
 * names and pictures of each kind, the blanks, the effects per colour and the meta levels that
 * decide what is offered. Each test loads the data afresh through the shared helper, which itself
 * fails on a missing entry, so no test depends on another. Inserting or removing a skull shifts
 * the ids after it and can break several tests at once.
 */
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>The rules the skull database's contents must keep for the code and the board to read them right.</summary>
public class SkullContentTests
{
    [Fact]
    public void KindsTakeFourConsecutiveIdsInTheGroupOrder()
    {
        var items = Items();

        // Checked before the loop because the slices below take four items at a time and would run
        // past the end of an uneven array.
        Assert.True(items.Length >= 232 && items.Length % 4 == 0, $"{items.Length} skulls do not make whole groups of four up to the blanks.");
        for (int first = 0; first < items.Length; first += 4)
        {
            var group = items[first..(first + 4)];
            var where = $"ids {first}-{first + 3}";
            Assert.Equal(GroupOrder, group.Select(s => s.skullColor));
            // The group's first skull is the yardstick; the colour check above has already shown
            // it to be the Blue one.
            Assert.All(group, s =>
            {
                Assert.True(s.skullNameKey == group[0].skullNameKey, $"{where}: name keys differ");
                Assert.True(s.descriptionKey == group[0].descriptionKey, $"{where}: description keys differ");
                Assert.True(s.activationTrigger == group[0].activationTrigger, $"{where}: triggers differ");
                Assert.True(s.activationTime == group[0].activationTime, $"{where}: activation times differ");
                // The yellow of a daily-pool kind is kept out of the loot offers (see the effects test).
                if (s.skullColor != SkullColor.Yellow || group[0].metaProgressLevel > 0)
                    Assert.True(s.metaProgressLevel == group[0].metaProgressLevel, $"{where}: meta levels differ");
            });
        }
    }

    [Fact]
    public void EveryKindHasOneGroupAndKeysAndPicturesNamedAfterIt()
    {
        var groups = Items().Chunk(4).Select(g => g[0]).ToList();

        // One trigger is shared by two kinds, so it is replaced by both words and there is one
        // kind more than there are triggers.
        var expectedKinds = Enum.GetValues<SkullTrigger>()
            .SelectMany(t => t == SkullTrigger.ScholarOrMerchant ? new[] { "Scholar", "Merchant" } : new[] { t.ToString() })
            .Order(StringComparer.Ordinal);
        // Both lists are sorted and compared whole, so a kind without a group, a kind with two
        // groups and an unknown word all fail here.
        Assert.Equal(expectedKinds, groups.Select(KindWord).Order(StringComparer.Ordinal));

        foreach (var (kind, id) in Items().Select((s, id) => (s, id)))
        {
            var word = KindWord(kind);
            // The shared trigger has no word of its own in the keys, so its two kinds are mapped
            // by hand; for other words the parse throws if no trigger has that name.
            var trigger = word is "Scholar" or "Merchant" ? SkullTrigger.ScholarOrMerchant : Enum.Parse<SkullTrigger>(word);
            Assert.True(kind.activationTrigger == trigger, $"skull {id} ({word}) has the trigger {kind.activationTrigger}");
            Assert.Equal($"Skulls.{word}Skull.Description", kind.descriptionKey);
            Assert.Equal($"skull/back/{kind.skullColor}", kind.typeSpriteBack);
            Assert.Equal($"skull/front/{word}", kind.typeSpriteFront);
            Assert.Equal($"skull/eye/{word}", kind.eyeSprite);
        }
    }

    [Fact]
    public void TheBlanksSitAtTheirFixedIdsAndDoNothing()
    {
        var items = Items();

        Assert.All(BlankIds, id =>
        {
            Assert.Equal(SkullTrigger.Blank, items[id].activationTrigger);
            Assert.Equal(BlankNameKey, items[id].skullNameKey);
            Assert.Equal((0, 0, 0), (items[id].rigidBoneEffect, items[id].rigidMultEffect, items[id].rigidRerollRegainEffect));
        });
        // Together with the check of the fixed ids, this count rules out a blank anywhere else in
        // the array.
        Assert.Equal(4, items.Count(s => s.activationTrigger == SkullTrigger.Blank));
    }

    [Fact]
    public void EffectsAreTheOnesEachColourShows()
    {
        // The board shows Blue bones, Red mult, Purple both and Yellow rerolls; Cursed runs show
        // bones divided by 5. Yellows also carry the bones and mult a Cursed run lives on, except
        // those of the daily pool (meta level 0), which stay rerolls only and out of the loot offers.
        var items = Items();
        // Ids are paired before the blanks are filtered out, so they stay true array indices for
        // the group arithmetic below. Blanks must go because their effects are all zero and each
        // colour's rule asks for something above zero.
        foreach (var (s, id) in items.Select((s, id) => (s, id)).Where(p => p.s.activationTrigger != SkullTrigger.Blank))
        {
            var effect = (bones: s.rigidBoneEffect, mult: s.rigidMultEffect, rerolls: s.rigidRerollRegainEffect);
            // Read from the group's Blue skull, since a Yellow's own level may differ from its
            // kind's. Id 171, for example, gives 171 - 3 = 168.
            bool dailyPool = items[id - id % 4].metaProgressLevel == 0;
            // Order matters in the last two arms: both take the colour not named above, Yellow,
            // and the daily-pool rule must be tried first. Bones must divide by 5 without
            // remainder, so 30 passes and shows as 6 in a Cursed run, while 32 fails.
            bool shown = s.skullColor switch
            {
                SkullColor.Blue => effect is { bones: > 0, mult: 0, rerolls: 0 } && effect.bones % 5 == 0,
                SkullColor.Purple => effect is { bones: > 0, mult: > 0, rerolls: 0 } && effect.bones % 5 == 0,
                SkullColor.Red => effect is { bones: 0, mult: > 0, rerolls: 0 },
                _ when dailyPool => effect is { bones: 0, mult: 0, rerolls: > 0 } && s.metaProgressLevel > LootMetaLevel,
                _ => effect is { bones: > 0, mult: > 0, rerolls: > 0 } && effect.bones % 5 == 0,
            };
            Assert.True(shown, $"skull {id} ({s}) gives {effect} at meta level {s.metaProgressLevel}");
        }
    }

    [Fact]
    public void EveryYellowOfferedAtACursedStartCanClearItsFirstLevelWithOneHit()
    {
        // A Cursed hand counts only its skulls, and its first level holds four blanks and one yellow.
        int firstThreshold = ConstantStorage.easyPileThresholds[0];
        var offered = Items().Where(s => s.skullColor == SkullColor.Yellow && s.activationTrigger != SkullTrigger.Blank
            && s.metaProgressLevel <= LootMetaLevel).ToList();
        // Without this, a database that offers no Yellow at all would pass the next check, which
        // accepts an empty list.
        Assert.True(offered.Count >= 3);
        // One hit is worth bones times mult, so neither has to be high alone: 10 x 6 and 20 x 3
        // both reach 60.
        Assert.All(offered, s => Assert.True(s.rigidBoneEffect * s.rigidMultEffect >= firstThreshold, $"{s} gives {s.rigidBoneEffect} x {s.rigidMultEffect}"));
    }

    [Fact]
    public void EveryKindIsOfferedInLoot()
    {
        // A kind counts as unreachable only if all four colours lie outside 0 to the loot level. A
        // daily-pool kind therefore passes through its other colours although its Yellow lies
        // above that level.
        var unreachable = Items().Chunk(4).Where(g => g.All(s => s.metaProgressLevel is < 0 or > LootMetaLevel)).Select(g => g[0].ToString()).ToList();

        Assert.True(unreachable.Count == 0, "Never offered: " + string.Join(", ", unreachable));
    }

    /// <summary>
    /// The remainder of an id divided by 4 must agree with the colour in its row: 170 leaves 2,
    /// which is Red in the group order, and 157 leaves 1, Purple. The last column only explains a
    /// failure and is not compared with anything.
    /// </summary>
    public static TheoryData<int, string, SkullColor, SkullActivation, string> FixedIds => new()
    {
        // id, kind, colour, activation, the rule that names the id
        { 8, "Bandaged", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Twin and Cogwheel offers: their rerolls never lower the sum" },
        { 24, "Captain", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Cogwheel offers: a Cogwheel reroll never lands on 1" },
        { 32, "Bomb", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Cogwheel offers: one die rerolled never lands on 1" },
        { 48, "Clairvoyant", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Twin, Weighed, Cogwheel and Clairvoyant offers: they reroll at most two dice" },
        { 104, "Jester", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Cogwheel and Stone offers: their rerolls always change the face" },
        { 192, "Virtual", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "Cogwheel and Clairvoyant offers: one die cannot make 8 or 10" },
        { 300, "Mauled", SkullColor.Blue, SkullActivation.PlayHand, "Chaotic offers: Chaotic rerolls all five dice or none" },
        { 180, "Weeping", SkullColor.Blue, SkullActivation.DiceRerolledByPlayer, "the daily draw: free for some abilities, a chore for others" },
        { 65, "Doctor", SkullColor.Purple, SkullActivation.InitialDiceRolled, "the hand-phase offer leaves out the level-schedule kinds" },
        { 77, "Yule", SkullColor.Purple, SkullActivation.InitialDiceRolled, "the hand-phase offer leaves out the level-schedule kinds" },
        { 205, "Astronaut", SkullColor.Purple, SkullActivation.InitialDiceRolled, "the hand-phase offer leaves out the level-schedule kinds" },
        { 209, "Musketeer", SkullColor.Purple, SkullActivation.PlayHand, "the hand-phase offer leaves out the level-schedule kinds" },
        { 28, "Royal", SkullColor.Blue, SkullActivation.PlayHand, "first tutorial offer" },
        { 170, "Fisher", SkullColor.Red, SkullActivation.PlayHand, "first tutorial offer" },
        { 157, "Pirate", SkullColor.Purple, SkullActivation.PlayHand, "first tutorial offer" },
        { 16, "Blind", SkullColor.Blue, SkullActivation.PlayHand, "second tutorial offer" },
        { 40, "Chef", SkullColor.Blue, SkullActivation.PlayHand, "second tutorial offer, first stand-in" },
        { 132, "Pot", SkullColor.Blue, SkullActivation.PlayHand, "second tutorial offer, second stand-in" },
        { 66, "Doctor", SkullColor.Red, SkullActivation.InitialDiceRolled, "second tutorial offer" },
        { 22, "Guard", SkullColor.Red, SkullActivation.InitialDiceRolled, "second tutorial offer, first stand-in" },
        { 138, "Candle", SkullColor.Red, SkullActivation.PlayHand, "second tutorial offer, second stand-in" },
        { 189, "Opera", SkullColor.Purple, SkullActivation.PlayHand, "second tutorial offer" },
        { 165, "Choked", SkullColor.Purple, SkullActivation.PlayHand, "second tutorial offer, first stand-in" },
        { 85, "Judge", SkullColor.Purple, SkullActivation.PlayHand, "second tutorial offer, second stand-in" },
    };

    [Theory]
    [MemberData(nameof(FixedIds))]
    public void IdsNamedByOtherRulesHoldTheKindsThoseRulesNeed(int id, string kind, SkullColor color, SkullActivation activation, string rule)
    {
        var skull = Items()[id];

        // The activation time is compared as well because several rules rest on when a skull acts,
        // not only on its kind and colour.
        Assert.True(KindWord(skull) == kind && skull.skullColor == color && skull.activationTime == activation,
            $"id {id} ({rule}) holds {skull} at {skull.activationTime}, not {kind} ({color}) at {activation}");
    }

    [Fact]
    public void TutorialSkullsAreBeginnerSkulls()
    {
        var items = Items();
        // These are the ids of the tutorial rows in the table above, repeated by hand, so a change
        // to a tutorial offer has to be made in both places.
        int[] tutorialIds = [28, 170, 157, 16, 40, 132, 66, 22, 138, 189, 165, 85];

        Assert.All(tutorialIds, id => Assert.True(items[id].metaProgressLevel == 0, $"tutorial skull {id} ({items[id]}) needs meta level {items[id].metaProgressLevel}"));
        // Name keys are shared within a group, so twelve distinct keys mean that no two tutorial
        // skulls are colours of the same kind.
        Assert.Equal(tutorialIds.Length, tutorialIds.Select(id => items[id].skullNameKey).Distinct().Count());
    }
}
