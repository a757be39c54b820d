using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Game.Data;

namespace Morvane.Game.Reaper;

/// <summary>The seasonal events in calendar order, as the calendar numbers them.</summary>
public static class SeasonalEvent
{
    public const int LunarNewYear = 0, Spring = 1, Summer = 2, Oktoberfest = 3, Halloween = 4, Anniversary = 5, Winter = 6;

    /// <summary>Only the anniversary's confetti and the winter's snow fall; the other events have no particles.</summary>
    public static bool HasParticles(int seasonalEvent) => seasonalEvent is Anniversary or Winter;
}

/// <summary>
/// Keeps pixel particles falling for one seasonal event: a new one every 0.15 to 0.3 seconds, at a
/// random spot along a 180-pixel line centred on the spawner. Particles that have fallen out are
/// kept and used again, so a running spawner makes no garbage.
/// </summary>
public sealed class EventParticleSpawner : Component
{
    public const float MinInterval = 0.15f, MaxInterval = 0.3f;
    public const int HalfWidth = 90;

    public int eventNum;
    /// <summary>The particle every copy is made from: its sprites and palette; never shown itself.</summary>
    public EventParticleBehavior? template;

    private readonly List<EventParticleBehavior> idle = new();
    private float timer;
    private bool spawning;

    /// <summary>Particles made so far, falling or idle.</summary>
    public int ParticlesMade => gameObject.ChildCount;

    /// <summary>Particles made ready as the spawner starts: as many as can fall at once at 60 frames a second.</summary>
    public const int PoolSize = (int)(EventParticleBehavior.FallDistance / 60f / MinInterval) + 1;

    protected override void Start()
    {
        var random = GameRuntime.Current!.Random;
        spawning = SeasonalEvent.HasParticles(eventNum) && template != null;
        timer = random.Range(MinInterval, MaxInterval);
        // Made now rather than while the particles fall, so that a falling season allocates nothing.
        if (spawning)
            for (int i = 0; i < PoolSize; i++)
            {
                idle.Add(template!.Copy(gameObject, this));
            }
    }

    protected override void Update()
    {
        if (!spawning) return;
        var runtime = GameRuntime.Current!;
        timer -= runtime.DeltaTime;
        if (timer > 0) return;
        // A long frame spawns one particle, and the next wait starts afresh.
        timer = runtime.Random.Range(MinInterval, MaxInterval);
        Spawn(runtime.Random.Range(-HalfWidth, HalfWidth), runtime.Random.Range(0, int.MaxValue));
    }

    /// <summary>Puts a particle at x pixels from the spawner's centre and starts its fall.</summary>
    public EventParticleBehavior Spawn(int x, int seed)
    {
        EventParticleBehavior particle;
        if (idle.Count > 0)
        {
            particle = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            particle = template!.Copy(gameObject, this);
        }
        particle.gameObject.localPosition = new System.Numerics.Vector2(x, 0);
        particle.InitializeParticle(eventNum, seed);
        return particle;
    }

    // An idle particle stays active with its pictures off: switching objects on and off is not free.
    internal void Return(EventParticleBehavior particle)
    {
        particle.Hide();
        idle.Add(particle);
    }
}

/// <summary>
/// One falling particle: a confetti piece in a bright colour that spins as it falls, or a snowflake;
/// both drift a pixel sideways every few pixels down. It falls one pixel at a time, at most one per
/// frame, and leaves once it is 450 pixels below where it started.
/// </summary>
public sealed class EventParticleBehavior : Component
{
    /// <summary>How far a particle falls before it goes.</summary>
    public const int FallDistance = 450;

    public ConstantStorage? cs;
    public List<Sprite> lunarSprites = new(), springSprites = new(), summerSprites = new(), oktoberSprites = new(),
        halloweenSprites = new(), anniversarySprites = new(), winterSprites = new();
    public Image? lunarViewPort, springViewPort, summerViewPort, oktoberViewPort, halloweenViewPort, anniversaryViewPort, winterViewPort;
    public SeededRandom? rng;

