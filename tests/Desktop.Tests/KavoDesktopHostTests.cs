/*
 * Puts DesktopNative behind the services library's host bridge and checks what the game gets back
 * from Platform and PluginManager. Start builds the native side, wraps it in Watch and initialises
 * the plugins; a query then goes through Watch.call to DesktopNative, and asynchronous replies
 * return on the native worker thread through Watch.callCpp to the library, which completes the
 * game's tasks while the test ticks frames. _opened collects the links that would go to the
 * system, and _callbacks the tag and thread of each reply. Real connection tests run against
 * loopback sockets, and link validation and HostWorker are tested without the bridge.
 */
#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using System.Net;
using System.Net.Sockets;
using Desktop.Host;
using Engine;
using Kavo;
using Kavo.Internal;
using Xunit;

namespace Desktop.Tests;

[Collection("Kavo desktop engine")]
public sealed class KavoDesktopHostTests : KavoDesktopTest
{
    readonly List<string> _opened = new();
    /// <summary>
    /// Filled on the native worker thread and read on the test thread, so each access to its
    /// contents locks the list itself.
    /// </summary>
    readonly List<(string tag, int thread)> _callbacks = new();
    DesktopNative? _native;

    /// <summary>Sits between the library and the desktop native side and notes the thread of every callback.</summary>
    sealed class Watch : IHostMessageBridge, IHostMessageBridgeCallback
    {
        readonly DesktopNative _native;
        readonly List<(string, int)> _seen;
        IHostMessageBridgeCallback? _library;
        public Watch(DesktopNative native, List<(string, int)> seen) { _native = native; _seen = seen; }
        /// <summary>
        /// Registers itself with the native side in place of the library's callback, which it keeps
        /// for forwarding. Without this swap the replies would go straight to the library unseen.
        /// </summary>
        public void initialize(IHostMessageBridgeCallback callback) { _library = callback; _native.initialize(this); }
        public string call(string tag, string message) => _native.call(tag, message);
        public void callCpp(string tag, string message)
        {
            // The reply is noted before it is forwarded, so once a task has completed its tag is
            // already in the list.
            lock (_seen) _seen.Add((tag, Environment.CurrentManagedThreadId));
            _library!.callCpp(tag, message);
        }
    }

    /// <summary>
    /// Must run before a test makes a Platform call, since it installs the host side and then
    /// initialises the plugins over it. The settings ignore the machine's environment variables,
    /// and the link opener only records the link and reports success, so nothing opens on the
    /// machine running the tests.
    /// </summary>
    DesktopNative Start(Dictionary<string, string>? settings = null)
    {
        _native = new DesktopNative(new ServicesSettings(settings, _ => null), link => { _opened.Add(link); return true; });
        HostSide.Install(new Watch(_native, _callbacks), _native, _native, new DesktopActivity("test window"));
        PluginManager.InitializePlugins();
        return _native;
    }

