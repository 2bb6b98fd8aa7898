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
    // A mail carries the player's words percent-encoded: the feedback form's 1,500 characters of a
    // script of three UTF-8 bytes each come to 13,500. Both Linux (one argument up to 128 KiB) and
    // Windows (a command line up to 32,767) take this much.
    const int MaxMailLinkLength = 16384;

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

    [ThreadStatic] static List<LinkOpening>? _started;

    /// <summary>Asks the main loop to end after this frame.</summary>
    public static void Quit() => GameLoop.Quit();

    /// <summary>
    /// Opens an http, https or mailto link (<see cref="Open"/>) and answers whether it was handed
    /// to the system opener: false when it was refused or no opener could be started. Whether the
    /// opener then gives up is told by the opening <see cref="Open"/> returns.
    /// </summary>
    public static bool OpenURL(string? url) => Open(url).state != LinkOpeningState.Failed;

    /// <summary>
    /// Opens an http, https or mailto link with the system's opener (xdg-open, open or explorer),
    /// the link passed as one argument and no shell involved; anything else is refused with a log
    /// line that says why. The opener is followed off the frame: the frame never waits for it. It
    /// fails when it ends with a failure code (xdg-open finds no browser or mail program), within
    /// <see cref="OpenerWatch"/> or later; it counts as opened when it ends well or is still running
    /// when the watch ends. Each failure is logged with the opener's exit code; the link itself
    /// never is (a mail carries what the player wrote). Called off the main thread, the opening
    /// is followed all the same but its callbacks run on the main thread.
    /// </summary>
    public static LinkOpening Open(string? url)
    {
        var opening = Start(url);
        _started?.Add(opening);
        return opening;
    }

    /// <summary>
    /// Runs <paramref name="open"/> and returns the first link opening it started on this thread
    /// through <see cref="Open"/> or <see cref="OpenURL"/>, or null when it started none: for a
    /// caller whose link goes out through a layer that only answers yes or no (the native side's
    /// mail), so it can still learn how the opener ends.
    /// </summary>
    public static LinkOpening? OpeningStartedBy(Action open)
    {
        var outer = _started;
        var mine = new List<LinkOpening>(1);
        _started = mine;
        try { open(); }
        finally { _started = outer; }
        outer?.AddRange(mine);
        return mine.Count == 0 ? null : mine[0];
    }

    static LinkOpening Start(string? url)
    {
        var start = CreateOpenerStart(url, out var refusal);
        if (start == null)
        {
            Log.Warning($"OpenURL refused the link: {refusal}");
            return new LinkOpening(LinkOpeningState.Failed);
        }
        var what = $"the {new Uri(start.ArgumentList[0]).Scheme} link";
        Task<int> run;
        try { run = Launcher(start); }
        catch (Exception ex)
        {
            Log.Error($"OpenURL could not open {what} with '{start.FileName}': {Reason(ex)}");
            return new LinkOpening(LinkOpeningState.Failed);
        }
        var context = GameLoop.Context;
        var watch = OpenerWatch;
        var opening = new LinkOpening(watch <= TimeSpan.Zero ? LinkOpeningState.Opened : LinkOpeningState.Watching);
        if (opening.state == LinkOpeningState.Watching)
            _ = Task.Delay(watch).ContinueWith(_ => OnMainThread(context, opening.WatchEnded), TaskScheduler.Default);
        run.ContinueWith(ended => OnMainThread(context, () => Ended(opening, start.FileName, what, ended)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return opening;
    }

    static void OnMainThread(MainThreadContext? context, Action then)
    {
        // Without an engine (a tool) there is no frame to wait for: it runs where it comes.
        if (context != null) context.Post(static s => ((Action)s!)(), then);
        else then();
    }

    static void Ended(LinkOpening opening, string opener, string what, Task<int> ended)
    {
        if (opening.state == LinkOpeningState.Watching)
        {
            if (ended.IsCompletedSuccessfully && ended.Result == 0) { opening.Ended(false); return; }
            Log.Error($"OpenURL could not open {what} with '{opener}': " +
                (ended.IsCompletedSuccessfully ? $"the opener ended with code {ended.Result}" : Reason(ended.Exception!)));
            opening.Ended(true);
            return;
        }
        // Past the watch the link was taken as opened; a failure code now says it was not after all.
        if (ended.IsCompletedSuccessfully && ended.Result == 0)
            Log.Info($"OpenURL: the opener '{opener}' of {what} ended after the watch with code 0");
        else if (ended.IsCompletedSuccessfully)
        {
            Log.Warning($"OpenURL: the opener '{opener}' of {what} ended after the watch with code {ended.Result}; the link is taken as not opened");
            opening.Ended(true);
        }
        else
            Log.Warning($"OpenURL: the opener '{opener}' of {what} could not be followed after the watch: {Reason(ended.Exception!)}");
    }

    static string Reason(Exception ex) => (ex is AggregateException { InnerException: { } inner } ? inner : ex).Message;

    /// <summary>The link in the form handed to the opener, or null when it is not an allowed link.</summary>
    public static string? ValidateUrl(string? url) => ValidateUrl(url, out _);

    /// <summary>
    /// The link in the form handed to the opener, or null with <paramref name="refusal"/> saying
    /// why it is not an allowed link. The reason names a web link and a mail link's host, never
    /// the rest of a mail link (its subject and body are what the player wrote).
    /// </summary>
    public static string? ValidateUrl(string? url, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(url)) { refusal = "it is empty"; return null; }
        bool mail = url.TrimStart().StartsWith(Uri.UriSchemeMailto + ":", StringComparison.OrdinalIgnoreCase);
        string named = mail ? "the mail link" : $"'{Printable(url)}'";
        int most = mail ? MaxMailLinkLength : MaxUrlLength;
        if (url.Length > most)
        {
            refusal = $"{named} is {url.Length} characters long, more than the {most} an opener is given";
            return null;
        }
        if (url.Any(char.IsControl)) { refusal = $"{named} holds a control character"; return null; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = mail ? $"the mail link's host '{Printable(MailHost(url))}' cannot be written in a link" : $"{named} is not a link";
            return null;
        }
        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            refusal = $"{named} is a {uri.Scheme} link, not http, https or mailto";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) { refusal = $"{named} names no host"; return null; }
        if (uri.Scheme == Uri.UriSchemeMailto && uri.UserInfo.Length == 0 && uri.Host.Length == 0)
        {
            refusal = "the mail link names no address";
            return null;
        }
        // The escaped form cannot start with '-' or hold spaces, so no opener reads it as an option.
        return uri.AbsoluteUri;
    }

    /// <summary>The host of a mail link's first address as written (unescaped), or "" without one.</summary>
    static string MailHost(string link)
    {
        var to = link.Trim()[(Uri.UriSchemeMailto.Length + 1)..];
        int end = to.IndexOfAny(new[] { '?', ',' });
        if (end >= 0) to = to[..end];
        int at = to.LastIndexOf('@');
        var host = at < 0 ? "" : to[(at + 1)..];
        try { return Uri.UnescapeDataString(host); }
        catch (UriFormatException) { return host; }
    }

    /// <summary>How the system opener would be started for the link, or null when the link is refused.</summary>
    public static ProcessStartInfo? CreateOpenerStart(string? url) => CreateOpenerStart(url, out _);

    static ProcessStartInfo? CreateOpenerStart(string? url, out string refusal)
    {
        var link = ValidateUrl(url, out refusal);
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

    // A log line names a value cut short and its control characters escaped, so it cannot forge lines.
    static string Printable(string? s) => s == null ? "(null)" : Log.Shorten(s);
}
