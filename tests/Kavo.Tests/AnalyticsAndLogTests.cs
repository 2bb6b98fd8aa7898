/*
 * Covers the analytics and crash log services around the gate, the one asynchronous dependency
 * check that decides whether the cloud SDK can be used. Calls made before the gate opens wait in a
 * bounded queue and are replayed in order. The tests play the SDK with a FakeCloud, open its gate
 * through OpenGate when they choose, pump frames until a service is ready, and then read what
 * arrived. The remaining tests look at how events become parameters, how crash lines are
 * formatted, and what the null services do instead.
 */
using System.Diagnostics;
using Kavo.Internal;

namespace Kavo.Tests;

/// <summary>
/// Shows the three cases of parameter collection: a marked member with a name of its own, a marked
/// member that falls back to its member name ("mode"), and an unmarked one that is left out.
/// </summary>
public sealed class PlayEvent : DynamicAnalyticsEvent
{
    public override string EventName => "play";
    [AnalyticsParameter("level")] public int Level { get; set; } = 3;
    [AnalyticsParameter] public string mode = "a";
    public string notAParameter = "x";
}

public class BaseEvent : DynamicAnalyticsEvent
{
    public override string EventName => "base";
    [AnalyticsParameter("shared")] public string FromProperty { get; set; } = "property";
    [AnalyticsParameter("inherited")] public bool Inherited = true;
}

/// <summary>
/// The field reuses the name "shared" of the inherited property. Since fields are collected after
/// properties, the field's value is the one that stays.
/// </summary>
public sealed class DerivedEvent : BaseEvent
{
    [AnalyticsParameter("shared")] public string fromField = "field";
    [AnalyticsParameter] public double Ratio { get; set; } = 0.5;
}

[Collection("Engine")]
public sealed class AnalyticsAndLogTests : LibraryTest
{
    readonly FakeCloud _cloud = new();

    /// <summary>
    /// The fake must be in place before a test creates or initializes a service. The test framework
    /// builds a new instance for each test, so events and gate state do not carry over.
    /// </summary>
    public AnalyticsAndLogTests() => FirebaseSdk.Current = _cloud;

    /// <summary>
    /// Finishes the pending dependency check with the given status. A service started before this
    /// call waits for it, so tests can arrange calls on either side of the gate.
    /// </summary>
    void OpenGate(DependencyStatus status = DependencyStatus.Available) => _cloud.Gate.SetResult(status);

    [Fact]
    public void Events_logged_before_the_gate_opens_reach_the_SDK_in_order_before_later_ones()
    {
        var analytics = new FirebaseAnalyticsManager();
        var play = new PlayEvent();
        analytics.LogEvent("first");
        analytics.LogEvent(play);
        analytics.LogEvent("third");
        play.Level = 9; // parameters are read when the call is replayed
        var startUp = analytics.Initialize();
        // A frame passes with the gate still closed, which shows that starting the service alone
        // sends nothing.
        Frame();
        Assert.Empty(_cloud.Events);
        OpenGate();
        Assert.True(Await(startUp));
        Assert.True(FramesUntil(() => analytics.IsReady));
        analytics.LogEvent("fourth");
        Assert.Equal(new[] { "first", "play", "third", "fourth" }, _cloud.EventNames);
        Assert.Equal(new[] { "level=9", "mode=a" }, _cloud.Events[1].parameters!.Select(p => p!.ToString()));
    }

    [Fact]
    public void Start_up_reports_true_within_about_a_second_when_the_SDK_never_becomes_ready()
    {
        var analytics = new FirebaseAnalyticsManager();
        analytics.LogEvent("waiting");
        var watch = Stopwatch.StartNew();
        // Start-up answers true even though the SDK is not ready, so a stuck check cannot hold up
        // the caller. The event stays in the queue. The lower bound of 900 ms leaves some room for
        // timer inaccuracy around one second.
        Assert.True(Await(analytics.Initialize(), 3));
        Assert.True(watch.ElapsedMilliseconds >= 900, $"reported after {watch.ElapsedMilliseconds} ms, before the gate had its second");
        Assert.Empty(_cloud.Events);
        Assert.Equal(1, analytics.Pending);
    }

