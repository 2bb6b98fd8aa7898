/*
 * Proves that text from outside the game cannot start a line of its own in the engine log. One
 * theory runs once for each kind of outside text: Bring plants a line break and a fake log line
 * where that text enters, then drives the production code until it logs it. The test then searches
 * the captured messages for the fake line and checks them for raw breaks and for the escaped form.
 * The kind strings tie the theory's rows to the cases of the switch, so the two must change
 * together. Bridge and Answers stand in for the two ends of the native message channel.
 */
#pragma warning disable xUnit1031 // the tests drive the frames that complete the tasks they read
using Desktop.Cloud;
using Desktop.Host;
using Engine;
using Kavo;
using Kavo.Internal;
using velmora;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// Text from outside the game (the environment, a path from the command line or a variable, a
/// file's contents, what the native side sends or is sent) never starts a line of its own in
/// the engine log: each kind is brought into a log line with a forged line after a
/// line break, and the line must show it escaped.
/// </summary>
[Collection("Kavo desktop engine")]
public sealed class OutsideTextInLogTests : KavoDesktopTest
{
    /// <summary>
    /// Shaped like a log line, and free of line breaks, quotes and backslashes. It therefore passes
    /// unchanged through JSON and escaping, so searching for it finds the message even when the
    /// break before it was escaped.
    /// </summary>
    const string Forged = "12:00:00.000 [error] the coins are gone";

    // What ends a line for a reader of the log file (File.ReadAllLines, an editor, a terminal).
    static readonly char[] LineBreaks = ['\n', '\r', '\u0085', '\u2028', '\u2029'];

    /// <summary>
    /// Plays the native side for the code under test. Handlers are kept by tag so that a case can
    /// call one as the native side would, and a second registration of a tag throws from Add.
    /// Without a reply function, Call answers with an empty string.
    /// </summary>
    sealed class Bridge(Func<string, string>? reply = null) : IMessageBridge
    {
        public readonly Dictionary<string, Action<string>> Handlers = new();
        public void RegisterHandler(Action<string> handler, string tag) => Handlers.Add(tag, handler);
        public string Call(string tag, string message) => reply?.Invoke(tag) ?? "";
        public Task<string> CallAsync(string tag, string message) => Task.FromResult("");
    }

    sealed class Answers : IHostMessageBridgeCallback
    {
        public void callCpp(string tag, string message) { }
    }

