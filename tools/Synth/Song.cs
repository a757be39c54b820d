namespace Morvane.Synth;

/// <summary>
/// A short chiptune loop: tracks of step patterns played on the song's instruments. Each bar of a
/// track is a string of one token per step: a note ("A4", "C#5", "Bb3", chords joined with '+'),
/// "x" for a hit at the instrument's own pitch, "." to let the last note go on, "-" for silence.
/// A track with fewer bars than the song repeats them.
/// </summary>
public sealed class SongPreset
{
    public float bpm = 100f;
    public int bars = 4;
    public int stepsPerBar = 16;
    public float peak = 0.7f;
    public Dictionary<string, Voice> instruments = new();
    public Track[] tracks = [];
    public Echo? echo;

    public float[] Render(int sampleRate)
    {
        int stepsPerBeat = stepsPerBar / 4;
        // Whole samples per step, so the loop length is exact and the bars never drift.
        int stepSamples = (int)Math.Round(sampleRate * 60.0 / (bpm * stepsPerBeat));
        int steps = bars * stepsPerBar;
        int loopLength = stepSamples * steps;
        float stepSeconds = stepSamples / (float)sampleRate;
        float longestTail = instruments.Values.Count == 0 ? 0f : instruments.Values.Max(v => v.Length);
        var buffer = new float[loopLength + (int)Math.Ceiling((longestTail + steps * stepSeconds) * sampleRate)];

        for (int t = 0; t < tracks.Length; t++)
        {
            var track = tracks[t];
            if (!instruments.TryGetValue(track.instrument, out var instrument))
                throw new InvalidDataException($"Track {t} plays \"{track.instrument}\", which the song does not define.");
            var tokens = track.Tokens(bars, stepsPerBar);
            for (int i = 0; i < steps; i++)
            {
                string token = tokens[i];
                if (token is "." or "-") continue;
                int held = 1;
                while (held < steps && tokens[(i + held) % steps] == ".") held++;
                var voice = instrument.Clone();
                if (!track.oneShot) voice.hold = Math.Max(0f, held * stepSeconds * track.gate - voice.attack);
                double start = i * (double)stepSamples / sampleRate;
                foreach (var note in token.Split('+'))
                {
                    float ratio = note == "x" ? 1f : Notes.Frequency(note, track.transpose) / instrument.freq;
                    voice.Render(buffer, sampleRate, start, ratio, track.volume, t * 1000 + i);
                }
            }
        }

        var loop = Mix.FoldLoop(buffer, loopLength);
        echo?.Apply(loop, sampleRate, looped: true);
        Mix.Normalise(loop, peak);
        return loop;
    }
}

public sealed class Track
{
    public string instrument = "";
    public float volume = 1f;
    /// <summary>Semitones added to every note.</summary>
    public int transpose;
    /// <summary>Share of a note's steps it is held before its release.</summary>
    public float gate = 0.85f;
    /// <summary>Hits keep the instrument's own length whatever the pattern holds (drums).</summary>
    public bool oneShot;
    public string[] bars = [];

    internal string[] Tokens(int barCount, int stepsPerBar)
    {
        if (bars.Length == 0) throw new InvalidDataException($"Track of \"{instrument}\" has no bars.");
        var tokens = new List<string>();
        for (int b = 0; b < barCount; b++)
        {
            var bar = bars[b % bars.Length].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (bar.Length != stepsPerBar)
                throw new InvalidDataException($"Bar {b % bars.Length} of \"{instrument}\" has {bar.Length} steps, not {stepsPerBar}.");
            tokens.AddRange(bar);
        }
        return tokens.ToArray();
    }
}

internal static class Notes
{
    private static readonly int[] semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb2".</summary>
    public static float Frequency(string note, int transpose = 0)
    {
        if (note.Length < 2 || note[0] is < 'A' or > 'G') throw new InvalidDataException($"\"{note}\" is not a note.");
        int semitone = semitones[note[0] - 'A'];
        int at = 1;
        if (note[at] == '#') { semitone++; at++; }
        else if (note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), out int octave)) throw new InvalidDataException($"\"{note}\" has no octave.");
        int midi = 12 * (octave + 1) + semitone + transpose;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
