using System.Text;

namespace Engine;

/// <summary>
/// Reading the settings file: only a regular file (a link to one is followed), and only up to
/// <see cref="MaxFileBytes"/>. A named pipe would hold the start until something wrote into it,
/// and a device such as /dev/zero never ends; read whole, either stops the game before its menu.
/// </summary>
public sealed partial class SettingsStore
{
    /// <summary>
    /// The largest settings file read. A real store (every stage's values, the skin list, the
    /// services' entries) holds well under a megabyte, and one of 50 MB still reads; past this a
    /// file is no store of ours, and reading it whole would take memory the game needs.
    /// </summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The text of the settings file, or null when there is none; throws <see cref="IOException"/>
    /// (the reason is its message) for anything that cannot be read as one.
    /// </summary>
    static string? ReadFile(string path)
    {
        if (RegularFile.NotRegular(path) is { } what) throw new IOException($"it is {what}, not a regular file");
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > MaxFileBytes)
            throw new IOException($"it holds {stream.Length} bytes, more than any settings file ({MaxFileBytes / (1024 * 1024)} MB)");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var text = new StringBuilder((int)stream.Length);
        var chunk = new char[64 * 1024];
        long read = 0;
        // Bounded as it reads too: a file that grows while it is read stops at the bound.
        for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
        {
            read += n;
            if (read > MaxFileBytes) throw new IOException($"it grew past {MaxFileBytes / (1024 * 1024)} MB while it was read");
            text.Append(chunk, 0, n);
        }
        return text.ToString();
    }
}
