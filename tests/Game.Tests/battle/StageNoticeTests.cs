using Engine;
using Engine.UI;
using GameTests.Foundation;
using velmora;

namespace GameTests.Battle;

/// <summary>
/// The game's assets as resources, with one stage's map and wave copied and damaged as a row of
/// <see cref="MapTests.BrokenStages"/> says (every other folder is linked, never copied); the
/// resource root goes back when it is disposed.
/// </summary>
sealed class DamagedAssets : IDisposable
{
    static readonly string RealAssets = Path.Combine(AppContext.BaseDirectory, "assets");

    readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-notice", Guid.NewGuid().ToString("N"));
    readonly string _savedRoot = Resources.Root;
    readonly List<string> _links = new();

    public DamagedAssets(int stage, string? mapText, string? waveText)
    {
        Directory.CreateDirectory(_root);
        foreach (var dir in Directory.GetDirectories(RealAssets))
        {
            var name = Path.GetFileName(dir);
            var at = Path.Combine(_root, name);
            if (name is "map" or "enemy")
            {
                Directory.CreateDirectory(at);
                foreach (var file in Directory.GetFiles(dir, stage + ".*")) File.Copy(file, Path.Combine(at, Path.GetFileName(file)));
                foreach (var sub in Directory.GetDirectories(dir)) // the maps' tilesets
                {
                    var link = Path.Combine(at, Path.GetFileName(sub));
                    Directory.CreateSymbolicLink(link, sub);
                    _links.Add(link);
                }
            }
            else
            {
                Directory.CreateSymbolicLink(at, dir);
                _links.Add(at);
            }
        }
        MapTests.Damage(_root, stage, mapText, waveText);
        Resources.Root = _root;
        Resources.ClearCache();
        BattleSprites.Clear();
    }

    public void Dispose()
    {
        Resources.Root = _savedRoot;
        Resources.ClearCache();
        BattleSprites.Clear();
        try
        {
            foreach (var link in _links) Directory.Delete(link); // the links only, never the assets they point at
            Directory.Delete(_root, true);
        }
        catch (IOException) { }
    }
}

/// <summary>
/// "GameScene" over <see cref="DamagedAssets"/>, with stand-ins registered for the screens a
/// player goes back to. The scene is loaded and run to its first frame. What the test's own work
/// logs is kept (<see cref="TestLog"/>), never a line that work left by another test writes late.
/// </summary>
sealed class DamagedStageScene : GameHarness
{
    readonly DamagedAssets _assets;
    readonly Multilingual _texts;
    readonly TestLog _log;
    public StoreFixture Store { get; }
    public Game Game { get; }
    public int Stage { get; }

    /// <param name="before">runs over the stored settings before the battle opens</param>
    public DamagedStageScene(int stage, string? mapText, string? waveText, string[] screens, string language = "en", Action<SaveDataManager>? before = null)
    {
        Stage = stage;
        _log = new TestLog();
        Store = new StoreFixture();
        _assets = new DamagedAssets(stage, mapText, waveText);

        var save = Store.Save;
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
        save.SaveGame(Preferences.DataFieldId.CurrentLanguage, language);
        save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
        _texts = new GameObject("Multilingual").AddComponent<Multilingual>();
        EngineObject.DontDestroyOnLoad(_texts.gameObject);
        _texts.Initialize();

        foreach (var screen in Game.WayBackScenes) SceneManager.Unregister(screen);
        foreach (var screen in screens) SceneManager.Register(screen, () => new GameObject(screen + " stand-in"));
        before?.Invoke(save);
        _log.Clear();
        SceneManager.LoadScene(GameLayer.Name);
        Tick(2);
        Game = GameObject.FindObjectOfType<Game>() ?? throw new InvalidOperationException("GameScene has no battle controller");
    }

    public InfoDialog? Notice => GameObject.FindObjectOfType<InfoDialog>();

    /// <summary>What the test's own work logged since the battle began to load.</summary>
    public IReadOnlyList<LogEntry> Lines => _log.Lines;

    public override void Dispose()
    {
        foreach (var screen in Game.WayBackScenes) SceneManager.Unregister(screen);
        if (!_texts.IsDestroyed) EngineObject.DestroyImmediate(_texts.gameObject);
        base.Dispose();
        _assets.Dispose();
        Store.Dispose();
        _log.Dispose();
    }
}

