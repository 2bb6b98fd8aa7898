/*
 * Loads the stored audio record, applies it to the shared AudioPlayer, then loads the clips of the
 * owner's table side by side. Each switch setter changes the record, saves it whole and updates
 * the player, in that order. PlaySound looks an id up among the loaded clips and takes its volume
 * from the table.
 */
using System.Text.Json.Serialization;
using Engine;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// Plays clips by id from its owner's table and keeps the music and sound switches under
/// "kavo_audio" through a data service. Ready once every clip load has finished; until then
/// <see cref="PlaySound"/> does nothing. Main thread only.
/// </summary>
public sealed class DefaultAudioManager : IAudioManager
{
    public const string DataKey = "kavo_audio";

    readonly IDataManager _dataManager;
    readonly IReadOnlyDictionary<Enum, IAudioInfo> _infos;
    readonly Dictionary<Enum, AudioClip?> _clips = new();
    Task<bool>? _initializer;
    bool _initialized;
    /// <summary>
    /// Gives the getters usable values until Initialize replaces the record with the stored one.
    /// </summary>
    Data _data = Data.Defaults();
    readonly float _bgmVolume = 1f;

    public DefaultAudioManager(IDataManager dataManager, IReadOnlyDictionary<Enum, IAudioInfo> infos)
    {
        _dataManager = dataManager;
        _infos = infos;
    }

    /// <summary>
    /// The cached task makes repeated calls share one load; a failed one is cached as well and is
    /// not retried.
    /// </summary>
    public Task<bool> Initialize() => _initializer ??= InitializeImpl();

    async Task<bool> InitializeImpl()
    {
        // The data service must be ready before Get; DefaultDataManager, for one, throws if read
        // earlier.
        await _dataManager.Initialize();
        _data = _dataManager.Get(DataKey, Data.Defaults());
        UpdateMusic();
        UpdateSound();
        var loads = new List<Task>();
        foreach (var (id, info) in _infos) loads.Add(LoadClip(id, info));
        // LoadClip absorbs missing clips and resource or file errors, so one bad path does not
        // keep the others from becoming ready. Another exception type ends the start-up here, with
        // PlaySound still off.
        await Task.WhenAll(loads);
        _initialized = true;
        return true;
    }

    async Task LoadClip(Enum id, IAudioInfo info)
    {
        AudioClip? clip = null;
        try
        {
            clip = await Resources.LoadAsync<AudioClip>(info.Path) as AudioClip;
            if (clip == null) Log.Warning($"DefaultAudioManager: no clip at '{info.Path}'; {id} plays nothing");
        }
        catch (Exception ex) when (ex is ResourceException or IOException)
        {
            Log.Warning($"DefaultAudioManager: the clip at '{info.Path}' cannot be loaded ({ex.Message}); {id} plays nothing");
        }
        // A failed load is stored as null, which PlaySound treats like an unknown id.
        _clips[id] = clip;
    }

    public bool IsMusicEnabled
    {
        get => _data.music_enabled;
        set
        {
            // An unchanged value skips both the write to the store and the player update.
            if (_data.music_enabled == value) return;
            _data.music_enabled = value;
            _dataManager.Set(DataKey, _data);
            UpdateMusic();
        }
    }

    public bool IsSoundEnabled
    {
        get => _data.sound_enabled;
        set
        {
            if (_data.sound_enabled == value) return;
            _data.sound_enabled = value;
            _dataManager.Set(DataKey, _data);
            UpdateSound();
        }
    }

    public float MusicVolume => _data.music_volume;
    public float SoundVolume => _data.sound_volume;

    public void PlaySound(Enum id)
    {
        if (!_initialized) return;
        if (!_clips.TryGetValue(id, out var clip) || clip == null) return;
        AudioPlayer.Instance.PlaySound(clip, _infos[id].Volume);
    }

    public void Destroy() { }

    void UpdateMusic()
    {
        var player = AudioPlayer.Instance;
        // Compares with the player's own state, not the previous record, because the player is
        // shared and can outlive this manager.
        if (player.IsMusicEnabled != _data.music_enabled) player.IsMusicEnabled = _data.music_enabled;
        var volume = _data.music_volume * _bgmVolume;
        if (!Approximately(player.MusicVolume, volume)) player.MusicVolume = volume;
    }

    void UpdateSound()
    {
        var player = AudioPlayer.Instance;
        if (player.IsSoundEnabled != _data.sound_enabled) player.IsSoundEnabled = _data.sound_enabled;
        if (!Approximately(player.SoundVolume, _data.sound_volume)) player.SoundVolume = _data.sound_volume;
    }

    /// <summary>
    /// The tolerance scales with the larger value: 1 and 0.5 differ by 0.5 against about 0.000001,
    /// so they count as different. The tiny floor matters at zero, where the scaled part is 0 and
    /// the strict comparison would call 0 and 0 unequal.
    /// </summary>
    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>The record under "kavo_audio". A key missing from the stored text reads as false or 0.</summary>
    public sealed class Data
    {
        /// <summary>
        /// The field names are the keys of the saved text, so renaming one loses players' stored
        /// choice: that field would then read as false or 0, not as its value in Defaults.
        /// </summary>
        public bool music_enabled;
        public bool sound_enabled;
        [JsonConverter(typeof(FloatWithPointConverter))] public float music_volume;
        [JsonConverter(typeof(FloatWithPointConverter))] public float sound_volume;

        /// <summary>
        /// Builds a new object on each call, so changing one record through the setters cannot
        /// alter the defaults.
        /// </summary>
        public static Data Defaults() => new() { music_enabled = true, sound_enabled = true, music_volume = 1f, sound_volume = 1f };
    }
}
