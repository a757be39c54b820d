/*
 * Checks the achievement table against its enum, its localised texts, the skull database, the
 * game's source and the identifiers of the platform service, then drives the overlay that lists
 * it. The first test gathers evidence from all these sources and collects every problem before
 * failing, so one run shows the whole list. The enum's numeric value ties the parts together: it
 * is the index into Achievements.Container and the number in the overlay's row names. Adding a
 * kind therefore means updating the table, the texts, the service mapping and the fixed counts
 * here.
 */
using System.Text.RegularExpressions;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;
using Morvane.Game.Platform;
using Morvane.Game.Progress;

namespace Morvane.Game.Tests.Progress;

public sealed class AchievementDataTests : ProgressTest
{
    /// <summary>Kinds the game's own code does not unlock yet, and why.</summary>
    private static readonly Dictionary<AchievementType, string> NotUnlockedYet = new()
    {
        [AchievementType.EVENT_LUNAR] = "unlocked by the title screen's seasonal decorations",
        [AchievementType.EVENT_SPRING] = "unlocked by the title screen's seasonal decorations",
        [AchievementType.EVENT_SUMMER] = "unlocked by the title screen's seasonal decorations",
        [AchievementType.EVENT_OKTOBER] = "unlocked by the title screen's seasonal decorations",
        [AchievementType.EVENT_HALLOWEEN] = "the seasonal calendar gives its event no days",
        [AchievementType.EVENT_ANNIVERSARY] = "unlocked by the title screen's seasonal decorations",
        [AchievementType.EVENT_WINTER] = "unlocked by the title screen's seasonal decorations",
    };

    [Fact]
    public void EveryKindHasATitleADescriptionAndAWayToBeUnlocked()
    {
        var source = GameSourceOutsideProgress();
        var db = DatabaseObject.Load(host.Runtime.Assets);
        // The skulls whose name key leads to an achievement; OfType drops the nulls from skulls
        // that have none.
        var skullRows = db!.itemArray!.OfType<Item>().Select(i => SkullChain.SkullAchievement(i.skullNameKey)).OfType<AchievementType>().ToHashSet();
        var problems = new List<string>();
        foreach (var type in Enum.GetValues<AchievementType>())
        {
            // The value serves as the index, so an entry out of enum order is caught by comparing
            // its own type.
            var entry = Achievements.Container[(int)type];
            if (entry.AchievementType != type || entry.Name.Length == 0 || entry.Description.Length == 0) problems.Add($"{type}: table entry");
            // Localize returns the key itself when no text is found, so a result equal to the key
            // means a missing text. A lone "-" counts as missing too.
            foreach (var key in new[] { Achievements.NameKey(type), Achievements.DescriptionKey(type) })
                if (LocalizationManager.Localize(key) is var text && (text == key || text.Trim().Length == 0 || text == "-")) problems.Add($"{type}: no English text for {key}");

            // A skull kind is reached through a database row, any other kind by being named in the
            // source. The closing \b keeps a longer name from counting: AchievementType.PAIR_X
            // would not satisfy PAIR, because an underscore is a word character.
            bool reached = Achievements.IsSkullRow(type) ? skullRows.Contains(type) : Regex.IsMatch(source, @"AchievementType\." + type + @"\b");
            if (!reached && !NotUnlockedYet.ContainsKey(type))
                problems.Add($"{type}: nothing unlocks it" + (Achievements.IsSkullRow(type) ? " (no skull of the database has its name key)" : ""));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(135, Achievements.Container.Length);
    }

    [Fact]
    public void TheServiceKnowsExactlyTheHundredReportedKindsEachUnderItsOwnIdentifier()
    {
        var ids = GooglePlayGameServiceAchievements.GooglePlayGameServiceAchievementMapping;
        Assert.Equal(135, ids.Count);
        var real = ids.Where(p => p.Value != "-").ToList();
        Assert.Equal(100, real.Count);
        Assert.Equal(100, real.Select(p => p.Value).Distinct().Count());
        Assert.All(real, p => Assert.Matches("^[A-Za-z0-9_-]{18}$", p.Value));
        // Four single values plus 104 to 134 make 35 kinds without an identifier, which with the
        // 100 reported ones gives the 135 entries.
        int[] localOnly = [96, 97, 100, 101, .. Enumerable.Range(104, 31)];
        Assert.Equal(localOnly, ids.Where(p => p.Value == "-").Select(p => (int)p.Key).Order());
    }

    /// <summary>
    /// The cases cover texts that do not follow mechanically from the enum name: "a" or "an" before
    /// the skull, DJ kept in capitals, the apostrophe in BEGINNER'S, the singular DIE. A kind
    /// without texts holds "-" in both fields, which passes the table check above because it is not
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(AchievementType.YULE_SKULL, "YULE SKULL", "Activate a yule skull.")]
    [InlineData(AchievementType.ARCHER_SKULL, "ARCHER SKULL", "Activate an archer skull.")]
    [InlineData(AchievementType.DJ_SKULL, "DJ SKULL", "Activate a DJ skull.")]
    [InlineData(AchievementType.TACTICAL_SKULL, "TACTICAL SKULL", "Activate a tactical skull.")]
    [InlineData(AchievementType.DEALER_SKULL, "DEALER SKULL", "Activate a dealer skull.")]
    [InlineData(AchievementType.BEGINNERS_LUCK, "BEGINNER'S LUCK", "Complete the fifth level.")]
    [InlineData(AchievementType.HIGH_DICE, "HIGH DIE", "Play a High Die.")]
    [InlineData(AchievementType.GIFT_OF_FORESIGHT, "GIFT OF FORESIGHT", "Win or reach level 26 with Foretold rerolls.")]
    [InlineData(AchievementType.DAILY_ROUTINE, "DAILY ROUTINE", "Complete ten daily challenges")]
    [InlineData(AchievementType.EVENT_WINTER, "-", "-")]
    public void TableTextsFollowTheNamingRules(AchievementType type, string name, string description)
    {
        var entry = Achievements.Container[(int)type];
        Assert.Equal((name, description), (entry.Name, entry.Description));
    }