[Collection("Game")]
public class StageNoticeTests
{
    public static TheoryData<string, int, string?, string?, string[], string, string> Cases => new()
    {
        // case, stage, map damage, wave damage, screens that exist, the file named, where the button leads
        { "a wave reduced to {}", 1, null, "{}", ["BoosterScene", "MenuScene"], "enemy/1.txt", "BoosterScene" },
        { "two billion tanks", 4, null, "{\"basic\":2000000000}", ["BoosterScene", "MenuScene"], "enemy/4.txt", "BoosterScene" },
        { "a negative count", 2, null, "{\"fast\":-1}", ["MenuScene"], "enemy/2.txt", "MenuScene" },
        { "a missing wave", 3, null, "", ["MenuScene"], "enemy/3.txt", "MenuScene" },
        { "a map cut off half-way", 5, "cut", null, ["BoosterScene"], "map/5.tmx", "BoosterScene" },
        { "a missing map", 6, "", null, ["BoosterScene", "MenuScene"], "map/6.tmx", "BoosterScene" },
        { "a map whose size does not match its layers", 7, "stated 60", null, ["MenuScene"], "map/7.tmx", "MenuScene" },
        { "a map without its wall layer", 8, "without:Terrain-1", null, [], "map/8.tmx", "GameScene" },
        { "spawn points on no edge", 9, "inland spawn", null, [], "map/9.tmx", "GameScene" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_stage_shows_a_notice_naming_it_and_leads_back_with_nothing_passed(
        string why, int stage, string? map, string? wave, string[] screens, string file, string destination)
    {
        using var s = new DamagedStageScene(stage, map, wave, screens);

        var notice = s.Notice;
        Assert.True(notice != null, $"{why}: the player was left on an empty board with no notice");
        Assert.True(notice!.transform.parent == s.Game._canvas!.transform, $"{why}: the notice is not on the battle's canvas");
        var text = notice.contentText_.text;
        Assert.True(text.Contains($"Stage {stage} ") && text.Contains(file), $"{why}: the notice should name stage {stage} and {file}, it reads: {text}");
        Assert.Equal(1, notice.UsedButtons);
        Assert.Equal("OK", notice.Buttons[0].GetComponentInChildren<Text>()!.text);

        // The log holds one clear line: the stage, the file, what is wrong; no stack trace.
        var errors = s.Lines.Where(e => e.Type is LogType.Error or LogType.Exception).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith($"Stage {stage}: '{file}' ", line.Message);
        Assert.DoesNotContain("   at ", line.Message);

        // Nothing counts as passed, however long the empty board stands.
        s.Run(4f);
        Assert.Null(s.Game._level);
        Assert.False(s.Game.isInitialized_);
        Assert.Equal(stage, s.Store.Save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel));
        Assert.Null(s.Store.Raw("UnlockLevel" + (stage + 1)));
        Assert.DoesNotContain(s.Lines, e => e.Message.Contains("passed"));
        Assert.DoesNotContain(s.Lines, e => e.Message.Contains($"stage {stage} started"));

        // The one button is the way back.
        Assert.NotNull(s.Notice);
        var button = s.Notice!.Buttons[0];
        button.onClick.Invoke();
        s.Run(0.6f);
        Assert.True(SceneManager.activeScene.name == destination, $"{why}: the button led to '{SceneManager.activeScene.name}', expected '{destination}'");
        if (destination == GameLayer.Name)
        {
            Assert.True(s.Notice == null, $"{why}: with nowhere to go back to, the button should close the notice");
            Assert.Null(s.Game._level);
        }
        Assert.Equal(stage, s.Store.Save.LoadGame<int>(Preferences.DataFieldId.CampaignCurrentLevel));
    }

    [Fact]
    public void Closing_the_notice_any_other_way_also_leads_back()
    {
        using var s = new DamagedStageScene(1, null, "{}", ["MenuScene"]);
        s.Notice!.OnTouchOutside();
        s.Run(0.6f);
        Assert.Equal("MenuScene", SceneManager.activeScene.name);
    }

    [Theory]
    [InlineData("ru", "Уровень", "fonts/Arial Bold")]
    [InlineData("th", "ด่าน", "fonts/Mitr-Bold")]
    [InlineData("vi", "màn", "fonts/Arial Bold")]
    public void The_notice_speaks_the_players_language_in_its_font(string language, string word, string font)
    {
        using var s = new DamagedStageScene(2, null, "{}", [], language);
        var notice = s.Notice!;
        Assert.Contains(word, notice.contentText_.text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("enemy/2.txt", notice.contentText_.text);
        Assert.Equal(font, notice.contentText_.font?.name);
        Assert.Equal(font, notice.Buttons[0].GetComponentInChildren<Text>()!.font?.name);
    }
}
