using System.Globalization;
using Engine;
using velmora;

namespace Desktop;

/// <summary>A refused command line: the message is the one line to show above the usage.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>
/// The command line, read and checked whole (the autoplay script read with it) before anything
/// is opened or created (see
/// <see cref="Usage"/>). --stage is stored as CampaignCurrentLevel before the scene loads, for
/// that launch only (<see cref="ApplyStage"/>); on a store that has never held lives the run
/// starts with 3. The data folder is --data-dir, else
/// the variable <see cref="DataFolderVariable"/>, else the user's data folder with
/// <see cref="DataFolderName"/> inside.
/// </summary>
public sealed class LaunchOptions
{
    public const string DataFolderName = "velmora";
    public const string DataFolderVariable = "VELMORA_DATA_DIR";

    public const string HelpFlag = "--help";
    public const string DataDirOption = "--data-dir";
    public const string SceneOption = "--scene";
    public const string StageOption = "--stage";
    public const string AutoplayOption = "--autoplay-script";

    /// <summary>The scenes a stage means something to: the booster screen before it and the battle.</summary>
    public static readonly string[] StageScenes = [velmora.BoosterScene.Name, GameLayer.Name];

    public enum Mode { Game, Help, ServicesSelfTest, AdsSelfTest }

    public Mode mode { get; private set; } = Mode.Game;
    public string? scene { get; private set; }
    public int? stage { get; private set; }
    public string? autoplayScript { get; private set; }
    /// <summary>The text of <see cref="autoplayScript"/>, read when the command line is.</summary>
    public string? autoplayKeys { get; private set; }

    /// <summary>
    /// The longest autoplay script read: a whole journey's keys take a few kilobytes; past this a
    /// file is no script, and reading it whole would take memory the game needs.
    /// </summary>
    public const long MaxScriptBytes = 16L * 1024 * 1024;
    /// <summary>With the advert self-test: the watched advert stays until a line on standard input.</summary>
    public bool holdAdvert { get; private set; }
    /// <summary>The data folder as a full path; checked, not yet made.</summary>
    public string dataFolder { get; private set; } = "";

    public static string Usage
    {
        get
        {
            (string option, string what)[] rows =
            [
                ($"{DataDirOption} PATH", "keep settings, progress and the log in PATH"),
                ("", $"(default: ${DataFolderVariable}, else {Paths.UserDataFolder(DataFolderName)})"),
                ($"{SceneOption} NAME", $"open the scene NAME directly ({string.Join(", ", GameContent.Scenes.Select(x => x.name))})"),
                ($"{StageOption} N", $"with {SceneOption} {string.Join(" or ", StageScenes)}: stage N ({Level.MinLevel} to {Level.MaxLevel})"),
                ("", "for this launch only; the player's own stage is kept"),
                ($"{AutoplayOption} FILE", "play the scripted keys in FILE (tests)"),
                (ServicesSelfTest.Flag, "start the services headless, ask the platform queries, exit"),
                (AdsSelfTest.Flag, "show one rewarded stand-in advert through the whole chain, exit"),
                (AdsSelfTest.HoldFlag, $"with {AdsSelfTest.Flag}: keep the watched advert up until a line on input (tests)"),
                ($"{HelpFlag}, -h", "show this text"),
            ];
            var width = rows.Max(r => r.option.Length) + 2;
            return $"Usage: {Program.Title} [options]\n"
                   + string.Concat(rows.Select(r => "  " + r.option.PadRight(width) + r.what + "\n"))
                   + "Quit with the window's close button (or Escape where a screen offers it), or Ctrl+C in this terminal.";
        }
    }

