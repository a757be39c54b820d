using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;

namespace Morvane.Game.Tests.Battle;

/// <summary>What the board draws while a played hand is counted, and the signals that follow the skulls.</summary>
public sealed class CountSceneTests : BattleSceneTest
{
    private const string Board = "Battle/Board/";

    private BattleHandler battle = null!;

    /// <summary>A run continued on the given dice, with its held skulls put into the first slots.</summary>
    private void StartOn(int[] dice, params Item[] skulls)
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 5000, hands: 3, rolls: 2, dice: dice);
        battle = LoadBattle();
        for (int i = 0; i < skulls.Length; i++) battle.inv.itemSlots[i].item = skulls[i];
        Assert.True(host.StepUntil(() => battle.allowInput));
    }

    private static Item Skull(SkullTrigger trigger, SkullColor color, SkullActivation when = SkullActivation.PlayHand) => new()
    {
        skullNameKey = "Skulls.Test.Name", activationTime = when, activationTrigger = trigger, skullColor = color, rigidBoneEffect = 5,
    };

    /// <summary>Drawn this frame: active, inside the canvas, and a picture put down at its top-left corner in a visible tint.</summary>
    private void AssertDrawn(GameObject go)
    {
        Assert.True(go.activeInHierarchy, go.name + " is not active");
        var rect = DrawContext.Snap(go.CanvasRect);
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= BattleScreen.Width && rect.Bottom <= BattleScreen.Height, go.name + " leaves the canvas");
        Assert.Contains(host.Renderer.Textures, t => t.Destination.X == rect.X && t.Destination.Y == rect.Y && t.Tint.A > 0);
    }

    private Color DrawnTint(GameObject go)
    {
        var rect = DrawContext.Snap(go.CanvasRect);
        return host.Renderer.Textures.Last(t => t.Destination == rect).Tint;
    }

    private bool[] Covers(Func<DiceVisualizer, GameObject?> cover) => battle.diceVisualizers.Select(d => cover(d)!.activeSelf).ToArray();

    public static TheoryData<int[], DiceHand, bool[]> PlayedHands => new()
    {
        // dice, the hand they make, the dice that count for its mult
        { [5, 1, 6, 2, 3], DiceHand.High_dice, [false, true, true, false, false] },
        { [4, 2, 4, 2, 6], DiceHand.Two_pair, [true, true, true, true, false] },
        { [3, 5, 3, 3, 1], DiceHand.Three_of_a_kind, [true, false, true, true, false] },
        { [3, 3, 5, 5, 5], DiceHand.Full_house, [true, true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(PlayedHands))]
    public void TheCountMarksTheDiceOfTheBonesThenTheDiceOfTheHandAndPutsTheMarksAwayBeforeTheNextRoll(int[] dice, DiceHand hand, bool[] multDice)
    {
        StartOn(dice);
        host.Tap(Board + "PlayButton");

        // The dice sum: every die counts for the bones.
        Assert.True(host.StepUntil(() => battle.diceVisualizers[0].boneCover!.activeSelf, maxSeconds: 2));
        host.Step();
        Assert.All(battle.diceVisualizers, d => AssertDrawn(d.boneCover!));

        // The hand's own values: its dice count for the mult, the hand table and the coffins of its rank light.
        Assert.True(host.StepUntil(() => Covers(d => d.multCover).Contains(true), maxSeconds: 5));
        host.Step();
        Assert.Equal(multDice, Covers(d => d.multCover));
        Assert.Equal(new bool[5], Covers(d => d.boneCover));
        foreach (var die in battle.diceVisualizers.Where(d => d.multCover!.activeSelf)) AssertDrawn(die.multCover!);
        AssertDrawn(host.Require(Board + "HandHighlight"));
        var coffins = Enumerable.Range(0, BattleScreen.CoffinCount).Select(i => host.Require($"Battle/Backdrop/Coffins/Coffin{i}")).ToList();
        Assert.Equal(Enumerable.Range(0, coffins.Count).Select(i => i <= (int)hand), coffins.Select(c => DrawnTint(c) == Color.White));

        // By the time the next turn's dice roll, nothing of the count is left on the board.
        Assert.True(host.StepUntil(() => battle.rerollCycleInProgress, maxSeconds: 20));
        Assert.Equal(new bool[5], Covers(d => d.multCover));
        Assert.Equal(new bool[5], Covers(d => d.totalCover));
        Assert.False(host.Require(Board + "HandHighlight").activeSelf);
        Assert.False(battle.handSkullBoxObj!.activeSelf);
    }

    /// <summary>
    /// A firing skull of the game's own shows its pictures in the played hand's box, drawn, for its
    /// share of the count; when the showing is over the box's pictures are empty.
    /// </summary>
    [Fact]
    public void AFiringSkullsPicturesAreDrawnInItsBoxThenPutAway()
    {
        StartOn([6, 2, 2, 4, 5]);
        var skull = battle.db!.GetItemByID(4)!;
        skull.activationTime = SkullActivation.PlayHand;
        skull.activationTrigger = SkullTrigger.Royal;
        battle.inv.itemSlots[0].item = skull;
        var view = battle.handSkullBoxVisualizer!;
        host.Tap(Board + "PlayButton");

        Assert.True(host.StepUntil(() => battle.handSkullBoxObj!.activeSelf, maxSeconds: 10));
        host.Step();
        foreach (var (layer, picture) in new[] { (view.skullBoxTypeBack!, skull.TypeSpriteBack), (view.skullBoxTypeFront!, skull.TypeSpriteFront) })
        {
            Assert.NotNull(picture);
            Assert.Same(picture, layer.sprite);
            AssertDrawn(layer.gameObject);
            var rect = DrawContext.Snap(layer.gameObject.CanvasRect);
            Assert.Contains(host.Renderer.Textures, t => t.Destination == rect && t.Texture == picture!.Texture.Name);
        }

        Assert.True(host.StepUntil(() => battle.allowInput, maxSeconds: 20));
        Assert.Same(view.emptySprite, view.skullBoxTypeBack!.sprite);
        Assert.Same(view.emptySprite, view.skullBoxTypeFront!.sprite);
    }

    public static TheoryData<SkullActivation, SkullTrigger, string, bool> FiringSkulls => new()
    {
        // when the skull fires, its rule, the button that gets it there, whether it shows in the played hand's box
        // On the dice 6, 2, 2, 4, 5 the six fires the played-hand skull; the reroll brings 1, 2, 3, 4, 5 and the one fires.
        { SkullActivation.PlayHand, SkullTrigger.Royal, "PlayButton", true },
        { SkullActivation.DiceRerolledByPlayer, SkullTrigger.Pirate, "RerollButton", false },
    };

    [Theory]
    [MemberData(nameof(FiringSkulls))]
    public void AFiringSkullLightsItsDieCornersEyeAndBoxAndPutsThemAwayBeforePlayGoesOn(SkullActivation when, SkullTrigger rule,
        string button, bool handBox)
    {
        StartOn([6, 2, 2, 4, 5], Skull(rule, SkullColor.Red, when));
        var box = handBox ? battle.handSkullBoxObj! : battle.rollSkullBoxObj!;
        var eye = host.Require("Battle/Backdrop/SkullEyes/Skull0/Eyes");
        host.Tap(Board + button);

        Assert.True(host.StepUntil(() => box.activeSelf, maxSeconds: 10));
        host.StepSeconds(0.2);
        AssertDrawn(box);
        AssertDrawn(host.Require(Board + "SkullHighlight"));
        Assert.Equal([true, false, false, false, false], Covers(d => d.totalCover));
        AssertDrawn(battle.diceVisualizers[0].totalCover!);
        Assert.All(battle.boneIndicatorCorners, c => Assert.Equal(Color.White, c.color));
        Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightRed), DrawnTint(eye));

        // Play goes on with the next turn's roll after a played hand, or with the dice free again after a reroll.
        Assert.True(host.StepUntil(() => battle.rerollCycleInProgress || battle.allowInput, maxSeconds: 20));
        Assert.False(box.activeSelf);
        Assert.False(host.Require(Board + "SkullHighlight").activeSelf);
        Assert.Equal(new bool[5], Covers(d => d.totalCover));
        Assert.All(battle.boneIndicatorCorners, c => Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightBlue), c.color));
    }

    [Fact]
    public void TheTurnsFirstRollPutsTheNicheEyesOut()
    {
        StartOn([6, 2, 2, 4, 5]);
        var eye = host.Require("Battle/Backdrop/SkullEyes/Skull3/Eyes");
        battle.bgAnimator!.HighlightSkullEyes([3], [SkullColor.Yellow]);
        host.StepSeconds(0.2);
        Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightYellow), DrawnTint(eye));

        host.Tap(Board + "PlayButton");
        Assert.True(host.StepUntil(() => battle.rerollCycleInProgress, maxSeconds: 20));
        host.StepSeconds(0.2);
        Assert.Equal(Color.Black, DrawnTint(eye));
    }

    [Fact]
    public void TheTutorialMovesOnLineByLineThroughTheCountAndTheNextRoll()
    {
        StartOn([6, 2, 2, 4, 5]);
        battle.tutorialPhase = 2;
        host.Tap(Board + "PlayButton");

        // The count's lines 2 to 7, each let go with a tap, leave the tutorial waiting for the roll, whose lines 8 and 11 follow.
        Assert.True(StepTappingTutorial(() => battle.rerollCycleInProgress, maxSeconds: 20));
        Assert.Equal(8, battle.tutorialPhase);
        Assert.True(StepTappingTutorial(() => battle.allowInput && !battle.pointsCountCycleInProgress, maxSeconds: 10));
        Assert.Equal(12, battle.tutorialPhase);
        Assert.All(battle.multIndicatorCorners, c => Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightRed), c.color));
    }

    public static TheoryData<int, bool, string, float> SkullCounts => new()
    {
        // skulls that would fire on the hand, one more already fired this turn, the count shown, its x
        { 2, true, "3", 0.5f },
        { 1, false, "1", 0f },
        { 0, true, "1", 0f },
        { 0, false, "", 0f },
    };

    [Theory]
    [MemberData(nameof(SkullCounts))]
    public void TheSkullCountTabShowsTheSkullsThatCountForTheHand(int firing, bool firedAlready, string shown, float x)
    {
        // Every die shows a six or a one, so the six and one skulls fire and the two skull does not.
        var skulls = new List<Item>();
        for (int i = 0; i < firing; i++) skulls.Add(Skull(i == 0 ? SkullTrigger.Royal : SkullTrigger.Pirate, SkullColor.Blue));
        skulls.Add(Skull(SkullTrigger.Vampire, SkullColor.Blue));
        StartOn([6, 6, 1, 6, 1], skulls.ToArray());
        if (firedAlready) Run.rerollSkullsActivatedThisTurn.Add(7);

        battle.CheckForBorderBlink(true);
        host.Step();

        var tab = host.Require(Board + "SkullCount/Count");
        var text = tab.GetComponent<Text>()!;
        Assert.Equal(shown, text.text);
        if (shown.Length == 0)
        {
            Assert.False(tab.GetComponent<Image>()!.enabled);
            return;
        }
        Assert.Equal(x, tab.localPosition.X);
        AssertDrawn(tab);
        Assert.Contains(host.Renderer.Texts, t => t.Text == shown && t.Color == text.color);
    }

    [Fact]
    public void TheDecorLightsTakeTheColoursOfTheSkullsThatWouldFireAndGoOutWhileTheDiceRoll()
    {
        StartOn([6, 2, 2, 4, 5], Skull(SkullTrigger.Royal, SkullColor.Yellow));
        var bulbs = host.Require("Battle/Backdrop/DecorLights").Children.Select(b => b.Find("Light")!).ToList();

        battle.DecorLights();
        host.Step();
        var tints = bulbs.Select(DrawnTint).ToList();
        Assert.Contains((Color)battle.cs.GetColor(ColorName.BrightPurple), tints);
        Assert.Contains((Color)battle.cs.GetColor(ColorName.BrightYellow), tints);

        host.Tap(Board + "RerollButton");
        host.Step();
        Assert.True(battle.rerollCycleInProgress);
        Assert.All(bulbs, b => Assert.Equal(0, b.GetComponent<Image>()!.color.A));
    }

    public static TheoryData<int, int, string> LightPatterns => new()
    {
        // lit run, dark run, the nine bulbs counted from the chain's offset (P purple, Y yellow, . dark)
        { 2, 1, "PP.YY.PP." },
        { 1, 2, "P..Y..P.." },
    };

    [Theory]
    [MemberData(nameof(LightPatterns))]
    public void TheDecorLightsRunLitAndDarkStretchesInTurnFromTheChainsOffset(int lit, int dark, string pattern)
    {
        StartOn([6, 2, 2, 4, 5]);
        var lights = battle.decorLights!;
        (lights.lightLength, lights.darknessLength) = (lit, dark);
        lights.activeColors = [ColorName.BrightPurple, ColorName.BrightYellow];

        lights.ProceedLightPhase();
        host.Step();

        var bulbs = host.Require("Battle/Backdrop/DecorLights").Children.Select(b => b.Find("Light")!).ToList();
        var shown = string.Concat(Enumerable.Range(0, bulbs.Count).Select(k =>
        {
            // A dark bulb draws nothing over its dim glass.
            var tint = DrawnTint(bulbs[(k + lights.lightPhase) % bulbs.Count]);
            return tint == (Color)battle.cs.GetColor(ColorName.DimGray) ? '.' : tint == (Color)battle.cs.GetColor(ColorName.BrightPurple) ? 'P'
                : tint == (Color)battle.cs.GetColor(ColorName.BrightYellow) ? 'Y' : '?';
        }));
        Assert.Equal(pattern, shown);
    }
}
