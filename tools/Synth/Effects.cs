namespace Morvane.Synth;

/// <summary>A sound effect: layered voices, an optional echo, normalised to a peak.</summary>
public sealed class EffectPreset
{
    public Voice[] layers = [];
    public float peak = 0.8f;
    public Echo? echo;
    /// <summary>Extra seconds kept after the last voice, for the echo to ring out.</summary>
    public float tail;
    /// <summary>Renders this many takes named Name0, Name1, …, each with other random draws and a pitch nudge.</summary>
    public int variants;
    public float variantPitch = 0.05f;

    public IEnumerable<(string Name, float[] Samples)> Render(string name, int sampleRate)
    {
        if (variants <= 0)
        {
            yield return (name, RenderTake(sampleRate, 0, 1f));
            yield break;
        }
        for (int v = 0; v < variants; v++)
        {
            // Alternate above and below the base pitch so the takes stay around it.
            float nudge = 1f + variantPitch * ((v % 2 == 0 ? 1 : -1) * ((v + 1) / 2));
            yield return (name + v, RenderTake(sampleRate, v * 101, nudge));
        }
    }

    private float[] RenderTake(int sampleRate, int seedOffset, float pitch)
    {
        float length = layers.Max(l => l.Length) + tail;
        var buffer = new float[(int)Math.Ceiling(length * sampleRate)];
        foreach (var layer in layers) layer.Render(buffer, sampleRate, 0, pitch, 1f, seedOffset);
        echo?.Apply(buffer, sampleRate, looped: false);
        Mix.FadeOut(buffer, sampleRate);
        Mix.Normalise(buffer, peak);
        return buffer;
    }
}