    [Fact]
    public void Without_an_SDK_the_gate_fails_with_its_message_and_the_services_keep_their_queues()
    {
        // With no SDK the gate task itself fails, but the services absorb that failure: their own
        // start-up still reports true, and calls made before or after it are queued, not lost.
        FirebaseSdk.Current = null;
        var analytics = new FirebaseAnalyticsManager();
        var log = new FirebaseLogManager();
        analytics.LogEvent("kept");
        log.Log("kept line", "Run", "/src/Game", 1);
        Assert.True(Await(analytics.Initialize()));
        Assert.True(Await(log.Initialize()));
        var gate = FirebaseManager.Initialize();
        Assert.True(gate.IsFaulted);
        Assert.Equal("Cannot find Firebase.FirebaseApp", gate.Exception!.InnerException!.Message);
        Assert.True(Logged("FirebaseAnalyticsManager: the cloud SDK is not available (Cannot find Firebase.FirebaseApp)"));
        Assert.Equal(1, analytics.Pending);
        Assert.Equal(1, log.Pending);
        analytics.LogEvent("later");
        Assert.Equal(2, analytics.Pending);
    }

    [Fact]
    public void Unavailable_dependencies_close_the_gate_with_a_log_line_and_calls_stay_queued()
    {
        var analytics = new FirebaseAnalyticsManager();
        analytics.LogEvent("kept");
        var startUp = analytics.Initialize();
        // Here the check completes normally with a bad status, unlike the missing SDK, where the
        // gate faults. The outcome for callers is the same: start-up reports true, the service
        // never becomes ready and the event stays pending.
        OpenGate(DependencyStatus.UnavailableMissing);
        Assert.True(Await(startUp));
        Assert.True(FramesUntil(() => Logged("Could not resolve all Firebase dependencies")));
        Assert.True(Logged("FirebaseManager: CheckAndFixDependenciesAsync result = UnavailableMissing"));
        Assert.False(analytics.IsReady);
        Assert.Empty(_cloud.Events);
        Assert.Equal(1, analytics.Pending);
    }

    [Fact]
    public void The_gate_runs_once_for_the_log_analytics_and_remote_configuration_services()
    {
        var data = new DefaultDataManager();
        var services = new IService[] { new FirebaseLogManager(), new FirebaseAnalyticsManager(), new FirebaseRemoteConfigManager(data, new Dictionary<string, object>()) };
        // ToArray starts all three services before the gate opens. Left lazy, the query would
        // start them one at a time inside the loop below, and they would not be sharing a check
        // that is still in progress.
        var startUps = services.Select(s => s.Initialize()).ToArray();
        OpenGate();
        foreach (var s in startUps) Assert.True(Await(s));
        Assert.Equal(1, _cloud.GateChecks);
        Assert.Equal(1, Messages.Count(m => m == "FirebaseManager: InitializeImpl"));
    }

    [Fact]
    public void The_waiting_queue_is_bounded_and_drops_the_oldest_with_a_count_in_the_log()
    {
        var analytics = new FirebaseAnalyticsManager();
        // Five more calls than fit push out e0 to e4, so replay begins at e5 and ends with the
        // newest event.
        for (int i = 0; i < PendingCalls.DefaultCapacity + 5; i++) analytics.LogEvent("e" + i);
        Assert.Equal(PendingCalls.DefaultCapacity, analytics.Pending);
        Assert.True(Logged("dropped the oldest (1 dropped so far)"));
        var startUp = analytics.Initialize();
        OpenGate();
        Await(startUp);
        Assert.True(FramesUntil(() => analytics.IsReady));
        Assert.Equal(Enumerable.Range(5, PendingCalls.DefaultCapacity).Select(i => "e" + i), _cloud.EventNames);
    }

