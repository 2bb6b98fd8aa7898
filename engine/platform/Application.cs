using System.Diagnostics;

namespace Engine;

/// <summary>
/// The application as the platform sees it: quitting and opening links.
/// </summary>
public static class Application
{
    static readonly string[] AllowedSchemes = { Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto };
    const int MaxUrlLength = 2048;

    /// <summary>
    /// Starts the system opener. Replaceable so tests can see what would be launched without
    /// launching anything.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher { get; set; } = DefaultLauncher;

    /// <summary>Asks the main loop to end after this frame.</summary>
    public static void Quit() => GameLoop.Quit();

    /// <summary>
    /// Opens an http, https or mailto link with the system's opener (xdg-open, open or
    /// explorer), the link passed as one argument and no shell involved. Anything else is refused
    /// with a log line. Returns whether the opener was started.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        var start = CreateOpenerStart(url);
        if (start == null)
        {
            Log.Warning($"OpenURL refused a link that is not http, https or mailto: '{Printable(url)}'");
            return false;
        }
        try
        {
            Launcher(start);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"OpenURL could not start '{start.FileName}': {ex.Message}");
            return false;
        }
    }

    /// <summary>The link in the form handed to the opener, or null when it is not an allowed link.</summary>
    public static string? ValidateUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > MaxUrlLength) return null;
        if (url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!AllowedSchemes.Contains(uri.Scheme)) return null;
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) return null;
        if (uri.Scheme == Uri.UriSchemeMailto && uri.UserInfo.Length == 0 && uri.Host.Length == 0) return null;
        // The escaped form cannot start with '-' or hold spaces, so no opener reads it as an option.
        return uri.AbsoluteUri;
    }

    /// <summary>How the system opener would be started for the link, or null when the link is refused.</summary>
    public static ProcessStartInfo? CreateOpenerStart(string? url)
    {
        var link = ValidateUrl(url);
        if (link == null) return null;
        var start = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(link);
        return start;
    }

    static void DefaultLauncher(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
    }

    static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = new string(s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 200 ? t + "..." : t;
    }
}
