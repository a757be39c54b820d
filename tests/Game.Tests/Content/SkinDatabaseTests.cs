/*
 * Checks the lookups between skins and their ids in the hat, cape and dice arrays, in both
 * directions, and the loading of those arrays from a JSON data asset. The lookup tests build a
 * small or an empty database in code and reach the per-array methods through two tables keyed by
 * skin type, so one test body serves all three arrays. Failed lookups are judged by their return
 * value and by the exact log lines, so an added, dropped or reordered message fails a test.
 */
using Morvane.Engine;
using Morvane.Game.Data;
using Morvane.Game.Data.Skins;
using Morvane.Game.Tests.Data;

namespace Morvane.Game.Tests.Content;

public sealed class SkinDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the lines compared below come from that
    /// case's own capture.
    /// </summary>
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    private static SkinData Skin(SkinType type, string name) => new() { skinType = type, skinName = name };

    /// <summary>
    /// The arrays differ in length (2, 3 and 1), so an id checked against the wrong array's bounds
    /// shows up: id 2 is out of range for hats but is "ermine" for capes.
    /// </summary>
    private static SkinDatabaseObject Fixture() => new()
    {
        hatSkinArray = [Skin(SkinType.Hat, "hood"), Skin(SkinType.Hat, "crown")],
        capeSkinArray = [Skin(SkinType.Cape, "shroud"), Skin(SkinType.Cape, "velvet"), Skin(SkinType.Cape, "ermine")],
        diceSkinArray = [Skin(SkinType.Dice, "classic")],
    };

    private static readonly Dictionary<SkinType, Func<SkinDatabaseObject, int, SkinData?>> byId = new()
    {
        [SkinType.Hat] = (db, id) => db.GetHatSkinByID(id),
        [SkinType.Cape] = (db, id) => db.GetCapeSkinByID(id),
        [SkinType.Dice] = (db, id) => db.GetDiceSkinByID(id),
    };

    private static readonly Dictionary<SkinType, Func<SkinDatabaseObject, SkinData?, int>> bySkin = new()
    {
        [SkinType.Hat] = (db, skin) => db.GetHatIdBySkin(skin),
        [SkinType.Cape] = (db, skin) => db.GetCapeIdBySkin(skin),
        [SkinType.Dice] = (db, skin) => db.GetDiceIdBySkin(skin),
    };

    private static SkinData?[] ArrayOf(SkinDatabaseObject db, SkinType type) =>
        type switch { SkinType.Hat => db.hatSkinArray!, SkinType.Cape => db.capeSkinArray!, _ => db.diceSkinArray! };

    public static TheoryData<SkinType, int, string?> IdCases => new()
    {
        // array, id, the skin expected (null: none, with the out-of-bounds line)
        { SkinType.Hat, 1, "crown" },
        { SkinType.Hat, 2, null },
        { SkinType.Cape, 0, "shroud" },
        { SkinType.Cape, 2, "ermine" },
        { SkinType.Cape, 3, null },
        { SkinType.Cape, -1, null },
        { SkinType.Dice, 0, "classic" },
        { SkinType.Dice, 1, null },
    };

    [Theory]
    [MemberData(nameof(IdCases))]
    public void SkinsAreFoundByTheirIndexInTheirOwnArray(SkinType type, int id, string? expected)
    {
        var db = Fixture();

        var skin = byId[type](db, id);

        Assert.Equal(expected, skin?.skinName);
        // One exact comparison covers both outcomes: a hit must log nothing, a miss just this
        // line.
        Assert.Equal(expected == null ? new[] { "ERROR: ID OUT OF BOUNDS OF DATABASE" } : [], log.Lines);
        // A found skin must lead back to the id it was fetched with.
        if (skin != null) Assert.Equal(id, bySkin[type](db, skin));
    }

    [Theory]
    [InlineData(SkinType.Hat)]
    [InlineData(SkinType.Cape)]
    [InlineData(SkinType.Dice)]
    public void IdsAreFoundForThatVerySkinOnly(SkinType type)
    {
        var db = Fixture();
        var own = ArrayOf(db, type)[0]!;
        // Same type and name but a separate object: the -1 expected below holds the search to
        // identity, not to equal contents.
        var lookalike = Skin(type, own.skinName);
        var otherArray = ArrayOf(db, type == SkinType.Hat ? SkinType.Cape : SkinType.Hat)[0];

        Assert.Equal(-1, bySkin[type](db, lookalike));
        Assert.Equal(-1, bySkin[type](db, otherArray));
        Assert.Equal(-1, bySkin[type](db, null));
        // Only the null argument is logged; the two unsuccessful searches before it return -1
        // silently.
        Assert.Equal(new[] { "ERROR: ITEM IS NULL. -1 RETURNED.  " }, log.Lines);
    }

    [Theory]
    [InlineData(SkinType.Hat)]
    [InlineData(SkinType.Cape)]
    [InlineData(SkinType.Dice)]
    public void MissingArraysAreLoggedAndGiveNothing(SkinType type)
    {
        var db = new SkinDatabaseObject();

        Assert.Null(byId[type](db, 0));
        Assert.Equal(-1, bySkin[type](db, Skin(type, "hood")));
        // The lines follow the order of the two calls above, so swapping those calls would fail
        // this comparison.
        Assert.Equal(new[] { "ERROR: SKIN ARRAY NOT READY. NULL RETURNED.  ", "ERROR: ITEM ARRAY NOT READY. -1 RETURNED.  " }, log.Lines);
    }

    [Fact]
    public void SkinsLoadFromTheirDataAssetWithDiceSkinsNamedByPrefix()
    {
        using var assets = new TempFolder();
        Directory.CreateDirectory(Path.Combine(assets.Path, "data"));
        // The hat gives its type by name and the dice skin by the number 2, and a comment sits
        // inside the JSON; the loader must accept all three.
        File.WriteAllText(Path.Combine(assets.Path, "data", "Skins.json"), """
            {
              // comments are allowed for the designers
              "hatSkinArray": [ { "skinName": "laurel", "skinType": "Hat", "unlockAchievementId": -1, "unlockDescKey": "GameUI.X", "dialogueKey": "Dialogues.Y", "skinSprites": ["hat/Laurel"] } ],
              "capeSkinArray": [],
              "diceSkinArray": [ { "skinName": "ember", "skinType": 2, "unlockAchievementId": 11, "spritePrefix": "dice/Ember/" } ]
            }
            """);

        var db = SkinDatabaseObject.Load(new AssetLibrary(assets.Path))!;

        var hat = db.GetHatSkinByID(0)!;
        Assert.Equal((SkinType.Hat, -1, "GameUI.X", "Dialogues.Y"), (hat.skinType, hat.unlockAchievementId, hat.unlockDescKey, hat.dialogueKey));
        Assert.Equal(new[] { "hat/Laurel" }, hat.SpriteNames);
        var dice = db.GetDiceSkinByID(0)!;
        Assert.Equal(SkinType.Dice, dice.skinType);
        // The dice skin lists no pictures itself: its 85 names are the prefix followed by 0 to 84.
        Assert.Equal(Enumerable.Range(0, 85).Select(i => "dice/Ember/" + i), dice.SpriteNames);
        Assert.Empty(db.capeSkinArray!);
    }
}
