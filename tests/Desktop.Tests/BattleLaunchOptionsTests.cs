/*
 * These tests pin down how the launch command line is read and how an autoplay script drives the
 * game's input. The first half hands argument lists to LaunchOptions.Parse, with scene check and
 * environment lookup passed in as functions, and checks either the resulting options or the
 * refusal and its wording. The second half parses a short script with AutoplayInput.Parse, wraps a
 * ScriptedInput in an AutoplayInput and steps it by hand. Nothing moves between polls: a test sets
 * its own clock variable, calls Poll once for each frame, then reads keys, pointer, text or the
 * awaited line. Waits are met by lines that the test itself writes to the log.
 */
using Engine;
using Xunit;

namespace Desktop.Tests;

/// <summary>The command line that opens a battle directly, and the scripted keys of the end-to-end test.</summary>
public class BattleLaunchOptionsTests
{
    /// <summary>
    /// Knows a single scene, GameScene, and answers null for every environment variable, so a data
    /// folder variable set on the machine cannot change a result.
    /// </summary>
    static LaunchOptions Parse(params string[] args) => LaunchOptions.Parse(args, name => name == "GameScene", _ => null);

    [Fact]
    public void Scene_stage_and_script_are_read_from_the_command_line()
    {
        // GetTempFileName creates the empty file as well as naming it. The file has to exist,
        // since a path to a missing script is refused in the table below.
        var script = Path.GetTempFileName();
        try
        {
            // 250 is the highest stage accepted; the refusals below include 251, so the two
            // together fix the upper bound.
            var o = Parse("--data-dir", "/tmp/x", "--scene", "GameScene", "--stage", "250", "--autoplay-script", script);
            Assert.Equal("GameScene", o.scene);
            Assert.Equal(250, o.stage);
            Assert.Equal(script, o.autoplayScript);
            Assert.Equal("/tmp/x", o.dataFolder);
            Assert.Null(Parse("--data-dir", "/tmp/x").scene);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// The first value of a row only labels the failure message; the array is the whole command
    /// line.
    /// </summary>
    [Theory]
    [InlineData("stage 0", new[] { "--scene", "GameScene", "--stage", "0" })]
    [InlineData("stage past the last", new[] { "--scene", "GameScene", "--stage", "251" })]
    [InlineData("stage not a number", new[] { "--scene", "GameScene", "--stage", "seven" })]
    [InlineData("negative stage", new[] { "--scene", "GameScene", "--stage", "-3" })]
    [InlineData("stage without a scene", new[] { "--stage", "3" })]
    [InlineData("scene without a name", new[] { "--scene" })]
    [InlineData("stage swallowing the next option", new[] { "--stage", "--scene", "GameScene" })]
    [InlineData("scene nobody registered", new[] { "--scene", "Nope" })]
    [InlineData("unknown option", new[] { "--fullscreen" })]
    [InlineData("stray word", new[] { "GameScene" })]
    [InlineData("script that does not exist", new[] { "--scene", "GameScene", "--autoplay-script", "/nonexistent/keys.txt" })]
    [InlineData("two self-tests", new[] { "--services-selftest", "--ads-selftest" })]
    [InlineData("a battle option with a self-test", new[] { "--ads-selftest", "--stage", "3", "--scene", "GameScene" })]
    [InlineData("a held advert without its self-test", new[] { "--hold-advert" })]
    [InlineData("data folder that is a file", new[] { "--data-dir", "/etc/hostname" })]
    [InlineData("data folder under a file", new[] { "--data-dir", "/etc/hostname/velmora" })]
    public void A_wrong_command_line_is_refused(string name, string[] args)
    {
        // Record.Exception returns null when nothing is thrown, so an accepted command line and a
        // wrong exception type both reach the next assertion and fail with the case's name.
        var ex = Record.Exception(() => Parse(args));
        Assert.True(ex is LaunchOptionsException, $"{name}: the game would start on something else instead of refusing ({ex?.GetType().Name ?? "no error"})");
        // The refusal has to fit on one line. The null-forgiving mark holds because the assertion
        // above has already failed for null.
        Assert.DoesNotContain('\n', ex!.Message);
    }

    [Theory]
    [InlineData("a named pipe", "it is a named pipe, not a regular file")]
    [InlineData("a link to /dev/zero", "it is a character device, not a regular file")]
    [InlineData("a file past the bound", "bytes, more than any autoplay script (16 MB)")]
    public void A_script_that_is_no_file_to_read_is_refused_with_why(string kind, string reason)
    {
        // Elsewhere the case returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return; // pipes and devices are told apart on Linux only
        var folder = Directory.CreateTempSubdirectory("velmora-no-script").FullName;
        try
        {
            var script = Path.Combine(folder, "keys.txt");
            switch (kind)
            {
                case "a named pipe":
                    // Waiting for mkfifo to exit makes sure the pipe is there before Parse looks
                    // at it. Reading such a pipe with no writer would block, just as reading
                    // /dev/zero would never reach an end.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [script])) mkfifo.WaitForExit();
                    break;
                case "a link to /dev/zero": File.CreateSymbolicLink(script, "/dev/zero"); break;
                // One byte over MaxScriptBytes, the smallest size that must be refused.
                default:
                    // Sparse: it takes no room on the disk.
                    using (var file = new FileStream(script, FileMode.CreateNew)) file.SetLength(LaunchOptions.MaxScriptBytes + 1);
                    break;
            }
            // Only asked what is there: a command line that let it through would have the launch read it whole.
            var ex = Record.Exception(() => Parse("--scene", "GameScene", "--autoplay-script", script));
            Assert.True(ex is LaunchOptionsException, $"{kind}: the launch would go on to read the script ({ex?.GetType().Name ?? "no refusal"})");
            // The message has to open with the option and the path as given, then carry the reason
            // for this kind, so a general "cannot be read" is not enough.
            Assert.True(ex!.Message.StartsWith($"--autoplay-script {script}: cannot be read: ") && ex.Message.Contains(reason),
                $"{kind}: the refusal does not say why the script cannot be read: {ex.Message}");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_variable_then_the_user_folder()
    {
        // The dictionary's GetValueOrDefault stands in for the environment: it returns the folder
        // for the one variable and null for other names. The three checks then remove one source
        // at a time, from option to variable to user folder.
        var variable = new Dictionary<string, string> { [LaunchOptions.DataFolderVariable] = "/tmp/from-variable" };
        Assert.Equal("/tmp/from-option", LaunchOptions.Parse(["--data-dir", "/tmp/from-option"], _ => true, variable.GetValueOrDefault).dataFolder);
        Assert.Equal("/tmp/from-variable", LaunchOptions.Parse([], _ => true, variable.GetValueOrDefault).dataFolder);
        Assert.Equal(Paths.UserDataFolder(LaunchOptions.DataFolderName), LaunchOptions.Parse([], _ => true, _ => null).dataFolder);
        // The folder here comes from the variable and is really a file. The message must name the
        // variable, because the user typed no option that could be blamed.
        var ex = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse([], _ => true, _ => "/etc/hostname"));
        Assert.Contains(LaunchOptions.DataFolderVariable, ex.Message);
    }

    [Fact]
    public void The_help_names_every_scene_the_scene_option_opens_and_says_what_the_stage_option_applies_to()
    {
        var usage = LaunchOptions.Usage;
        // Single throws unless exactly one help line starts with the option, so each option looked
        // up needs its own line and the scene names must stand on that same line, not on a
        // continuation below it.
        var line = (string option) => usage.Split('\n').Single(l => l.TrimStart().StartsWith(option, StringComparison.Ordinal));
        foreach (var scene in new[] { "BoosterScene", "GameScene", "MenuScene" })
            Assert.True(line("--scene").Contains(scene), $"the help of --scene does not name {scene}, which it opens: {line("--scene")}");
        // Going through StageScenes checks the help and the parser against the same list: a scene
        // added there must be named in the help and must also accept a stage.
        foreach (var scene in LaunchOptions.StageScenes)
        {
            Assert.True(line("--stage").Contains(scene), $"the help of --stage does not say it applies to {scene}: {line("--stage")}");
            Assert.Equal(7, LaunchOptions.Parse(["--scene", scene, "--stage", "7"], _ => true, _ => null).stage);
        }
        Assert.Contains("player's own stage is kept", usage);
        // MenuScene is a known scene here, as the check accepts every name, so only its pairing
        // with --stage can cause the refusal.
        var ex = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(["--scene", "MenuScene", "--stage", "7"], _ => true, _ => null));
        Assert.Contains("BoosterScene", ex.Message);
    }

    [Fact]
    public void Help_asks_for_nothing_else()
    {
        // "--stage abc" is refused when it stands alone, and it comes before --help here, so help
        // has to win over errors found earlier on the line.
        Assert.Equal(LaunchOptions.Mode.Help, Parse("--stage", "abc", "--help").mode);
        Assert.Equal(LaunchOptions.Mode.Help, Parse("-h").mode);
    }

    [Fact]
    public void A_script_presses_and_releases_keys_at_their_times_and_marks_the_log()
    {
        var steps = AutoplayInput.Parse("""
            # comment
            0.5 press RightArrow
            1.0 mark turn   # a mark
            1.0 release RightArrow
            1.0 press Space
            2 quit
            """);
        // The input reads its time through a closure over this variable, so assigning it and then
        // polling is one frame at that moment.
        float now = 0;
        bool quit = false;
        // The wrapped input reports no focus, so the focus seen later can only come from the
        // script's side.
        var input = new AutoplayInput(new ScriptedInput { HasFocus = false }, steps, () => now) { quit = () => quit = true };
        input.Poll();
        Assert.False(input.GetKey(KeyCode.RightArrow));
        now = 0.6f; input.Poll();
        // The poll at 0.6 passes the 0.5 step. GetKeyDown holds for this poll alone; at 0.7 it is
        // false again although the key is still held.
        Assert.True(input.GetKey(KeyCode.RightArrow) && input.GetKeyDown(KeyCode.RightArrow));
        Assert.True(input.HasFocus, "scripted keys would be dropped by an unfocused window");
        now = 0.7f; input.Poll();
        Assert.False(input.GetKeyDown(KeyCode.RightArrow));
        now = 1.1f; input.Poll();
        // The three steps at 1.0 all run in the single poll at 1.1. A release and a press of
        // different keys may share a frame, unlike a press and release of the same key.
        Assert.True(!input.GetKey(KeyCode.RightArrow) && input.GetKeyUp(KeyCode.RightArrow) && input.GetKey(KeyCode.Space));
        Assert.False(quit);
        // A step is due once the clock equals its time: 2 is enough for "2 quit".
        now = 2f; input.Poll();
        Assert.True(quit && input.finished);
    }

    [Theory]
    [InlineData("a timed step to come", "100 quit")]
    [InlineData("a wait to come", "wait the end")]
    public void A_script_standing_with_a_key_held_makes_no_garbage_a_frame(string name, string next)
    {
        // The key goes down at 0.1 and the next step stays out of reach, either at 100 against a
        // clock of 1 or behind a line that is not logged.
        var steps = AutoplayInput.Parse("0.1 press RightArrow\n" + next);
        float now = 0;
        using var input = new AutoplayInput(new ScriptedInput(), steps, () => now);
        input.Poll();
        now = 1; input.Poll();
        // One more poll takes the press out of its first frame, so what is measured is the steady
        // state of a held key.
        input.Poll();
        var garbage = TestSupport.FrameGarbage.Measure(input.Poll);
        Assert.True(garbage.None, $"{name}: scripted frames made garbage ({garbage}): a scripted game standing for minutes grows its memory");
        Assert.True(input.GetKey(KeyCode.RightArrow) && !input.finished, $"{name}: the key was let go or the script ran on");
    }

    [Fact]
    public void A_scripts_first_presses_make_no_garbage()
    {
        var steps = AutoplayInput.Parse("0.5 press RightArrow\n0.6 press Space\n0.7 press UpArrow\n0.8 press LeftArrow\n1.2 release Space\n100 quit");
        int frame = 0;
        // Time is counted in frames of a sixtieth: the press at 0.5 falls on frame 30, the one at
        // 0.8 on frame 48 and the release at 1.2 on frame 72.
        using var input = new AutoplayInput(new ScriptedInput(), steps, () => frame / 60f);
        var garbage = TestSupport.FrameGarbage.Measure(() => { frame++; input.Poll(); });
        Assert.True(garbage.None, $"scripted frames made garbage as keys went down ({garbage}): the played battle's first moves make garbage");
        // This also proves that the measurement covered the presses. Space goes down at 0.6,
        // before LeftArrow at 0.8, so LeftArrow held with Space up means that the frames ran past
        // 1.2.
        Assert.True(input.GetKey(KeyCode.LeftArrow) && !input.GetKey(KeyCode.Space), "the script's keys were not held and let go as written");
    }

    [Theory]
    [InlineData("a key", "1.0 press Escape\n1.1 release Escape\n1.1 mark after")]
    [InlineData("the pointer", "1.0 down 10 10\n1.1 up\n1.1 mark after")]
    public void A_press_and_its_release_reached_by_one_long_frame_are_seen_a_frame_apart(string what, string script)
    {
        float now = 0;
        using var log = new TestSupport.TestLog();
        using var input = new AutoplayInput(new ScriptedInput(), AutoplayInput.Parse(script), () => now);
        // The mark is due at 1.1, together with the release and written after it, so its count
        // shows whether the script went on past the release.
        int Marks() => log.Messages.Count(m => m == "autoplay mark after");
        input.Poll();
        // One frame jumps from 0 to 1.5, over both the press at 1.0 and the release at 1.1. The
        // release has to wait for the next poll, and the steps behind it wait too, which keeps the
        // script in order.
        now = 1.5f; input.Poll();
        bool down = what == "a key" ? input.GetKeyDown(KeyCode.Escape) : input.GetPointerDown(0);
        Assert.True(down && Marks() == 0, $"{what} pressed and released within one slow frame was never seen pressed: the game missed the tap");
        now = 1.6f; input.Poll();
        bool up = what == "a key" ? input.GetKeyUp(KeyCode.Escape) : input.GetPointerUp(0);
        Assert.True(up && Marks() == 1, $"{what}'s release, or the step after it, did not come on the next frame");
    }

    [Theory]
    [InlineData("no time", "press Space")]
    [InlineData("unknown key", "1 press Enter")]
    [InlineData("unknown verb", "1 hold Space")]
    [InlineData("missing key", "1 press")]
    [InlineData("negative time", "-1 press Space")]
    [InlineData("click without a place", "1 click")]
    [InlineData("a place that is not numbers", "1 move left top")]
    [InlineData("nothing to type", "1 type")]
    [InlineData("nothing to wait for", "wait")]
    [InlineData("a relative time that is not a number", "+soon press Space")]
    [InlineData("a time before the step above", "0 press Space")]
    [InlineData("a seed that is not a number", "1 seed seven")]
    [InlineData("a frame rate after the first step", "frame-rate 60")]
    public void A_script_line_that_does_not_parse_names_its_line(string name, string line)
    {
        var ex = Assert.Throws<FormatException>(() => AutoplayInput.Parse("0.5 press Space\n" + line));
        Assert.True(ex.Message.Contains("line 2"), $"{name}: the error does not say which line: {ex.Message}");
    }

    [Fact]
    public void A_script_moves_presses_and_releases_the_pointer_and_types_text()
    {
        var steps = AutoplayInput.Parse("""
            0.5 move 100 200
            1.0 down
            1.5 up 110 210
            2.0 click 640 360
            2.5 type a & b
            """);
        float now = 0;
        // The wrapped pointer's place differs from every scripted one, so the first check shows it
        // passing through until the script moves the pointer.
        var inner = new ScriptedInput { HasFocus = false, PointerPosition = new System.Numerics.Vector2(5, 5) };
        var input = new AutoplayInput(inner, steps, () => now);
        input.Poll();
        Assert.Equal(new System.Numerics.Vector2(5, 5), input.PointerPosition);
        now = 0.6f; input.Poll();
        Assert.Equal(new System.Numerics.Vector2(100, 200), input.PointerPosition);
        Assert.False(input.GetPointer(0));
        now = 1.1f; input.Poll();
        Assert.True(input.GetPointer(0) && input.GetPointerDown(0), "the scripted press did not reach the pointer");
        now = 1.2f; input.Poll();
        Assert.True(input.GetPointer(0) && !input.GetPointerDown(0), "a held pointer was pressed again");
        // "up" with a place moves the pointer and releases it in the same poll, while "down"
        // without one presses where the pointer already is.
        now = 1.6f; input.Poll();
        Assert.True(!input.GetPointer(0) && input.GetPointerUp(0));
        Assert.Equal(new System.Numerics.Vector2(110, 210), input.PointerPosition);
        now = 2.1f; input.Poll();
        Assert.True(input.GetPointerDown(0), "a click pressed nothing");
        Assert.Equal(new System.Numerics.Vector2(640, 360), input.PointerPosition);
        now = 2.2f; input.Poll();
        Assert.True(input.GetPointerUp(0), "a click was not released on the next frame: a button would never fire");
        now = 2.6f; input.Poll();
        // The text keeps its inner spaces and its ampersand, and is there for one poll only; the
        // next poll returns an empty string, so nothing is typed twice.
        Assert.Equal("a & b", input.TypedText);
        now = 2.7f; input.Poll();
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void A_wait_holds_the_script_until_its_line_is_logged_and_later_steps_count_from_then()
    {
        var steps = AutoplayInput.Parse("""
            wait MenuScene loaded
            +0.5 click 640 360
            wait popup PRIVACY opened
            wait popup PROMOTION_ADS opened
            +1 mark after
            """);
        float now = 0;
        using var input = new AutoplayInput(new ScriptedInput(), steps, () => now);
        input.Poll();
        // Time alone does not end a wait: after 30 seconds the script still stands at its first
        // line.
        now = 30; input.Poll();
        Assert.True(input.waitingFor == "MenuScene loaded", "the script went on before the menu was there");
        Engine.Log.Info("SplashScene loaded");
        now = 31; input.Poll();
        Assert.Equal("MenuScene loaded", input.waitingFor);
        Engine.Log.Info("MenuScene loaded");
        // The offset counts from the poll that meets the wait, not from the moment the line was
        // logged. Met at 40, the click at +0.5 is due at 40.5, so 40.4 is too early and 40.6 sees
        // it.
        now = 40; input.Poll();
        Assert.Null(input.waitingFor);
        now = 40.4f; input.Poll();
        Assert.False(input.GetPointerDown(0), "a step half a second after the wait ran early");
        now = 40.6f; input.Poll();
        Assert.True(input.GetPointerDown(0), "the click half a second after the menu came never happened");
        // Two lines in one frame meet two waits in a row; the script's own lines never meet one.
        Engine.Log.Info("autoplay mark popup PROMOTION_ADS opened");
        // The log line has a prefix that the wait does not, so a wait is met by text contained in
        // a line.
        Engine.Log.Info("MenuScene: popup PRIVACY opened");
        Engine.Log.Info("MenuScene: popup PROMOTION_ADS opened");
        // Both waits are met at 41, which puts the mark at +1 on 42.
        now = 41; input.Poll();
        Assert.Null(input.waitingFor);
        Assert.False(input.finished);
        now = 42; input.Poll();
        Assert.True(input.finished, "the mark a second after the last wait did not run");
    }

    [Fact]
    public void A_wait_met_by_a_line_before_the_one_the_last_wait_met_does_not_count()
    {
        var steps = AutoplayInput.Parse("""
            wait BoosterScene loaded
            wait GameScene loaded
            wait BoosterScene loaded
            1 quit
            """);
        bool quit = false;
        using var input = new AutoplayInput(new ScriptedInput(), steps, () => 0) { quit = () => quit = true };
        Engine.Log.Info("BoosterScene loaded");
        Engine.Log.Info("GameScene loaded");
        // One poll meets the first two waits. The third asks for BoosterScene again, and the only
        // such line came before the GameScene line that met the second, so it stays open.
        input.Poll();
        Assert.Equal("BoosterScene loaded", input.waitingFor);
        Engine.Log.Info("BoosterScene loaded");
        input.Poll();
        // The clock stands still at 0, so the quit at 1 cannot run yet.
        Assert.False(input.finished || quit);
    }

    [Fact]
    public void A_fixed_frame_rate_counts_the_scripts_times_in_frames_and_a_seed_step_replays_the_random_numbers()
    {
        var steps = AutoplayInput.Parse("""
            frame-rate 60
            0.5 press Space
            +0 seed 42
            """);
        // No clock is passed: the script's own frame-rate line makes each poll worth a sixtieth of
        // a second.
        using var input = new AutoplayInput(new ScriptedInput(), steps);
        Assert.Equal(1f / 60, input.fixedFrameTime);
        // The first poll stands for time 0, so 30 polls reach only 29/60. The 31st reaches 30/60,
        // the 0.5 of the press.
        for (int frame = 0; frame < 30; frame++) input.Poll();
        Assert.False(input.GetKey(KeyCode.Space), "a step ran before its frame, by the wall clock");
        input.Poll();
        Assert.True(input.GetKey(KeyCode.Space) && input.finished);
        // Taken straight after the seed step, before anything else draws a number. Seeding again
        // with 42 must give the same first value.
        float a = Engine.Rng.Value;
        Engine.Rng.Seed(42);
        Assert.Equal(Engine.Rng.Value, a);
    }
}
