using Engine;
using Kavo;

namespace velmora;

public enum SoundId
{
    Bonus = 0, Dropping_Bonus = 1, Brick = 2, Explosion = 3, Explosion_Small = 4, Fire = 5, Move = 6, Score = 7,
    Steel = 8, Warning = 9, Gate_Close = 10, Gate_Open = 11, NoMusic = 12, Level = 13, GameOver = 14, GameStart = 15,
    BG_0 = 16, BG_1 = 17, BG_2 = 18, BG_3 = 19, BG_4 = 20,
}

/// <summary>The clip paths, one per sound; nothing reads them.</summary>
public static class Config
{
    public const string Bonus = "sounds/bonus", Dropping_Bonus = "sounds/dropping-bonus", Brick = "sounds/brick",
        Explosion = "sounds/explosion", Explosion_Small = "sounds/explosion-small", Fire = "sounds/fire", Move = "sounds/move",
        Score = "sounds/score", Steel = "sounds/steel", Warning = "sounds/warning", Gate_Close = "sounds/gate-close",
        Gate_Open = "sounds/gate-open", Level = "sounds/background", GameOver = "sounds/gameover", GameStart = "sounds/gamestart",
        BG_0 = "sounds/bg-0-awakening", BG_1 = "sounds/bg-1-dragon_castle", BG_2 = "sounds/bg-2-good_day_to_die",
        BG_3 = "sounds/bg-3-legionnaire", BG_4 = "sounds/bg-4-endless_storm";
}

/// <summary>
/// The game's sound facade over the library's audio service: effects and "music" one-shots by
/// id, with its own copies of the two switches. Until the service is ready every play is
/// dropped silently. A pause of the music (an advert, a paused level) mutes the player without
/// touching the stored switch, so a crash during a pause never leaves the player's music off.
/// </summary>
public sealed class SoundManager : Behaviour
{
    static SoundManager? instance;

    readonly Dictionary<Enum, IAudioInfo> soundIds_ = new();
    readonly Dictionary<Enum, IAudioInfo> musicIds_ = new();
    bool isInitialized_;
    bool isMusicEnabled_;
    bool isSoundEnabled_;
    readonly List<SoundId> pending_ = new();
    bool _paused;

    public static SoundManager Instance() => instance ?? new SoundManager();

    /// <summary>Forgets the started manager (tests).</summary>
    internal static void ResetForTests() => instance = null;

    public bool IsReady => isInitialized_;

    protected override void Start()
    {
        if (instance != null) return;
        instance = this;
        void Add(SoundId id, string path, float volume) => soundIds_[id] = new AudioInfo(path, volume);
        Add(SoundId.Bonus, Config.Bonus, 1.0f);
        Add(SoundId.Dropping_Bonus, Config.Dropping_Bonus, 1.0f);
        Add(SoundId.Brick, Config.Brick, 0.35f);
        Add(SoundId.Explosion, Config.Explosion, 1.0f);
        Add(SoundId.Explosion_Small, Config.Explosion_Small, 1.0f);
        Add(SoundId.Fire, Config.Fire, 1.0f);
        Add(SoundId.Move, Config.Move, 0.05f);
        Add(SoundId.Score, Config.Score, 1.0f);
        Add(SoundId.Steel, Config.Steel, 0.35f);
        Add(SoundId.Warning, Config.Warning, 1.0f);
        Add(SoundId.Gate_Close, Config.Gate_Close, 1.0f);
        Add(SoundId.Gate_Open, Config.Gate_Open, 1.0f);
        Add(SoundId.Level, Config.Level, 1.0f);
        Add(SoundId.GameOver, Config.GameOver, 1.0f);
        Add(SoundId.GameStart, Config.GameStart, 1.0f);
        _ = musicIds_; _ = pending_;

        var audio = new DefaultAudioManager(new DefaultDataManager(), soundIds_);
        Kavo.Utils.NoAwait(async () =>
        {
            isInitialized_ = await audio.Initialize();
            Kavo.ServiceLocator.Provide(audio);
            var service = Kavo.ServiceLocator.Resolve<IAudioManager>();
            isMusicEnabled_ = service.IsMusicEnabled;
            // The service's interface only sets the sound switch; the manager made here reads it.
            isSoundEnabled_ = service is DefaultAudioManager stored ? stored.IsSoundEnabled : audio.IsSoundEnabled;
        });
        DontDestroyOnLoad(gameObject);
    }

    static IAudioManager Service => Kavo.ServiceLocator.Resolve<IAudioManager>();

    public void PlaySoundEffect(SoundId soundId)
    {
        if (isSoundEnabled_) TryService()?.PlaySound(Boxed(soundId));
    }

    public void PlaySoundMusic(SoundId musicId)
    {
        if (isMusicEnabled_) TryService()?.PlaySound(Boxed(musicId));
    }

    // The service takes any enum: each id is boxed once, not on every shot and step of a battle.
    static readonly Enum?[] BoxedIds = BoxIds();

    static Enum?[] BoxIds()
    {
        var ids = Enum.GetValues<SoundId>();
        var boxed = new Enum?[ids.Max(static id => (int)id) + 1];
        foreach (var id in ids) boxed[(int)id] = id;
        return boxed;
    }

    static Enum Boxed(SoundId id) => (uint)id < (uint)BoxedIds.Length && BoxedIds[(int)id] is { } boxed ? boxed : id;

    static IAudioManager? TryService()
    {
        try { return Service; }
        catch (Exception ex) { Log.Warning($"sound dropped: {ex.Message}"); return null; }
    }

    public void SetSoundEffectEnabled(bool isSoundEffect)
    {
        Service.IsSoundEnabled = isSoundEffect;
        isSoundEnabled_ = isSoundEffect;
    }

    public void SetBackgroundMusicEnabled(bool isMusic)
    {
        Service.IsMusicEnabled = isMusic;
        isMusicEnabled_ = isMusic;
        if (!_paused) Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled = isMusic;
    }

    public bool IsSoundEffectEnabled() => isSoundEnabled_;
    public bool IsSoundMusicEnabled() => isMusicEnabled_;

    /// <summary>Mutes the music for a while (an advert, a paused level); the stored switch stays.</summary>
    public void PauseBackgroundMusic()
    {
        _ = Service; // same precondition as the other switches: the service must be provided
        _paused = true;
        Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled = false;
    }

    /// <summary>Ends a pause: the music follows the manager's own switch again.</summary>
    public void ResumeBackgroundMusic()
    {
        var service = Service;
        _paused = false;
        if (service.IsMusicEnabled != isMusicEnabled_) service.IsMusicEnabled = isMusicEnabled_;
        Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled = isMusicEnabled_;
    }
}