    private EventParticleSpawner? owner;
    private readonly SeededRandom motion = new(0);
    private bool falling, leaving;
    private int startFrame;
    private float waitUntilSwitchingPixel, timer;
    private int sideWaysMovement, sideWaysCurrent, sideWaysDir;
    private bool spins;
    private int currentSpriteIndex, spinSpeed, spinSpeedCurrent, spinDir;

    /// <summary>The particle is on its way down (not waiting in its spawner's pool).</summary>
    public bool IsFalling => falling;

    /// <summary>Puts the particle away: its pictures stay on but draw nothing (switching them off and on is not free).</summary>
    internal void Hide()
    {
        falling = leaving = false;
        if (anniversaryViewPort != null) anniversaryViewPort.color = anniversaryViewPort.color.WithAlpha(0);
        if (winterViewPort != null) winterViewPort.color = winterViewPort.color.WithAlpha(0);
    }

    /// <summary>A particle that draws something.</summary>
    public bool IsShown => (anniversaryViewPort is { enabled: true } a && a.color.A > 0) || (winterViewPort is { enabled: true } w && w.color.A > 0);

    /// <summary>Pixels fallen since the start, the particle's height below the spawner.</summary>
    public int Fallen => (int)MathF.Round(gameObject.localPosition.Y);

    /// <summary>Sets the particle up for an event from its seed and starts it (nothing starts for an unknown event).</summary>
    public void InitializeParticle(int seasonalEvent, int seed)
    {
        if (rng == null) rng = new SeededRandom(seed);
        else rng.Reseed(seed);
        falling = leaving = false;
        ShowOnly(seasonalEvent);
        switch (seasonalEvent)
        {
            case SeasonalEvent.Anniversary when anniversaryViewPort != null && anniversarySprites.Count > 0:
                anniversaryViewPort.sprite = anniversarySprites[rng.Next(0, anniversarySprites.Count)];
                // One of the five bright palette entries: red, green, blue, yellow, purple.
                if (cs != null) anniversaryViewPort.color = cs.GetColor((ColorName)(rng.Next(0, 5) * 2 + 5));
                StartFall(0.01f, spin: true);
                break;
            case SeasonalEvent.Winter when winterViewPort != null && winterSprites.Count > 0:
                winterViewPort.sprite = winterSprites[rng.Next(0, winterSprites.Count)];
                winterViewPort.color = winterViewPort.color.WithAlpha(1);
                StartFall(0.015f, spin: false);
                break;
            default:
                // The other events have no particles; an unknown event starts nothing.
                break;
        }
    }

    private void ShowOnly(int seasonalEvent)
    {
        Show(lunarViewPort, seasonalEvent == SeasonalEvent.LunarNewYear);
        Show(springViewPort, seasonalEvent == SeasonalEvent.Spring);
        Show(summerViewPort, seasonalEvent == SeasonalEvent.Summer);
        Show(oktoberViewPort, seasonalEvent == SeasonalEvent.Oktoberfest);
        Show(halloweenViewPort, seasonalEvent == SeasonalEvent.Halloween);
        Show(anniversaryViewPort, seasonalEvent == SeasonalEvent.Anniversary);
        Show(winterViewPort, seasonalEvent == SeasonalEvent.Winter);
    }

    private static void Show(Image? port, bool shown)
    {
        if (port != null && port.enabled != shown) port.enabled = shown;
    }

    private void StartFall(float slowest, bool spin)
    {
        var runtime = GameRuntime.Current!;
        // The drift and spin come from the clock, not from the particle's seed.
        motion.Reseed(unchecked((int)(runtime.RealTimeNow * 1_000_003) ^ runtime.FrameCount * 7919));
        waitUntilSwitchingPixel = runtime.Random.Range(0.001f, slowest);
        timer = 0;
        sideWaysMovement = motion.Next(2, 7);
        sideWaysCurrent = 0;
        sideWaysDir = motion.Next(0, 2) % 2 == 1 ? 1 : -1;
        spins = spin;
        if (spin)
        {
            currentSpriteIndex = 0;
            spinSpeed = motion.Next(2, 10);
            spinSpeedCurrent = 0;
            spinDir = motion.Next(0, 2) % 2 == 1 ? 1 : -1;
        }
        startFrame = runtime.FrameCount;
        falling = true;
        CheckOut();
    }

