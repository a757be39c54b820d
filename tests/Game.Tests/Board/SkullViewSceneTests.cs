/*
 * Loads whole battle scenes from a stored run and checks what is drawn: sprites, tints, texts,
 * positions and reactions to taps. ContinueRun writes the run, stores and reloads it and opens the
 * battle; ResumeLootPhase builds on it to start with an offer already open. The tests then step
 * the host, because the checks look at the state after a frame, and find objects by their scene
 * path. AssertDrawn and AssertPicture hold the checks that the loot, strip, bag and daily views
 * have in common.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Board;

/// <summary>The skull boxes as the player sees them: the loot offer, the board's strip, the bag window and the end screen.</summary>
public sealed class SkullViewSceneTests : BattleSceneTest
{
    private const string Windows = "Battle/Windows/", Overlays = "Battle/Overlays/", Board = "Battle/Board/";

    /// <summary>Held: Archer (purple), Automaton (blue), Bandaged (red); the offer: Archer (blue), Bandaged (yellow), Automaton (purple).</summary>
    private static readonly int[] held = [1, 100, 10], offered = [0, 11, 101];

    /// <summary>Continues a stored Standard run that holds these skulls; the dice let the Archer skull fire.</summary>
    private BattleHandler ContinueRun(int[] heldSkulls, int hands, int threshold = 200, Action<RunSaveData>? more = null)
    {
        PutRunInProgress(GameMode.Standard, depth: 4, threshold: threshold, hands: hands, rolls: 2, dice: [3, 4, 5, 3, 4]);
        Run.itemSlotItems = [.. heldSkulls];
        // The extra changes must come before StoreAndReload, since the battle is loaded from what
        // was stored.
        more?.Invoke(Run);
        StoreAndReload();
        return LoadBattle(seconds: 3);
    }

    /// <summary>
    /// The game state and the stored offer make the battle come up in the loot phase. Two skull
    /// rerolls are left, and the offer test expects the roll button to be drawn.
    /// </summary>
    private BattleHandler ResumeLootPhase(int[] heldSkulls, int[] offer) => ContinueRun(heldSkulls, 2, 0, run =>
    {
        run.gameState = (int)GameState.LootingSkulls;
        run.lootSlotItems = [.. offer];
        run.skullRerolls = 2;
    });

    private Image ImageAt(string path) => host.Require(path).GetComponent<Image>()!;
    private string TextAt(string path) => host.Require(path).GetComponent<Text>()!.text;

    /// <summary>Drawn: active in the scene and inside the canvas.</summary>
    private void AssertDrawn(string path)
    {
        // activeInHierarchy also catches a hidden parent, and the rectangle must lie wholly inside
        // the canvas: touching the edge passes, crossing it by any amount fails.
        var go = host.Require(path);
        Assert.True(go.activeInHierarchy, path + " is hidden");
        var r = go.CanvasRect;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= BattleScreen.Width && r.Bottom <= BattleScreen.Height, $"{path} lies outside the canvas: {r}");
    }

    /// <summary>
    /// The tints are parameters because the daily window paints its skulls green, whatever their
    /// own colour.
    /// </summary>
    private void AssertPicture(string box, Item skull, ColorName back, ColorName front, ConstantStorage cs)
    {
        Assert.Equal((skull.TypeSpriteBack, (Color)cs.GetColor(back)), (ImageAt(box + "/Back").sprite, ImageAt(box + "/Back").color));
        Assert.Equal((skull.TypeSpriteFront, (Color)cs.GetColor(front)), (ImageAt(box + "/Front").sprite, ImageAt(box + "/Front").color));
        Assert.Equal(skull.EyeSprite, ImageAt(box + "/Eyes").sprite);
        // Two missing sprites would compare as equal above, so a skull without a picture has to be
        // caught here.
        Assert.NotNull(skull.TypeSpriteFront);
    }

    [Fact]
    public void AnOpenOfferShowsEachSkullWithItsPictureNameDescriptionAndEffectAndMarksTheOwnedKind()
    {
        // Holds a purple Archer and a blue Automaton, while the offer has the same kinds in blue
        // and purple. The owned mark must therefore go by kind and not by id.
        var battle = ResumeLootPhase([1, 100], offered);
        host.Step();
        var db = battle.db!;
        for (int i = 0; i < 3; i++)
        {
            string box = Windows + "LootWindow/Skull" + i;
            var skull = db.GetItemByID(offered[i])!;
            var (back, front) = SkullVisualizer.ColorPair(skull.skullColor);
            AssertDrawn(box + "/Back");
            AssertPicture(box, skull, back, front, battle.cs);
            Assert.Equal(LocalizationManager.Localize(skull.skullNameKey), TextAt(box + "/Name"));
            Assert.Equal(LocalizationManager.Localize(skull.descriptionKey), TextAt(box + "/Description"));
            // Value throws when there is no line, so each offered skull needs a number its colour
            // can show. The false asks for the line without the curse.
            var line = SkullVisualizer.EffectLine(skull, false)!.Value;
            Assert.Equal(SkullVisualizer.FillNumbers(LocalizationManager.Localize(line.key), line.first, line.second), TextAt(box + "/Effect"));
            // Only the first line of each shown text is looked up among the drawn texts, so a
            // description that wraps still matches.
            foreach (var part in new[] { "/Name", "/Description", "/Effect" })
                Assert.Contains(host.Renderer.Texts, t => t.Text == host.Require(box + part).GetComponent<Text>()!.ShownText.Split('\n')[0]);
            // Archer and Automaton are held in other colours; Bandaged is new.
            if (i == 1) Assert.False(host.Require(box + "/OwnedHighlight").activeInHierarchy);
            else AssertDrawn(box + "/OwnedHighlight");
            // The box takes its own taps.
            Assert.Equal(host.Require(box), host.Runtime.Events.Raycast(host.Require(box + "/Description").CanvasRect.Center)?.GetComponentInParent<Button>()?.gameObject);
        }
        // The example control shows the example where the description was.
        string first = Windows + "LootWindow/Skull0";
        // The example has to replace the description without choosing the skull, hence the check
        // below that selectedLootIndex is still -1.
        host.Tap(first + "/ExampleButton");
        host.Step();
        var example = host.Require(first + "/Example").GetComponent<Text>()!;
        Assert.Equal(LocalizationManager.Localize(db.GetItemByID(offered[0])!.descriptionKey + "Example"), example.text);
        Assert.Contains(host.Renderer.Texts, t => t.Text == example.ShownText.Split('\n')[0]);
        // The hidden text object still knows its text, which makes it possible to prove that this
        // line is no longer drawn.
        string descriptionLine = host.Require(first + "/Description").GetComponent<Text>()!.ShownText.Split('\n')[0];
        Assert.DoesNotContain(host.Renderer.Texts, t => t.Text == descriptionLine);
        Assert.Equal(-1, battle.invVisualizer!.selectedLootIndex);

        AssertDrawn(Windows + "LootWindow/TakeButton");
        AssertDrawn(Windows + "LootWindow/SkullRollButton");
        // The title sits above the boxes.
        Assert.True(host.Require(Windows + "LootWindow/TitleText").CanvasRect.Bottom <= host.Require(Windows + "LootWindow/Skull0").CanvasRect.Y);
    }

    /// <summary>A language picked while the offer is open (Escape or the pad's Start opens the settings over it) relabels the boxes at once.</summary>
    [Fact]
    public void AnOpenOfferFollowsALanguagePickedOverIt()
    {
        var battle = ResumeLootPhase([1, 100], offered);
        host.Step();
        // Nothing is reopened after the switch; a single step has to be enough for the open boxes
        // to pick up the new texts.
        LocalizationManager.Language = "German";
        host.Step();
        for (int i = 0; i < 3; i++)
        {
            string box = Windows + "LootWindow/Skull" + i;
            var skull = battle.db!.GetItemByID(offered[i])!;
            var line = SkullVisualizer.EffectLine(skull, false)!.Value;
            var shown = (TextAt(box + "/Name"), TextAt(box + "/Description"), TextAt(box + "/Effect"));
            Assert.Equal((LocalizationManager.Localize(skull.skullNameKey), LocalizationManager.Localize(skull.descriptionKey),
                SkullVisualizer.FillNumbers(LocalizationManager.Localize(line.key), line.first, line.second)), shown);
            // If German lacked the description and fell back to the default language, both sides
            // of the check above would agree. Comparing with the default text shows that the
            // description really changed.
            Assert.NotEqual(LocalizationManager.Dictionary[LocalizationManager.DefaultLanguage][skull.descriptionKey], shown.Item2);
            Assert.Contains(host.Renderer.Texts, t => t.Text == host.Require(box + "/Name").GetComponent<Text>()!.ShownText.Split('\n')[0]);
        }
    }

    /// <summary>Five held skulls, two of them played-hand skulls; the dice make the first (Archer: all within 2) fire.</summary>
    private static readonly int[] five = [1, 100, 10, 13, 60];

    [Fact]
    public void HeldSkullsShowInTheStripAndBothBagLayoutsAndAPreviewTintReachesTheirFrames()
    {
        // Five skulls are one more than a grid row holds and more than the list shows at once, so
        // this run covers both the second row and the scrolling.
        var battle = ContinueRun(five, hands: 3);
        var inv = battle.invVisualizer!;
        var db = battle.db!;

        // The bag must be opened before its layout buttons can be tapped. The list is chosen
        // explicitly, so the test does not depend on which layout comes up first.
        host.Tap(Board + "InventoryButton");
        host.Tap(Overlays + "InventoryWindow/ListLayoutButton");
        host.Step();
        for (int i = 0; i < five.Length; i++)
        {
            var skull = db.GetItemByID(five[i])!;
            var (back, front) = SkullVisualizer.ColorPair(skull.skullColor);
            // The same held skull is checked in two places, the strip on the board and the list in
            // the bag, at the same index. An order that differed between the views would fail
            // here.
            AssertDrawn(Board + "Inventory/Skulls/Skull" + i + "/Back");
            AssertPicture(Board + "Inventory/Skulls/Skull" + i, skull, back, front, battle.cs);
            string listBox = Overlays + "InventoryWindow/ListLayout/Skulls/Content/Skull" + i;
            Assert.Equal(LocalizationManager.Localize(skull.skullNameKey), TextAt(listBox + "/Name"));
            AssertPicture(listBox, skull, back, front, battle.cs);
        }
        AssertDrawn(Overlays + "InventoryWindow/ListLayout/Skulls/Content/Skull0/Description");
        AssertDrawn(Overlays + "InventoryWindow/ListLayout/Skulls/Content/Skull1/Name");
        // Tapping the list button also stores the choice, and 0 stands for the list layout.
        Assert.Equal(0, host.Runtime.Settings.GetInt(InventoryVisualizer.InventoryModeKey));
        // The column grows with its boxes, which overlap by their edge; the strip keeps its height.
        Assert.Equal((BattleScreen.OfferBoxHeight - 1) * five.Length + 1, inv.inventoryScrollParent[1].size.Y);
        Assert.Equal(28, inv.inventoryScrollParent[0].size.Y);
        // The wheel brings the last skull into view.
        host.MovePointer(host.Require(Overlays + "InventoryWindow/ListLayout/Skulls").CanvasRect.Center);
        // The distance is generous so that the list ends up at its last box; the pointer has to be
        // over the list for the wheel to reach it.
        host.Scroll(-20);
        host.Step(2);
        AssertDrawn(Overlays + "InventoryWindow/ListLayout/Skulls/Content/Skull4/Description");

        host.Tap(Overlays + "InventoryWindow/GridLayoutButton");
        host.Step();
        Assert.False(host.Require(Overlays + "InventoryWindow/ListLayout").activeInHierarchy);
        string row = Overlays + "InventoryWindow/GridLayout/Grid/Skulls/Content/";
        // The slice drops the trailing slash, because Require needs the path of the Content object
        // itself.
        var rows = host.Require(row[..^1]).Children;
        Assert.Equal(2, rows.Count);
        AssertDrawn(row.Replace("Content/", "") + "Content");
        // Four skulls fill the first row, so id 60, the fifth, sits in slot 0 of the second. Its
        // cover is off, while the cover of the empty slot beside it is on.
        var second = rows[1].GetComponent<EndScreenLine>()!;
        Assert.Equal(db.GetItemByID(60)!.TypeSpriteFront, second.skullBoxTypeFront[0].sprite);
        Assert.False(second.skullCovers[0].activeSelf);
        Assert.True(second.skullCovers[1].activeSelf);
        // Pointing at a skull of the grid shows its name and its box in full.
        host.MovePointer(second.slots[0].CanvasRect.Center);
        host.Step();
        Assert.Equal(LocalizationManager.Localize("Skulls.ScholarSkull.Name"), TextAt(Overlays + "InventoryWindow/GridLayout/Grid/SkullName"));
        AssertDrawn(Overlays + "InventoryWindow/GridLayout/Grid/HoverSkull/Description");

        // The stored dice 3, 4, 5, 3, 4 span exactly 2, so the Archer in slot 0 fires and turns
        // green. Skull 60 in slot 4 does not and turns gray. The strip and the bag keep separate
        // frames, and both must take the tint.
        battle.DoPreviewCalc();
        host.Step();
        var green = (Color)battle.cs.GetColor(ColorName.BrightGreen);
        var gray = (Color)battle.cs.GetColor(ColorName.DimGray);
        Assert.Equal(green, ImageAt(Board + "Inventory/Skulls/Skull0").color);
        Assert.Equal(gray, ImageAt(Board + "Inventory/Skulls/Skull4").color);
        Assert.Equal(green, inv.altInvSkulls!.skullBorders[0].color);
        Assert.Equal(gray, inv.altInvSkulls.skullBorders[4].color);
    }

    [Fact]
    public void TheEndScreenListsTheRunsSkullsUnderItsFigures()
    {
        // No hand left and the threshold standing: the run was lost while the game was closed.
        var battle = ContinueRun(five, hands: 0);
        host.Step();

        var listing = battle.invVisualizer!.endScreenSkullListing[0];
        string skulls = Overlays + "DeathScreen/Panel/RunSkulls/Skulls/Content";
        AssertDrawn(skulls);
        // Five skulls make two lines, four in the first and one in the second.
        Assert.Equal(2, host.Require(skulls).ChildCount);
        // currentIndex is the number of filled slots in a line. Taking only that many leaves out
        // the unused ones, and joining the lines must give the skulls in the order they are held.
        var fronts = listing.endScreenLines.SelectMany(l => l.skullBoxTypeFront.Take(l.currentIndex)).Select(i => i.sprite).ToList();
        Assert.Equal(five.Select(id => battle.db!.GetItemByID(id)!.TypeSpriteFront), fronts);
        foreach (var line in listing.endScreenLines)
            for (int c = 0; c < line.currentIndex; c++) AssertDrawn(Overlays + "DeathScreen/Panel/RunSkulls/Skulls/Content/" + line.gameObject.name + "/Slot" + c + "/Skull/Front");
        // The figures stay readable above the listing, and the buttons below it.
        Assert.True(host.Require(Overlays + "DeathScreen/Panel/NewRecord").CanvasRect.Bottom <= host.Require(Overlays + "DeathScreen/Panel/RunSkulls").CanvasRect.Y);
        Assert.True(host.Require(Overlays + "DeathScreen/Panel/RunSkulls").CanvasRect.Bottom <= host.Require(Overlays + "DeathScreen/Panel/ReturnButton").CanvasRect.Y);
    }

    [Fact]
    public void ACounterHitShowsItsFramesOverTheBoxAndEndsClear()
    {
        var battle = LoadBattle();
        battle.bonesHitmark!.DoAnim();
        // Two steps are enough for the first frame to appear and too few for the hit to have run
        // out.
        host.Step(2);
        AssertDrawn(Board + "Bones/HitMarker");
        var viewport = ImageAt(Board + "Bones/HitMarker");
        // A frame of the hit is showing, not the clear last one.
        Assert.Contains(viewport.sprite, battle.bonesHitmark.animSprites.SkipLast(1));
        Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightBlue), viewport.color);
        // A second outlasts the animation. It must end on its last sprite, the clear one, or the
        // hit would stay over the counter.
        host.StepSeconds(1);
        Assert.False(battle.bonesHitmark.inProgress);
        Assert.Same(host.Runtime.Assets.GetSprite("hitmarker/box/4"), viewport.sprite);
    }

    [Fact]
    public void TheDailyWindowShowsItsSkullsInGreenWithTheirNumbersAndClosesOnItsControl()
    {
        var battle = LoadBattle();
        var skull = battle.db!.GetItemByID(2)!;
        // The box is filled directly and the window then switched on by hand, so no daily run has
        // to be set up.
        battle.dailyModeBeginSkullVisualizers[0].InitializeDailySkullBox(skull, battle.db);
        battle.dailyModeSkullsWindow!.SetActive(true);
        host.Step();

        string box = Overlays + "DailySkullsWindow/Skull0";
        AssertDrawn(box + "/Back");
        AssertPicture(box, skull, ColorName.DimGreen, ColorName.BrightGreen, battle.cs);
        // The two numbers come from different skulls of one kind: the bones from its blue skull,
        // the multiplier from skull 2 itself, which is red. Reading both from skull 2 would lose
        // the bones.
        var blue = battle.db.ReturnItemInColor(skull, SkullColor.Blue)!;
        Assert.Equal(SkullVisualizer.FillNumbers(LocalizationManager.Localize("Skulls.Effect.BonesAndMult"), blue.rigidBoneEffect, skull.rigidMultEffect), TextAt(box + "/Name"));
        Assert.Contains(host.Renderer.Texts, t => t.Text == TextAt(box + "/Name"));
        // The tap goes through the real button, and the window must be off right after it, with no
        // step in between.
        host.Tap(Overlays + "DailySkullsWindow/BeginButton");
        Assert.False(battle.dailyModeSkullsWindow.activeSelf);
    }
}
