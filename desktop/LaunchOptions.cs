using System.Globalization;
using Engine;
using velmora;

namespace Desktop;

/// <summary>
/// Command-line options for opening a scene directly, for tests and for playing before the menu
/// exists:
/// <code>
/// Velmora --scene GameScene --stage 7            the battle of stage 7
/// Velmora --scene GameScene --stage 1 --autoplay-script keys.txt   (tests: see AutoplayInput)
/// </code>
/// --stage is stored as CampaignCurrentLevel before the scene loads; on a store that has never
/// held lives the run starts with 3. The scene name must be registered, the stage within 1 to 250.
/// </summary>
public sealed class LaunchOptions
{
    public const int DefaultLives = 3;

    public string? scene { get; private set; }
    public int? stage { get; private set; }
    public string? autoplayScript { get; private set; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": o.scene = Value(); break;
                case "--stage":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < Level.MinLevel || n > Level.MaxLevel)
                        throw new ArgumentException($"--stage takes a stage number from {Level.MinLevel} to {Level.MaxLevel}, not '{text}'");
                    o.stage = n;
                    break;
                case "--autoplay-script": o.autoplayScript = Value(); break;
            }
        }
        if (o.stage != null && o.scene == null) throw new ArgumentException("--stage needs --scene");
        return o;
    }

    /// <summary>
    /// Readies a direct scene (the services the start-up screen would start, and the stage) and returns its name; without --scene the default scene.
    /// </summary>
    public string Prepare(string defaultScene)
    {
        scene ??= defaultScene;
        var name = scene;
        if (!SceneManager.IsRegistered(name)) throw new ArgumentException($"--scene {name}: no such scene");
        GameStartup.StartServices();
        ApplyStage(SettingsStore.Default);
        Log.Info(stage is { } n ? $"opening {scene} on stage {n}" : $"opening {scene}");
        return name;
    }

    /// <summary>Stores the stage (and the starting lives of a fresh store) for the scene to read.</summary>
    public void ApplyStage(SettingsStore store)
    {
        var save = ServiceLocator.Instance().GetService<ISaveDataManager>();
        // A fresh store starts a run on stage 1 with the starting lives, as a first launch does.
        if (!store.HasKey(nameof(Preferences.DataFieldId.CurrentLives)))
            save.SaveGame(Preferences.DataFieldId.CurrentLives, DefaultLives);
        if (stage is { } n) save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, n);
        else if (save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel) is < 1 or > Level.MaxLevel)
            save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, Level.MinLevel);
    }
}