    /// <summary>A particle that has fallen far enough goes one frame later.</summary>
    private void CheckOut()
    {
        if (Fallen >= FallDistance) leaving = true;
        else timer = waitUntilSwitchingPixel;
    }

    protected override void Update()
    {
        if (!falling || GameRuntime.Current!.FrameCount == startFrame) return;
        if (leaving)
        {
            falling = false;
            if (owner != null) owner.Return(this);
            else gameObject.Destroy();
            return;
        }
        timer -= GameRuntime.Current.DeltaTime;
        if (timer > 0) return;
        StepDown();
        CheckOut();
    }

    private void StepDown()
    {
        var p = gameObject.localPosition;
        p.Y += 1;
        sideWaysCurrent += 1;
        if (sideWaysCurrent >= sideWaysMovement)
        {
            sideWaysCurrent = 0;
            p.X += sideWaysDir;
        }
        gameObject.localPosition = p;
        if (spins) Spin();
    }

    private void Spin()
    {
        int count = anniversarySprites.Count;
        if (spinDir == 1)
        {
            if (++spinSpeedCurrent < spinSpeed) return;
            spinSpeedCurrent = 0;
            currentSpriteIndex = currentSpriteIndex + 1 >= count ? 0 : currentSpriteIndex + 1;
        }
        else
        {
            if (--spinSpeedCurrent > 0) return;
            spinSpeedCurrent = spinSpeed;
            currentSpriteIndex = currentSpriteIndex - 1 < 0 ? count - 1 : currentSpriteIndex - 1;
        }
        anniversaryViewPort!.sprite = anniversarySprites[currentSpriteIndex];
    }

    /// <summary>A copy of this particle under the spawner: the same sprites, palette and pictures, not yet started.</summary>
    internal EventParticleBehavior Copy(GameObject parent, EventParticleSpawner spawner)
    {
        var go = new GameObject(gameObject.name, parent);
        go.size = gameObject.size;
        go.pivot = gameObject.pivot;
        var copy = go.AddComponent<EventParticleBehavior>();
        copy.cs = cs;
        copy.owner = spawner;
        copy.rng = new SeededRandom(0);
        copy.lunarSprites = lunarSprites;
        copy.springSprites = springSprites;
        copy.summerSprites = summerSprites;
        copy.oktoberSprites = oktoberSprites;
        copy.halloweenSprites = halloweenSprites;
        copy.anniversarySprites = anniversarySprites;
        copy.winterSprites = winterSprites;
        copy.lunarViewPort = CopyPort(lunarViewPort, go);
        copy.springViewPort = CopyPort(springViewPort, go);
        copy.summerViewPort = CopyPort(summerViewPort, go);
        copy.oktoberViewPort = CopyPort(oktoberViewPort, go);
        copy.halloweenViewPort = CopyPort(halloweenViewPort, go);
        copy.anniversaryViewPort = CopyPort(anniversaryViewPort, go);
        copy.winterViewPort = CopyPort(winterViewPort, go);
        copy.ShowOnly(spawner.eventNum);
        copy.Hide();
        return copy;
    }

    private static Image? CopyPort(Image? port, GameObject parent)
    {
        if (port == null) return null;
        var go = new GameObject(port.gameObject.name, parent);
        go.size = port.gameObject.size;
        go.pivot = port.gameObject.pivot;
        go.localPosition = port.gameObject.localPosition;
        var image = go.AddComponent<Image>();
        image.sprite = port.sprite;
        image.color = port.color;
        image.raycastTarget = false;
        return image;
    }
}
