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
    static string? ReadFile(string path) => RegularFile.ReadText(path, MaxFileBytes, "settings file");
}
