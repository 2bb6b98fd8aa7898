using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Tells a regular file (a link to one is followed) from whatever else a path on the player's
/// machine may name. A named pipe holds its reader until something writes into it, and a device
/// such as /dev/zero never ends: read as a file, either stops whatever reads it. Every file the
/// game reads from the data folder or a path it is given goes through <see cref="ReadText"/>, and
/// every file it appends to there is asked <see cref="NotRegular"/> first (a pipe holds its writer
/// too).
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// What the path names when that is neither a regular file nor missing ("a named pipe", "a
    /// character device", "a folder"); null otherwise. Linux asks the kernel; elsewhere only a
    /// folder is told apart (a pipe there is read as a file).
    /// </summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return Directory.Exists(path) ? "a folder" : null;
        // On the stack: a file appended to now and then asks each time.
        Span<byte> buffer = stackalloc byte[StatxSize];
        int result;
        try { result = Statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return Directory.Exists(path) ? "a folder" : null; }
        if (result != 0) return null; // missing, or not to be asked: the read says why
        return (BitConverter.ToUInt16(buffer[StatxModeOffset..]) & TypeMask) switch
        {
            RegularType => null,
            NamedPipe => "a named pipe",
            CharacterDevice => "a character device",
            BlockDevice => "a block device",
            Socket => "a socket",
            Folder => "a folder",
            _ => "something other than a file",
        };
    }

    /// <summary>
    /// The whole text of the file at <paramref name="path"/> (its byte-order mark, if any, tells
    /// the encoding; UTF-8 otherwise), or null when nothing is there. Throws
    /// <see cref="IOException"/>, its message the reason in words ("it is a named pipe, not a
    /// regular file"), for anything that is not a regular file of at most
    /// <paramref name="maxBytes"/>, <paramref name="what"/> naming the kind of file in that reason;
    /// <see cref="UnauthorizedAccessException"/> when it may not be read.
    /// </summary>
    public static string? ReadText(string path, long maxBytes, string what)
    {
        if (NotRegular(path) is { } kind) throw new IOException($"it is {kind}, not a regular file");
        if (!File.Exists(path)) return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (stream.Length > maxBytes)
            throw new IOException($"it holds {stream.Length} bytes, more than any {what} ({Size(maxBytes)})");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 16 * 1024);
        var text = new StringBuilder((int)stream.Length);
        var chunk = new char[(int)Math.Clamp(stream.Length + 1, 64, 64 * 1024)];
        // Bounded as it reads too: a file that grows while it is read stops at the bound.
        for (int n; (n = reader.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (stream.Position > maxBytes) throw new IOException($"it grew past {Size(maxBytes)} while it was read");
            text.Append(chunk, 0, n);
        }
        return text.ToString();
    }

    /// <summary>A bound in words: "256 MB", "64 KB", "100 bytes".</summary>
    static string Size(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";

    // statx(2): its record is laid out the same on every architecture, unlike stat's.
    const int AtCurrentFolder = -100, StatxType = 0x1, StatxSize = 256, StatxModeOffset = 28;
    const int TypeMask = 0xF000, NamedPipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000,
        BlockDevice = 0x6000, RegularType = 0x8000, Socket = 0xC000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int folder, string path, int flags, uint mask, ref byte record);
}