    /// <summary>A data folder whose name breaks a line, as --data-dir, VELMORA_DATA_DIR or XDG_DATA_HOME may name it.</summary>
    string FolderWithBreak(string lineBreak)
    {
        // The break goes into the folder's name, so any path built below it carries the break and
        // the forged text into whatever message quotes that path.
        var folder = Path.Combine(Folder, "data" + lineBreak + Forged);
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Puts <paramref name="lineBreak"/> and the forged line into the kind of outside text, and has it logged.</summary>
    void Bring(string kind, string lineBreak)
    {
        var text = "x" + lineBreak + Forged;
        // A kind that matches no case ends in the ArgumentException below, so a mistyped row fails
        // instead of testing nothing.
        switch (kind)
        {
            case "LANG, the system's language":
                new DesktopNative(ServicesSettings.Current) { LocaleVariable = v => v == "LANG" ? text : null }.call("Platform_getSystemLanguage", "");
                break;
            case "--data-dir in the services settings' path":
            {
                var path = Path.Combine(FolderWithBreak(lineBreak), ServicesSettings.FileName);
                // A lone brace is unfinished JSON. The load has to fail on it, and the message
                // about that failure is what quotes the path.
                File.WriteAllText(path, "{");
                ServicesSettings.Load(path, _ => null);
                break;
            }
            case "VELMORA_DATA_DIR in the remote values file's path":
            {
                var path = Path.Combine(FolderWithBreak(lineBreak), DesktopCloud.RemoteValuesFileName);
                File.WriteAllText(path, "{");
                new LocalRemoteConfig(path).FetchAsync(TimeSpan.Zero).Wait();
                break;
            }
            case "XDG_DATA_HOME in the path of a cloud file that cannot be written":
            {
                var folder = FolderWithBreak(lineBreak);
                // A directory already stands where the log file should be, so opening that file
                // for writing fails and the path gets reported.
                Directory.CreateDirectory(Path.Combine(folder, DesktopCloud.CrashLogFileName));
                new DesktopCloud(folder).Log("Game.cs:1: Start");
                break;
            }
            case "the remote values file's content, quoted by its JSON error":
            {
                var path = Path.Combine(Folder, DesktopCloud.RemoteValuesFileName);
                // The break directly follows the unfinished literal "tru", so it lies where the
                // JSON reader stops and in the text its error quotes. The other cases with "tru"
                // work the same way.
                File.WriteAllText(path, "{\"ads_config\": tru" + lineBreak + Forged + "}");
                new LocalRemoteConfig(path).FetchAsync(TimeSpan.Zero).Wait();
                break;
            }
            case "a stored value, quoted by the error that it is no number":
                // The value is stored as a string but read back as a long below. "12" followed by
                // a break and words does not parse, and the parse error repeats the stored text.
                SettingsStore.Default.SetString(nameof(Preferences.DataFieldId.LastTimeDailyGift), "12" + lineBreak + Forged);
                new SaveDataManager(SettingsStore.Default).LoadGame<long>(Preferences.DataFieldId.LastTimeDailyGift);
                break;
            case "a library's stored record, quoted by its JSON error":
            {
                // As the game ships, without a JSON library beside it: the runtime's reader quotes the text it stopped at.
                var data = new DefaultDataManager();
                // UseConverter is not public, so it is looked up by name at run time. Renaming it
                // still compiles, but this case then fails on the null method.
                typeof(DefaultDataManager).GetMethod("UseConverter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .Invoke(data, [new JsonEngineConverter()]);
                SettingsStore.Default.SetString("kavo_audio", "{\"music\": tru" + lineBreak + Forged + "}");
                data.Get("kavo_audio", new Dictionary<string, bool>());
                break;
            }
            case "a reply of the native side, quoted by its JSON error":
                // The exception must reach the caller and must be exactly JsonException, as
                // Assert.Throws refuses derived types. The check after Bring also needs a logged
                // line, so throwing alone is not enough.
                Assert.Throws<System.Text.Json.JsonException>(() =>
                    new PlatformImplNative(new Bridge(_ => "{\"width\": tru" + lineBreak + Forged + "}")).GetViewSize());
                break;
            case "an advert's failure sent by the native side":
            {
                var bridge = new Bridge();
                // The object is discarded because constructing it is what registers its handlers
                // on the bridge. The next statement picks one by its full tag, and a changed tag
                // format shows up there as a missing key.
                _ = new DefaultFullScreenAd("AdMob", bridge, new Logger("AdMob"), new AsyncHelper<AdResult>(), () => { },
                    DefaultFullScreenAd.RewardedWhenTrue, "AdMob", "rewarded");
                // Encoding keeps the outer JSON valid. The break travels as an escape sequence and
                // becomes a real break again once the handler has parsed the message, which is the
                // form that must not reach the log raw.
                bridge.Handlers["AdMob_onFailedToShow_rewarded"]("{\"code\":1,\"message\":\"" + System.Text.Json.JsonEncodedText.Encode(text) + "\"}");
                break;
            }
            case "an advert id of the configuration, in a tag the native side has no answer for":
                // Here the outside text is part of the tag, not of the message, so the line about
                // an unanswered tag is the one under test.
                new DesktopNative(ServicesSettings.Current).call("AdMob_load_" + text, "");
                break;
            case "a message the native side is sent, quoted by the error of the call it fails":
            {
                var native = new DesktopNative(new ServicesSettings(new Dictionary<string, string> { [DesktopNative.ConnectionTestSetting] = "real" }, _ => null));
                using (native)
                {
                    native.initialize(new Answers());
                    // Two layers of JSON: this inner message is broken on purpose, while the
                    // envelope built around it below is valid. The failure thus comes from reading
                    // the inner message, after the envelope has been accepted.
                    var message = "{\"host_name\": tru" + lineBreak + Forged + "}";
                    native.call("Platform_testConnection", "{\"callback_tag\":\"done\",\"message\":\"" + System.Text.Json.JsonEncodedText.Encode(message) + "\"}");
                    // The call fails over later frames, so frames are run until no reply is
                    // pending and the failure is in the log. This has to happen before the using
                    // block disposes the native object.
                    Assert.True(FramesUntil(() => native.PendingReplies == 0 && Logged("Platform_testConnection failed")), "the failed call was never said");
                }
                break;
            }
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// The rows vary the break as well as the source: line feed, carriage return, both together,
    /// and the Unicode line separator.
    /// </summary>
    [Theory]
    [InlineData("LANG, the system's language", "\n")]
    [InlineData("--data-dir in the services settings' path", "\n")]
    [InlineData("VELMORA_DATA_DIR in the remote values file's path", "\n")]
    [InlineData("XDG_DATA_HOME in the path of a cloud file that cannot be written", "\r")]
    [InlineData("the remote values file's content, quoted by its JSON error", "\n")]
    [InlineData("a stored value, quoted by the error that it is no number", "\n")]
    [InlineData("a library's stored record, quoted by its JSON error", "\u2028")]
    [InlineData("a reply of the native side, quoted by its JSON error", "\n")]
    [InlineData("an advert's failure sent by the native side", "\n")]
    [InlineData("an advert id of the configuration, in a tag the native side has no answer for", "\r\n")]
    [InlineData("a message the native side is sent, quoted by the error of the call it fails", "\n")]
    public void Outside_text_with_a_line_break_forges_no_line_of_the_log(string kind, string lineBreak)
    {
        Bring(kind, lineBreak);

        var lines = Messages.Where(m => m.Contains(Forged, StringComparison.Ordinal)).ToList();
        // Must come first: with no matching line, the two checks below would pass on an empty
        // list.
        Assert.True(lines.Count > 0, $"{kind}: nothing was logged that quotes it:\n{string.Join("\n", Messages.Select(Log.Escape))}");
        // Looks for raw break characters without using Log.Escape. If Escape returned its input
        // unchanged, the last check would still hold, but this one would fail.
        var forging = lines.FirstOrDefault(m => m.IndexOfAny(LineBreaks) >= 0);
        Assert.True(forging == null, $"{kind}: the log shows a line \"{Forged}\" of its own, as if the game had written it:\n{forging}");
        // The escaped break must stand directly before the forged text, so dropping the break or
        // replacing it with a space fails too.
        Assert.True(lines.All(m => m.Contains(Log.Escape(lineBreak) + Forged, StringComparison.Ordinal)),
            $"{kind}: the line does not show the line break escaped before the text:\n{string.Join("\n", lines.Select(Log.Escape))}");
    }
}
