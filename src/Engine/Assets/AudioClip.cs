/*
 * Holds a sound as 16-bit samples in memory and converts it from and to the bytes of a WAVE file.
 * FromWav walks the file's chunks, widens 8-bit samples to 16, and hands the result to the
 * constructor, which checks the channel count and rate. ToWav goes the other way, always writing
 * 16-bit samples, so a clip read from 8-bit data comes out twice as large.
 */
namespace Morvane.Engine;

/// <summary>Decoded 16-bit PCM sound, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public object? HostHandle { get; set; }

    public AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentException("Clips are mono or stereo.", nameof(channels));
        if (sampleRate <= 0) throw new ArgumentException("Sample rate must be positive.", nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A frame is one sample for each channel, so 88200 stereo samples at 44100 Hz make 44100
    /// frames, or one second. The constructor's checks keep both divisors above zero.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Reads a RIFF WAVE file of 8- or 16-bit PCM.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        using var reader = new BinaryReader(new MemoryStream(wav));
        if (new string(reader.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{name}: not a RIFF file");
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{name}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        // Goes on only while a whole 8-byte chunk header (id and length) remains, so a few stray
        // bytes at the end are ignored.
        while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
        {
            var id = new string(reader.ReadChars(4));
            int length = reader.ReadInt32();
            // RIFF pads a chunk of odd length with one byte that its length leaves out: a length
            // of 5 moves on by 6.
            long next = reader.BaseStream.Position + length + (length & 1);
            if (id == "fmt ")
            {
                int format = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                if (format != 1) throw new InvalidDataException($"{name}: only PCM WAVE is read");
            }
            else if (id == "data")
            {
                // The format chunk has to come before the data; otherwise bits is still 0 and the
                // read is refused below.
                if (bits == 16)
                {
                    samples = new short[length / 2];
                    for (int i = 0; i < samples.Length; i++) samples[i] = reader.ReadInt16();
                }
                else if (bits == 8)
                {
                    samples = new short[length];
                    // 8-bit WAVE samples are unsigned with silence at 128: 128 becomes 0, 0
                    // becomes -32768 and 255 becomes 32512.
                    for (int i = 0; i < samples.Length; i++) samples[i] = (short)((reader.ReadByte() - 128) << 8);
                }
                else throw new InvalidDataException($"{name}: {bits}-bit samples are not read");
            }
            // Seeking to the computed end skips unknown chunks and any extra format fields; the
            // cap stops a missing final pad byte from moving past the end.
            reader.BaseStream.Position = Math.Min(next, reader.BaseStream.Length);
        }
        if (samples == null || channels == 0) throw new InvalidDataException($"{name}: no sound data");
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes the clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = Samples.Length * 2;
        // The u8 literals go out as bare bytes, whereas writing a string would put a length prefix
        // first. 36 counts what follows that field before the samples: 4 for WAVE, 24 for the
        // format chunk, 8 for the data header.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
