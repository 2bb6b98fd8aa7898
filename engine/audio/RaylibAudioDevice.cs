using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound through raylib. A looping voice (music) streams its file; one-shots play from the clip's
/// samples through aliases, so the same effect overlaps itself. Each clip keeps at most
/// <see cref="MaxOverlap"/> aliases; a further one-shot restarts the one that began first.
/// When no device opens (no sound card, as on CI) it logs one line and plays nothing, exactly as
/// <see cref="SilentAudioDevice"/> does. Main thread only; <see cref="Update"/> once a frame.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int MaxOverlap = 8;

    sealed class ClipData
    {
        public required string Path;
        public Sound Sound;
        public readonly List<Sound> Aliases = new();
        public readonly List<Sound> FreeAliases = new();
    }

    sealed class Voice
    {
        public required ClipData Clip;
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
        public bool Paused;
        public long StartedAt;
    }

    readonly SilentAudioDevice _silent = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<ClipData> _clips = new();
    readonly List<int> _finished = new();
    int _next;
    long _starts;

    public bool Available { get; private set; }

    RaylibAudioDevice(bool available) => Available = available;

    /// <summary>
    /// Opens the default output device, or returns a device that plays nothing. The sound
    /// libraries' own complaints while looking for a device (raylib's, and ALSA's dozens of lines
    /// on a machine without a sound card) are kept off the terminal: the one log line says it.
    /// </summary>
    public static RaylibAudioDevice Open()
    {
        try
        {
            bool ready;
            using (new QuietSoundLibraries())
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            if (ready) return new RaylibAudioDevice(true);
            Log.Warning("Audio: no sound device could be opened; playing in silence");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio: no sound device could be opened ({ex.Message}); playing in silence");
        }
        return new RaylibAudioDevice(false);
    }

    /// <summary>raylib's trace log and ALSA's error printer, silenced while the device is sought.</summary>
    sealed unsafe class QuietSoundLibraries : IDisposable
    {
        const string Alsa = "libasound.so.2";
        readonly IntPtr _alsa;
        readonly delegate* unmanaged[Cdecl]<IntPtr, int> _setHandler;

        public QuietSoundLibraries()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            // ALSA's handler is variadic; one that reads only the fixed arguments may ignore the rest.
            if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(Alsa, out _alsa)
                && NativeLibrary.TryGetExport(_alsa, "snd_lib_error_set_handler", out var set))
            {
                _setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
                _setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsa);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void IgnoreAlsa(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

        public void Dispose()
        {
            if (_setHandler != null) _setHandler(IntPtr.Zero); // ALSA's own printer again
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public AudioClip? LoadClip(string name, string filePath)
    {
        if (!Available) return _silent.LoadClip(name, filePath);
        if (!File.Exists(filePath)) return null;
        var sound = Raylib.LoadSound(filePath);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Audio: cannot decode '{Log.Escape(filePath)}'");
            return null;
        }
        var data = new ClipData { Path = filePath, Sound = sound };
        _clips.Add(data);
        float length = sound.Stream.SampleRate == 0 ? 0f : sound.FrameCount / (float)sound.Stream.SampleRate;
        return new AudioClip(name, length, data);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!Available || clip.Native is not ClipData data) return _silent.Play(clip, volume, loop);
        var v = new Voice { Clip = data, StartedAt = ++_starts };
        if (loop)
        {
            v.IsMusic = true;
            v.Music = Raylib.LoadMusicStream(data.Path);
            if (!Raylib.IsMusicValid(v.Music)) { Log.Warning($"Audio: cannot stream '{Log.Escape(data.Path)}'"); return ++_next; }
            v.Music.Looping = true;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            v.Alias = TakeAlias(data);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.PlaySound(v.Alias);
        }
        var id = ++_next;
        _voices[id] = v;
        return id;
    }

    Sound TakeAlias(ClipData data)
    {
        if (data.FreeAliases.Count > 0)
        {
            var a = data.FreeAliases[^1];
            data.FreeAliases.RemoveAt(data.FreeAliases.Count - 1);
            return a;
        }
        if (data.Aliases.Count < MaxOverlap)
        {
            var a = Raylib.LoadSoundAlias(data.Sound);
            data.Aliases.Add(a);
            return a;
        }
        // Every alias is busy: the oldest one-shot of this clip gives its alias up.
        var oldest = _voices.Where(kv => !kv.Value.IsMusic && kv.Value.Clip == data).MinBy(kv => kv.Value.StartedAt);
        _voices.Remove(oldest.Key);
        Raylib.StopSound(oldest.Value.Alias);
        return oldest.Value.Alias;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            v.Clip.FreeAliases.Add(v.Alias);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.Paused
        && (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias));

    public void Update()
    {
        if (!Available) return;
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic) { if (!v.Paused) Raylib.UpdateMusicStream(v.Music); }
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    /// <summary>Voices holding a sound or a stream (tests).</summary>
    public int ActiveVoices => _voices.Count;

    public void Close()
    {
        if (!Available) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips)
        {
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        Available = false;
    }
}
