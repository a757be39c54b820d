using System.Collections.Concurrent;

namespace Morvane.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime UtcTime);

/// <summary>
/// The process's log stream. Lines may come from any thread; listeners always hear them on the
/// main thread, in the order they were written, when the main loop pumps the log.
/// </summary>
public static class Log
{
    private static readonly ConcurrentQueue<LogEntry> pending = new();
    private static readonly object fileLock = new();
    private static StreamWriter? file;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for every line.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>Mirror every line to standard error as well (the desktop host turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (fileLock)
        {
            if (file != null)
            {
                file.WriteLine($"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
                file.Flush();
            }
            if (EchoToConsole) Console.Error.WriteLine($"[{level}] {message}");
        }
        pending.Enqueue(entry);
        if (Environment.CurrentManagedThreadId == mainThreadId) Pump();
    }

    /// <summary>Delivers queued lines to the listeners. Called by the main loop once a frame.</summary>
    public static void Pump()
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) return;
        while (pending.TryDequeue(out var entry)) MessageReceived?.Invoke(entry);
    }

    /// <summary>Marks the calling thread as the main thread and drops undelivered lines and listeners.</summary>
    public static void ResetForMainThread()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        pending.Clear();
        MessageReceived = null;
    }

    public static void OpenFile(string path)
    {
        lock (fileLock)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
        }
    }
}
