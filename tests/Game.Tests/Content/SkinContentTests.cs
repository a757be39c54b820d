using System.Text.RegularExpressions;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Progress;
using static Morvane.Game.Tests.Content.ShippedContent;

namespace Morvane.Game.Tests.Content;

/// <summary>The rules the wardrobe's contents must keep for every skin to be wearable and drawable.</summary>
public class SkinContentTests
{
    [Fact]
    public void EachArrayHoldsItsOwnKindWithTheRightPictures()
    {
        var skins = Skins();
        Assert.NotEmpty(skins.hatSkinArray ?? []);
        Assert.NotEmpty(skins.capeSkinArray ?? []);
        Assert.NotEmpty(skins.diceSkinArray ?? []);

        foreach (var (array, index, skin) in AllSkins(skins))
        {
            Assert.True(skin != null, $"{array} {index} is missing");
            // Pictures carry the art's names: a capitalised name after the family's folder.
            var (type, pictures) = array switch
            {
                "hats" => (SkinType.Hat, Single(skin, "hat")),
                "capes" => (SkinType.Cape, Single(skin, "cape")),
                _ => (SkinType.Dice, Enumerable.Range(0, SkinData.DiceSpriteCount).Select(i => DicePrefix(skin) + i).ToArray()),
            };
            Assert.True(skin.skinType == type, $"{array} {index} ({skin}) is a {skin.skinType}");
            Assert.Equal(pictures, skin.SpriteNames);
        }
        Assert.All(new[] { skins.hatSkinArray!, skins.capeSkinArray!, skins.diceSkinArray! }, array =>
        {
            Assert.Equal(array.Length, array.Select(s => s!.skinName).Distinct().Count());
            // Two skins in one array wearing the same picture could not be told apart in the wardrobe.
            Assert.Equal(array.Length, array.Select(s => s!.SpriteNames.FirstOrDefault()).Distinct().Count());
        });
    }

    private static readonly Regex ArtName = new("^[A-Z][A-Za-z]*$");

    private static string[] Single(SkinData skin, string folder)
    {
        var name = skin.skinSprites.FirstOrDefault() ?? "";
        Assert.True(name.StartsWith(folder + "/", StringComparison.Ordinal) && ArtName.IsMatch(name[(folder.Length + 1)..]),
            $"{skin}: \"{name}\" is not a {folder}/<Name> picture");
        return [name];
    }

    private static string DicePrefix(SkinData skin)
    {
        var prefix = skin.spritePrefix ?? "";
        Assert.True(prefix.StartsWith("dice/", StringComparison.Ordinal) && prefix.EndsWith('/') && ArtName.IsMatch(prefix[5..^1]),
            $"{skin}: \"{prefix}\" is not a dice/<Skin>/ prefix");
        return prefix;
    }

    [Fact]
    public void EverySkinCanBeUnlocked()
    {
        // Negative values unlock by the wardrobe's rule only at indices 1-3; anywhere else they lock for good.
        var bad = AllSkins(Skins())
            .Where(s => s.Skin!.unlockAchievementId switch
            {
                < 0 => s.Index is < 1 or > 3,
                0 => false,
                var id => !Enum.IsDefined((AchievementType)id),
            })
            .Select(s => $"{s.Array} {s.Index} ({s.Skin!.skinName}): {s.Skin.unlockAchievementId}")
            .ToList();

        Assert.True(bad.Count == 0, "Skins that can never unlock:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void TheOutfitOfANewPlayerIsWearable()
    {
        // A new lifetime record equips hat 0, cape 0 and dice 0.
        Assert.All(AllSkins(Skins()).Where(s => s.Index == 0), s => Assert.Equal(0, s.Skin!.unlockAchievementId));
    }

    [Fact]
    public void EverySeasonalEventBringsAHatOrCape()
    {
        // Only hats and capes switch the wardrobe's alert to the season's icon.
        var skins = Skins();
        var eventUnlocks = (skins.hatSkinArray ?? []).Concat(skins.capeSkinArray ?? []).Select(s => s!.unlockAchievementId).ToHashSet();

        var missing = Enumerable.Range((int)AchievementType.EVENT_LUNAR, 7).Where(id => !eventUnlocks.Contains(id)).Select(id => (AchievementType)id).ToList();

        Assert.True(missing.Count == 0, "Seasonal events without a hat or cape: " + string.Join(", ", missing));
    }

    [Fact]
    public void EveryDiceSkinCanBeReachedWithTheArrows()
    {
        // The dice arrows visit 0-3 and the even indices from 4 on.
        var unreachable = AllSkins(Skins()).Where(s => s.Array == "dice" && s.Index > 3 && s.Index % 2 == 1).ToList();

        Assert.Empty(unreachable);
    }
}
