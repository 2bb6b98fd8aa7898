namespace Engine;

/// <summary>A loaded sound; its samples live in the audio device.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float length { get; }
    public object? Native { get; set; }

    public AudioClip(string name, float length, object? native = null) { this.name = name; this.length = length; Native = native; }
    public override string ToString() => name;
}

/// <summary>
/// What plays sound: raylib's device in the window, or silence. A device that cannot open means
/// silence and one log line, never a failure.
/// </summary>
public interface IAudioDevice
{
    bool Available { get; }
    AudioClip? LoadClip(string name, string filePath);
    /// <summary>Starts a voice; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Called once a frame (streams refill, finished voices are released).</summary>
    void Update();
    void Close();
}

/// <summary>The device that plays nothing (tests, or no sound card).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    int _next;
    public bool Available => false;
    public AudioClip? LoadClip(string name, string filePath) => File.Exists(filePath) ? new AudioClip(name, 0f) : null;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
    public void Close() { }
}

public static class Audio
{
    static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    /// <summary>Per-sound log of what was asked to play (tests read it).</summary>
    public static event Action<AudioClip, float>? Played;

    internal static void NotifyPlayed(AudioClip clip, float volume) => Played?.Invoke(clip, volume);
}

/// <summary>
/// A source of sound on an object: one clip that can loop (music), plus one-shots that overlap.
/// Muting silences it without stopping it.
/// </summary>
public sealed class AudioSource : Component
{
    int _voice = -1;
    float _volume = 1f;
    bool _mute;
    readonly List<(int voice, float volume)> _oneShots = new();

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Apply(); }
    }

    public bool isPlaying => _voice >= 0 && (Audio.Device.IsPlaying(_voice) || !Audio.Device.Available && loop);

    float Effective => _mute ? 0f : _volume;

    void Apply()
    {
        if (_voice >= 0) Audio.Device.SetVolume(_voice, Effective);
        foreach (var (v, vol) in _oneShots) Audio.Device.SetVolume(v, _mute ? 0f : vol * _volume);
    }

    protected internal override void Start() { if (playOnAwake) Play(); }

    public void Play()
    {
        if (clip == null) return;
        Stop();
        _voice = Audio.Device.Play(clip, Effective, loop);
        Audio.NotifyPlayed(clip, Effective);
    }

    public void Stop()
    {
        if (_voice >= 0) Audio.Device.Stop(_voice);
        _voice = -1;
    }

    public void Pause() { if (_voice >= 0) Audio.Device.Pause(_voice); }
    public void UnPause() { if (_voice >= 0) Audio.Device.Resume(_voice); }

    /// <summary>Plays a clip once over whatever else plays, at volume × the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        _oneShots.RemoveAll(static o => !Audio.Device.IsPlaying(o.voice));
        var vol = _mute ? 0f : volumeScale * _volume;
        _oneShots.Add((Audio.Device.Play(oneShot, vol, false), volumeScale));
        Audio.NotifyPlayed(oneShot, vol);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var (v, _) in _oneShots) Audio.Device.Stop(v);
        _oneShots.Clear();
    }
}
