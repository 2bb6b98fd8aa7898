/*
 * Creates the shared player on first access and routes music to a looping source and short sounds
 * to a second one. Awake builds both sources, and the music setter and the play methods rely on
 * them. A new player starts with both switches off, so its user has to push the wanted state into
 * it.
 */
using Engine;

namespace Kavo.Internal;

/// <summary>
/// The one player of the process, on a persistent object "AudioPlayer": a looping music source
/// (muted while music is off) and a source for overlapping one-shot sounds (silent while sound is off).
/// </summary>
public sealed class AudioPlayer : Component
{
    public const string ObjectName = "AudioPlayer";

    static AudioPlayer? _sharedInstance;

    bool _isMusicEnabled;
    bool _isSoundEnabled;
    float _bgmVolume;
    float _sfxVolume;
    AudioSource _bgmSource = null!;
    AudioSource _oneShotSfxSource = null!;

    public static AudioPlayer Instance
    {
        get
        {
            // A destroyed player is replaced by a new one, which starts again from the default
            // field values rather than those of the old player.
            if (_sharedInstance == null || _sharedInstance.IsDestroyed)
            {
                var go = new GameObject(ObjectName);
                _sharedInstance = go.AddComponent<AudioPlayer>();
                DontDestroyOnLoad(go);
            }
            return _sharedInstance;
        }
    }

    protected override void Awake()
    {
        _bgmSource = gameObject.AddComponent<AudioSource>();
        _bgmSource.loop = true;
        _oneShotSfxSource = gameObject.AddComponent<AudioSource>();
        // The setter returns early on an equal value, so without this line setting music to false
        // on a new player would leave the source unmuted.
        _bgmSource.mute = !_isMusicEnabled;
    }

    public bool IsMusicEnabled
    {
        get => _isMusicEnabled;
        set
        {
            if (_isMusicEnabled == value) return;
            _isMusicEnabled = value;
            _bgmSource.mute = !value;
        }
    }

    public bool IsSoundEnabled
    {
        get => _isSoundEnabled;
        set => _isSoundEnabled = value;
    }

    public float MusicVolume
    {
        get => _bgmVolume;
        set => _bgmVolume = value;
    }

    public float SoundVolume
    {
        get => _sfxVolume;
        set => _sfxVolume = value;
    }

    internal AudioSource MusicSource => _bgmSource;

    public void PlaySound(AudioClip clip, float volume)
    {
        // The switch is read only as a sound starts; turning it off does not cut one already
        // playing.
        if (_isSoundEnabled) _oneShotSfxSource.PlayOneShot(clip, volume);
    }

    public void PlayMusic(AudioClip clip)
    {
        // Asking again for the assigned clip returns early, so the music does not restart from the
        // beginning.
        if (_bgmSource.clip == clip) return;
        _bgmSource.clip = clip;
        _bgmSource.Play();
    }

    internal static void ResetForTests() => _sharedInstance = null;
}
