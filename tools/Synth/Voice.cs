namespace Morvane.Synth;

/// <summary>
/// One synthesised voice, in the manner of the classic 8-bit effect generators: an oscillator with a
/// pitch glide, vibrato and arpeggio steps, an attack-hold-decay envelope, a swept resonant low-pass
/// and a high-pass, optionally repeated as a train of hits (rattles, knocks, footsteps).
/// Every field is a preset key of the same name.
/// </summary>
public sealed class Voice
{
    /// <summary>"square", "saw", "triangle", "sine" or "noise".</summary>
    public string wave = "square";
    /// <summary>Start pitch in Hz; for noise, how often the noise takes a new value.</summary>
    public float freq = 440f;
    /// <summary>End pitch of an exponential glide; 0 for none.</summary>
    public float freqEnd;
    /// <summary>Seconds the glide takes; 0 for the voice's whole length.</summary>
    public float glide;
    /// <summary>Square duty cycle, and where it sweeps to over the voice (negative: no sweep).</summary>
    public float duty = 0.5f;
    public float dutyEnd = -1f;
    /// <summary>Vibrato depth in semitones and its rate in Hz.</summary>
    public float vibrato;
    public float vibratoRate = 5f;
    /// <summary>Arpeggio steps: pairs of [seconds, pitch ratio] from which time on the ratio holds.</summary>
    public float[][]? arp;
    public float attack = 0.002f;
    public float hold;
    public float decay = 0.1f;
    /// <summary>Exponent of the decay: 1 linear, higher falls faster at first.</summary>
    public float curve = 2f;
    /// <summary>Extra level at the start of the hold that falls away over it.</summary>
    public float punch;
    public float volume = 1f;
    /// <summary>Seconds after the effect's start.</summary>
    public float delay;
    /// <summary>Low-pass cutoff in Hz (0 off), where it sweeps to, and its resonance (0 to 0.9).</summary>
    public float lowPass;
    public float lowPassEnd;
    public float resonance;
    /// <summary>High-pass cutoff in Hz (0 off).</summary>
    public float highPass;
    /// <summary>A train of hits: how many, seconds between them and how that gap grows.</summary>
    public int repeat = 1;
    public float interval = 0.05f;
    public float intervalGrowth = 1f;
    /// <summary>Random spread of the gaps, pitches and levels of the hits (fractions).</summary>
    public float jitter;
    public float pitchJitter;
    public float volumeJitter;
    /// <summary>Level of each hit relative to the one before.</summary>
    public float repeatFade = 1f;
    public int seed = 1;

    public Voice Clone() => (Voice)MemberwiseClone();

    /// <summary>Seconds from the voice's start until its last hit has died away.</summary>
    public float Length
    {
        get
        {
            float span = 0f, gap = interval;
            for (int i = 1; i < repeat; i++)
            {
                span += gap * (1f + jitter);
                gap *= intervalGrowth;
            }
            return delay + span + attack + hold + decay;
        }
    }

    /// <summary>Adds the voice into a buffer at a start time, with its pitch scaled by a ratio.</summary>
    public void Render(float[] into, int sampleRate, double start, float pitchRatio = 1f, float gain = 1f, int seedOffset = 0)
    {
        var rng = new Random(seed * 7919 + seedOffset);
        double t = start + delay;
        float gap = interval, level = gain * volume;
        for (int i = 0; i < repeat; i++)
        {
            float ratio = pitchRatio * (1f + pitchJitter * Spread(rng));
            float hitLevel = level * (1f + volumeJitter * Spread(rng));
            // The noise has its own generator so that layers sharing a seed keep their hits in step.
            RenderHit(into, sampleRate, t, ratio, hitLevel, new Random(rng.Next()));
            t += gap * (1f + jitter * Spread(rng));
            gap *= intervalGrowth;
            level *= repeatFade;
        }
    }

    private static float Spread(Random rng) => (float)(rng.NextDouble() * 2.0 - 1.0);

    private void RenderHit(float[] into, int sampleRate, double start, float ratio, float level, Random noise)
    {
        float length = attack + hold + decay;
        int first = (int)Math.Round(start * sampleRate);
        int count = (int)(length * sampleRate);
        float glideTime = glide > 0f ? glide : length;
        double phase = 0;
        float noiseValue = Spread(noise);
        var lowPassFilter = new StateVariableFilter();
        float highPrevIn = 0f, highOut = 0f;
        float highCoefficient = highPass > 0f ? 1f / (1f + 2f * MathF.PI * highPass / sampleRate) : 0f;

        for (int i = 0; i < count; i++)
        {
            int index = first + i;
            if (index < 0) continue;
            if (index >= into.Length) break;
            float time = i / (float)sampleRate;

            float f = freq * ratio;
            if (freqEnd > 0f) f *= MathF.Pow(freqEnd / freq, Math.Min(time / glideTime, 1f));
            if (arp != null)
            {
                float arpRatio = 1f;
                foreach (var step in arp)
                    if (step.Length == 2 && time >= step[0]) arpRatio = step[1];
                f *= arpRatio;
            }
            if (vibrato > 0f) f *= MathF.Pow(2f, vibrato * MathF.Sin(2f * MathF.PI * vibratoRate * time) / 12f);

            phase += f / sampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                noiseValue = Spread(noise);
            }
            float p = (float)phase;
            float d = dutyEnd >= 0f ? duty + (dutyEnd - duty) * time / length : duty;
            float s = wave switch
            {
                // Less the pulse's average, so a narrow pulse carries no offset.
                "square" => (p < d ? 1f : -1f) - (2f * d - 1f),
                "saw" => 2f * p - 1f,
                "triangle" => 4f * MathF.Abs(p - 0.5f) - 1f,
                "sine" => MathF.Sin(2f * MathF.PI * p),
                "noise" => noiseValue,
                _ => throw new InvalidDataException($"Unknown wave \"{wave}\"."),
            };

            if (lowPass > 0f)
            {
                float cutoff = lowPassEnd > 0f ? lowPass * MathF.Pow(lowPassEnd / lowPass, time / length) : lowPass;
                s = lowPassFilter.LowPass(s, cutoff, resonance, sampleRate);
            }
            if (highPass > 0f)
            {
                highOut = highCoefficient * (highOut + s - highPrevIn);
                highPrevIn = s;
                s = highOut;
            }
            into[index] += s * Envelope(time) * level;
        }
    }

    private float Envelope(float time)
    {
        if (time < attack) return time / attack;
        time -= attack;
        if (time < hold) return 1f + punch * (1f - time / hold);
        time -= hold;
        if (decay <= 0f) return 0f;
        return MathF.Pow(Math.Max(0f, 1f - time / decay), curve);
    }
}

/// <summary>A two-pole state-variable low-pass with resonance, in the trapezoidal form that stays stable at any cutoff.</summary>
internal struct StateVariableFilter
{
    private float ic1, ic2;

    public float LowPass(float input, float cutoff, float resonance, int sampleRate)
    {
        float g = MathF.Tan(MathF.PI * Math.Min(cutoff, sampleRate * 0.45f) / sampleRate);
        float k = 2f - 2f * Math.Clamp(resonance, 0f, 0.9f);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = input - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        return v2;
    }
}