    [Fact]
    public void TheOverlayListsEveryAchievementWithItsStateAndClosesWithItsControl()
    {
        // One unlocked kind lets the test see both states: a check on its own row, a lock on row
        // 0, and a total of 1/135.
        Achievements.UnlockAchievement(AchievementType.PAIR);
        var root = AchievementsOverlay.Open(host.Runtime);
        // The renderer's texts are those of a drawn frame, so a step must follow each change
        // before they are inspected.
        host.Step();
        var content = root.Find("Panel/List/Content")!;
        Assert.Equal(135, content.ChildCount);
        var pair = content.Find("Row" + (int)AchievementType.PAIR)!;
        Assert.Equal("PAIR", pair.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal("Play a Pair.", pair.Find("Description")!.GetComponent<Text>()!.text);
        Assert.Equal("icon/Check", pair.Find("State")!.GetComponent<Engine.UI.Image>()!.sprite!.Name);
        Assert.Equal("icon/Lock", content.Find("Row0/State")!.GetComponent<Engine.UI.Image>()!.sprite!.Name);
        Assert.Contains(host.Renderer.Texts, t => t.Text == "LEARNING THE ROPES");
        Assert.Contains(host.Renderer.Texts, t => t.Text == "1/135");

        var close = root.Find("Panel/Close")!;
        // Casting at the centre of the control shows that nothing lies over it. The hit may be a
        // child graphic, hence the search upwards for the Button.
        Assert.Same(close, host.Runtime.Events.Raycast(close.CanvasRect.Center)?.GetComponentInParent<Button>()?.gameObject);
        // The tab destroys this root and shows the scores page under the same object path, which
        // is why the last tap still finds AchievementsOverlay/Panel/Close.
        host.Tap("AchievementsOverlay/Panel/LeaderboardsTab");
        host.Step();
        Assert.True(root.IsDestroyed);
        Assert.Contains(host.Renderer.Texts, t => t.Text == "No scores yet.");
        host.Tap("AchievementsOverlay/Panel/Close");
        host.Step();
        Assert.Null(AchievementsOverlay.Current);
        // Unlocks are kept in static state, so the one made here is removed again.
        Achievements.ClearAllAchievements();
    }

    /// <summary>
    /// Joins the C# sources under src/Game, found beside the assets folder, into one text for the
    /// search. The Progress folder is left out so that a kind named only there does not count as
    /// unlocked.
    /// </summary>
    private static string GameSourceOutsideProgress()
    {
        var game = Path.Combine(Path.GetDirectoryName(AssetLibrary.FindRoot())!, "src", "Game");
        return string.Join("\n", Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "Progress" + Path.DirectorySeparatorChar))
            .Select(File.ReadAllText));
    }
}
