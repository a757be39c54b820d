using System.Collections;
using System.Reflection;
using Morvane.Engine;
using Morvane.Game.Data;
using ProtoBuf;

namespace Morvane.Game.Tests.Data;

/// <summary>A scratch folder that disappears with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "morvane-data-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Collects log lines from every thread (saves log from workers) through the log's file mirror,
/// which is written at once whichever thread logs.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private const int MessageColumn = 32; // "yyyy-MM-dd HH:mm:ss.fff " then the level padded to 7 and a space

    private readonly string file = Path.Combine(Path.GetTempPath(), "morvane-log-" + Guid.NewGuid().ToString("N")[..8] + ".txt");

    public LogCapture() => Log.OpenFile(file);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            var entries = new List<LogEntry>();
            while (reader.ReadLine() is { } line)
            {
                var level = Enum.Parse<LogLevel>(line[24..MessageColumn].Trim());
                entries.Add(new LogEntry(level, line[MessageColumn..], default));
            }
            return entries;
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Message).ToList();

    public int Count(string message) => Lines.Count(l => l == message);

    public void Dispose()
    {
        Log.CloseFile();
        File.Delete(file);
    }
}

/// <summary>
/// Base for tests that use the static save manager: each test gets its own data folder and fresh
/// records, and the manager is pointed elsewhere (after its writes) when the test ends.
/// </summary>
public abstract class SaveManagerTest : IDisposable
{
    protected readonly TempFolder folder = new();
    protected readonly LogCapture log = new();
    protected readonly ManualGameClock clock = new(new DateTime(2024, 6, 10, 12, 0, 0, DateTimeKind.Utc));

    protected SaveManagerTest()
    {
        SaveDataManager.Initialize(folder.Path, clock);
    }

    public virtual void Dispose()
    {
        SaveDataManager.WaitForWrites();
        SaveDataManager.Initialize(System.IO.Path.Combine(folder.Path, "after-test"));
        log.Dispose();
        folder.Dispose();
    }
}

/// <summary>Protocol Buffers wire encoding written out from its rules, to state expected bytes independently of the codec.</summary>
public static class Wire
{
    public static byte[] Varint(ulong value)
    {
        var bytes = new List<byte>();
        do
        {
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            if (value != 0) b |= 0x80;
            bytes.Add(b);
        } while (value != 0);
        return bytes.ToArray();
    }

    /// <summary>A varint field; ints are sign-extended to 64 bits first.</summary>
    public static byte[] Field(int tag, long value) => [.. Varint((ulong)tag << 3), .. Varint((ulong)value)];

    public static byte[] Text(int tag, string text)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        return [.. Varint(((ulong)tag << 3) | 2), .. Varint((ulong)utf8.Length), .. utf8];
    }

    public static byte[] Repeated(int tag, IEnumerable<long> values) => values.SelectMany(v => Field(tag, v)).ToArray();
}

/// <summary>Reflection over a record's numbered members: fill them with telling values and compare.</summary>
public static class RecordMembers
{
    public static IEnumerable<(FieldInfo field, int tag)> Of(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => (f, tag: f.GetCustomAttribute<ProtoMemberAttribute>()?.Tag ?? 0))
            .Where(m => m.tag > 0)
            .OrderBy(m => m.tag);

    /// <summary>
    /// Every member set to a value unlike its default, derived from its tag; sequences keep their
    /// lengths. Values then go through the record's own repair, as a load would bring them to range.
    /// </summary>
    public static T Filled<T>() where T : new()
    {
        var record = new T();
        foreach (var (field, tag) in Of(typeof(T)))
        {
            var current = field.GetValue(record);
            int length = current is ICollection c && c.Count > 0 ? c.Count : 3;
            object value = field.FieldType switch
            {
                var t when t == typeof(int) => -1000 - tag,
                var t when t == typeof(long) => 5_000_000_000L + tag,
                var t when t == typeof(bool) => true,
                var t when t == typeof(string) => "text" + tag,
                var t when t == typeof(int[]) => Enumerable.Range(0, length).Select(i => tag * 100 + i + 1).ToArray(),
                var t when t == typeof(bool[]) => Enumerable.Range(0, length).Select(i => i % 2 == 0).ToArray(),
                var t when t == typeof(List<int>) => Enumerable.Range(0, length).Select(i => tag * 100 + i + 1).ToList(),
                var t when t == typeof(List<bool>) => Enumerable.Range(0, length).Select(i => i % 3 == 0).ToList(),
                var t when t == typeof(List<string>) => Enumerable.Range(0, length).Select(i => $"{tag:00}{i:000}x").ToList(),
                var t => throw new InvalidOperationException($"No filler for {t}"),
            };
            field.SetValue(record, value);
        }
        if (record is ISaveRecord repairable) Assert.Null(repairable.Repair());
        return record;
    }

    /// <summary>The members (of the first record's type) whose values differ between the two records, matched by name.</summary>
    public static List<string> Differences(object expected, object actual)
    {
        var differences = new List<string>();
        foreach (var (field, _) in Of(expected.GetType()))
        {
            var other = actual.GetType().GetField(field.Name);
            if (other == null)
            {
                differences.Add(field.Name + " (missing)");
                continue;
            }
            if (!SameValue(field.GetValue(expected), other.GetValue(actual))) differences.Add(field.Name);
        }
        return differences;
    }

    public static bool SameValue(object? a, object? b) =>
        a is IEnumerable x && b is IEnumerable y && a is not string
            ? x.Cast<object?>().SequenceEqual(y.Cast<object?>())
            : Equals(a, b);
}
