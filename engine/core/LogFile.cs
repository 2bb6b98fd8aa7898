using System.Text;

namespace Engine;

/// <summary>
/// The engine log's file. It appends whole lines and keeps the log bounded: past
/// <see cref="MaxBytes"/> the file is renamed to "&lt;name&gt;.1" (replacing the one before) and a
/// fresh file is started, so the log never takes more than twice that. Nothing here throws: a
/// file that cannot be written (a full disk, a removed folder) is said once on the console, the
/// lines of that time are counted, and writing picks up again when the file takes them.
/// Not thread-safe on its own; <see cref="Log"/> calls it under its lock.
/// </summary>
sealed class LogFile
{
    static readonly UTF8Encoding Utf8 = new(false);

    readonly long _maxBytes;
    FileStream? _stream;
    long _length;
    long _lost;

    public string Path { get; }
    public long MaxBytes => _maxBytes;

    LogFile(string path, long maxBytes, FileStream stream)
    {
        Path = path;
        _maxBytes = maxBytes;
        _stream = stream;
        _length = stream.Length;
    }

    /// <summary>Opens (or creates) the file for appending; null with the reason when it cannot be opened.</summary>
    public static LogFile? Open(string path, long maxBytes, out string? error)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // A named pipe in its place would hold the start until something read from it.
            if (RegularFile.NotRegular(path) is { } what) throw new IOException($"it is {what}, not a regular file");
            var file = new LogFile(path, maxBytes, OpenStream(path, FileMode.Append));
            error = null;
            if (file._length >= maxBytes) file.Roll();
            return file;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return null;
        }
    }

    // Unbuffered: a write that fails leaves nothing behind to fail again when the file is closed.
    static FileStream OpenStream(string path, FileMode mode) =>
        new(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    public void WriteLine(string line)
    {
        if (_stream == null) return;
        if (_length >= _maxBytes) Roll();
        if (_stream == null) return;
        var bytes = Utf8.GetBytes(line + "\n");
        try
        {
            if (_lost > 0)
            {
                var note = Utf8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} [warn] {_lost} log lines were lost while {Log.Escape(Path)} could not be written\n");
                _stream.Write(note);
                _length += note.Length;
                _lost = 0;
            }
            _stream.Write(bytes);
            _length += bytes.Length;
        }
        catch (Exception ex)
        {
            if (_lost == 0) Log.WriteConsole($"[engine] the log file {Log.Escape(Path)} cannot be written ({Log.Escape(ex.Message)}); its lines are counted until it can");
            _lost++;
        }
    }

    /// <summary>Starts a fresh file, keeping the last one as "&lt;name&gt;.1".</summary>
    void Roll()
    {
        Dispose(_stream);
        _stream = null;
        try
        {
            File.Move(Path, Path + ".1", overwrite: true);
            _stream = OpenStream(Path, FileMode.Create);
        }
        catch (Exception moveError)
        {
            // The old file cannot be moved (locked, a read-only folder): start it over in place.
            try { _stream = OpenStream(Path, FileMode.Create); }
            catch (Exception ex)
            {
                Log.WriteConsole(Log.Escape($"[engine] the log file {Path} is full and cannot be rolled over ({moveError.Message}; {ex.Message}); it is closed"));
            }
        }
        _length = 0;
    }

    public void Close()
    {
        Dispose(_stream);
        _stream = null;
    }

    static void Dispose(Stream? stream)
    {
        try { stream?.Dispose(); }
        catch (Exception) { /* closing must never fail for want of disk */ }
    }
}
