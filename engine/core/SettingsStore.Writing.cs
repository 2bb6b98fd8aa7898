using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>A whole file written at once (<see cref="SettingsStore.WriteAtomically(string, ReadOnlySpan{byte})"/>).</summary>
public delegate void FileWriter(string path, ReadOnlySpan<byte> content);

/// <summary>
/// Writing the settings: a save can fall due in any frame of a battle, so its text is made in a
/// buffer the store keeps and written through one file handle, and the frame it lands in has
/// next to no garbage to pay for (the handle's own object); only a store that grows past its
/// buffer pays for a larger one, once.
/// </summary>
public sealed partial class SettingsStore
{
    readonly ArrayBufferWriter<byte> _saved = new(16 * 1024);
    Utf8JsonWriter? _json;

    /// <summary>
    /// Writes every file the store makes: the settings file and the copies set beside it.
    /// <see cref="WriteAtomically(string, ReadOnlySpan{byte})"/> unless a test plays a full disk
    /// or a settings file that refuses to be written.
    /// </summary>
    public FileWriter WriteFile { get; set; } = WriteAtomically;

    /// <summary>The values as the settings file holds them (as <see cref="Json.Indented"/> writes them), into <see cref="_saved"/>; under the store's lock.</summary>
    void SerializeValues()
    {
        _saved.ResetWrittenCount();
        _json ??= new Utf8JsonWriter(_saved, new JsonWriterOptions { Indented = true, Encoder = Json.Indented.Encoder });
        _json.Reset(_saved);
        _json.WriteStartObject();
        foreach (var (key, value) in _values) _json.WriteString(key, value);
        _json.WriteEndObject();
        _json.Flush();
    }

    /// <summary>Temporary file, flush to disk, rename over the target.</summary>
    public static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Temporary file beside the target ("." name "." process ".tmp"), flushed to disk, renamed
    /// over the target: a process killed at any moment leaves the old file or the new one whole.
    /// A temporary file a failed write leaves half-written (a full disk) is removed.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var temp = TemporaryFor(path);
        SafeFileHandle handle;
        try { handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None); }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, content, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    sealed record Temporary(string Path, string Temp);

    static Temporary? _lastTemporary;

    /// <summary>The temporary file's name for a target, made once for the target written last (the settings file, save after save).</summary>
    static string TemporaryFor(string path)
    {
        var last = Volatile.Read(ref _lastTemporary);
        if (last != null && last.Path == path) return last.Temp;
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        Volatile.Write(ref _lastTemporary, new Temporary(path, temp));
        return temp;
    }
}
