/*
 * Renders the effects, then the songs, into one in-memory list and only afterwards converts each
 * entry to a WAV file, so a preset that fails to parse or render stops the run before any sound is
 * written. Effects and songs share one sample rate, which sets both the buffer sizes and the WAV
 * header. The exit code is 0 on success or help and 2 on a bad argument.
 */
using System.Text.Json;
using Morvane.Engine;
using Morvane.Synth;

// Builds the game's sounds from the presets beside this program and writes them to assets/audio.
const int sampleRate = 22050;

string? only = null;
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A last "--only" with no value fails the guard and lands in the default case; ++i steps
        // past the value so it is not read as an option.
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--help" or "-h":
            Console.WriteLine("Usage: dotnet run --project tools/Synth [-- --only NAME] [--out DIR]");
            Console.WriteLine("Renders tools/Synth/presets (effects.json, instruments.json, music/*.json) to assets/audio/*.wav.");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown argument \"{args[i]}\"; try --help.");
            return 2;
    }
}

var root = FindRepositoryRoot();
var presets = Path.Combine(root, "tools", "Synth", "presets");
outDir ??= Path.Combine(root, "assets", "audio");
Directory.CreateDirectory(outDir);

var rendered = new List<(string Name, float[] Samples)>();
var effects = JsonSerializer.Deserialize<Dictionary<string, EffectPreset>>(
    File.ReadAllText(Path.Combine(presets, "effects.json")), AssetLibrary.DataJson) ?? new();
// An effect with variants = 3 adds name0, name1 and name2, so --only must give the numbered name.
foreach (var (name, preset) in effects) rendered.AddRange(preset.Render(name, sampleRate));
var instruments = JsonSerializer.Deserialize<Dictionary<string, Voice>>(
    File.ReadAllText(Path.Combine(presets, "instruments.json")), AssetLibrary.DataJson) ?? new();
foreach (var file in Directory.EnumerateFiles(Path.Combine(presets, "music"), "*.json").Order(StringComparer.Ordinal))
{
    var song = JsonSerializer.Deserialize<SongPreset>(File.ReadAllText(file), AssetLibrary.DataJson)
        ?? throw new InvalidDataException($"{file} is empty.");
    // TryAdd keeps a song's own instrument over the shared one of the same name.
    foreach (var (name, voice) in instruments) song.instruments.TryAdd(name, voice);
    rendered.Add((Path.GetFileNameWithoutExtension(file), song.Render(sampleRate)));
}

long total = 0;
foreach (var (name, samples) in rendered)
{
    if (only != null && name != only) continue;
    var wav = new AudioClip(name, Mix.ToPcm(samples), 1, sampleRate).ToWav();
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), wav);
    total += wav.Length;
    Console.WriteLine($"{name,-20} {samples.Length / (double)sampleRate,6:0.00} s {wav.Length / 1024,6} KB");
}
// Bytes are summed before dividing, so two 1536-byte files list as 1 KB each but total 3.
Console.WriteLine($"{"total",-20} {"",8} {total / 1024,6} KB");
return 0;

static string FindRepositoryRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        // Climbs until a parent holds the solution file; the working directory's ancestors win
        // over the program's.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morvane.slnx"))) return dir.FullName;
    }
    throw new DirectoryNotFoundException("Run this from inside the game's repository.");
}
