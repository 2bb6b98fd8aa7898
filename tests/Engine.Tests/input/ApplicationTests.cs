/*
 * Checks how Application turns a link into a process start and then into a LinkOpening with a
 * state and callbacks, and that Quit raises the loop's flag. The constructor swaps the static
 * Launcher for one that records each start and reports exit code 0, and Dispose puts the static
 * settings back. Tests of the opener's exit replace that launcher again, most with a task they
 * complete themselves, and drain GameLoop.Context to play the part of the main thread. Log lines
 * are caught through Log.MessageLogged, so refusals and failures are judged by what was written as
 * well as by the result.
 */
using System.Diagnostics;
using Engine;
using Xunit;

namespace Engine.Tests.Input;

/// <summary>
/// Application, GameLoop and Log hold static state, and xUnit runs classes of one collection one
/// after another, so another "Engine" class cannot swap the launcher or reset the loop midway
/// through a test.
/// </summary>
[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty and a single entry
    /// means exactly one launch by that case.
    /// </summary>
    readonly List<ProcessStartInfo> _launched = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher that was in
    /// place before the recorder. Dispose needs it, and so does the test that starts a system
    /// opener.
    /// </summary>
    readonly Func<ProcessStartInfo, Task<int>> _saved = Application.Launcher;

    public ApplicationTests()
    {
        GameLoop.ResetForTests();
        // An already completed task with code 0 stands for an opener that ended at once and well.
        Application.Launcher = start => { _launched.Add(start); return Task.FromResult(0); };
    }

    public void Dispose()
    {
        Application.Launcher = _saved;
        // Tests set the watch anywhere from zero to ten minutes; left in place, that would decide
        // how later tests judge a running opener.
        Application.OpenerWatch = Application.DefaultOpenerWatch;
    }

    /// <summary>
    /// Runs what the opener's watch posted to the main thread until <paramref name="done"/> holds,
    /// as frames would; gives up after a generous minute, so a slow machine only waits longer.
    /// </summary>
    static void DrainUntil(Func<bool> done)
    {
        // Returns quietly even when time runs out, so a caller has to assert the state it waited
        // for.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            GameLoop.Context!.Drain();
            // The pause gives the timer and pool threads time to post their work; the loop then
            // drains it on this thread.
            Thread.Sleep(5);
        }
        // Work can be posted during the last sleep, just before done() turns true, so one more
        // drain runs it before the caller counts callbacks.
        GameLoop.Context!.Drain();
    }

    /// <summary>
    /// Collects the log lines raised while act runs. The lock is there because a line may be logged
    /// from another thread, and the finally drops the listener even when an assertion inside act
    /// throws, so it cannot leak into later tests.
    /// </summary>
    static List<LogEntry> LinesOf(Action act)
    {
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = e => { lock (lines) lines.Add(e); };
        Log.MessageLogged += listen;
        try { act(); }
        finally { Log.MessageLogged -= listen; }
        return lines;
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2")]
    [InlineData("http://example.com")]
    [InlineData("mailto:support@example.com?subject=Hello")]
    public void Web_and_mail_links_go_to_the_system_opener_as_one_argument(string url)
    {
        Assert.True(Application.OpenURL(url));
        var start = Assert.Single(_launched);
        Assert.False(start.UseShellExecute, "links must never pass through a shell");
        // The opener's name is pinned only on Linux; elsewhere the expected value is the actual
        // one, so the check passes whatever the name.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : start.FileName, start.FileName);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(start.ArgumentList));
    }

    [Fact]
    public void A_link_with_spaces_and_quotes_stays_one_escaped_argument()
    {
        // The quote and spaces would end the argument if a command line were built from raw text.
        // Escaped, a space is %20 and a quote %22, so the whole text stays in one entry of
        // ArgumentList.
        Assert.True(Application.OpenURL("https://example.com/a b\"; rm -rf ~"));
        var arg = Assert.Single(Assert.Single(_launched).ArgumentList);
        Assert.DoesNotContain(' ', arg);
        Assert.DoesNotContain('"', arg);
    }

    /// <summary>
    /// A refusal means three things together: false is returned, nothing is launched and a line is
    /// logged. Null and empty input follow the same path and must not throw.
    /// </summary>
    [Theory]
    [InlineData("a local file", "file:///etc/passwd")]
    [InlineData("script", "javascript:alert(1)")]
    [InlineData("another scheme", "ftp://example.com/x")]
    [InlineData("an app scheme", "market://details?id=x")]
    [InlineData("no host", "http://")]
    [InlineData("a relative path", "/usr/bin/xterm")]
    [InlineData("an option", "--help")]
    [InlineData("a line break", "https://example.com/\nrm")]
    [InlineData("empty", "")]
    [InlineData("null", null)]
    public void Anything_else_is_refused_with_a_log_line(string name, string? url)
    {
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        Log.MessageLogged += listen;
        try
        {
            Assert.False(Application.OpenURL(url), $"{name} must not be opened");
        }
        finally { Log.MessageLogged -= listen; }
        Assert.Empty(_launched);
        // Only the prefix is checked here; the exact reasons are pinned for mail links by
        // RefusedMailCases.
        Assert.Contains(lines, l => l.Message.StartsWith("OpenURL refused"));
    }

    /// <summary>
    /// The length in the first row counts the escaped link: 49 characters up to "&amp;body=", 16000
    /// for the x's, 16 for " my words " with its three spaces as %20, and 1200 for the 400 spaces,
    /// which makes 17265. The later rows mix links built by MailLink with hand-written ones, so "my
    /// words" occurs both raw and escaped.
    /// </summary>
    public static TheoryData<string, string, string> RefusedMailCases => new()
    {
        // name, the link, the reason the log gives
        { "a mail too long for an opener", Application.MailLink("support@example.com", "FeedBack", new string('x', 16000) + " my words " + new string(' ', 400))!,
            "the mail link is 17265 characters long, more than the 16384 an opener is given" },
        { "a host in letters a link cannot carry", Application.MailLink("support@bücher.example", "FeedBack", "my words")!,
            "the mail link's host 'bücher.example' cannot be written in a link" },
        { "a host given by its IPv6 address", Application.MailLink("support@[::1]", "FeedBack", "my words")!,
            "the mail link's host '[::1]' cannot be written in a link" },
        { "a mail with no address", "mailto:?subject=FeedBack&body=my%20words", "the mail link names no address" },
        { "a line break in the mail", "mailto:support@example.com?subject=FeedBack&body=my words\n", "the mail link holds a control character" },
    };

    [Theory]
    [MemberData(nameof(RefusedMailCases))]
    public void A_refused_mail_link_is_logged_with_its_reason_and_without_its_words(string name, string link, string reason)
    {
        var lines = LinesOf(() => Assert.False(Application.OpenURL(link), $"{name}: the link was opened"));
        var refused = lines.Where(l => l.Message.StartsWith("OpenURL refused")).Select(l => l.Message).ToList();
        // Equality on the whole message, and on there being just one refusal, keeps anything from
        // being appended to the reason, such as the link itself.
        Assert.True(refused.Count == 1 && refused[0] == "OpenURL refused the link: " + reason,
            $"{name}: the log says [{string.Join(" | ", refused)}], not that {reason}");
        // Looks through each captured line, not just the refusal, and for both spellings, since a
        // raw link holds "my words" and an escaped one "my%20words".
        Assert.True(!lines.Any(l => l.Message.Contains("my words") || l.Message.Contains("my%20words")), $"{name}: the log gives away what the player wrote");
        Assert.Empty(_launched);
    }

    /// <summary>
    /// Shows that a full 1,500 characters fit under the 16384 limit even at their widest here. A
    /// space becomes %20, so 4500 characters; a Thai letter is three UTF-8 bytes of three
    /// characters each, so 13500, or 13549 with the 49 before the body.
    /// </summary>
    [Theory]
    [InlineData("spaces, three characters each in a link", ' ')]
    [InlineData("Thai, three bytes a letter", 'ก')]
    public void A_mail_of_the_feedback_forms_every_character_goes_to_the_opener(string name, char letter)
    {
        var link = Application.MailLink("support@example.com", "FeedBack", new string(letter, 1500));
        Assert.True(Application.OpenURL(link), $"{name}: a feedback of 1,500 characters was refused as a mail link");
        // Searching for the complete escaped body also catches a text that was cut short to fit.
        Assert.Contains(Uri.EscapeDataString(new string(letter, 1500)), Assert.Single(Assert.Single(_launched).ArgumentList));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        // Win32Exception is what Process.Start throws when it cannot start a program. It is thrown
        // from the call itself, before there is a task to wait on.
        Application.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        Log.MessageLogged += listen;
        try
        {
            Assert.False(Application.OpenURL("https://example.com"));
        }
        finally { Log.MessageLogged -= listen; }
        // "or" joins the two patterns before && applies, so this reads as (Error or Warning) and
        // the message contains "no opener".
        Assert.True(lines.Any(l => l.Type is LogType.Error or LogType.Warning && l.Message.Contains("no opener")),
            "a link that could not be opened left no line saying why: " + string.Join(" | ", lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Runs the saved launcher against a shell script named xdg-open, found because PATH points
    /// only at a temporary folder. A null opener leaves that folder empty, which gives the case of
    /// no opener installed. The last script sets its own PATH, since otherwise sleep would not be
    /// found.
    /// </summary>
    [Theory]
    [InlineData("no opener installed", null, false, false)]
    [InlineData("an opener that finds no browser", "exit 3", false, false)]
    [InlineData("an opener that hands the link on", "exit 0", true, false)]
    [InlineData("a browser that stays in the opener's place", "PATH=/usr/bin:/bin sleep 3", true, true)]
    public void The_system_opener_says_whether_the_link_was_opened(string name, string? opener, bool opened, bool staysPastTheWatch)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The watch is the game's own only where the opener outlasts it whatever the machine's load;
        // an opener that ends at once is given a minute, so a slow start cannot read as one still running.
        if (!staysPastTheWatch) Application.OpenerWatch = TimeSpan.FromMinutes(1);
        var folder = Directory.CreateTempSubdirectory("velmora-opener-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            if (opener != null)
            {
                var script = Path.Combine(folder, "xdg-open");
                File.WriteAllText(script, $"#!/bin/sh\n{opener}\n");
                // The owner needs both rights: execute to start the script, and read because
                // /bin/sh opens the file to run it.
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            // PATH belongs to the whole process, so the finally has to restore it even when the
            // assertion fails.
            Environment.SetEnvironmentVariable("PATH", folder);
            Application.Launcher = _saved;
            var opening = Application.Open("https://example.com");
            DrainUntil(() => opening.isSettled);
            Assert.True((opening.state == LinkOpeningState.Opened) == opened,
                $"{name}: the game would {(opened ? "tell the player nothing opened" : "say nothing while no page opens")}");
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("a mail program that fails", "mailto:support@example.com?subject=FeedBack&body=my%20secret%20words", 3, LogType.Warning)]
    [InlineData("a browser that fails", "https://example.com/page", 1, LogType.Warning)]
    [InlineData("a browser closed by the player", "https://example.com/page", 0, LogType.Info)]
    public void An_opener_that_ends_after_the_watch_has_its_exit_code_logged(string name, string url, int code, LogType type)
    {
        // The watch is over as soon as it starts: the opener is still running, as a slow one is.
        Application.OpenerWatch = TimeSpan.Zero;
        // Without RunContinuationsAsynchronously, continuations may run inside SetResult, so what
        // they post can already be waiting for the single Drain that follows it.
        var run = new TaskCompletionSource<int>();
        Application.Launcher = _ => run.Task;
        LinkOpening? opening = null;
        var before = LinesOf(() => opening = Application.Open(url));
        // No drain comes before this check: with a zero watch, Open itself must return a link that
        // already reads as Opened.
        Assert.True(opening!.state == LinkOpeningState.Opened, $"{name}: an opener still running past the watch read as a link that did not open");
        Assert.DoesNotContain(before, l => l.Message.Contains("ended"));

        var after = LinesOf(() => { run.SetResult(code); GameLoop.Context!.Drain(); });
        // LogEntry is a value type, so the cast to LogEntry? makes a missing line come out as null
        // instead of a blank entry. Two matching lines would throw.
        var line = after.Where(l => l.Message.Contains($"ended after the watch with code {code}")).Select(l => (LogEntry?)l).SingleOrDefault();
        Assert.True(line?.Type == type,
            $"{name}: its late end left no {type} line with its code: " + string.Join(" | ", after.Select(l => l.Message)));
        var message = line!.Value.Message;
        // The line must name the scheme, as in "mailto link", yet keep the body out; "secret"
        // occurs only in the mail row.
        Assert.True(message.Contains(new Uri(url).Scheme + " link") && !message.Contains("secret"),
            $"{name}: the line does not say what kind of link, or gives away the mail: {message}");
        // A non-zero code after the watch turns Opened into Failed and sets failedLate; code 0
        // leaves Opened as it was.
        Assert.True(opening.state == (code == 0 ? LinkOpeningState.Opened : LinkOpeningState.Failed) && opening.failedLate == (code != 0),
            $"{name}: after its late end the link reads as {opening.state}{(opening.failedLate ? " (late)" : "")}");
    }

    /// <summary>
    /// The last column is the callbacks' record joined by spaces. "settled:Opened failed" means the
    /// link settled as Opened when the watch ended and OnFailed ran later, while "settled:Failed
    /// failed" means it settled only once, already failed.
    /// </summary>
    public static TheoryData<string, bool, int, LinkOpeningState, string> WatchCases => new()
    {
        // name, whether the watch ends before the opener, its exit code, how the link ends, what its callbacks heard in order
        { "an opener that finds no browser at once", false, 3, LinkOpeningState.Failed, "settled:Failed failed" },
        { "an opener that hands the link on at once", false, 0, LinkOpeningState.Opened, "settled:Opened" },
        { "a mail program that fails after the watch", true, 3, LinkOpeningState.Failed, "settled:Opened failed" },
        { "a browser that stays and is closed well", true, 0, LinkOpeningState.Opened, "settled:Opened" },
    };

    [Theory]
    [MemberData(nameof(WatchCases))]
    public void The_opener_is_followed_off_the_frame_and_told_on_the_main_thread(string name, bool watchFirst, int code, LinkOpeningState end, string told)
    {
        // The two lengths are far enough apart to fix which comes first, the end of the watch or
        // the opener's exit, on a slow machine too.
        Application.OpenerWatch = watchFirst ? TimeSpan.FromMilliseconds(1) : TimeSpan.FromMinutes(10);
        // Keeps Application's continuation from running inline on the thread that calls SetResult,
        // so a callback can reach this thread only by being posted and drained.
        var run = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Application.Launcher = _ => run.Task;
        var main = Environment.CurrentManagedThreadId;
        var heard = new List<string>();
        var offMain = new List<string>();
        void Hear(string what)
        {
            if (Environment.CurrentManagedThreadId != main) offMain.Add(what);
            heard.Add(what);
        }
        var opening = Application.Open("mailto:support@example.com?subject=FeedBack");
        opening.OnSettled(() => Hear("settled:" + opening.state)).OnFailed(() => Hear("failed"));
        // This holds even if the 1 ms watch has already run out, because its end is told only by a
        // drain and none has happened yet.
        Assert.True(opening.state == LinkOpeningState.Watching && heard.Count == 0, $"{name}: the link was judged before its opener ended or its watch did");

        if (watchFirst) DrainUntil(() => opening.isSettled);
        // One callback has been heard by now if the watch ended first, otherwise none.
        int toldBefore = heard.Count;
        // The opener's exit comes on another thread; nothing is told until the main thread drains.
        var exit = new Thread(() => run.SetResult(code));
        exit.Start();
        exit.Join();
        Assert.True(heard.Count == toldBefore, $"{name}: the opener's exit was told off the frame: [{string.Join(" ", heard)}]");
        // For a failure the state alone is not enough to wait for; the "failed" callback must have
        // been heard too, or the record could be compared too early.
        DrainUntil(() => opening.state == end && (end == LinkOpeningState.Opened || heard.Contains("failed")));
        Assert.True(opening.state == end && string.Join(" ", heard) == told,
            $"{name}: the link ends {opening.state} and its callbacks heard [{string.Join(" ", heard)}], expected {end} and [{told}]");
        Assert.True(offMain.Count == 0, $"{name}: {string.Join(", ", offMain)} ran off the main thread");
        // Registered after the end, OnFailed must call back immediately for a failed link and stay
        // silent for an opened one. It comes after the record was compared, so "again" cannot
        // upset that check.
        opening.OnFailed(() => heard.Add("again"));
        Assert.True(heard.Contains("again") == (end == LinkOpeningState.Failed), $"{name}: a callback given after the failure did not run at once");
    }

    [Fact]
    public void Quit_asks_the_loop_to_end()
    {
        // Quit only raises a request and returns; the process goes on, which is why the flag can
        // be read on the next line.
        Application.Quit();
        Assert.True(GameLoop.QuitRequested);
    }
}
