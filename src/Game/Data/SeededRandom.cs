namespace Morvane.Game.Data;

/// <summary>
/// The game's reproducible generator: Knuth's subtractive method in its classic library form.
/// Daily skulls and the skull and hand offers are drawn from it, so the same seed must give the
/// same sequence on every device and in every build; the arithmetic below is therefore fixed.
/// </summary>
public sealed class SeededRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again in place, as a new generator of that seed would.</summary>
    public void Reseed(int seed)
    {
        // The classic form folds negative seeds onto their magnitude; int.MinValue has none.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSEED - subtraction;
        seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                seedArray[i] -= seedArray[1 + (i + 30) % 55];
                if (seedArray[i] < 0) seedArray[i] += MBIG;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>The unbounded draw: a non-negative integer below 2147483647.</summary>
    public int Next() => InternalSample();

    /// <summary>An integer from <paramref name="minValue"/> up to, not including, <paramref name="maxValue"/> (or minValue when they are equal).</summary>
    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
            throw new ArgumentOutOfRangeException(nameof(minValue), "minValue must not be greater than maxValue.");
        long range = (long)maxValue - minValue;
        return (int)((long)(Sample() * range) + minValue);
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample();

    private double Sample() => InternalSample() * (1.0 / MBIG);

    private int InternalSample()
    {
        int locINext = inext + 1;
        if (locINext >= 56) locINext = 1;
        int locINextp = inextp + 1;
        if (locINextp >= 56) locINextp = 1;

        int retVal = seedArray[locINext] - seedArray[locINextp];
        if (retVal == MBIG) retVal--;
        if (retVal < 0) retVal += MBIG;

        seedArray[locINext] = retVal;
        inext = locINext;
        inextp = locINextp;
        return retVal;
    }
}