    [Fact]
    public void A_replayed_call_that_fails_is_logged_and_does_not_strand_the_rest()
    {
        // The failing event sits between two good ones, so "c" arrives only if the replay goes on
        // after the error. The failed call is not put back, which leaves the queue at 0.
        _cloud.FailOn = name => name == "bad";
        var analytics = new FirebaseAnalyticsManager();
        analytics.LogEvent("a");
        analytics.LogEvent("bad");
        analytics.LogEvent("c");
        var startUp = analytics.Initialize();
        OpenGate();
        Await(startUp);
        Assert.True(FramesUntil(() => analytics.IsReady));
        Assert.Equal(new[] { "a", "c" }, _cloud.EventNames);
        Assert.True(Logged("FirebaseAnalyticsManager: a queued call failed on replay"));
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void Names_are_cut_to_40_and_string_values_to_100_while_a_bare_event_name_goes_whole()
    {
        // The implementation is used directly, without the queue or the gate, so events reach the
        // fake at once.
        var impl = new FirebaseAnalyticsImpl();
        impl.LogEvent(new string('b', 50));
        // An event with parameters is cut: its name from 50 to 40, the parameter name from 45 to
        // 40 and the string value from 150 to 100. The overload above, which takes only a name,
        // passes all 50 characters on.
        impl.LogEvent(new string('e', 50), new List<(string, object?)> { (new string('p', 45), new string('v', 150)) });
        Assert.Equal(50, _cloud.Events[0].name.Length);
        var (name, parameters) = _cloud.Events[1];
        Assert.Equal(new string('e', 40), name);
        Assert.Equal(new string('p', 40), parameters![0]!.Name);
        Assert.Equal(new string('v', 100), parameters[0]!.Value);
    }

    /// <summary>
    /// Each row gives an input and the value expected to arrive, where null means an empty slot.
    /// Booleans and integers arrive as long and floats as double. The float 0.5 is exact in binary,
    /// so widening it leaves no rounding difference. A short is not widened like an int but counts
    /// as unsupported.
    /// </summary>
    public static TheoryData<string, object?, object?> Values => new()
    {
        { "true", true, 1L },
        { "false", false, 0L },
        { "32-bit integer", 3, 3L },
        { "64-bit integer", 5_000_000_000L, 5_000_000_000L },
        { "float 0.5", 0.5f, 0.5d },
        { "double", 2.25d, 2.25d },
        { "string", "s", "s" },
        { "short: not carried", (short)1, null },
        { "date: not carried", new DateTime(2020, 1, 1), null },
        { "missing value", null, null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_becomes_a_parameter_by_its_exact_type_or_an_empty_slot(string @case, object? value, object? expected)
    {
        // The neighbours prove that an unsupported value leaves a null entry in its place.
        // Consumers of the list must expect null entries, since the count stays 3.
        new FirebaseAnalyticsImpl().LogEvent("ev", new List<(string, object?)> { ("before", 1), ("p", value), ("after", 2) });
        var parameters = _cloud.Events.Single().parameters!;
        Assert.Equal(3, parameters.Count);
        var got = parameters[1]?.Value;
        // Boxed values are equal only if their types match too, so an int 3 arriving where 3L is
        // expected would fail.
        Assert.True(Equals(expected, got), $"{@case}: arrived as {got ?? "an empty slot"} ({got?.GetType().Name})");
    }

    [Fact]
    public void Parameters_are_the_marked_properties_then_fields_with_later_ones_replacing_earlier()
    {
        Assert.Equal(new Dictionary<string, object?> { ["level"] = 3, ["mode"] = "a" }, new PlayEvent().Parameters);
        var derived = new DerivedEvent().Parameters;
        Assert.Equal("field", derived["shared"]);
        Assert.Equal(0.5, derived["Ratio"]);
        Assert.Equal(true, derived["inherited"]);
        // The three entries are shared, Ratio and inherited: the duplicate name takes one entry,
        // not two.
        Assert.Equal(3, derived.Count);
        Assert.Equal("kavo_ad", AnalyticsUtils.MakeLibraryEvent("ad"));
    }

    /// <summary>
    /// The file is whatever follows the last slash or backslash, with its extension kept if it has
    /// one. An empty message drops its separator as well, giving "Game:12: Run", but an empty path
    /// or member keeps its separator, which is why the last row starts with ":0: : ".
    /// </summary>
    public static TheoryData<string, string, string, int, string> CrashLines => new()
    {
        { "x", "Run", "/src/game/Game", 12, "Game:12: Run: x" },
        { "", "Run", "/src/game/Game", 12, "Game:12: Run" },
        { "boom", "Fire", "/src/game/Tank.cs", 7, "Tank.cs:7: Fire: boom" },
        { "w", "M", @"C:\src\game\Level.cs", 3, "Level.cs:3: M: w" },
        { "velmora.Game.Start", "", "", 0, ":0: : velmora.Game.Start" },
    };

    [Theory]
    [MemberData(nameof(CrashLines))]
    public void A_crash_log_line_is_file_line_member_and_message(string message, string member, string path, int line, string expected)
    {
        Assert.Equal(expected, LogLine.Format(message, member, path, line));
        // The null log manager needs no gate and writes the same formatted line to the ordinary
        // log straight away.
        new NullLogManager().Log(message, member, path, line);
        Assert.Contains(expected, Messages);
    }

    [Fact]
    public void Crash_log_lines_wait_for_the_gate_and_reach_the_crash_reporter_in_order()
    {
        var log = new FirebaseLogManager();
        log.Log("one", "Run", "/src/Game", 1);
        log.Log("", "Run", "/src/Game", 2);
        // Nothing may reach the crash reporter before the gate opens. The third line is logged
        // after readiness and must still come behind the two replayed ones.
        Assert.Empty(_cloud.CrashLines);
        var startUp = log.Initialize();
        OpenGate();
        Await(startUp);
        Assert.True(FramesUntil(() => log.IsReady));
        log.Log("three", "Stop", "/src/Level.cs", 3);
        Assert.Equal(new[] { "Game:1: Run: one", "Game:2: Run", "Level.cs:3: Stop: three" }, _cloud.CrashLines);
    }

    /// <summary>
    /// Keeps the arguments as they are received, before any formatting, so a test can check the
    /// member and line number passed along with a message.
    /// </summary>
    sealed class RecordingLog : ILogManager
    {
        public readonly List<(string message, string member, string path, int line)> Lines = new();
        public Task<bool> Initialize() => Task.FromResult(true);
        public void Log(string message, string memberName = "", string sourceFilePath = "", int sourceLineNumber = 0) =>
            Lines.Add((message, memberName, sourceFilePath, sourceLineNumber));
        public void Destroy() { }
    }

    [Fact]
    public void The_null_analytics_service_drops_events_before_it_is_ready_and_then_writes_them_as_log_lines()
    {
        var log = new RecordingLog();
        var analytics = new NullAnalyticsManager(log);
        analytics.LogEvent("early");
        Assert.True(Await(analytics.Initialize()));
        analytics.LogEvent(new PlayEvent());
        analytics.LogEvent("bare");
        // "early" is missing because the null service does not queue: what is logged before
        // Initialize is lost, unlike in the cloud-backed service.
        Assert.Equal(new[] { "[play] [level=3] [mode=a]", "[bare]" }, log.Lines.Select(l => l.message));
        // The two overloads report different line numbers, 83 for an event object and 70 for a
        // bare name. These numbers are part of the checked output, so any change to them fails
        // here.
        Assert.Equal(("LogEvent", 83), (log.Lines[0].member, log.Lines[0].line));
        Assert.Equal(("LogEvent", 70), (log.Lines[1].member, log.Lines[1].line));
    }
}
