/*
 * Loads the whole battle scene and checks what its crypt really draws, comparing scene objects
 * with the textures the headless renderer recorded. StartOn fixes the game clock and a run in
 * progress, loads the battle and waits until it takes input; the tests then look objects up under
 * the backdrop path or through the battle handler. AssertDrawnAt ties an object's place and tint
 * to a recorded draw. The theories feed in dates and skull colours and check the particles and
 * decor lights that follow from them.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;
using Morvane.Game.Battle;
using Morvane.Game.Data;
using Morvane.Game.Data.Skulls;
using Morvane.Game.Reaper;
using Morvane.Game.Tests.Battle;

namespace Morvane.Game.Tests.Scene;

/// <summary>What the battle's crypt draws: both coffin rows, the season's particles, and the lights that follow the board.</summary>
public sealed class CryptSceneTests : BattleSceneTest
{
    private const string Backdrop = "Battle/Backdrop/";

    /// <summary>
    /// The clock and the run are set before LoadBattle, since the scene picks its season and board
    /// from them as it loads. Waiting for allowInput puts the tests past the opening of the battle.
    /// </summary>
    private BattleHandler StartOn(DateTime day)
    {
        SaveDataManager.Clock = new ManualGameClock(day);
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 5000, hands: 3, rolls: 2, dice: [6, 2, 2, 4, 5]);
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput));
        return battle;
    }

    /// <summary>
    /// True when the whole rectangle lies on the canvas; one that sticks out by a fraction is
    /// rejected.
    /// </summary>
    private bool OnCanvas(GameObject go)
    {
        var rect = go.CanvasRect;
        return rect.X >= 0 && rect.Y >= 0 && rect.Right <= BattleScreen.Width && rect.Bottom <= BattleScreen.Height;
    }

    /// <summary>
    /// The rectangle is snapped the way drawing snaps it, because the match with a recorded texture
    /// is by exact equality of destination and tint. An unsnapped rectangle at a fractional
    /// position would find no match.
    /// </summary>
    private void AssertDrawnAt(GameObject go, Color tint)
    {
        Assert.True(go.activeInHierarchy, go.name + " is not active");
        var rect = DrawContext.Snap(go.CanvasRect);
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= BattleScreen.Width && rect.Bottom <= BattleScreen.Height, go.name + " leaves the canvas: " + rect);
        Assert.Contains(host.Renderer.Textures, t => t.Destination == rect && t.Tint == tint);
    }

    [Fact]
    public void BothCoffinRowsAreDrawnDarkAsTheBattleStarts()
    {
        var battle = StartOn(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        // The list holds the coffins of both side rows, hence twice the count of one.
        Assert.Equal(BattleScreen.SideCoffinCount * 2, battle.bgAnimator!.coffinHighlights.Count);
        Assert.Equal(BattleScreen.CoffinCount, battle.bgAnimator.coffinHighlights2.Count);
        foreach (var coffin in battle.bgAnimator.coffinHighlights.Concat(battle.bgAnimator.coffinHighlights2))
            AssertDrawnAt(coffin.gameObject, Color.Black);
        // The side rows leave the hand-rank row and each other room.
        var rects = battle.bgAnimator.coffinHighlights.Concat(battle.bgAnimator.coffinHighlights2).Select(c => c.gameObject.CanvasRect).ToList();
        // Each pair is compared once. The comparisons are strict, so coffins that merely touch
        // pass: a right edge at 10 beside a left edge at 10 is no overlap.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].X < rects[j].Right && rects[j].X < rects[i].Right && rects[i].Y < rects[j].Bottom && rects[j].Y < rects[i].Bottom,
                    $"coffins {i} and {j} overlap");
    }

    /// <summary>
    /// Slot 0 holds a red skull that the saved turn lists as already activated, so its eyes should
    /// be lit again on loading. Both Run fields are set after PutRunInProgress and before
    /// LoadBattle, which reads them. The extra 0.3 seconds outlast a reset of the eyes, so a reset
    /// that won over the highlight would show as black.
    /// </summary>
    [Fact]
    public void AContinuedTurnsEyesStayLitThroughTheStartsReset()
    {
        PutRunInProgress(GameMode.Standard, depth: 2, threshold: 5000, hands: 3, rolls: 2, dice: [6, 2, 2, 4, 5]);
        Run.itemSlotItems = [DatabaseObject.BlankRedId];
        Run.rerollSkullsActivatedThisTurn = [0];
        var battle = LoadBattle();
        Assert.True(host.StepUntil(() => battle.allowInput));
        host.StepSeconds(0.3);
        var eye = host.Require(Backdrop + "SkullEyes/Skull0/Eyes").GetComponent<Image>()!;
        Assert.Equal((Color)battle.cs.GetColor(ColorName.BrightRed), eye.color);
        Assert.Equal(Color.Black, host.Require(Backdrop + "SkullEyes/Skull1/Eyes").GetComponent<Image>()!.color);
    }

    public static TheoryData<int, int> Seasons => new()
    {
        // day of the year 2026 as month*100+day, the spawner shown (-1 none)
        { 1224, SeasonalEvent.Winter },
        { 110, SeasonalEvent.Winter },
        { 1120, SeasonalEvent.Anniversary },
        { 701, SeasonalEvent.Summer },
        { 501, -1 },
    };

    [Theory]
    [MemberData(nameof(Seasons))]
    public void TheDaysSeasonalEventDecidesWhatFalls(int monthDay, int shown)
    {
        // 1224 splits into month 12 and day 24, and 110 into month 1 and day 10, so the winter
        // rows fall on both sides of the new year.
        StartOn(new DateTime(2026, monthDay / 100, monthDay % 100, 12, 0, 0, DateTimeKind.Utc));
        var spawners = host.Require(Backdrop + "SeasonalParticles").Children.Select(c => c.GetComponent<EventParticleSpawner>()).OfType<EventParticleSpawner>().ToList();
        Assert.Equal(7, spawners.Count);
        // SingleOrDefault throws if two spawners are active, so this also checks that at most one
        // season shows at a time.
        Assert.Equal(shown, spawners.SingleOrDefault(s => s.gameObject.activeSelf)?.eventNum ?? -1);
        host.StepSeconds(2);
        var falling = spawners.SelectMany(s => s.gameObject.Children).Where(p => p.activeInHierarchy && p.GetComponent<EventParticleBehavior>()!.IsFalling).ToList();
        // Summer has an active spawner but drops nothing, so an empty list is the right result
        // there as well as on a day without an event.
        if (!SeasonalEvent.HasParticles(shown))
        {
            Assert.Empty(falling);
            return;
        }
        // Flakes drift sideways as they fall, and may leave the canvas at its sides.
        falling = falling.Where(OnCanvas).ToList();
        // Without this check the loop below would pass on an empty list.
        Assert.NotEmpty(falling);
        foreach (var particle in falling)
        {
            // A particle carries a picture for each kind, and Single fails unless exactly one of
            // them is enabled.
            var picture = particle.Children.Single(c => c.GetComponent<Image>()!.enabled);
            Assert.Equal(shown == SeasonalEvent.Winter ? "Snow" : "Confetti", picture.name);
            AssertDrawnAt(picture, picture.GetComponent<Image>()!.color);
            // Decoration never takes a tap from the board.
            Assert.False(picture.GetComponent<Image>()!.raycastTarget);
        }
    }

    /// <summary>
    /// Purple always leads, then the firing colours follow in the fixed order yellow, blue, red,
    /// purple, whatever order the skulls come in. Red, yellow, red gives purple, yellow, red: the
    /// repeated red counts once. A firing purple skull adds a second purple at the end.
    /// </summary>
    public static TheoryData<SkullColor[], ColorName[]> Signals => new()
    {
        // the colours of the skulls the preview would fire, the decor lights' colours in run order
        { [], [ColorName.BrightPurple] },
        { [SkullColor.Blue], [ColorName.BrightPurple, ColorName.BrightBlue] },
        { [SkullColor.Red, SkullColor.Yellow, SkullColor.Red], [ColorName.BrightPurple, ColorName.BrightYellow, ColorName.BrightRed] },
        { [SkullColor.Purple, SkullColor.Blue, SkullColor.Yellow, SkullColor.Red],
            [ColorName.BrightPurple, ColorName.BrightYellow, ColorName.BrightBlue, ColorName.BrightRed, ColorName.BrightPurple] },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void TheDecorLightsShowTheColoursOfTheSkullsThatWouldFire(SkullColor[] firing, ColorName[] colours)
    {
        var battle = StartOn(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var lights = battle.decorLights!;
        lights.activeColors = BoardSignals.DecorLightColors(firing);
        lights.lightLength = 1;
        lights.ToggleLightLoop(true);
        Assert.Equal(colours, lights.activeColors);

        // Walked from the chain's offset, each lit bulb takes the next colour, the list starting again when it runs out.
        host.StepSeconds(ConstantStorage.animationTime);
        host.Step();
        var bulbs = lights.viewPorts;
        // Reads the bulbs starting at lightPhase and wrapping round the chain: with a phase of 3,
        // k = 0 reads bulb 3. Unlit bulbs have zero alpha and drop out. With two colours the first
        // three lit bulbs must then be purple, blue, purple.
        var lit = Enumerable.Range(0, bulbs.Count).Select(k => bulbs[(k + lights.lightPhase) % bulbs.Count].color).Where(c => c.A > 0).ToList();
        Assert.Equal(Enumerable.Range(0, lit.Count).Select(i => (Color)battle.cs.GetColor(colours[i % colours.Length])), lit);
    }
}
