using System.Collections.Immutable;
using Morvane.Engine;

namespace Morvane.Game.Data;

/// <summary>
/// The game's fixed numbers and tables, its colour palette, and the few process-wide flags through
/// which scenes signal each other (a scene change destroys every scene object, but these survive).
/// The palette is designer data and lives on the instance; everything else is process-wide.
/// Per-level tables are indexed by <c>levelDepth - 1</c>.
/// </summary>
public sealed class ConstantStorage
{
    /// <summary>The name of the data asset that holds the palette.</summary>
    public const string AssetName = "ConstantStorage";

    public const int PaletteSize = 16;

    /// <summary>The palette, indexed by <see cref="ColorName"/>.</summary>
    public List<PaletteColor> colors = new();

    public PaletteColor GetColor(ColorName name) => colors[(int)name];

    /// <summary>
    /// The palette from the data asset when there is one; missing entries (or a missing asset) are
    /// filled with placeholder colours so that every <see cref="ColorName"/> can be read.
    /// </summary>
    public static ConstantStorage Load(AssetLibrary? assets)
    {
        var cs = assets?.LoadData<ConstantStorage>(AssetName) ?? new ConstantStorage();
        cs.colors ??= new List<PaletteColor>();
        for (int i = cs.colors.Count; i < PaletteSize; i++) cs.colors.Add(PlaceholderColors[i]);
        return cs;
    }

    /// <summary>Stand-ins in the spirit of each name, until the designers' palette is in.</summary>
    public static readonly ImmutableArray<PaletteColor> PlaceholderColors =
    [
        new(0f, 0f, 0f, 1f),
        new(1f, 1f, 1f, 1f),
        new(0.33f, 0.33f, 0.36f, 1f),
        new(0.70f, 0.70f, 0.72f, 1f),
        new(0.45f, 0.10f, 0.12f, 1f),
        new(0.90f, 0.25f, 0.25f, 1f),
        new(0.12f, 0.40f, 0.18f, 1f),
        new(0.35f, 0.85f, 0.40f, 1f),
        new(0.12f, 0.20f, 0.50f, 1f),
        new(0.35f, 0.55f, 0.95f, 1f),
        new(0.50f, 0.42f, 0.10f, 1f),
        new(0.98f, 0.85f, 0.30f, 1f),
        new(0.32f, 0.14f, 0.45f, 1f),
        new(0.72f, 0.40f, 0.92f, 1f),
        new(0f, 0f, 0f, 0.5f),
        new(1f, 1f, 1f, 0.5f),
    ];

    // ---- timings and sound-pitch steps (seconds, divisors)

    public const float thresholdPitchIncrease = 1000f;
    public const float rerollPitchIncrease = 5f;
    public const float totalPitchIncrease = 1000f;
    public const float multPitchIncrease = 10f;
    public const float bonePitchIncrease = 100f;
    public const float soundIntervalTime = 0.04f;
    public const float reaperAnimResetDelay = 1.5f;
    public const float animationTime = 0.5f;
    public const float charAnimationTime = 0.2f;

    // ---- run lengths

    public const int standardGameLength = 25;
    public const int dailyGameLength = 10;

    // ---- hand tables, indexed by DiceHand

    /// <summary>Flush and Flush_house are 0: they can never be upgraded.</summary>
    public static readonly ImmutableArray<int> maxHandUpgrades = [7, 7, 7, 7, 0, 7, 0, 7, 7, 7];
    public static readonly ImmutableArray<int> diceHandMults = [1, 2, 3, 4, 4, 6, 7, 8, 10, 14];
    public static readonly ImmutableArray<int> diceHandBones = [5, 5, 10, 15, 15, 20, 20, 25, 25, 30];

    // ---- daily runs, by level index

    public static readonly ImmutableArray<int> dailyHands = [3, 3, 3, 3, 3, 4, 4, 4, 4, 4];
    public static readonly ImmutableArray<int> dailyRerolls = [3, 3, 3, 3, 3, 4, 4, 4, 4, 4];
    public static readonly ImmutableArray<int> dailyThresholds = [700, 825, 950, 1075, 1250, 1800, 2100, 2400, 2800, 3250];

    /// <summary>The colour set of the skull offer after a won level, by <c>(levelDepth - 1) % 4</c>.</summary>
    public static readonly ImmutableArray<LootType> loopingLootOptions =
        [LootType.ThreeYellows, LootType.BlueRedPurple, LootType.BlueRedPurple, LootType.BlueRedPurple];

    // ---- challenges

    /// <summary>Points each challenge modifier (0-11) adds to the challenge score.</summary>
    public static readonly ImmutableArray<int> challengePoints = [5, 5, 10, 5, 5, 15, 15, 5, 20, 20, 30, 25];
    /// <summary>Challenge points required for each challenge unlock level (0-4).</summary>
    public static readonly ImmutableArray<int> challengeThresholds = [0, 5, 15, 30, 45];

