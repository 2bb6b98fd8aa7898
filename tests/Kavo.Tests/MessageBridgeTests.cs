/*
 * Checks how strings travel between the game and the native side through MessageBridge. Call sends
 * a message as it is and returns the reply directly, while CallAsync wraps it in a JSON envelope
 * with a numbered callback tag and returns a task. The native side answers by passing that tag to
 * callCpp, which looks up the handler registered under it. A reply on the main thread is handled
 * at once; one from another thread waits for the next Frame. Host records what was sent, and its
 * Reply function lets a test act as the native side during a send.
 */
using Kavo.Internal;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class MessageBridgeTests : LibraryTest
{
    /// <summary>
    /// The cast reaches members of the concrete class, such as HasHandler. It needs StartLibrary to
    /// have run, because the bridge is created there.
    /// </summary>
    MessageBridge Bridge => (MessageBridge)PluginManager.Bridge!;

    public MessageBridgeTests() => StartLibrary();

    /// <summary>
    /// The envelope is compared as exact text, so key order and escaping count. A null message
    /// travels as an empty string, and a message that is itself JSON is escaped into a string, not
    /// nested as an object. Numbering starts at 0 after each start-up, hence Platform_x0 in every
    /// row.
    /// </summary>
    public static TheoryData<string, string?, string> Envelopes => new()
    {
        // name of the case is the message itself
        { "plain text", "hello", """{"callback_tag":"Platform_x0","message":"hello"}""" },
        { "missing message", null, """{"callback_tag":"Platform_x0","message":""}""" },
        { "quotes and backslashes", "say \"hi\" \\ bye", """{"callback_tag":"Platform_x0","message":"say \"hi\" \\ bye"}""" },
        { "a message that is JSON", """{"host_name":"a.b","time_out":0.5}""", """{"callback_tag":"Platform_x0","message":"{\"host_name\":\"a.b\",\"time_out\":0.5}"}""" },
        { "a line break", "a\nb", """{"callback_tag":"Platform_x0","message":"a\nb"}""" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void The_asynchronous_envelope_carries_the_callback_tag_then_the_message_as_a_string(string @case, string? message, string expected)
    {
        Bridge.CallAsync("Platform_x", message!);
        // Single also proves that one call sends only one message under its tag.
        var sent = Host.Calls.Single(c => c.tag == "Platform_x").message;
        Assert.True(expected == sent, $"{@case}: the native side would receive {sent} instead of {expected}");
    }

    [Fact]
    public void Two_calls_with_one_tag_get_consecutive_callback_tags_and_complete_independently()
    {
        var first = Bridge.CallAsync("Platform_getInstallReferrer", "");
        var second = Bridge.CallAsync("Platform_getInstallReferrer", "");
        Assert.Equal(new[] { "Platform_getInstallReferrer0", "Platform_getInstallReferrer1" },
            Host.Calls.Select(c => System.Text.Json.JsonDocument.Parse(c.message).RootElement.GetProperty("callback_tag").GetString()));

        // The replies come in reverse order, so a bridge that matched them by arrival and not by
        // tag would complete the wrong task.
        Host.Callback!.callCpp("Platform_getInstallReferrer1", "second");
        Assert.True(second.IsCompleted && !first.IsCompleted, "the reply to the second call completed the wrong call");
        Host.Callback!.callCpp("Platform_getInstallReferrer0", "first");
        Assert.Equal("first", first.Result);
        Assert.Equal("second", second.Result);
        // A callback tag serves one reply. Were it kept, the handler table would grow with every
        // asynchronous call.
        Assert.False(Bridge.HasHandler("Platform_getInstallReferrer0"), "a used callback tag stays registered");
    }

    [Fact]
    public void A_reply_delivered_during_the_send_on_the_main_thread_completes_the_task_before_CallAsync_returns()
    {
        // Reply runs inside the send, so the handler must be registered before the message goes
        // out; otherwise the tag would be unknown when callCpp looks it up.
        Host.Reply = (tag, envelope) =>
        {
            var callbackTag = System.Text.Json.JsonDocument.Parse(envelope).RootElement.GetProperty("callback_tag").GetString()!;
            Host.Callback!.callCpp(callbackTag, "at once");
            return "";
        };
        var task = Bridge.CallAsync("Platform_testConnection", "{}");
        Assert.True(task.IsCompleted, "a synchronous native reply was lost");
        Assert.Equal("at once", task.Result);
    }

    [Fact]
    public void Replies_from_another_thread_reach_their_handlers_on_the_main_thread_at_the_next_frame_in_arrival_order()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<(string, int)>();
        // The handler notes the thread it runs on, which must be the main one even though both
        // messages come from elsewhere.
        Bridge.RegisterHandler(m => seen.Add((m, Environment.CurrentManagedThreadId)), "Net_event");
        Host.CallBackFromAnotherThread("Net_event", "one");
        Host.CallBackFromAnotherThread("Net_event", "two");
        // Nothing may run before the frame, since game code in a handler expects the main thread.
        Assert.Empty(seen);
        Frame();
        Assert.Equal(new[] { ("one", main), ("two", main) }, seen);
    }

    [Fact]
    public void A_second_handler_for_a_tag_is_refused_and_the_first_stays()
    {
        var got = "";
        Bridge.RegisterHandler(m => got = m, "T");
        // The refusal must come before the table is changed; the reply sent below still has to
        // reach the first handler.
        var error = Assert.Throws<ArgumentException>(() => Bridge.RegisterHandler(_ => { }, "T"));
        Assert.Equal("Failed to register handler: T", error.Message);
        Host.Callback!.callCpp("T", "x");
        Assert.Equal("x", got);
    }

    [Fact]
    public void Deregistering_a_tag_without_a_handler_fails_with_its_tag()
    {
        var error = Assert.Throws<ArgumentException>(() => Bridge.DeregisterHandler("nothing"));
        Assert.Equal("Failed to deregister handler: nothing", error.Message);
    }

    [Fact]
    public void A_native_call_with_an_unknown_tag_is_logged_and_leaves_the_game_and_other_calls_running()
    {
        var pending = Bridge.CallAsync("Platform_getInstallReferrer", "");
        var got = new List<string>();
        Bridge.RegisterHandler(got.Add, "Known");
        // The unknown tag is queued ahead of a known one. Its failure becomes a log line inside
        // the frame, and the next message in the same frame is still delivered.
        Host.CallBackFromAnotherThread("Unknown_tag", "x");
        Host.CallBackFromAnotherThread("Known", "after");
        Frame();
        Assert.True(Logged("Failed to call handler: Unknown_tag"), "an unknown native tag left no clear log line");
        Assert.Equal(new[] { "after" }, got);
        // The call that was pending before the failure must still complete.
        Host.CallBackFromAnotherThread(Host.LastCallbackTag("Platform_getInstallReferrer"), "ok");
        Frame();
        Assert.Equal("ok", pending.Result);
    }

    [Fact]
    public void A_second_reply_to_a_used_callback_tag_fails_on_its_own()
    {
        var task = Bridge.CallAsync("Platform_getInstallReferrer", "");
        Host.Callback!.callCpp("Platform_getInstallReferrer0", "first");
        // On the main thread the failure is thrown to whoever called callCpp, unlike a queued
        // message, whose failure is only logged. The finished task keeps its first result.
        var error = Assert.Throws<ArgumentException>(() => Host.Callback!.callCpp("Platform_getInstallReferrer0", "again"));
        Assert.Equal("Failed to call handler: Platform_getInstallReferrer0", error.Message);
        Assert.Equal("first", task.Result);
    }

    [Fact]
    public void A_send_that_fails_takes_its_callback_tag_back_and_reaches_the_caller()
    {
        Host.Reply = (_, _) => throw new IOException("native side gone");
        // Typed as Action so that Assert.Throws sees only an exception thrown by the call itself.
        // An error held in the returned task would go unseen and fail the test.
        Action send = () => Bridge.CallAsync("Platform_testConnection", "{}");
        var error = Assert.Throws<IOException>(send);
        Assert.Equal("native side gone", error.Message);
        // No reply can come for a message that was not sent, so nothing else would ever remove
        // this handler.
        Assert.False(Bridge.HasHandler("Platform_testConnection0"), "a failed send left its callback tag registered for ever");
    }

    [Fact]
    public void Call_passes_both_strings_and_returns_the_reply_unchanged()
    {
        Host.Reply = (tag, message) => $"<{tag}|{message}>";
        Assert.Equal("<A|b c>", Bridge.Call("A", "b c"));
    }

    /// <summary>
    /// The match is exact, with no trimming and no change of case, and null reads as false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData(" true", false)]
    [InlineData("true ", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ToBool_is_yes_only_for_exactly_true(string? reply, bool expected) =>
        Assert.True(expected == Utils.ToBool(reply), $"the reply '{reply}' read as {!expected}");

    /// <summary>
    /// The lower case matters: C#'s own bool.ToString gives "True", which ToBool would read as
    /// false.
    /// </summary>
    [Fact]
    public void ToString_writes_true_and_false()
    {
        Assert.Equal("true", Utils.ToString(true));
        Assert.Equal("false", Utils.ToString(false));
    }
}
