/*
 * Runs one EventParticleSpawner with a hand-built particle template on the headless clock and
 * checks spawning, falling and reuse. Spawner() wires up the template and the event number; tests
 * then either let time pass, so the spawner works by its own random waits, or call Spawn with a
 * chosen seed. Falling reads the live particles from the spawner's children. The host's random
 * seed is fixed, which makes the random waits repeatable.
 */
using Morvane.Engine;
using Morvane.Engine.Headless;
using Morvane.Engine.UI;
using Morvane.Game.Data;
using Morvane.Game.Reaper;

namespace Morvane.Game.Tests.Scene;

/// <summary>The seasonal particles on the headless clock: who spawns, how often, how they fall and leave.</summary>
public sealed class EventParticleTests : IDisposable
{
    private readonly HeadlessHost host = new(randomSeed: 7);
    private readonly ConstantStorage cs;

    public EventParticleTests() => cs = ConstantStorage.Load(host.Runtime.Assets);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The template sits beside the spawner, not under it, so Falling never meets it among the
    /// spawner's children. It is made inactive so that it does not take part as a particle itself.
    /// The event number and template are set before the first frame runs.
    /// </summary>
    private EventParticleSpawner Spawner(int eventNum)
    {
        var root = new GameObject("Particles");
        var template = new GameObject("Particle", root);
        var particle = template.AddComponent<EventParticleBehavior>();
        particle.cs = cs;
        for (int i = 0; i < 4; i++) particle.anniversarySprites.Add(host.Runtime.Assets.GetSprite($"backdrop/confetti/{i}")!);
        for (int i = 0; i < 3; i++) particle.winterSprites.Add(host.Runtime.Assets.GetSprite($"backdrop/snow/{i}")!);
        particle.anniversaryViewPort = new GameObject("Confetti", template).AddComponent<Image>();
        particle.winterViewPort = new GameObject("Snow", template).AddComponent<Image>();
        template.SetActive(false);
        var spawner = new GameObject("Spawner", root).AddComponent<EventParticleSpawner>();
        spawner.eventNum = eventNum;
        spawner.template = particle;
        return spawner;
    }

    private static List<EventParticleBehavior> Falling(EventParticleSpawner s) =>
        s.gameObject.Children.Select(c => c.GetComponent<EventParticleBehavior>()!).Where(p => p.IsFalling).ToList();

    /// <summary>
    /// Five seconds is more than sixteen times the longest wait of 0.3 seconds, so a spawner that
    /// worked for these events would have made particles by then.
    /// </summary>
    [Theory]
    [InlineData(SeasonalEvent.LunarNewYear)]
    [InlineData(SeasonalEvent.Summer)]
    [InlineData(SeasonalEvent.Halloween)]
    [InlineData(9)]
    public void EventsWithoutParticlesNeverMakeOne(int eventNum)
    {
        var spawner = Spawner(eventNum);
        host.StepSeconds(5);
        Assert.Equal(0, spawner.ParticlesMade);
    }

    [Fact]
    public void SnowFallsAPixelAFrameAndFallenFlakesAreUsedAgain()
    {
        var spawner = Spawner(SeasonalEvent.Winter);
        host.StepSeconds(1);
        var flakes = Falling(spawner);
        // One every 0.15 to 0.3 seconds.
        Assert.InRange(flakes.Count, 3, 7);
        var flake = flakes[0];
        int before = flake.Fallen;
        // The fall is counted in frames: ten frames move the flake exactly ten pixels.
        host.Step(10);
        Assert.Equal(before + 10, flake.Fallen);
        Assert.True(flake.IsShown);
        Assert.True(flake.winterViewPort!.enabled);
        Assert.False(flake.anniversaryViewPort!.enabled);
        Assert.Contains(flake.winterViewPort.sprite, flake.winterSprites);

        // A flake lives 450 frames; after a minute the spawner still holds no more than it ever had falling at once.
        host.StepSeconds(60);
        // A minute calls for roughly 200 falls or more, while a flake is busy for 450 frames, or
        // 7.5 seconds. The number of objects made must still stop at PoolSize, so finished flakes
        // have to be taken up again.
        Assert.Equal(EventParticleSpawner.PoolSize, spawner.ParticlesMade);
        Assert.All(Falling(spawner), p => Assert.InRange(p.Fallen, 0, EventParticleBehavior.FallDistance));
        // Start positions from -90 to 89 are widened by 225 pixels of sideways drift either way,
        // giving -315 to 314.
        Assert.All(Falling(spawner), p => Assert.InRange(p.gameObject.localPosition.X, -90 - 225, 89 + 225));
    }

    [Fact]
    public void ConfettiIsAlwaysOneOfTheFiveBrightColoursAndSpinsAsItFalls()
    {
        var spawner = Spawner(SeasonalEvent.Anniversary);
        host.Step();
        var bright = new[] { ColorName.BrightRed, ColorName.BrightGreen, ColorName.BrightBlue, ColorName.BrightYellow, ColorName.BrightPurple }
            .Select(n => (Color)cs.GetColor(n)).ToHashSet();
        var seen = new HashSet<Color>();
        for (int seed = 0; seed < 60; seed++)
        {
            var piece = spawner.Spawn(0, seed);
            Assert.Contains(piece.anniversaryViewPort!.color, bright);
            seen.Add(piece.anniversaryViewPort.color);
        }
        // Comparing the sets works both ways: no colour outside the five, and all five turn up
        // within sixty seeds.
        Assert.Equal(bright, seen);

        var spinning = spawner.Spawn(0, 1);
        var shown = new HashSet<Sprite>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            shown.Add(spinning.anniversaryViewPort!.sprite!);
        }
        // There are four confetti sprites; seeing at least three within one second shows that the
        // piece turns as it falls.
        Assert.True(shown.Count >= 3);
    }

    /// <summary>
    /// A 0.7 second frame covers at least two waits, yet one flake appears, so missed time is not
    /// made up. The eight frames after it last 0.13 seconds, less than the shortest wait of 0.15,
    /// so a second flake would mean that time had been carried over.
    /// </summary>
    [Fact]
    public void ALongFrameSpawnsOneParticleAndTheNextWaitStartsAfresh()
    {
        var spawner = Spawner(SeasonalEvent.Winter);
        host.Step();
        host.Clock.Advance(0.7);
        host.Step();
        Assert.Single(Falling(spawner));
        host.Step(8);
        Assert.Single(Falling(spawner));
    }

    [Fact]
    public void AParticleStartedPastTheFallLeavesOneFrameLater()
    {
        var spawner = Spawner(SeasonalEvent.Winter);
        host.Step();
        var flake = spawner.Spawn(0, 3);
        // The flake is moved to 460, ten pixels beyond the 450 of a full fall, and initialised
        // again afterwards so that the fall starts from there. One frame must be enough to end it.
        flake.gameObject.localPosition = new System.Numerics.Vector2(0, 460);
        flake.InitializeParticle(SeasonalEvent.Winter, 3);
        host.Step();
        Assert.False(flake.IsFalling);
        Assert.False(flake.IsShown);
        // Its object waits to fall again.
        Assert.Same(flake, spawner.Spawn(5, 4));
        // Reuse has to clear the old progress, or the flake would end at once again.
        Assert.Equal(0, flake.Fallen);
    }
}
