using System.Collections.Concurrent;

namespace Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(DateTime Time, LogType Type, string Message, int ThreadId);

/// <summary>
/// The engine log. Safe from any thread: a line is formatted on the caller's thread and handed to
/// the sinks under one lock, so lines never interleave. Sinks are the console (stderr), the log
/// file in the data folder once <see cref="OpenFile"/> has run, and any listener (tests).
///
/// Bounds, so that bad input can never fill the disk: a message longer than
/// <see cref="MaxMessageLength"/> is cut; the console and the file get a
/// message repeated many times a second once, with its count later (<see cref="LogRepeats"/>; the
/// listeners and <see cref="RecentEntries"/> get every line); the file rolls over past
/// <see cref="MaxFileBytes"/> (<see cref="LogFile"/>). Logging, opening and closing never throw,
/// whatever the state of the disk or of stderr.
///
/// Text from outside the game (files, the environment, arguments, paths) goes into a line through
/// <see cref="Shorten"/> or <see cref="Escape"/>, so it can never forge a line of its own; the
/// engine's own messages are written as they are, several lines (a stack trace) included.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static LogFile? _file;
    static string? _lastOpenFailure;
    static readonly ConcurrentQueue<LogEntry> Recent = new();
    const int RecentLimit = 2000;
    static readonly LogRepeats Repeats = new();
    static readonly List<(LogType type, string text)> Pending = new();

    /// <summary>The longest message written as it is; a longer one is cut, saying how long it was.</summary>
    public const int MaxMessageLength = 8192;

    /// <summary>Size past which the file rolls over to "engine.log.1"; read when a file is opened.</summary>
    public static long MaxFileBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>The time stamped on lines (tests step it to pass the repeat window).</summary>
    public static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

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
            CloseFileLocked();
            _file = LogFile.Open(path, MaxFileBytes, out var error);
            FilePath = _file?.Path;
            var failure = _file == null ? $"[engine] cannot open log file {path}: {error}" : null;
            // Reopened for the last line after shutdown: the same fault is said once.
            if (failure != null && failure != _lastOpenFailure) WriteConsole(Escape(failure));
            _lastOpenFailure = failure;
        }
    }

    /// <summary>Writes the repeat counts still open and closes the file. Never throws (a full disk included).</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        Pending.Clear();
        Repeats.Flush(Pending);
        var now = Clock();
        foreach (var (type, text) in Pending) Emit(now, type, text);
        _file?.Close();
        _file = null;
        FilePath = null;
    }

    /// <summary>
    /// Outside text (a file's content, an environment or argument value, a path, an error's
    /// message that quotes one) as it may go into a log line: up to <paramref name="max"/>
    /// characters of it, a longer one cut there and marked with its length (a damaged file is
    /// named, not copied), its control characters escaped (<see cref="Escape"/>).
    /// </summary>
    public static string Shorten(string value, int max = 200) => Escape(Cut(value, max));

    /// <summary>
    /// Outside text with its control characters written as escapes ("\n", "\r", "\t",
    /// "\u001b", and the Unicode line and paragraph separators), so that it can neither start a
    /// line of its own in the log, as if the engine had written one, nor work the terminal. Text
    /// without them comes back as it is.
    /// </summary>
    public static string Escape(string value)
    {
        int first = 0;
        while (first < value.Length && !NeedsEscape(value[first])) first++;
        if (first == value.Length) return value;
        var text = new System.Text.StringBuilder(value.Length + 16);
        text.Append(value, 0, first);
        for (int i = first; i < value.Length; i++)
        {
            char c = value[i];
            if (!NeedsEscape(c)) text.Append(c);
            else if (c == '\n') text.Append("\\n");
            else if (c == '\r') text.Append("\\r");
            else if (c == '\t') text.Append("\\t");
            else text.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>Up to <paramref name="max"/> characters as they are; a longer text cut there and marked with its length.</summary>
    static string Cut(string value, int max)
    {
        if (value.Length <= max) return value;
        int keep = Math.Max(0, max);
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        return $"{value[..keep]}… ({value.Length} characters in all)";
    }

    /// <summary>The most recent lines, oldest first (bounded), for tests and crash reports.</summary>
    public static IReadOnlyList<LogEntry> RecentEntries() => Recent.ToArray();

    public static void ClearRecent() { while (Recent.TryDequeue(out _)) { } }

    static void Write(LogType type, string message)
    {
        // Cut only: the engine's own lines may run over several (an error with its stack trace).
        message = Cut(message, MaxMessageLength);
        var entry = new LogEntry(Clock(), type, message, Environment.CurrentManagedThreadId);
        lock (Gate)
        {
            Recent.Enqueue(entry);
            while (Recent.Count > RecentLimit) Recent.TryDequeue(out _);
            Pending.Clear();
            Repeats.Admit(type, message, entry.Time, Pending);
            foreach (var (t, text) in Pending) Emit(entry.Time, t, text);
            try { MessageLogged?.Invoke(entry); } catch { /* a broken listener must not break logging */ }
        }
    }

    static void Emit(DateTime time, LogType type, string text)
    {
        var line = $"{time:HH:mm:ss.fff} [{Tag(type)}] {text}";
        WriteConsole(line);
        _file?.WriteLine(line);
    }

    /// <summary>A line to stderr when the console is on; a console that cannot be written (stderr on a full disk) is skipped.</summary>
    internal static void WriteConsole(string line)
    {
        if (!WriteToConsole) return;
        try { Console.Error.WriteLine(line); }
        catch (Exception) { /* nowhere left to say it */ }
    }

    static string Tag(LogType t) => t switch
    {
        LogType.Info => "info",
        LogType.Warning => "warn",
        LogType.Error => "error",
        _ => "exception",
    };
}