    // ---- runs outside the daily mode, by level index

    public static readonly ImmutableArray<int> pileHands = BuildPile();
    public static readonly ImmutableArray<int> pileRerolls = BuildPile();

    /// <summary>Thresholds of every run that is neither daily nor under challenge modifier 2. The last entry caps the table.</summary>
    public static readonly ImmutableArray<int> easyPileThresholds =
    [
        160, 225, 320, 410, 520, 635, 750, 860, 975, 1090,
        1820, 2045, 2275, 2545, 2820, 3090, 3365, 3635, 3955, 4275,
        5455, 5910, 6365, 7045, 7725, 8500, 9250, 10000, 10750, 11500,
        12500, 13500, 14500, 15500, 16500, 17500, 18500, 19500, 20500, 21750,
        23000, 24250, 25500, 26750, 28000, 29500, 31000, 32500, 34000, 35750,
        37500, 39250, 41000, 43000, 45000, 47000, 49000, 51250, 53500, 55750,
        58000, 60250, 62500, 65000, 67500, 70000, 72500, 75000, 77500, 80000,
        82500, 85000, 87500, 90000, 92500, 95000, 97500, 100000, 103000, 106500,
        110000, 115000, 122500, 130000, 137500, 145000, 152500, 160000, 170000, 180000,
        190000, 200000, 210000, 225000, 240000, 255000, 270000, 285000, 300000, 320000,
        340000, 360000, 380000, 400000, 430000, 460000, 490000, 525000, 560000, 585000,
        99999999,
    ];

    /// <summary>Thresholds while challenge modifier 2 is active. The last entry caps the table.</summary>
    public static readonly ImmutableArray<int> pileThresholds =
    [
        175, 250, 350, 450, 575, 700, 825, 950, 1075, 1200,
        2000, 2250, 2500, 2800, 3100, 3400, 3700, 4000, 4350, 4700,
        6000, 6500, 7000, 7750, 8500, 9250, 10000, 10750, 11500, 12250,
        13000, 13750, 14500, 15250, 16000, 17000, 18000, 19000, 20000, 21000,
        22000, 23000, 24000, 25000, 26000, 27000, 28000, 29000, 30000, 31000,
        32000, 33000, 34500, 36000, 37500, 39000, 40500, 42000, 44000, 46000,
        48000, 50000, 52000, 54000, 56000, 58000, 60000, 62000, 64000, 66000,
        68000, 70000, 999999,
    ];

    private static ImmutableArray<int> BuildPile()
    {
        var pile = new int[111];
        for (int i = 0; i < pile.Length; i++) pile[i] = i < 10 ? 3 : i < 20 ? 4 : 5;
        return ImmutableArray.Create(pile);
    }

    // ---- process-wide run-time flags: false or 0 when the process starts, untouched by scene changes

    /// <summary>The title screen has loaded the local saves; the cloud synchronisation waits for it.</summary>
    public static bool saveLoadedInMenu;
    /// <summary>The coming battle starts from a restored level-start snapshot (second chance).</summary>
    public static bool sceneSnapshotLoad;
    /// <summary>The next title screen opens the mode window at once.</summary>
    public static bool forceChallengeMenuOpenUponSceneLoad;
    public static bool playingTutorial;
    public static GameMode lastStartedGameMode;
    public static int startedRunsThisSession;
    /// <summary>Debug buttons and overlay; set from the build label when the title screen starts.</summary>
    public static bool hasDebugTools;
    /// <summary>Desktop achievement reporting; this build never turns it on.</summary>
    public static bool hasSteamAchievements;
    /// <summary>The interstitial notice has been shown in this process.</summary>
    public static bool adWarningShown;

    // ---- build switches (readonly rather than const so that callers' branches are not dead code)

    /// <summary>Ads are shown only in builds with this switch set (build with -p:MorvaneAdTest=true).</summary>
    public static readonly bool isAdTest =
#if MORVANE_AD_TEST
        true;
#else
        false;
#endif
    public static readonly bool hasMedrelTestSuite = false;

    /// <summary>Returns every run-time flag to its start-of-process value (tests run many "processes" in one).</summary>
    internal static void ResetRunTimeFlags()
    {
        saveLoadedInMenu = false;
        sceneSnapshotLoad = false;
        forceChallengeMenuOpenUponSceneLoad = false;
        playingTutorial = false;
        lastStartedGameMode = GameMode.Standard;
        startedRunsThisSession = 0;
        hasDebugTools = false;
        hasSteamAchievements = false;
        adWarningShown = false;
    }
}

/// <summary>A palette colour as four floats from 0 to 1.</summary>
public struct PaletteColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public PaletteColor(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public readonly Color ToColor() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static implicit operator Color(PaletteColor c) => c.ToColor();
}