    /// <summary>Reads the arguments; throws <see cref="LaunchOptionsException"/> naming the first fault.</summary>
    /// <param name="isScene">Whether a scene of that name is registered.</param>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, bool> isScene, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new LaunchOptions();
        if (args.Any(a => a is HelpFlag or "-h"))
        {
            o.mode = Mode.Help;
            return o;
        }
        string? dataDir = null;
        var modes = new List<string>();
        var gameOnly = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // An option's value never starts another option: "--stage --scene X" lacks the stage.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case DataDirOption: dataDir = Value(); break;
                case SceneOption:
                    var name = Value();
                    if (!isScene(name)) throw new LaunchOptionsException($"{SceneOption} {name}: there is no scene of that name");
                    o.scene = name;
                    gameOnly.Add(arg);
                    break;
                case StageOption:
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < Level.MinLevel || n > Level.MaxLevel)
                        throw new LaunchOptionsException($"{StageOption} takes a stage number from {Level.MinLevel} to {Level.MaxLevel}, not '{text}'");
                    o.stage = n;
                    gameOnly.Add(arg);
                    break;
                case AutoplayOption:
                    var script = Value();
                    string? keys;
                    try { keys = RegularFile.ReadText(script, MaxScriptBytes, "autoplay script"); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        throw new LaunchOptionsException($"{AutoplayOption} {Log.Shorten(script)}: cannot be read: {Log.Shorten(ex.Message)}");
                    }
                    if (keys == null) throw new LaunchOptionsException($"{AutoplayOption} {script}: no such file");
                    o.autoplayScript = Path.GetFullPath(script);
                    o.autoplayKeys = keys;
                    gameOnly.Add(arg);
                    break;
                case ServicesSelfTest.Flag: o.mode = Mode.ServicesSelfTest; modes.Add(arg); break;
                case AdsSelfTest.Flag: o.mode = Mode.AdsSelfTest; modes.Add(arg); break;
                case AdsSelfTest.HoldFlag: o.holdAdvert = true; break;
                default:
                    throw new LaunchOptionsException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        if (modes.Distinct().Count() > 1) throw new LaunchOptionsException($"{modes[0]} and {modes[1]} cannot run together");
        if (modes.Count > 0 && gameOnly.Count > 0) throw new LaunchOptionsException($"{gameOnly[0]} does not go with {modes[0]}");
        if (o.holdAdvert && o.mode != Mode.AdsSelfTest) throw new LaunchOptionsException($"{AdsSelfTest.HoldFlag} goes only with {AdsSelfTest.Flag}");
        if (o.stage != null && o.scene == null) throw new LaunchOptionsException($"{StageOption} needs {SceneOption}");
        if (o.stage != null && !StageScenes.Contains(o.scene))
            throw new LaunchOptionsException($"{StageOption} goes with {SceneOption} {string.Join(" or ", StageScenes)}, not {o.scene}");

        // The line shows the value as given, cut and with its control characters escaped.
        var (folder, source) = dataDir != null
            ? (dataDir, DataDirOption + " " + Log.Shorten(dataDir))
            : environment(DataFolderVariable) is { Length: > 0 } fromEnvironment
                ? (fromEnvironment, $"{DataFolderVariable}={Log.Shorten(fromEnvironment)}")
                : (Paths.UserDataFolder(DataFolderName), "the data folder " + Log.Shorten(Paths.UserDataFolder(DataFolderName)));
        if (Paths.DataFolderProblem(folder) is { } problem) throw new LaunchOptionsException($"{source}: {problem}");
        o.dataFolder = Path.GetFullPath(folder);
        return o;
    }

    /// <summary>
    /// Readies a direct scene (the services the start-up screen would start, and the stage) and returns its name; without --scene the default scene.
    /// </summary>
    public string Prepare(string defaultScene)
    {
        scene ??= defaultScene;
        var name = scene;
        if (!SceneManager.IsRegistered(name)) throw new InvalidOperationException($"{SceneOption} {name}: no such scene");
        GameStartup.StartServices();
        ApplyStage(SettingsStore.Default);
        Log.Info(stage is { } n ? $"opening {scene} on stage {n}" : $"opening {scene}");
        return name;
    }

    /// <summary>Asks the game to open on the stage given, if any, before the scene loads.</summary>
    public void ApplyStage(SettingsStore store) => GameStartup.SetLaunchStage(stage, store);
}
