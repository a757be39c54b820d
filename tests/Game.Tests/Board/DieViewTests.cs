/*
 * Drives a single die view on a headless host, frame by frame, and reads back its sprites,
 * colours, position, flags and played sounds. The constructor builds the die from synthetic named
 * pictures beside a disabled battle controller, which supplies the ability, settings and colours
 * that the die reads. The first tests call the static tumble planner alone, and the later ones run
 * the same plan as an animation and compare the pictures shown with it. Disposal closes each test
 * by failing it if the host logged an error.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Game.Battle;
using Morvane.Game.Board;
using Morvane.Game.Data;
using Morvane.Game.Feedback;
using Morvane.Game.Title;

namespace Morvane.Game.Tests.Board;

public sealed class DieViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host, battle and die
    /// start fresh and no state set by one case reaches the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly BattleHandler battle;
    private readonly DiceVisualizer die;

    public DieViewTests()
    {
        SoundManager.Create();
        var scene = new GameObject("Scene");
        // The controller only lends the die its ability and settings here; its start sequence stays off.
        battle = scene.AddComponent<BattleHandler>();
        battle.enabled = false;
        battle.settingsInstance = scene.AddComponent<Settings>();
        // The die gets the battle and its colours here, so the controller and its settings have to
        // exist first. The frame stepped afterwards lets the new components run once before a test
        // looks at them.
        die = DiceViewBuilder.Build(scene, "Die", new(100, 200), 32, Art(), battle, battle.cs);
        host.Step();
    }

    public void Dispose()
    {
        // Handlers and sequences that throw only log; a test must not pass over one.
        var errors = host.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // The log query is lazy, so ToList has to copy the messages while the host still exists.
        // The assertion comes after the disposal so that a failing test still releases its host.
        host.Dispose();
        Assert.Empty(errors);
    }

    /// <summary>
    /// Makes one-pixel white sprites that differ only by name, because the tests recognise a
    /// picture by its name and not by its pixels. The skin has to hold SkinSpriteCount entries,
    /// since the die picks its pictures by index.
    /// </summary>
    internal static DieArt Art()
    {
        static Sprite Named(string name) => Sprite.FromTexture(new Texture(name, 1, 1, [255, 255, 255, 255]));
        return new DieArt(
            Enumerable.Range(0, DiceVisualizer.SkinSpriteCount).Select(i => Named("skin/" + i)).ToList(),
            Enumerable.Range(0, 14).Select(i => Named("flame/" + i)).ToList(),
            Enumerable.Range(0, 3).Select(i => Named("hit/" + i)).ToList(),
            Named("empty"), null, Named("arrow"), []);
    }

    /// <summary>Name of face f's strip frame k in the synthetic skin.</summary>
    private static string FaceSprite(int face, int frame) => "skin/" + (12 + 12 * (face - 1) + frame);

    /// <summary>
    /// A one-step plan has three entries: the old face 2, the new face 4, and the neighbour that
    /// the die rocks towards as it settles. The seed picks among the allowed neighbours, so the
    /// rule is checked over 200 seeds and not for one lucky choice.
    /// </summary>
    [Fact]
    public void AOneStepTumbleGoesFromTheOldFaceToTheNewAndRocksTowardsAnotherNeighbour()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            var faces = DiceVisualizer.TumbleFaces(4, 2, 1, seed);
            Assert.Equal(3, faces.Count);
            Assert.Equal([2, 4], faces.Take(2));
            Assert.Contains(faces[2], DiceUtility.DiceAdjacent(4, 2, -1, -1));
        }
    }

    [Fact]
    public void ATwoStepTumbleRollsInThroughANeighbourOfTheNewFace()
    {
        for (int seed = 0; seed < 200; seed++)
        {
            // Two steps from 1 to 5 give four entries: 1, a neighbour, 5, and the settling face.
            // The last lookup takes faces[1] as its second argument, because the settle has to fit
            // the edge the die came in over.
            var faces = DiceVisualizer.TumbleFaces(5, 1, 2, seed);
            Assert.Equal(4, faces.Count);
            Assert.Equal(1, faces[0]);
            Assert.Contains(faces[1], DiceUtility.DiceAdjacent(5, 1, -1, -1));
            Assert.Equal(5, faces[2]);
            Assert.Contains(faces[3], DiceUtility.DiceAdjacent(5, faces[1], -1, -1));
        }
    }

    /// <summary>
    /// The cases include a roll that ends on the face it began with (6 to 6). With 8 steps the plan
    /// has 10 entries: the old face at index 0, the new one at index 8 and the settling neighbour
    /// at index 9.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 8)]
    [InlineData(1, 3, 18)]
    [InlineData(2, 5, 12)]
    public void LongTumblesAreReproducibleRealFacesEndingOnTheNewFace(int newNum, int currentNum, int rollAmount)
    {
        var faces = DiceVisualizer.TumbleFaces(newNum, currentNum, rollAmount, 12345);
        // The same four arguments have to give the same plan, as the animation tests below predict
        // the shown faces by passing the seed a second time.
        Assert.Equal(faces, DiceVisualizer.TumbleFaces(newNum, currentNum, rollAmount, 12345));
        Assert.Equal(rollAmount + 2, faces.Count);
        Assert.Equal(currentNum, faces[0]);
        Assert.Equal(newNum, faces[rollAmount]);
        Assert.All(faces, f => Assert.InRange(f, 1, 6));
        // Into the new face and out towards the settling neighbour, the die only rolls over an edge.
        Assert.Contains(faces[rollAmount - 1], DiceUtility.DiceAdjacent(newNum, -1, -1, -1));
        Assert.Contains(faces[rollAmount + 1], DiceUtility.DiceAdjacent(newNum, -1, -1, -1));
        Assert.NotEqual(faces, DiceVisualizer.TumbleFaces(newNum, currentNum, rollAmount, 54321));
    }

    /// <summary>
    /// Each row gives the state around the die and whether its roll mark may show. A chained Stone
    /// die refuses the mark, for instance, but accepts it under inverse selection, while Chaotic
    /// refuses it in both cases and yields only to force.
    /// </summary>
    public static TheoryData<RerollAbilityType, bool, bool, bool, bool> Marks => new()
    {
        // ability, chained, inverse selection, forced, mark shows
        { RerollAbilityType.Classic, false, false, false, true },
        { RerollAbilityType.Classic, true, false, false, true },
        { RerollAbilityType.Chaotic, false, false, false, false },
        { RerollAbilityType.Chaotic, false, true, false, false },
        { RerollAbilityType.Chaotic, false, false, true, true },
        { RerollAbilityType.Stone, false, false, false, true },
        { RerollAbilityType.Stone, true, false, false, false },
        { RerollAbilityType.Stone, true, true, false, true },
        { RerollAbilityType.Weighed, true, false, false, false },
        { RerollAbilityType.Cogwheel, true, false, true, true },
        { RerollAbilityType.Clairvoyant, true, false, false, false },
        { RerollAbilityType.Twin, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void TheAbilityDecidesWhetherADieCanBeMarked(RerollAbilityType ability, bool chained, bool inverse, bool force, bool shows)
    {
        // RollHighlight reads the ability, the selection setting and the chain cover at the moment
        // of the call, so all three have to be set before it.
        battle.rerollAbility = ability;
        battle.settingsInstance!.isInverseRollSelection = inverse;
        die.chainCover!.SetActive(chained);

        die.RollHighlight(true, false, force);

        Assert.Equal(shows, die.rollCover!.activeSelf);
    }

    [Fact]
    public void ACountCoverLiftsTheDieAndTintsTheFlameUnlessTheDieStaysPut()
    {
        var origin = die.gameObject.localPosition;
        die.BoneHighlight(true);
        // Lifting subtracts from Y, so a smaller Y is higher on the screen. Removing the highlight
        // has to restore the exact starting position, or repeated highlights would make the die
        // drift.
        Assert.Equal(origin.Y - DiceVisualizer.LiftPixels, die.gameObject.localPosition.Y);
        Assert.Equal(battle.cs.GetColor(ColorName.BrightBlue), die.vfxViewport!.color);
        die.BoneHighlight(false);
        Assert.Equal(origin, die.gameObject.localPosition);

        die.movementOnHighlight = false;
        // The die is moved 5 off its origin so that staying put can be told apart from being
        // reset. With movementOnHighlight off, MultHighlight leaves the offset and the white flame
        // alone, and TotalHighlight still tints the flame.
        die.gameObject.localPosition = origin + new System.Numerics.Vector2(0, 5);
        die.MultHighlight(true);
        Assert.True(die.multCover!.activeSelf);
        Assert.Equal(origin.Y + 5, die.gameObject.localPosition.Y);
        Assert.Equal(Color.White, die.vfxViewport.color);
        die.TotalHighlight(true);
        Assert.Equal(battle.cs.GetColor(ColorName.BrightPurple), die.vfxViewport.color);
        die.TotalHighlight(false);
        // Clearing the total highlight puts the die back at its origin even with
        // movementOnHighlight off, so the offset of 5 is gone.
        Assert.Equal(origin, die.gameObject.localPosition);
    }

    [Fact]
    public void TheFlameOnlyDisappearsWhenItShowsAndSettlesIntoItsIdleLoop()
    {
        // A flame that isn't burning ignores the request to disappear and stays at NoVfx.
        // Otherwise the die would play a fade with nothing to fade.
        die.ChangeDiceVfxStatus(VfxStatus.DisappearingVfx);
        Assert.Equal(VfxStatus.NoVfx, die.vfxStatus);

        die.ChangeDiceVfxStatus(VfxStatus.AppearingVfx);
        // Within 0.45 seconds the appearing frames have run out and the status moves on to idle by
        // itself, with no further call.
        host.StepSeconds(0.45);
        Assert.Equal(VfxStatus.IdleVfx, die.vfxStatus);
        Assert.StartsWith("flame/", die.vfxViewport!.sprite!.Name);

        die.ChangeDiceVfxStatus(VfxStatus.DisappearingVfx);
        host.StepSeconds(1.2);
        Assert.Equal(VfxStatus.NoVfx, die.vfxStatus);
        Assert.Equal("empty", die.vfxViewport.sprite!.Name);
    }

    [Fact]
    public void AChainedDieLightsItsFlameInTheColourOfItsMark()
    {
        die.chainCover!.SetActive(true);
        die.ChangeDiceVfxStatus(VfxStatus.AppearingVfx);
        Assert.Equal(battle.cs.GetColor(ColorName.BrightGray), die.vfxViewport!.color);
        // With both covers active the roll mark decides the colour, so yellow replaces the chain's
        // gray. The flame takes its colour when AppearingVfx is requested, hence the second
        // request.
        die.rollCover!.SetActive(true);
        die.ChangeDiceVfxStatus(VfxStatus.AppearingVfx);
        Assert.Equal(battle.cs.GetColor(ColorName.BrightYellow), die.vfxViewport.color);
    }

    [Fact]
    public void ATumbleShowsItsFacesLandsWithAFlashAndSettlesOnTheNewFace()
    {
        const int steps = 3;
        // Uses the same faces, step count and seed as the animation call below, so this list is
        // the plan that the die will follow.
        var faces = DiceVisualizer.TumbleFaces(6, 2, steps, 77);
        var shownOut = new List<string>();
        die.PlayRerollAnimation(6, 2, steps, 77, 0, 1, 1.2f);
        Assert.True(die.animationInProgress);
        Assert.False(die.diceBackground!.activeSelf);

        // The condition runs for each stepped frame, so it also serves as a probe that notes the
        // current picture before it tests for the end.
        Assert.True(host.StepUntil(() =>
        {
            shownOut.Add(die.rollNumViewport!.sprite!.Name);
            return !die.animationInProgress;
        }, maxSeconds: 3));

        // Each tumble step rolls its face out from rest, in order.
        var stepStarts = shownOut.Where(n => n.StartsWith("skin/", StringComparison.Ordinal)).Distinct().ToList();
        // Only the first three plan entries are looked up here, starting with the old face 2. The
        // fourth, faces[3], is the landing on 6, which the next assertion covers.
        for (int i = 0; i < steps; i++) Assert.Contains(FaceSprite(faces[i], 0), stepStarts);
        Assert.Equal(FaceSprite(6, 0), die.rollNumViewport!.sprite!.Name);
        // At rest the second viewport holds frame 6 of the same face, which is skin/78 by 12 + 12
        // * 5 + 6.
        Assert.Equal(FaceSprite(6, 6), die.rollNumViewportNext!.sprite!.Name);
        Assert.True(die.diceBackground.activeSelf);
        var played = host.Audio.Played.Select(v => v.Clip.Name).ToList();
        // Each tumble step plays one shake, so three steps give three, while the roll and the
        // landing splash sound once per tumble.
        Assert.Equal(steps, played.Count(n => n.StartsWith("DiceShake", StringComparison.Ordinal)));
        Assert.Single(played, n => n.StartsWith("DiceRoll", StringComparison.Ordinal));
        var flash = host.Audio.Played.Single(v => v.Clip.Name == "HitSplash_0");
        Assert.Equal(0.7f, flash.Pitch, 3);
    }

    [Fact]
    public void ASkippedTumbleLandsEarlyWithoutItsRollSoundButStillSettles()
    {
        die.PlayRerollAnimation(3, 1, 18, 5, 0, 1, 1f);
        // Ten frames are enough to start the 18-step tumble but not to finish it, so the skip
        // arrives in the middle. That is why only one to three shakes are expected.
        host.Step(10);
        die.SkipRerollAnimToEnd();
        int framesLeft = 0;
        // Counts the frames from the skip to the end of the animation. Times the frame length,
        // they show that the remaining steps were dropped and the settle was not.
        Assert.True(host.StepUntil(() => { framesLeft++; return !die.animationInProgress; }, maxSeconds: 3));

        var played = host.Audio.Played.Select(v => v.Clip.Name).ToList();
        Assert.InRange(played.Count(n => n.StartsWith("DiceShake", StringComparison.Ordinal)), 1, 3);
        Assert.DoesNotContain(played, n => n.StartsWith("DiceRoll", StringComparison.Ordinal));
        Assert.Contains("HitSplash_0", played);
        // The settle alone is 25 fixed steps, half a second.
        Assert.InRange(framesLeft * HeadlessHost.FrameSeconds, 0.5, 0.75);
        Assert.Equal(FaceSprite(3, 0), die.rollNumViewport!.sprite!.Name);
        // The skip flag has to be cleared by the end, or the next tumble on this die would be
        // skipped as well.
        Assert.False(die.animSkipped);
    }

    /// <summary>
    /// Rerolls that come while the die still tumbles each start a tumble of their own: as many as the
    /// die keeps ready make no garbage between them, and the die lands on the last one's face.
    /// </summary>
    [Fact]
    public void TumblesOverlappingOnOneDieMakeNoGarbageAndLandOnTheLastFace()
    {
        // Recording is switched off so that the host's own notes of sounds and drawing don't count
        // as garbage. The complete tumble that follows gets one-time allocations out of the way
        // before the measurement starts.
        host.Audio.Record = false;
        host.Renderer.Record = false;
        die.PlayRerollAnimation(4, 1, 2, 3, 0, 1, 1f);
        Assert.True(host.StepUntil(() => !die.animationInProgress, maxSeconds: 3));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int t = 0; t < DiceVisualizer.ReadyTumbles; t++)
        {
            // The loop number doubles as the new face, so ReadyTumbles must not exceed 6. Four
            // frames between starts leave the earlier tumbles running, which makes them overlap.
            die.PlayRerollAnimation(t + 1, 4, 2, 10 + t, 0, 1, 1f);
            host.Step(4);
        }
        Assert.True(die.animationInProgress);
        // The difference covers the stepped frames as well as the calls that start the tumbles, so
        // a single allocation in either one fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The first of them to settle clears the tumbling flag; the last one's landing is what stays.
        host.StepSeconds(2);
        Assert.False(die.animationInProgress);
        Assert.Equal(FaceSprite(DiceVisualizer.ReadyTumbles, 0), die.rollNumViewport!.sprite!.Name);
        Assert.True(die.diceBackground!.activeSelf);
    }

    [Fact]
    public void ASecondSkinRefillsTheFaceStripsAndAppendsThemAgain()
    {
        var first = die.numAnimSprites[0];
        die.InitializeDiceSkins(Art().Skin.ToList());
        Assert.Equal(12, die.numAnimSprites.Count);
        // The strip lists are refilled in place and then added again, so entries 0 and 6 are one
        // and the same object. Code that holds a strip therefore sees the new skin without
        // fetching it again.
        Assert.Same(first, die.numAnimSprites[0]);
        Assert.Same(die.numAnimSprites[0], die.numAnimSprites[6]);
        // The six face strips fill indices 12 to 83, so 84 is the first picture after them, and
        // the chain cover shows it.
        Assert.Equal("skin/84", die.chainCoverImg!.sprite!.Name);
    }
}
