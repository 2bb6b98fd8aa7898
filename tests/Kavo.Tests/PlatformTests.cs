/*
 * Checks the Platform calls by looking at the tag and message that reach Host and at how the reply
 * text is turned into a result. Simple queries are answered during the call. The connection test
 * and the install referrer return tasks that a reply to their callback tag completes, directly on
 * the main thread or at a frame when it comes from another thread. The connection test also races
 * its reply against a time-out given in seconds, and several tests fix which side must win.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class PlatformTests : LibraryTest
{
    public PlatformTests() => StartLibrary();

    /// <summary>
    /// Each row holds a name, the call, the expected tag and message, the native reply and the
    /// expected result. The call is wrapped in a function so that it runs only after the test has
    /// set the reply. Rows with TRUE and 1 show that only the exact text true counts as yes.
    /// </summary>
    public static TheoryData<string, Func<object>, string, string, string, object> Queries => new()
    {
        { "installed app", () => Platform.IsApplicationInstalled("com.x"), "Platform_isApplicationInstalled", "com.x", "true", true },
        { "installed app, odd reply", () => Platform.IsApplicationInstalled("com.x"), "Platform_isApplicationInstalled", "com.x", "TRUE", false },
        { "open app", () => Platform.OpenApplication("com.y"), "Platform_openApplication", "com.y", "false", false },
        { "version name", () => Platform.GetVersionName(), "Platform_getVersionName", "", "1.2.3", "1.2.3" },
        { "empty version name", () => Platform.GetVersionName(), "Platform_getVersionName", "", "", "" },
        { "version code", () => Platform.GetVersionCode(), "Platform_getVersionCode", "", "42", "42" },
        { "instant app", () => Platform.IsInstantApp(), "Platform_isInstantApp", "", "1", false },
        { "view size", () => Platform.GetViewSize(), "Platform_getViewSize", "", """{"width":1280,"height":720}""", (1280, 720) },
        { "mail", () => Platform.SendMail("a@b.c", "Hi \"you\"", "line1\nline2"), "Platform_sendMail",
            """{"recipient":"a@b.c","subject":"Hi \"you\"","body":"line1\nline2"}""", "true", true },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Each_query_sends_its_tag_and_message_and_reads_the_reply(string @case, Func<object> query, string tag, string message, string reply, object expected)
    {
        Host.Reply = (_, _) => reply;
        var answer = query();
        Assert.True(Host.Calls.Single() == (tag, message), $"{@case}: sent {Host.Calls.Single()}");
        // Equals on boxed values also compares types, so the version code must stay the string 42
        // and the view size must be a pair of ints.
        Assert.True(expected.Equals(answer), $"{@case}: the reply '{reply}' read as {answer}");
    }

    [Fact]
    public void A_malformed_view_size_reply_fails_the_caller_with_a_log_line_and_the_bridge_goes_on()
    {
        // Only the view size gets a bad reply. The later version query gets 9, which proves that
        // the failure left the bridge usable.
        Host.Reply = (tag, _) => tag == "Platform_getViewSize" ? "not json" : "9";
        // ThrowsAny accepts subclasses, which matters because System.Text.Json throws a type
        // derived from JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => Platform.GetViewSize());
        Assert.True(Logged("Platform_getViewSize: the native reply is not a view size"));
        Assert.Equal("9", Platform.GetVersionCode());
    }

    [Fact]
    public void A_connection_test_sends_its_request_and_reads_the_reply()
    {
        var task = Platform.TestConnection("example.org", 2.5f);
        var (tag, envelope) = Host.Calls.Single();
        Assert.Equal("Platform_testConnection", tag);
        // The request is JSON inside a string inside the envelope, so the envelope is parsed first
        // and the inner text is then compared exactly.
        Assert.Equal("""{"host_name":"example.org","time_out":2.5}""",
            JsonDocument.Parse(envelope).RootElement.GetProperty("message").GetString());
        // This reply is queued for the main thread and no Frame call follows, so Await has to run
        // frames itself for the task to complete.
        Host.CallBackFromAnotherThread(Host.LastCallbackTag(tag), "true");
        Assert.True(Await(task));
    }

    [Fact]
    public void A_connection_test_with_no_time_yields_false_at_once_even_when_the_native_side_says_true()
    {
        // The yes arrives during the send, before the call has even returned, and a time-out of 0
        // must still win.
        Host.Reply = (tag, envelope) =>
        {
            Host.Callback!.callCpp(JsonDocument.Parse(envelope).RootElement.GetProperty("callback_tag").GetString()!, "true");
            return "";
        };
        var task = Platform.TestConnection("example.org", 0f);
        Frame();
        Assert.False(Await(task), "a zero time-out still waited for the native side");
    }

    [Fact]
    public void A_connection_test_answered_after_its_time_out_yields_false_at_the_time_out()
    {
        var watch = Stopwatch.StartNew();
        var task = Platform.TestConnection("example.org", 0.2f);
        var callbackTag = Host.LastCallbackTag("Platform_testConnection");
        // The answer comes at about 500 ms, well after the 200 ms limit, and from a pool thread,
        // so it waits for a frame.
        var late = Task.Delay(500).ContinueWith(_ => Host.Callback!.callCpp(callbackTag, "true"));
        Assert.False(Await(task), "the answer after the time-out was taken");
        var elapsed = watch.ElapsedMilliseconds;
        // The 10 ms of slack allows for timer rounding while still catching a time-out that ends
        // too early.
        Assert.True(elapsed >= 190, $"the time-out of 200 ms ended after {elapsed} ms");
        // Waiting here makes sure that the late reply is queued before the frame that has to
        // handle it.
        late.Wait();
        Frame();
        // Once the late reply has been through a frame, its callback tag must not be left in the
        // handler table.
        Assert.False(((Internal.MessageBridge)PluginManager.Bridge!).HasHandler(callbackTag), "the late reply was not taken");
    }

    [Fact]
    public void A_connection_test_answered_in_time_brings_nothing_to_a_frame_when_its_time_out_passes()
    {
        Host.Reply = (tag, envelope) =>
        {
            Host.Callback!.callCpp(JsonDocument.Parse(envelope).RootElement.GetProperty("callback_tag").GetString()!, "true");
            return "";
        };
        // Answered during the send, so the 50 ms time-out is still running when the task is
        // already complete.
        var task = Platform.TestConnection("example.org", 0.05f);
        Frame();
        Assert.True(Await(task), "the answer in time was not taken");
        // These frames run before measuring, so that work left over from the finished call is not
        // counted.
        Frame();
        Frame();
        var watch = Stopwatch.StartNew();
        // Sleeping 1 ms per frame stretches the measurement past the time-out. The check for more
        // than 100 ms, twice the limit, proves that the moment of expiry was inside it.
        var garbage = TestSupport.FrameGarbage.Measure(() => { System.Threading.Thread.Sleep(1); Frame(); });
        Assert.True(watch.ElapsedMilliseconds > 100, "the measured frames ended before the time-out");
        Assert.True(garbage.None, $"{garbage}: the time-out of a connection test that was answered long ago makes garbage in a battle's frame");
    }

    [Fact]
    public void A_negative_time_out_counts_as_none()
    {
        // A negative number must act like zero. In .NET a delay of -1 ms means no end and other
        // negative delays throw, so neither may show through here.
        var task = Platform.TestConnection("example.org", -1f);
        Assert.False(Await(task, 1), "a negative time-out waited for ever");
    }

    /// <summary>
    /// After the reply come source, medium, term, content and campaign. Pieces are split at &amp;
    /// and then at =, and only the second part is the value: utm_term=x=y gives x. Unknown names
    /// are ignored, and a value that was not sent is an empty string, not null.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Referrers => new()
    {
        { "utm_source=store&utm_medium=organic&utm_source=ads", "ads", "organic", "", "", "" , "a later piece replaces an earlier one" },
        { "a=b=c&utm_term=x=y", "", "", "x", "", "", "anything after a second = is dropped" },
        { "utm_content&utm_campaign=spring", "", "", "", "", "spring", "a piece without = is ignored" },
        { "", "", "", "", "", "", "an empty reply" },
        { "garbage!!", "", "", "", "", "", "no names at all" },
    };

    [Theory]
    [MemberData(nameof(Referrers))]
    public void The_install_referrer_is_parsed_from_its_query_string(string reply, string source, string medium, string term, string content, string campaign, string @case)
    {
        var task = Platform.GetInstallReferrer();
        Host.CallBackFromAnotherThread(Host.LastCallbackTag("Platform_getInstallReferrer"), reply);
        var referrer = Await(task);
        // Compares all the values at once, including the untouched reply, which the result keeps
        // as its first value.
        Assert.True(new InstallReferrer(reply, source, medium, term, content, campaign) == referrer, $"{@case}: got {referrer}");
    }
}
