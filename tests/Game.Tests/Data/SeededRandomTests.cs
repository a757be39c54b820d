/*
 * Pins SeededRandom to recorded numbers, so the same seed must give the same draws. One test
 * replays the Golden rows, eight draws per seed, and another follows a single seed to its
 * thousandth draw. The last checks that a reversed range is refused.
 */
using Morvane.Game.Data;

namespace Morvane.Game.Tests.Data;

public class SeededRandomTests
{
    // Printed once from the platform's classic seeded generator, an independent implementation of
    // the same subtractive method: three Next(), then Next(1, 7) three times, Next(-5, 5) and
    // Next(0, int.MaxValue).
    public static TheoryData<int, int[], int[]> Golden => new()
    {
        { 0, [1559595546, 1755192844, 1649316166], [4, 2, 4, 4, 949569752] },
        { 1, [534011718, 237820880, 1002897798], [5, 4, 3, -2, 2026928803] },
        { 42, [1434747710, 302596119, 269548474], [4, 2, 2, 2, 1101493307] },
        { 161803398, [1639093931, 386245568, 1693263304], [1, 1, 2, -5, 1162288123] },
        { 250101, [1760393892, 229787732, 780458099], [6, 2, 2, -2, 457427519] },
        { int.MaxValue, [1559595546, 1755192844, 1649316172], [4, 2, 4, 4, 949569752] },
        { -1, [534011718, 237820880, 1002897798], [5, 4, 3, -2, 2026928803] },
        { -42, [1434747710, 302596119, 269548474], [4, 2, 2, 2, 1101493307] },
        { int.MinValue, [1559595546, 1755192844, 1649316172], [4, 2, 4, 4, 949569752] },
    };

    /// <summary>
    /// Seeds 42 and -42 give the same draws, as do 1 and -1, so the sign of these seeds makes no
    /// difference. int.MinValue has no positive counterpart and must behave as int.MaxValue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void DrawsMatchTheClassicSequence(int seed, int[] unbounded, int[] bounded)
    {
        var random = new SeededRandom(seed);

        Assert.Equal(unbounded, new[] { random.Next(), random.Next(), random.Next() });
        // Continues on the same instance, so these are draws four to eight and depend on the three
        // above being taken first.
        Assert.Equal(bounded, new[] { random.Next(1, 7), random.Next(1, 7), random.Next(1, 7), random.Next(-5, 5), random.Next(0, int.MaxValue) });
    }

    [Fact]
    public void LongSequenceStaysOnTheClassicTrack()
    {
        var random = new SeededRandom(12345);
        int last = 0;
        for (int i = 0; i < 1000; i++) last = random.Next();

        Assert.Equal(2049902860, last);
    }

    [Fact]
    public void ReversedBoundsAreRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Next(3, 2));
    }
}
