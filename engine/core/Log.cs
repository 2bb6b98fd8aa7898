using System.Collections.Concurrent;

namespace Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(DateTime Time, LogType Type, string Message, int ThreadId);

/// <summary>
/// The engine log. Safe from any thread: a line is formatted on the caller's thread and handed to
/// the sinks under one lock, so lines never interleave. Sinks are the console (stderr), the log
/// file in the data folder once <see cref="OpenFile"/> has run, and any listener (tests).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly ConcurrentQueue<LogEntry> Recent = new();
    const int RecentLimit = 2000;

    /// <summary>Raised for every line, on the thread that logged it, inside the log's lock.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Whether lines also go to stderr (off in tests that expect silence).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogType.Info, message);
    public static void Warning(string message) => Write(LogType.Warning, message);
    public static void Error(string message) => Write(LogType.Error, message);
    public static void Exception(Exception ex) => Write(LogType.Exception, ex.ToString());

    /// <summary>Starts appending to a log file; a file that cannot be opened leaves the console only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception ex)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[engine] cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    /// <summary>The most recent lines, oldest first (bounded), for tests and crash reports.</summary>
    public static IReadOnlyList<LogEntry> RecentEntries() => Recent.ToArray();

    public static void ClearRecent() { while (Recent.TryDequeue(out _)) { } }

    static void Write(LogType type, string message)
    {
        var entry = new LogEntry(DateTime.Now, type, message, Environment.CurrentManagedThreadId);
        lock (Gate)
        {
            Recent.Enqueue(entry);
            while (Recent.Count > RecentLimit) Recent.TryDequeue(out _);
            var line = $"{entry.Time:HH:mm:ss.fff} [{Tag(type)}] {message}";
            if (WriteToConsole) Console.Error.WriteLine(line);
            try { _file?.WriteLine(line); } catch (IOException) { }
            try { MessageLogged?.Invoke(entry); } catch { /* a broken listener must not break logging */ }
        }
    }

    static string Tag(LogType t) => t switch
    {
        LogType.Info => "info",
        LogType.Warning => "warn",
        LogType.Error => "error",
        _ => "exception",
    };
}
