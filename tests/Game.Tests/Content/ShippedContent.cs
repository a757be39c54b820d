using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Content;

/// <summary>The skull and skin databases as the game ships them, read from the repository's assets.</summary>
public static class ShippedContent
{
    public static readonly string AssetsRoot = AssetLibrary.FindRoot();

    public static readonly SkullColor[] GroupOrder = [SkullColor.Blue, SkullColor.Purple, SkullColor.Red, SkullColor.Yellow];

    public static readonly int[] BlankIds =
        [DatabaseObject.BlankBlueId, DatabaseObject.BlankPurpleId, DatabaseObject.BlankRedId, DatabaseObject.BlankYellowId];

    public const string BlankNameKey = "Skulls.BlankSkull.Name";

    /// <summary>What the battle passes as the meta level of every loot offer; the daily draw passes 0.</summary>
    public const int LootMetaLevel = 50;

    /// <summary>A fresh library each time, so no test sees another's cached or registered data.</summary>
    public static AssetLibrary Library() => new(AssetsRoot);

    public static DatabaseObject Skulls()
    {
        var db = DatabaseObject.Load(Library());
        Assert.True(db?.itemArray != null, $"The \"{DatabaseObject.AssetName}\" data asset did not load.");
        return db!;
    }

    public static Item[] Items() => Skulls().itemArray!.Select((item, id) => item ?? throw new Xunit.Sdk.XunitException($"Skull {id} is missing.")).ToArray();

    /// <summary>The kind's word in its keys: "Pirate" for "Skulls.PirateSkull.Name".</summary>
    public static string KindWord(Item item) =>
        item.skullNameKey.StartsWith("Skulls.", StringComparison.Ordinal) && item.skullNameKey.EndsWith("Skull.Name", StringComparison.Ordinal)
            ? item.skullNameKey["Skulls.".Length..^"Skull.Name".Length]
            : throw new Xunit.Sdk.XunitException($"\"{item.skullNameKey}\" is not a skull name key.");

    public static SkinDatabaseObject Skins()
    {
        var skins = SkinDatabaseObject.Load(Library());
        Assert.True(skins != null, $"The \"{SkinDatabaseObject.AssetName}\" data asset did not load.");
        return skins!;
    }

    /// <summary>Every skin with the name of its array and its index there.</summary>
    public static IEnumerable<(string Array, int Index, SkinData? Skin)> AllSkins(SkinDatabaseObject skins) =>
        new (string Name, SkinData?[]? Array)[] { ("hats", skins.hatSkinArray), ("capes", skins.capeSkinArray), ("dice", skins.diceSkinArray) }
            .SelectMany(a => (a.Array ?? []).Select((skin, i) => (a.Name, i, skin)));
}
