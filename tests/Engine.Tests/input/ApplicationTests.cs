using System.Diagnostics;
using Engine;
using Xunit;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class ApplicationTests : IDisposable
{
    readonly List<ProcessStartInfo> _launched = new();
    readonly Func<ProcessStartInfo, Task<int>> _saved = Application.Launcher;

    public ApplicationTests()
    {
        GameLoop.ResetForTests();
        Application.Launcher = start => { _launched.Add(start); return Task.FromResult(0); };
    }

    public void Dispose()
    {
        Application.Launcher = _saved;
        Application.OpenerWatch = Application.DefaultOpenerWatch;
    }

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
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : start.FileName, start.FileName);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(start.ArgumentList));
    }

    [Fact]
    public void A_link_with_spaces_and_quotes_stays_one_escaped_argument()
    {
        Assert.True(Application.OpenURL("https://example.com/a b\"; rm -rf ~"));
        var arg = Assert.Single(Assert.Single(_launched).ArgumentList);
        Assert.DoesNotContain(' ', arg);
        Assert.DoesNotContain('"', arg);
    }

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
        Assert.Contains(lines, l => l.Message.StartsWith("OpenURL refused"));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        Application.Launcher = _ => throw new System.ComponentModel.Win32Exception("no opener");
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        Log.MessageLogged += listen;
        try
        {
            Assert.False(Application.OpenURL("https://example.com"));
        }
        finally { Log.MessageLogged -= listen; }
        Assert.True(lines.Any(l => l.Type is LogType.Error or LogType.Warning && l.Message.Contains("no opener")),
            "a link that could not be opened left no line saying why: " + string.Join(" | ", lines.Select(l => l.Message)));
    }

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
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            Environment.SetEnvironmentVariable("PATH", folder);
            Application.Launcher = _saved;
            Assert.True(Application.OpenURL("https://example.com") == opened,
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
        var run = new TaskCompletionSource<int>();
        Application.Launcher = _ => run.Task;
        bool opened = false;
        var before = LinesOf(() => opened = Application.OpenURL(url));
        Assert.True(opened, $"{name}: an opener still running past the watch read as a link that did not open");
        Assert.DoesNotContain(before, l => l.Message.Contains("ended"));

        var after = LinesOf(() => run.SetResult(code));
        var line = after.Where(l => l.Message.Contains($"ended after the watch with code {code}")).Select(l => (LogEntry?)l).SingleOrDefault();
        Assert.True(line?.Type == type,
            $"{name}: its late end left no {type} line with its code: " + string.Join(" | ", after.Select(l => l.Message)));
        var message = line!.Value.Message;
        Assert.True(message.Contains(new Uri(url).Scheme + " link") && !message.Contains("secret"),
            $"{name}: the line does not say what kind of link, or gives away the mail: {message}");
    }

    [Fact]
    public void Quit_asks_the_loop_to_end()
    {
        Application.Quit();
        Assert.True(GameLoop.QuitRequested);
    }
}
