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
    private static string? filePath;
    private static long droppedFileLines, reportedDroppedLines;
    private static DateTime retryFileAt;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Raised on the main thread for every line.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>Mirror every line to standard error as well (the desktop host turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Lines the log file could not take (full disk, file made read-only, ...).</summary>
    public static long DroppedFileLines => Interlocked.Read(ref droppedFileLines);

    /// <summary>How long the file stays unused after a failed write before it is tried again.</summary>
    public static TimeSpan FileRetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Writes a line to the file (when it is open), to standard error (when echoing) and to the
    /// listeners. Never throws: a line the file or the console cannot take is dropped and counted,
    /// the file is tried again after <see cref="FileRetryDelay"/>, and the game goes on.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (fileLock)
        {
            WriteToFile(entry);
            if (EchoToConsole)
            {
                try
                {
                    // Piece by piece: a line made for the console would be a new string each time.
                    var console = Console.Error;
                    console.Write('[');
                    console.Write(plainLevelNames[(int)level]);
                    console.Write("] ");
                    console.WriteLine(message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            }
        }
        if (Environment.CurrentManagedThreadId == mainThreadId)
        {
            // Lines from other threads written before this one go first. A line of the main thread
            // is handed over at once and never queued: the queue's storage is not reused once used,
            // so queueing every line would allocate a new block every so many lines.
            Pump();
            MessageReceived?.Invoke(entry);
        }
        else pending.Enqueue(entry);
    }

    // Called under fileLock.
    private static void WriteToFile(LogEntry entry)
    {
        if (filePath == null) return;
        if (file == null)
        {
            if (DateTime.UtcNow < retryFileAt) { droppedFileLines++; return; }
            try
            {
                file = OpenWriter(filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FileFailed();
                return;
            }
            if (droppedFileLines > reportedDroppedLines)
            {
                long dropped = droppedFileLines - reportedDroppedLines;
                reportedDroppedLines = droppedFileLines;
                if (!TryWriteLine($"{entry.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {LogLevel.Warning,-7} [Log] {dropped} line(s) could not be written to this file.")) return;
            }
        }
        TryWriteLine(entry);
    }

    /// <summary>The level names as the file shows them, padded to one width.</summary>
    private static readonly string[] plainLevelNames = [nameof(LogLevel.Info), nameof(LogLevel.Warning), nameof(LogLevel.Error)];
    private static readonly string[] levelNames = [$"{LogLevel.Info,-7}", $"{LogLevel.Warning,-7}", $"{LogLevel.Error,-7}"];

    /// <summary>Writes "time level message" with no string built for it.</summary>
    private static bool TryWriteLine(LogEntry entry)
    {
        Span<char> time = stackalloc char[32];
        entry.UtcTime.TryFormat(time, out int length, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            file!.Write(time[..length]);
            file.Write(' ');
            file.Write(levelNames[(int)entry.Level]);
            file.Write(' ');
            file.WriteLine(entry.Message);
            file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileFailed();
            return false;
        }
    }

    private static bool TryWriteLine(string line)
    {
        try
        {
            file!.WriteLine(line);
            file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileFailed();
            return false;
        }
    }

    private static void FileFailed()
    {
        droppedFileLines++;
        // What the failed writer still buffers is part of the dropped line; it must not reach the file later.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        file = null;
        retryFileAt = DateTime.UtcNow + FileRetryDelay;
    }

    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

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

    /// <summary>
    /// Sends later lines to the file as well. Fails (IOException or UnauthorizedAccessException)
    /// when the file cannot be opened now; the caller decides whether to go on without it.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (fileLock)
        {
            CloseWriter();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = OpenWriter(path);
            filePath = path;
            droppedFileLines = reportedDroppedLines = 0;
            retryFileAt = default;
        }
    }

    /// <summary>
    /// Sends later lines to the file when it can be opened: true when it is open now; otherwise
    /// it is tried again after <see cref="FileRetryDelay"/> at each line, so a log folder that
    /// becomes writable gets the log (with a count of the lines it missed).
    /// </summary>
    public static bool UseFile(string path)
    {
        try
        {
            OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (fileLock)
            {
                filePath = path;
                droppedFileLines = reportedDroppedLines = 0;
                retryFileAt = DateTime.UtcNow + FileRetryDelay;
            }
            return false;
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            CloseWriter();
            filePath = null;
        }
    }

    private static void CloseWriter()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
        file = null;
    }
}
