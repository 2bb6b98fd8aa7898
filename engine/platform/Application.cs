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

    /// <summary>The real watch of the system opener for a quick refusal (no browser, no mail program).</summary>
    public static readonly TimeSpan DefaultOpenerWatch = TimeSpan.FromSeconds(1.5);

    /// <summary>How long the opener is watched; tests set zero to take an opener still running as past the watch.</summary>
    public static TimeSpan OpenerWatch { get; set; } = DefaultOpenerWatch;

    /// <summary>
    /// Starts the system opener and returns its run, which ends with the opener's exit code; throws
    /// when no opener could be started. Replaceable so tests can see what would be launched, and
    /// say how and when it ends, without launching anything.
    /// </summary>
    public static Func<ProcessStartInfo, Task<int>> Launcher { get; set; } = DefaultLauncher;

    /// <summary>Asks the main loop to end after this frame.</summary>
    public static void Quit() => GameLoop.Quit();

    /// <summary>
    /// Opens an http, https or mailto link with the system's opener (xdg-open, open or
    /// explorer), the link passed as one argument and no shell involved. Anything else is refused
    /// with a log line. Returns whether the link could be opened: false when it was refused, when
    /// no opener could be started, or when the opener ended with a failure within
    /// <see cref="OpenerWatch"/> (xdg-open finds no browser or mail program), each with a log line,
    /// so the caller can tell the player. An opener still running after the watch counts as opened;
    /// how it ends later is logged with its exit code. The link itself is never logged (a mail
    /// carries what the player wrote).
    /// </summary>
    public static bool OpenURL(string? url)
    {
        var start = CreateOpenerStart(url);
        if (start == null)
        {
            Log.Warning($"OpenURL refused a link that is not http, https or mailto: '{Printable(url)}'");
            return false;
        }
        var what = $"the {new Uri(start.ArgumentList[0]).Scheme} link";
        try
        {
            var run = Launcher(start);
            if (!run.Wait(OpenerWatch))
            {
                run.ContinueWith(ended => LogLateEnd(start.FileName, what, ended), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                return true;
            }
            if (run.Result == 0) return true;
            Log.Error($"OpenURL could not open {what} with '{start.FileName}': the opener ended with code {run.Result}");
            return false;
        }
        catch (Exception ex)
        {
            Log.Error($"OpenURL could not open {what} with '{start.FileName}': {Reason(ex)}");
            return false;
        }
    }

    // Past the watch the player was already told the link opened; a failure now is only logged.
    static void LogLateEnd(string opener, string what, Task<int> ended)
    {
        if (ended.IsCompletedSuccessfully && ended.Result == 0)
            Log.Info($"OpenURL: the opener '{opener}' of {what} ended after the watch with code 0");
        else if (ended.IsCompletedSuccessfully)
            Log.Warning($"OpenURL: the opener '{opener}' of {what} ended after the watch with code {ended.Result}; the link may not have opened");
        else
            Log.Warning($"OpenURL: the opener '{opener}' of {what} could not be followed after the watch: {Reason(ended.Exception!)}");
    }

    static string Reason(Exception ex) => (ex is AggregateException { InnerException: { } inner } ? inner : ex).Message;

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
        if (at <= 0 || Uri.CheckHostName(to[(at + 1)..]) == UriHostNameType.Unknown)
        {
            Log.Warning($"MailLink refused the mail address '{Printable(recipient)}': it is not a name, '@' and a host name");
            return null;
        }
        var link = "mailto:" + Uri.EscapeDataString(to[..at]) + "@" + Uri.EscapeDataString(to[(at + 1)..])
            + "?subject=" + Uri.EscapeDataString(subject ?? "");
        return body == null ? link : link + "&body=" + Uri.EscapeDataString(body);
    }

    // An opener that is still running after the watch has handed the link on (a browser started
    // in its place runs on); one that has already ended with a failure code opened nothing.
    static Task<int> DefaultLauncher(ProcessStartInfo start)
    {
        var p = Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        return ExitCode(p);
    }

    static async Task<int> ExitCode(Process p)
    {
        using (p)
        {
            await p.WaitForExitAsync().ConfigureAwait(false);
            return p.ExitCode;
        }
    }

    // A log line names a value cut short and without line breaks, so it cannot forge lines.
    static string Printable(string? s) =>
        s == null ? "(null)" : Log.Shorten(string.Create(s.Length, s, (span, text) =>
        {
            for (int i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        }));
}
