/*
 * Drives the battle scene through the test host and checks its panels by what was rendered and by
 * what a pointer would hit. A test usually sets Save or Run, loads a battle, opens a panel by tap
 * or by direct call, steps the host so that a frame is drawn, and then asserts. That step matters,
 * because AssertDrawn reads the renderer's texts and HitAt casts a ray at the panels as they
 * stand. PlayableBattle and OpenHandOffer bring the scene to a common starting state, and Snap
 * stores a picture when a folder is configured.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Localisation;

namespace Morvane.Game.Tests.Battle;

/// <summary>The battle's panels as drawn: the menu window, the ability picker and description, and the hands' names.</summary>
public sealed class PanelSceneTests : BattleSceneTest
{
    private const string Overlays = "Battle/Overlays/", HandWindow = "Battle/Windows/HandUpgradeWindow/";
    private static readonly Rect canvas = new(0, 0, BattleScreen.Width, BattleScreen.Height);

    /// <summary>
    /// Names the folder for pictures. With the variable unset this is empty and Snap does nothing,
    /// so the tests run the same without it.
    /// </summary>
    private static string Shot => Environment.GetEnvironmentVariable("MORVANE_PANEL_SHOTS") ?? "";

    private void Snap(string name)
    {
        if (Shot.Length > 0) host.Screenshot(Path.Combine(Shot, name + ".png"));
    }

    /// <summary>A label shows the text, is shown and inside the canvas, and every line of it was drawn in the last frame.</summary>
    private Text AssertDrawn(string text, GameObject? within = null)
    {
        // Looks for an exact match among the active labels and takes the first, so pass the
        // narrowest panel as within when the same text can appear elsewhere. Without it the whole
        // battle is searched.
        var label = (within ?? host.Require("Battle")).GetComponentsInChildren<Text>().FirstOrDefault(t => t.text == text && t.gameObject.activeInHierarchy);
        Assert.True(label != null, $"no label shows \"{text}\"");
        var rect = label.gameObject.CanvasRect;
        Assert.True(Within(canvas, rect), $"\"{text}\" lies outside the canvas");
        // ShownText is split at its line breaks because the renderer records one entry per line.
        // Each line must start inside the label's own rectangle, so an equal text drawn elsewhere
        // does not count.
        foreach (var line in label.ShownText.Split('\n'))
            Assert.Contains(host.Renderer.Texts, t => t.Text == line && rect.Contains(new Vector2(t.X, t.Top)));
        return label;
    }

    /// <summary>
    /// Shared edges count as within: a panel exactly as wide as the canvas passes.
    /// </summary>
    private static bool Within(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// The intersection needs both a width and a height above zero, so rectangles that only touch
    /// along an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    /// <summary>
    /// Casts a ray at the object's centre and gives back what is hit there. Getting the same object
    /// back shows that nothing lies over it and a tap would reach it.
    /// </summary>
    private GameObject? HitAt(GameObject go) => host.Runtime.Events.Raycast(go.CanvasRect.Center);

    /// <summary>
    /// Steps the loaded battle until it accepts input, since taps sent earlier could be ignored.
    /// Changes to Save that the scene reads while loading must be made before this call.
    /// </summary>
    private BattleHandler PlayableBattle()
    {
        var battle = LoadBattle();
        host.StepUntil(() => battle.allowInput);
        return battle;
    }

    [Fact]
    public void TheMenuWindowShowsTheMomentStatisticsAndAnEncyclopediaPage()
    {
        var battle = PlayableBattle();
        var run = Run;
        // The figures are chosen to be told apart in the window: the last played dice make two
        // pair, the initial dice make three of a kind and add up to 3 + 3 + 3 + 1 + 6 = 16, and
        // two rerolls were used.
        run.prevPlayedDice = [2, 2, 5, 5, 6];
        run.initialDice = [3, 3, 3, 1, 6];
        run.rerollsThisTurn = 2;
        run.diceRerolledSinceInitial = [true, false, false, true, false];
        run.totalTotalCollected = 4321;
        Save.isFirstRun = true;

        host.Tap("Battle/Board/MenuButton");
        host.Step();
        Snap("menu");

        var window = host.Require(Overlays + "MenuWindow");
        Assert.True(window.activeInHierarchy);
        AssertDrawn(LocalizationManager.Localize("GameUI.MomentStats.LastHand"), window);
        AssertDrawn(LocalizationManager.Localize("DiceHand.TwoPair.Name"), window);
        AssertDrawn(LocalizationManager.Localize("DiceHand.ThreeOfKind.Name"), window);
        AssertDrawn("16", window);
        AssertDrawn("2", window);
        AssertDrawn("4321", window);
        AssertDrawn(LocalizationManager.Localize("GameUI.MomentStats.SecondChanceUsed"), window);
        var dice = Enumerable.Range(0, 5).Select(d => host.Require(Overlays + "MenuWindow/MomentStats/DiceRerolled/Die" + d).GetComponent<Text>()!.text);
        string yes = LocalizationManager.Localize("GameUI.MomentStats.Yes"), no = LocalizationManager.Localize("GameUI.MomentStats.No");
        // The five answers follow diceRerolledSinceInitial position by position: dice 0 and 3 were
        // rerolled, the others were not.
        Assert.Equal([yes, no, no, yes, no], dice);

        // The page shows the database's first kind, then the arrows walk through the kinds.
        var db = battle.db!;
        var first = db.GetItemByID(0)!;
        AssertDrawn(LocalizationManager.Localize(first.skullNameKey), window);
        AssertDrawn(LocalizationManager.Localize(first.descriptionKey), window);
        AssertDrawn(SkullEncyclopedia.EffectText(SkullEncyclopedia.EffectLine(first, SkullColor.Blue)), window);
        var back = host.Require(Overlays + "MenuWindow/Encyclopedia/SkullBack").GetComponent<Image>()!;
        Assert.Same(first.TypeSpriteBack, back.sprite);
        // Checked before the tap, so that a covered arrow fails here and not later as a page that
        // did not turn.
        Assert.Same(host.Require(Overlays + "MenuWindow/Encyclopedia/Next"), HitAt(host.Require(Overlays + "MenuWindow/Encyclopedia/Next")));

        host.Tap(Overlays + "MenuWindow/Encyclopedia/Next");
        host.Step();
        // Ids are not consecutive: the kind after id 0 has id 4.
        AssertDrawn(LocalizationManager.Localize(db.GetItemByID(4)!.skullNameKey), window);
        host.Tap(Overlays + "MenuWindow/Encyclopedia/Previous");
        host.Tap(Overlays + "MenuWindow/Encyclopedia/Previous");
        host.Step();
        // The first Previous returns from id 4 to id 0, the second goes round the start of the
        // list to id 332.
        AssertDrawn(LocalizationManager.Localize(db.GetItemByID(332)!.skullNameKey), window);
    }

    [Fact]
    public void AfterALossRetryShowsThePickerInFrontAndTheChosenAbilityStartsTheNextRun()
    {
        // Slot 0 of unlockedCosmetics holds the chosen ability and slot 1 + n the state of ability
        // n. State 2 makes Chaotic available here, while 0 leaves it locked in the next test.
        Save.unlockedCosmetics[0] = (int)RerollAbilityType.Classic;
        Save.unlockedCosmetics[1 + (int)RerollAbilityType.Chaotic] = 2;
        // With no hands left the resumed run is already lost, so loading leads to the end screen.
        // The three seconds given to LoadBattle let it come to rest before its retry button is
        // tested.
        PutRunInProgress(GameMode.Standard, depth: 9, threshold: 80, hands: 0, rolls: 2, dice: [1, 1, 2, 3, 5]);
        StoreAndReload();
        var battle = LoadBattle(seconds: 3);
        host.Step();
        var retry = host.Require(Overlays + "DeathScreen/Panel/RetryButton");
        Assert.Same(retry, HitAt(retry));

        host.Tap(Overlays + "DeathScreen/Panel/RetryButton");
        host.Step();
        Snap("picker-after-loss");

        var picker = host.Require(Overlays + "AbilityWindow");
        Assert.True(picker.activeInHierarchy);
        foreach (var control in new[] { "AbilityLeft", "AbilityRight", "AbilityRetry", "Close" })
            Assert.Same(picker.Find(control), HitAt(picker.Find(control)!));
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityClassic"), picker);

        host.Tap(Overlays + "AbilityWindow/AbilityRight");
        host.Step();
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityChaotic"), picker);
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityDescChaotic"), picker);
        host.Tap(Overlays + "AbilityWindow/AbilityRetry");
        // Gives the scene time to load again. The battle has to be looked up anew afterwards,
        // because the old handler belongs to the scene that was left.
        host.StepSeconds(1.5);

        var retried = host.Runtime.FindObjectOfType<BattleHandler>()!;
        // A different handler proves that a new battle began. Without this check the ability could
        // have changed on the old one.
        Assert.NotSame(battle, retried);
        Assert.Equal(RerollAbilityType.Chaotic, retried.rerollAbility);
    }

    [Fact]
    public void ALockedAbilityInThePickerCannotBeTakenIntoTheNextRun()
    {
        // The state is written before the battle loads, so the picker finds Chaotic locked when it
        // is drawn.
        Save.unlockedCosmetics[1 + (int)RerollAbilityType.Chaotic] = 0;
        var battle = PlayableBattle();
        // Opens the picker by direct call, which spares this test from having to lose a run first.
        battle.RetryBtnPress(false);
        host.Step();
        host.Tap(Overlays + "AbilityWindow/AbilityRight");
        host.Step();

        Snap("picker-locked");
        var retryLock = host.Require(Overlays + "AbilityWindow/RetryLock");
        Assert.True(retryLock.activeInHierarchy);
        // The ray is aimed at the retry button but must find the lock. The lock lies over the
        // button and takes the tap that follows.
        Assert.Same(retryLock, HitAt(host.Require(Overlays + "AbilityWindow/AbilityRetry")));
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityUnlockChaotic"), battle.abilitySelectionWindow);
        host.Tap(Overlays + "AbilityWindow/AbilityRetry");
        host.StepSeconds(1);
        // A second is ample for a restart to show; the same handler afterwards means that the tap
        // started nothing.
        Assert.Same(battle, host.Runtime.FindObjectOfType<BattleHandler>());

        // Back on an unlocked ability the lock lifts.
        host.Tap(Overlays + "AbilityWindow/AbilityLeft");
        host.Step();
        Assert.False(retryLock.activeSelf);
    }

    public static TheoryData<int, bool> WonStates => new()
    {
        // state of the ability on show, whether its won mark shows
        { 2, false },
        { 3, true },
        { 5, true },
    };

    [Theory]
    [MemberData(nameof(WonStates))]
    public void ThePickerShowsAnOrbPerAbilityAndTheWonMarkByState(int state, bool won)
    {
        // The orbs are made, with their won marks, when the battle first draws the picker.
        var states = Save.unlockedCosmetics;
        states[1 + (int)RerollAbilityType.Twin] = state;
        states[1 + (int)RerollAbilityType.Shackled] = 4;
        states[1 + (int)RerollAbilityType.Chaotic] = 1;
        var battle = PlayableBattle();
        var picker = battle.rerollAbilityUI!;
        battle.abilitySelectionWindow!.SetActive(true);
        // The index is set directly and the view then refreshed with a step of 0, so the picker
        // stays on Twin. The check of the selector's parent below relies on this.
        picker.currentAbilityIndex = (int)RerollAbilityType.Twin;
        picker.UpdateRerollAbilityView(0, false);
        host.Step();
        Snap("picker-" + state);

        var orbSprite = host.Runtime.Assets.GetSprite("ability/orb");
        var row = host.Require(Overlays + "AbilityWindow/PageOrbs");
        Assert.Equal(11, row.ChildCount);
        var orbs = picker.pageOrbsList;
        Assert.Equal(11, orbs.Count);
        foreach (var orb in orbs)
        {
            Assert.Same(orbSprite, orb.sprite);
            Assert.True(orb.gameObject.activeInHierarchy);
            // Only the centre of an orb has to lie in the row and on the canvas, so its edge may
            // reach beyond them.
            Assert.True(row.CanvasRect.Contains(orb.gameObject.CanvasRect.Center) && canvas.Contains(orb.gameObject.CanvasRect.Center));
        }
        // The row goes round: the last five abilities stand before the first six, each orb in its own place.
        Assert.Equal(orbs[RerollAbilityUI.OrbIndex(8)].gameObject, row.GetChild(0));
        Assert.Equal(orbs[0].gameObject, row.GetChild(5));
        // Positions are read in child order, so a list that is already sorted means the children
        // run from left to right.
        var xs = Enumerable.Range(0, 11).Select(i => row.GetChild(i).CanvasRect.X).ToList();
        Assert.Equal(xs.Order(), xs);
        // Sorting alone would accept orbs stacked on one spot, since equal values are in order
        // too. Eleven distinct positions rule that out.
        Assert.Equal(11, xs.Distinct().Count());

        var selector = picker.pageSelector!;
        Assert.Same(orbs[RerollAbilityUI.OrbIndex((int)RerollAbilityType.Twin)].gameObject, selector.Parent);
        // Being a child of the right orb is not enough, as an offset could still move the selector
        // away; the centres must agree as well.
        Assert.Equal(orbs[RerollAbilityUI.OrbIndex(2)].gameObject.CanvasRect.Center, selector.CanvasRect.Center);
        Assert.Equal(won, picker.victoryObj!.activeInHierarchy);
        Assert.Same(host.Runtime.Assets.GetSprite("ability/won"), picker.victoryObj.GetComponent<Image>()!.sprite);
        // Each orb's own won mark: the ability on show, when won, and Sticky, won earlier.
        Assert.Equal(won, orbs[RerollAbilityUI.OrbIndex(2)].gameObject.GetChild(0).activeSelf);
        Assert.True(orbs[RerollAbilityUI.OrbIndex(12)].gameObject.GetChild(0).activeInHierarchy);
        Assert.False(orbs[RerollAbilityUI.OrbIndex(9)].gameObject.GetChild(0).activeSelf);
        // Chaotic, unlocked and not seen yet, lies one step to the left: its orb glows and the left marker shows.
        Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightYellow), orbs[1].color);
        Assert.True(picker.notSeenIndicatorLeft!.activeInHierarchy && Within(canvas, picker.notSeenIndicatorLeft.CanvasRect));
        Assert.False(picker.notSeenIndicatorRight!.activeSelf);
    }

    [Fact]
    public void HoldingRerollShowsTheAbilitysNameAndDescription()
    {
        Save.unlockedCosmetics[0] = (int)RerollAbilityType.Twisted;
        Save.unlockedCosmetics[1 + (int)RerollAbilityType.Twisted] = 2;
        PlayableBattle();
        // Moving the pointer and pressing without a release is what makes this a hold. The
        // description has to appear within the half second that follows.
        host.MovePointer(host.Require("Battle/Board/RerollButton").CanvasRect.Center);
        host.PointerDown();
        host.StepSeconds(0.5);
        Snap("ability-description");

        var desc = host.Require(Overlays + "AbilityDescription");
        Assert.True(desc.activeInHierarchy);
        // The text keys for Twisted are spelled Reverse, while its sprite is stored under Twisted.
        // Both spellings are needed here.
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityReverse"), desc);
        AssertDrawn(LocalizationManager.Localize("GameUI.RerollAbilityDescReverse"), desc);
        Assert.Same(host.Runtime.Assets.GetSprite("ability/Twisted"), desc.Find("Ability")!.GetComponent<Image>()!.sprite);

        host.PointerUp();
        host.StepSeconds(0.2);
        // The description lasts only as long as the press: 0.2 seconds after the release it must
        // be gone.
        Assert.False(desc.activeSelf);
    }

    /// <summary>A drawn offer in the open upgrade window, as the loot phase shows it.</summary>
    private HandsSyncToUI OpenHandOffer()
    {
        // The order counts: the offer is drawn up first, then the window is shown and its parent
        // moved to the last sibling so that it is drawn over the board. The final step renders a
        // frame for the assertions to read.
        var battle = PlayableBattle();
        var sync = battle.handSync!;
        sync.SelectHandsForUpgrade(4242, Run.handUpgrades, 3);
        sync.handUpgradeWindow!.SetActive(true);
        battle.windowParent!.SetAsLastSibling();
        sync.ResetLootHighlights();
        host.Step();
        return sync;
    }

    [Fact]
    public void TheHandTableAndTheUpgradeRowsShowTheHandsNamesBesideTheirFigures()
    {
        // The returned sync is not needed, only the open window: the board's table and the
        // window's rows are then checked in the same frame.
        OpenHandOffer();
        Snap("hand-window");

        foreach (var hand in BattleScreen.TableHands)
        {
            string name = LocalizationManager.Localize(RunRecords.HandNameKey(hand));
            // Each hand has two places to check, its line in the board's table and its row in the
            // upgrade window. Both objects are found by the hand's enum name.
            foreach (var row in new[] { host.Require("Battle/Board/HandTable/" + hand), host.Require(HandWindow + "Row" + hand) })
            {
                var title = AssertDrawn(name, row);
                var rect = title.gameObject.CanvasRect;
                // PreferredSize is the room the text asks for, so a name too long for its label
                // fails here even if the label itself lies well inside the row.
                Assert.True(title.PreferredSize.X <= rect.Width, $"{name} is wider than its place");
                Assert.True(Within(row.CanvasRect, rect));
                foreach (var figure in new[] { "Bones", "Mult" })
                {
                    var other = row.Find(figure)!;
                    Assert.False(Overlaps(rect, other.CanvasRect), $"{name} runs into its {figure}");
                    // The point is moved one unit to the right, so a figure whose text begins up
                    // to one unit left of its rectangle still counts as drawn in place.
                    Assert.Contains(host.Renderer.Texts, t => t.Text == other.GetComponent<Text>()!.text && other.CanvasRect.Contains(new Vector2(t.X + 1, t.Top)));
                }
            }
        }
    }

    [Fact]
    public void TheSelectedRowsHighlightLiesBehindItsTextsAndClearOfTheOtherRows()
    {
        var sync = OpenHandOffer();
        // Rows are named by hand and offers by index, so the hand behind offer 1 is looked up
        // first. A tap on that row must then light the highlight of Offer1.
        var hand = (DiceHand)sync.OfferedHand(1);
        var row = host.Require(HandWindow + "Row" + hand);
        host.Tap(row.CanvasRect.Center);
        host.Step();
        Snap("hand-window-selected");

        var offer = host.Require(HandWindow + "Offer1");
        var highlight = offer.Find("Highlight")!;
        Assert.True(highlight.activeInHierarchy);
        Assert.Same(host.Runtime.Assets.GetSprite("hand/rowSelected"), highlight.GetComponent<Image>()!.sprite);
        Assert.Equal(row.CanvasRect, highlight.CanvasRect);
        // Drawn before the rows, so no frame line crosses a text.
        Assert.True(offer.GetSiblingIndex() < row.GetSiblingIndex());
        var inside = highlight.CanvasRect;
        // Takes the one-unit frame off each side. A highlight at x 10 with width 100 runs to 110;
        // the inner one starts at 11 with width 98 and ends at 109.
        inside = new Rect(inside.X + 1, inside.Y + 1, inside.Width - 2, inside.Height - 2);
        foreach (var text in row.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0))
        {
            var r = text.gameObject.CanvasRect;
            Assert.True(Within(inside, r), $"\"{text.text}\" touches the highlight's frame");
        }
        // Unlike the loop above, this one does not filter out hidden or empty texts, so their
        // rectangles must stay clear of the highlight too.
        foreach (var other in BattleScreen.TableHands.Where(h => h != hand))
            foreach (var text in host.Require(HandWindow + "Row" + other).GetComponentsInChildren<Text>())
                Assert.False(Overlaps(highlight.CanvasRect, text.gameObject.CanvasRect), $"the highlight runs into {other}'s \"{text.text}\"");
    }
}
