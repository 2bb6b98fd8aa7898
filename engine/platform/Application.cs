using System.Diagnostics;

namespace Engine;

/// <summary>
/// The application as the platform sees it: quitting, opening links, and building the mail links
/// that every mail goes out as.
/// </summary>
public static class Application
{
    static readonly string[] AllowedSchemes = { Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto };
    const int MaxUrlLength = 2048;

    /// <summary>How long the system opener is watched for a quick refusal (no browser, no mail program).</summary>
    public static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Starts the system opener and throws when it could not open the link. Replaceable so tests
    /// can see what would be launched without launching anything.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher { get; set; } = DefaultLauncher;

    /// <summary>Asks the main loop to end after this frame.</summary>
    public static void Quit() => GameLoop.Quit();

    /// <summary>
    /// Opens an http, https or mailto link with the system's opener (xdg-open, open or
    /// explorer), the link passed as one argument and no shell involved. Anything else is refused
    /// with a log line. Returns whether the link could be opened: false when it was refused, when
    /// no opener could be started, or when the opener gave up at once (xdg-open finds no browser
    /// or mail program), each with a log line, so the caller can tell the player.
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
            Log.Error($"OpenURL could not open the link with '{start.FileName}': {ex.Message}");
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

    /// <summary>
    /// A mailto link to <paramref name="recipient"/> with the subject and, when given, the body;
    /// every part is percent-encoded, so no text (a changed address included) can add a recipient,
    /// a field or a header. Null for a recipient that is not an address (nothing before the last
    /// '@', or no host name after it).
    /// </summary>
    public static string? MailLink(string? recipient, string? subject, string? body = null)
    {
        var to = (recipient ?? "").Trim();
        var at = to.LastIndexOf('@');
        if (at <= 0 || Uri.CheckHostName(to[(at + 1)..]) == UriHostNameType.Unknown) return null;
        var link = "mailto:" + Uri.EscapeDataString(to[..at]) + "@" + Uri.EscapeDataString(to[(at + 1)..])
            + "?subject=" + Uri.EscapeDataString(subject ?? "");
        return body == null ? link : link + "&body=" + Uri.EscapeDataString(body);
    }

    // An opener that is still running after the watch has handed the link on (a browser started
    // in its place runs on); one that has already ended with a failure code opened nothing.
    static void DefaultLauncher(ProcessStartInfo start)
    {
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        if (p.WaitForExit(OpenerWatch) && p.ExitCode != 0)
            throw new InvalidOperationException($"the opener ended with code {p.ExitCode}");
    }

    static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = new string(s.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 200 ? t + "..." : t;
    }
}
