using System.Diagnostics;

namespace Executable.Tests;

/// <summary>Things that stand where the game expects a file, and what is at a path, for the launches over them.</summary>
static class NoFile
{
    public const string Pipe = "a named pipe", DevZero = "a link to /dev/zero", Folder = "a folder", EndlessLine = "an endless first line";

    /// <summary>
    /// The game's memory is bounded for these launches: one that read /dev/zero or an endless
    /// line whole would take the machine's memory before it failed. Four times what a whole
    /// session takes at its peak.
    /// </summary>
    public const string HeapLimit = "0x30000000";

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>.</summary>
    public static void Make(string path, string kind)
    {
        switch (kind)
        {
            case Pipe:
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case DevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Folder: Directory.CreateDirectory(path); break;
            case EndlessLine:
                // Sparse: 16 GB of one line that takes no room on the disk.
                using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(16L << 30);
                break;
            default: throw new ArgumentException($"no such thing to put at a path: {kind}", nameof(kind));
        }
    }

    /// <summary>What is at the path, its kind and size, without opening it.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{info.Attributes} {info.LinkTarget} {(info.Exists ? info.Length : -1)} {info.LastWriteTimeUtc:O}";
    }
}
