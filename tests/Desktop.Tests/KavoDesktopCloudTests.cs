/*
 * Exercises DesktopCloud, which appends analytics events as JSON lines and crash-log messages as
 * text lines to files, and serves remote config values from a JSON file in the data folder. The
 * first tests call the cloud directly; the others install it as FirebaseSdk.Current and go through
 * the log, analytics and remote config managers. Where a test needs a remote file it writes that
 * first, then calls Install, then creates and initialises the managers. Folder and the
 * frame-driving helpers come from KavoDesktopTest, whose Await ticks the engine on the test thread
 * until a task completes.
 */
#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using System.Text.Json;
using Desktop.Cloud;
using Engine;
using Kavo;
using Kavo.Internal;
using Xunit;

namespace Desktop.Tests;

[Collection("Kavo desktop engine")]
public sealed class KavoDesktopCloudTests : KavoDesktopTest
{
    /// <summary>
    /// The event's parameters are its attributed fields, written under the attribute's name and not
    /// the field's. The three types cover the conversions: the int stays a number, the bool true is
    /// written as 1, and the quotes in the string must survive JSON escaping.
    /// </summary>
    sealed class Score : DynamicAnalyticsEvent
    {
        public override string EventName => "track_score";
        [AnalyticsParameter("stage")] public int Stage = 4;
        [AnalyticsParameter("won")] public bool Won = true;
        [AnalyticsParameter("note")] public string Note = "say \"gg\"";
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so the array does not depend on the
    /// documents' lifetime.
    /// </summary>
    static JsonElement[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void Analytics_events_are_written_as_json_lines_with_name_parameters_and_time()
    {
        var cloud = new DesktopCloud(Folder);
        cloud.LogEvent("conversion_day_1");
        // The null entry must be left out without disturbing its neighbours: three parameters are
        // expected from an array of four.
        cloud.LogEvent("track_x", new Parameter?[] { new Parameter("n", 1L), null, new Parameter("s", "x"), new Parameter("d", 0.5) });
        var lines = Lines(cloud.AnalyticsPath);
        Assert.Equal("conversion_day_1", lines[0].GetProperty("name").GetString());
        Assert.Equal("{}", lines[0].GetProperty("parameters").GetRawText());
        Assert.Equal("""{"n":1,"s":"x","d":0.5}""", lines[1].GetProperty("parameters").GetRawText());
        // The value changes from run to run, so only its being a readable date is checked.
        Assert.True(DateTime.TryParse(lines[1].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void Crash_log_lines_are_appended_one_per_call_even_with_line_breaks_inside()
    {
        var cloud = new DesktopCloud(Folder);
        cloud.Log("Game.cs:1: Start");
        // The line break must reach the file as a backslash and an 'n'; written raw, it would turn
        // two calls into three lines.
        cloud.Log("Game.cs:2: Run: two\nlines");
        var lines = File.ReadAllLines(cloud.CrashLogPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" Game.cs:1: Start", lines[0]);
        Assert.EndsWith(" Game.cs:2: Run: two\\nlines", lines[1]);
    }

    [Fact]
    public void The_services_over_the_desktop_cloud_write_their_queued_calls_and_serve_the_remote_file()
    {
        File.WriteAllText(Path.Combine(Folder, DesktopCloud.RemoteValuesFileName), """{"ads_config":{"networks":["x"]},"greeting":"hello"}""");
        var cloud = DesktopCloud.Install(new ServicesSettings(environment: _ => null))!;
        Assert.Same(cloud, FirebaseSdk.Current);

        var log = new FirebaseLogManager();
        var analytics = new FirebaseAnalyticsManager();
        var remote = new FirebaseRemoteConfigManager(new DefaultDataManager(), new Dictionary<string, object> { ["ads_config"] = "default", ["only_default"] = "d" });
        // The log line and the event are handed over before Initialize, so the managers have to
        // hold them and pass them to the cloud later.
        log.Log("queued", "Run", "/src/Game.cs", 5);
        analytics.LogEvent(new Score());
        // Until Initialize has completed, the default answers even though the remote file already
        // holds another value for the key.
        Assert.Equal("default", remote.GetString("ads_config"));

        Assert.True(Await(log.Initialize()));
        Assert.True(Await(analytics.Initialize()));
        Assert.True(Await(remote.Initialize()));
        // Completed initialisation is not taken as proof that the queues are written, so frames
        // run until both files exist before they are read.
        Assert.True(FramesUntil(() => File.Exists(cloud.AnalyticsPath) && File.Exists(cloud.CrashLogPath)));

        Assert.EndsWith(" Game.cs:5: Run: queued", File.ReadAllLines(cloud.CrashLogPath).Single());
        var score = Lines(cloud.AnalyticsPath).Single();
        Assert.Equal("track_score", score.GetProperty("name").GetString());
        Assert.Equal("""{"stage":4,"won":1,"note":"say \"gg\""}""", score.GetProperty("parameters").GetRawText());
        // A file value replaces the default, and an object comes back as its JSON text. A key the
        // file lacks, such as "only_default", keeps its default.
        Assert.Equal("""{"networks":["x"]}""", remote.GetString("ads_config"));
        Assert.Equal("hello", remote.GetString("greeting"));
        Assert.Equal("d", remote.GetString("only_default"));
    }

    [Theory]
    [InlineData("{\"ads_config\": ")]
    [InlineData("[\"not\", \"an object\"]")]
    public void A_damaged_remote_values_file_is_logged_and_the_defaults_stay(string content)
    {
        // The two contents fail at different stages: the first is cut off and does not parse, the
        // second is valid JSON whose root is an array instead of an object. Initialize must still
        // report success in both cases.
        File.WriteAllText(Path.Combine(Folder, DesktopCloud.RemoteValuesFileName), content);
        DesktopCloud.Install(new ServicesSettings(environment: _ => null));
        var remote = new FirebaseRemoteConfigManager(new DefaultDataManager(), new Dictionary<string, object> { ["ads_config"] = "default" });
        Assert.True(Await(remote.Initialize()));
        Assert.Equal("default", remote.GetString("ads_config"));
        Assert.True(Logged("DesktopCloud: the remote values file"));
        Assert.True(Logged("is damaged"));
        GameLoop.Tick(1f / 60f);
    }

    [Fact]
    public void With_the_cloud_switched_off_the_services_keep_their_queues_and_defaults()
    {
        // "off" makes Install return null and leaves FirebaseSdk.Current unset, the state the base
        // class starts from.
        var settings = new ServicesSettings(new Dictionary<string, string> { ["cloud_sdk"] = "off" }, _ => null);
        Assert.Null(DesktopCloud.Install(settings));
        Assert.Null(FirebaseSdk.Current);
        var analytics = new FirebaseAnalyticsManager();
        analytics.LogEvent("kept");
        var remote = new FirebaseRemoteConfigManager(new DefaultDataManager(), new Dictionary<string, object> { ["ads_config"] = "default" });
        // Both managers must report success without a cloud, so that start-up goes on; the absent
        // analytics file shows that the event was not written.
        Assert.True(Await(analytics.Initialize()));
        Assert.True(Await(remote.Initialize()));
        Assert.Equal("default", remote.GetString("ads_config"));
        Assert.True(Logged("Cannot find Firebase.FirebaseApp"));
        Assert.False(File.Exists(Path.Combine(Folder, DesktopCloud.AnalyticsFileName)));
    }
}