    public override void Dispose()
    {
        // The native side goes first, while the library it calls back is still in place; the base
        // class then uninstalls the host and resets the library. It is null in tests that do not
        // call Start.
        _native?.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_synchronous_queries_get_the_desktop_answers()
    {
        Start();
        Screen.SetSize(1600, 900);
        Assert.Equal(DesktopNative.VersionName, Platform.GetVersionName());
        // ToString(3) keeps major, minor and build, so the version the game sees follows the
        // assembly's without its revision.
        Assert.Equal(typeof(DesktopNative).Assembly.GetName().Version!.ToString(3), Platform.GetVersionName());
        Assert.Equal(DesktopNative.VersionCode, Platform.GetVersionCode());
        Assert.True(int.Parse(Platform.GetVersionCode()) > 0);
        Assert.Equal((1600, 900), Platform.GetViewSize());
        Assert.False(Platform.IsApplicationInstalled("com.other.app"));
        Assert.False(Platform.OpenApplication("com.other.app"));
        Assert.False(Platform.IsInstantApp());
        // Asking to open another application must be refused without handing anything to the link
        // opener.
        Assert.Empty(_opened);
    }

    /// <summary>
    /// The variables are consulted in the order LC_ALL, LC_MESSAGES, LANG, then LANGUAGE, and an
    /// empty one counts as unset. The first one set decides even if it is unusable: LC_ALL
    /// "garbage!!" with LANG "en_US" gives "", not "en". A usable name gives its language part in
    /// lower case, so "TH_th" gives "th", while damage in any later part rejects the whole name, as
    /// in "en_U!S.UTF-8".
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Locales => new()
    {
        // case, the locale variables, the system language the game is told
        { "a plain name", new() { ["LANG"] = "ru_RU.UTF-8" }, "ru" },
        { "a name with a modifier", new() { ["LANG"] = "pt_BR.UTF-8@euro" }, "pt" },
        { "a bare language", new() { ["LANG"] = "de" }, "de" },
        { "a language of three letters", new() { ["LANG"] = "fil_PH" }, "fil" },
        { "an empty modifier", new() { ["LC_ALL"] = "en_US.UTF-8@" }, "en" },
        { "a modifier for a territory", new() { ["LC_ALL"] = "en@US" }, "en" },
        { "upper case", new() { ["LANG"] = "TH_th" }, "th" },
        { "the C locale", new() { ["LANG"] = "C.UTF-8" }, "" },
        { "POSIX", new() { ["LANG"] = "POSIX" }, "" },
        { "one letter and a modifier", new() { ["LC_ALL"] = "x@y" }, "" },
        { "punctuation", new() { ["LC_ALL"] = "a!" }, "" },
        { "garbage", new() { ["LANG"] = "garbage!!@@##" }, "" },
        { "a damaged territory", new() { ["LANG"] = "en_U!S.UTF-8" }, "" },
        { "a damaged code set", new() { ["LANG"] = "en_US.UTF 8" }, "" },
        { "nothing set", new(), "" },
        { "LC_ALL before the others", new() { ["LC_ALL"] = "th_TH.UTF-8", ["LC_MESSAGES"] = "ru_RU", ["LANG"] = "en_US" }, "th" },
        { "LC_MESSAGES before LANG", new() { ["LC_MESSAGES"] = "ru_RU", ["LANG"] = "en_US" }, "ru" },
        { "a set LC_ALL decides even when it names none", new() { ["LC_ALL"] = "garbage!!", ["LANG"] = "en_US" }, "" },
        { "an empty LC_ALL is not set", new() { ["LC_ALL"] = "", ["LANG"] = "en_US" }, "en" },
        { "the first entry of LANGUAGE without a locale", new() { ["LANGUAGE"] = "pt_BR:en" }, "pt" },
        { "an empty first entry of LANGUAGE", new() { ["LANGUAGE"] = ":tr" }, "tr" },
        { "LANGUAGE after the locale", new() { ["LANG"] = "en_US", ["LANGUAGE"] = "ru" }, "en" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_system_language_is_read_from_the_locale_variables_and_none_for_a_name_that_names_none(string name, Dictionary<string, string> variables, string code)
    {
        // The dictionary replaces the real environment as the source, giving null for a missing
        // variable, so the result does not depend on the machine's locale. It has to be set before
        // the query below.
        Start().LocaleVariable = variables.GetValueOrDefault;
        var told = Platform.GetSystemLanguage();
        Assert.True(told == code, $"{name}: the game is told the system speaks \"{told}\", not \"{code}\"");
    }

    [Fact]
    public void The_asynchronous_queries_are_answered_once_from_the_host_thread_and_reach_the_game_on_the_main_thread()
    {
        // The configured host sends the test to a loopback port where no listener is expected, so
        // "example.com" is not contacted and a refusal comes back quickly.
        var native = Start(new() { ["connection_test"] = "real", ["connection_test_host"] = "127.0.0.1:1" });
        var main = Environment.CurrentManagedThreadId;
        var refused = Platform.TestConnection("example.com", 3f);
        var referrer = Platform.GetInstallReferrer();
        Assert.False(Await(refused));
        Assert.Equal(new InstallReferrer("", "", "", "", "", ""), Await(referrer));
        // The condition cannot become true, so this simply runs frames for 0.2 s and gives a
        // second, unwanted reply time to show up before the callbacks are counted.
        FramesUntil(() => false, 0.2);
        lock (_callbacks)
        {
            // Both sides are sorted because the two replies may arrive in either order. The digit
            // at the end of each tag counts the requests across tags, hence 0 for the first and 1
            // for the second.
            Assert.Equal(new[] { "Platform_testConnection0", "Platform_getInstallReferrer1" }.Order(), _callbacks.Select(c => c.tag).Order());
            Assert.All(_callbacks, c => Assert.Equal(native.WorkerThreadId, c.thread));
        }
        Assert.NotEqual(main, native.WorkerThreadId);
        // A request that was answered must also leave the pending count, or the count would grow
        // with each query.
        Assert.Equal(0, native.PendingReplies);
        Assert.False(Logged("Failed to call handler"), "a reply arrived twice");
    }

    [Fact]
    public void The_simulated_online_answer_comes_during_the_call_so_no_slow_frame_loses_it_to_the_time_out()
    {
        Start();
        var online = Platform.TestConnection("www.example.com", 0.2f);
        // No frame has been ticked since the call, so a completed task proves that the answer came
        // within it.
        Assert.True(online.IsCompletedSuccessfully && online.Result,
            "the online answer waits for a frame: on a busy machine every advert would be refused as offline");
        // A time-out of zero fails even when the answer is simulated, so being online does not
        // override it.
        Assert.False(Await(Platform.TestConnection("www.example.com", 0f)), "a connection test with no time at all passed");
    }

    [Fact]
    public void Start_up_reaches_the_native_plugin_manager_with_the_activity_and_the_version_and_attribution_keeps_its_key_out_of_the_log()
    {
        var native = Start();
        Assert.Equal("2.10.3", native.LibraryVersion);
        // This compares by value, since the expected activity is a new object and not the one
        // given to Install.
        Assert.Equal(new DesktopActivity("test window"), native.Activity);
        var attribution = PluginManager.CreatePlugin<IAppsFlyer>();
        Assert.Contains("AppsFlyer", native.Plugins);
        attribution.Initialize(AttributionSettings.DevKey, "1234567890");
        attribution.StartTracking();
        attribution.SetDebugEnabled(true);
        Assert.True(Logged("DesktopNative: attribution initialised"));
        // Searches everything captured so far, not just the attribution line, so the key may not
        // appear in any message of this test.
        Assert.DoesNotContain(Messages, m => m.Contains(AttributionSettings.DevKey));
    }

    [Theory]
    [InlineData("a name with a space", "support team@example.com", "support%20team@example.com")]
    [InlineData("a name with an @ of its own", "a@b@example.com", "a%40b@example.com")]
    [InlineData("a host without dots", "support@localhost", "support@localhost")]
    [InlineData("no @", "nobody", null)]
    [InlineData("nothing before the @", "@example.com", null)]
    [InlineData("nothing after the @", "support@", null)]
    [InlineData("a host with a space", "support@exam ple.com", null)]
    [InlineData("a host that carries a field", "support@example.com&cc=x", null)]
    [InlineData("a host with a path", "support@example.com/inbox", null)]
    public void Mail_goes_out_as_one_percent_encoded_mailto_link_and_only_to_an_address(string name, string recipient, string? to)
    {
        Start();
        var sent = Platform.SendMail(recipient, "Hi & bye?", "line 1\nline 2 ü");
        // The return value has to agree with what happened: true only when a link was handed over,
        // false when the address was refused.
        Assert.True(sent == (to != null), $"{name}: the mail to '{recipient}' was {(sent ? "" : "not ")}handed over");
        if (to != null)
        {
            // Comparing the whole list also shows that just one link went out. The 'ü' becomes
            // %C3%BC, its two UTF-8 bytes, and the line break %0A.
            Assert.Equal(new[] { $"mailto:{to}?subject=Hi%20%26%20bye%3F&body=line%201%0Aline%202%20%C3%BC" }, _opened);
            return;
        }
        Assert.Empty(_opened);
        Assert.True(Logged($"refused the mail address '{recipient}'"), $"{name}: no line names the refused address: " + string.Join(" | ", Messages));
    }

    /// <summary>
    /// ValidateUrl returns null for a refused link. Only http, https and mailto pass here, and
    /// mailto needs a recipient, so "mailto:?subject=x" is refused. A line break disqualifies even
    /// an https link, and text without a scheme such as "--help" cannot reach the opener as an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:a@b.c?subject=x", true)]
    [InlineData("mailto:?subject=x", false)]
    [InlineData("mailto:", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    public void Only_web_and_mail_links_are_handed_to_the_system_opener(string link, bool allowed) =>
        Assert.True(allowed == (Application.ValidateUrl(link) != null), $"the link '{link}' would {(allowed ? "not " : "")}be opened");

    [Fact]
    public void An_unknown_tag_and_a_malformed_envelope_get_an_empty_reply_and_a_log_line()
    {
        var native = Start();
        // The three bad calls fail at different depths: no handler for the tag, an asynchronous
        // envelope that cannot be taken apart, and a known synchronous tag whose message is broken
        // JSON. Each must return "" instead of throwing, and the malformed envelope must not leave
        // a pending reply behind.
        Assert.Equal("", native.call("Nobody_knows", "x"));
        Assert.True(Logged("DesktopNative: no native answer for the tag 'Nobody_knows'"));
        Assert.Equal("", native.call("Platform_testConnection", "not an envelope"));
        Assert.True(Logged("DesktopNative: Platform_testConnection: the asynchronous envelope is malformed"));
        Assert.Equal("", native.call("Platform_sendMail", "{broken"));
        Assert.True(Logged("DesktopNative: Platform_sendMail: the message cannot be read"));
        Assert.Equal(0, native.PendingReplies);
    }

    [Fact]
    public void A_real_connection_test_reaches_a_listening_host_and_fails_for_a_closed_one_within_its_time_out()
    {
        // Port 0 lets the system pick a free port, which is then read back. Stopping the listener
        // later gives the same address with nobody listening, so only the listener differs between
        // the two answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Start(new() { ["connection_test"] = "real" });
        Assert.True(Await(Platform.TestConnection($"127.0.0.1:{port}", 2f)), "a listening host read as offline");
        listener.Stop();
        Assert.False(Await(Platform.TestConnection($"127.0.0.1:{port}", 2f)), "a closed port read as online");
        // A name that cannot be resolved must end as false, not as an exception out of the task.
        Assert.False(Await(Platform.TestConnection("not a host name!", 2f)));
    }

    [Fact]
    public void The_configured_host_replaces_the_requested_one_in_a_real_connection_test()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Start(new() { ["connection_test"] = "real", ["connection_test_host"] = $"127.0.0.1:{port}" });
        // The .invalid domain is reserved and does not resolve, so true can only come from the
        // configured loopback address.
        Assert.True(Await(Platform.TestConnection("unreachable.invalid", 2f)));
        listener.Stop();
    }

    [Fact]
    public void A_host_that_has_shut_down_delivers_none_of_the_callbacks_still_waiting()
    {
        // The first callback blocks until the second is queued, then disposes the worker from the
        // worker's own thread; the second must then be dropped. Without the event, the first could
        // finish before there was anything waiting to drop. The 10 s limit keeps a failed run from
        // hanging.
        var worker = new HostWorker("test host");
        using var posted = new ManualResetEventSlim();
        int delivered = 0;
        // The host shuts down while a callback still waits behind the one it is running.
        worker.Post(() => { posted.Wait(TimeSpan.FromSeconds(10)); worker.Dispose(); });
        worker.Post(() => Interlocked.Increment(ref delivered));
        posted.Set();
        // The worker may already have been disposed by its own callback, so Dispose has to accept
        // a second call from another thread.
        worker.Dispose();
        Assert.True(delivered == 0, "a callback reached the library after its host had shut down");
    }
}
