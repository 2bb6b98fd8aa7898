namespace Engine;

/// <summary>
/// Where the game keeps the player's files. Resolved once, in this order: the command-line
/// argument "--data-dir PATH", the environment variable VELMORA_DATA_DIR, then the platform's
/// per-user data folder (XDG data home on Linux) with a "velmora" folder inside.
/// </summary>
public static class Paths
{
    public const string EnvironmentVariable = "VELMORA_DATA_DIR";
    public const string Argument = "--data-dir";

    static string? _dataFolder;

    public static string DataFolder
    {
        get
        {
            _dataFolder ??= Resolve(Environment.GetCommandLineArgs());
            Directory.CreateDirectory(_dataFolder);
            return _dataFolder;
        }
    }

    /// <summary>Sets the data folder explicitly (tests, or start-up after parsing its arguments).</summary>
    public static void SetDataFolder(string path) => _dataFolder = Path.GetFullPath(path);

    public static string Resolve(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == Argument) return Path.GetFullPath(args[i + 1]);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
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
        return Path.Combine(root, "velmora");
    }
}
