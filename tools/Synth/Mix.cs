namespace Morvane.Synth;

/// <summary>A feedback echo: a dim, wooden room rather than a hall.</summary>
public sealed class Echo
{
    public float time = 0.18f;
    public float feedback = 0.3f;
    public float mix = 0.25f;
    /// <summary>Low-pass on the repeats so each one is darker than the last (Hz, 0 off).</summary>
    public float damping = 2500f;

    /// <summary>Applies the echo; a looped buffer is run around twice so its seam carries the tail.</summary>
    public void Apply(float[] buffer, int sampleRate, bool looped)
    {
        int delay = Math.Max(1, (int)(time * sampleRate));
        var line = new float[delay];
        var dry = (float[])buffer.Clone();
        float a = damping > 0f ? 1f - MathF.Exp(-2f * MathF.PI * damping / sampleRate) : 1f;
        float smooth = 0f;
        int passes = looped ? 2 : 1, position = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                float delayed = line[position];
                smooth += a * (delayed - smooth);
                line[position] = dry[i] + smooth * feedback;
                position = (position + 1) % delay;
                if (pass == passes - 1) buffer[i] = dry[i] + smooth * mix;
            }
        }
    }
}

internal static class Mix
{
    /// <summary>Scales the buffer so its peak sits at the given level of full scale.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer) max = Math.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Ramps the last few milliseconds to silence so an effect never ends on a click.</summary>
    public static void FadeOut(float[] buffer, int sampleRate, float seconds = 0.005f)
    {
        int n = Math.Min(buffer.Length, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>Folds everything past the loop's end back onto its start, so ringing notes carry over the seam.</summary>
    public static float[] FoldLoop(float[] buffer, int loopLength)
    {
        var loop = new float[loopLength];
        for (int i = 0; i < buffer.Length; i++) loop[i % loopLength] += buffer[i];
        return loop;
    }

    public static short[] ToPcm(float[] buffer)
    {
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32767f, 32767f);
        return pcm;
    }
}
