using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Tells a regular file (a link to one is followed) from whatever else a path on the player's
/// machine may name. A named pipe holds its reader until something writes into it, and a device
/// such as /dev/zero never ends: read as a file, either stops whatever reads it.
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
        var buffer = new byte[StatxSize];
        int result;
        try { result = Statx(AtCurrentFolder, path, 0, StatxType, buffer); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return Directory.Exists(path) ? "a folder" : null; }
        if (result != 0) return null; // missing, or not to be asked: the read says why
        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) switch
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

    // statx(2): its record is laid out the same on every architecture, unlike stat's.
    const int AtCurrentFolder = -100, StatxType = 0x1, StatxSize = 256, StatxModeOffset = 28;
    const int TypeMask = 0xF000, NamedPipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000,
        BlockDevice = 0x6000, RegularType = 0x8000, Socket = 0xC000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int folder, string path, int flags, uint mask, byte[] record);
}
