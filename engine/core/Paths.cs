namespace Engine;

/// <summary>
/// Where the application keeps the user's files. The application decides the folder (its
/// arguments, its environment variable, else <see cref="UserDataFolder"/> with its own name)
/// and sets it once at start-up, before anything reads or writes there; tests set a temporary
/// one.
/// </summary>
public static class Paths
{
    static string? _dataFolder;

    /// <summary>The data folder, made if it is missing. Reading it before it is set is a programming error.</summary>
    public static string DataFolder
    {
        get
        {
            var folder = _dataFolder ?? throw new InvalidOperationException("No data folder has been set: the application sets it at start-up (Paths.SetDataFolder)");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public static void SetDataFolder(string path) => _dataFolder = Path.GetFullPath(path);

    /// <summary>
    /// The platform's per-user data folder with the application's folder inside: XDG data home
    /// (or ~/.local/share) on Linux, the local application-data folder elsewhere.
    /// </summary>
    public static string UserDataFolder(string applicationFolder)
    {
        string root;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrWhiteSpace(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        return Path.GetFullPath(Path.Combine(root, applicationFolder));
    }

    /// <summary>
    /// Why the folder cannot serve as a data folder, without making anything: its path is too long
    /// to keep files in, it is a file, or the nearest folder that exists above it is a file or
    /// cannot be written. Null when it can.
    /// </summary>
    public static string? DataFolderProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a valid path"; }
        if (TooLong(full) is { } tooLong) return tooLong;
        if (File.Exists(full)) return "is a file, not a folder";
        if (Directory.Exists(full)) return Writable(full) ? null : "cannot be written";
        for (var above = Path.GetDirectoryName(full); above != null; above = Path.GetDirectoryName(above))
        {
            if (File.Exists(above)) return $"cannot be made: {above} is a file";
            if (Directory.Exists(above)) return Writable(above) ? null : $"cannot be made: {above} cannot be written";
        }
        return "cannot be made";
    }

    // The longest path and file name the file systems take (Linux's PATH_MAX and NAME_MAX, in
    // bytes), and the room the folder's path leaves for the longest name the game keeps in it (a
    // copy set aside with its time and number, its temporary file).
    const int LongestPath = 4096, LongestName = 255, RoomForNames = 100;

    /// <summary>Why the path is too long to keep files in, or null.</summary>
    static string? TooLong(string full)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(full) + RoomForNames >= LongestPath)
            return $"is too long to use (the files kept in it need a path of under {LongestPath - RoomForNames} bytes)";
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > LongestName)
                return $"is too long to use (a folder name of {name.Length} characters; at most {LongestName} bytes)";
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "access", SetLastError = true)]
    static extern int Access(string path, int mode);

    static bool Writable(string folder)
    {
        if (OperatingSystem.IsWindows()) return true; // found out when the folder is first written
        const int W_OK = 2, X_OK = 1;
        return Access(folder, W_OK | X_OK) == 0;
    }
}
