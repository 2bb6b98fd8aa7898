using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Xunit;

namespace Desktop.Tests;

/// <summary>
/// The raylib audio device on ALSA's configuration: one whose default device does not exist
/// (as on a machine without a sound card) and one whose default device is ALSA's null sink,
/// which takes samples into nothing, far faster than real time: long clips stand for playing
/// ones, short ones finish at once.
/// </summary>
public class AudioTests : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    readonly string _dir = Directory.CreateTempSubdirectory("velmora-audio").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    void UseAlsa(string defaultPcm)
    {
        var conf = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(conf, $"pcm.!default {{ {defaultPcm} }}\nctl.!default {{ type hw card 99 }}\n");
        SetNativeEnvironment("ALSA_CONFIG_PATH", "/usr/share/alsa/alsa.conf:" + conf, 1);
        SetNativeEnvironment("PULSE_SERVER", "unix:/nonexistent", 1); // keep a desktop's sound server out of it
    }

    /// <summary>A mono 16-bit tone of the given length.</summary>
    string Wav(string name, float seconds)
    {
        const int rate = 8000;
        int n = (int)(rate * seconds);
        var path = Path.Combine(_dir, name + ".wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 2 * MathF.PI * 440 / rate) * 8000));
        w.Flush();
        return path;
    }

    static bool HasAlsa => File.Exists("/usr/share/alsa/alsa.conf");

    [Fact]
    public void Without_a_sound_device_it_logs_one_line_and_plays_silence()
    {
        if (!HasAlsa) return; // not a Linux machine with ALSA: nothing to point at a missing card
        UseAlsa("type hw card 99");
        Log.ClearRecent();
        var device = RaylibAudioDevice.Open();
        try
        {
            Assert.False(device.Available);
            Assert.Single(Log.RecentEntries(), e => e.Message.Contains("no sound device"));
            var clip = device.LoadClip("blip", Wav("blip", 0.1f));
            Assert.NotNull(clip);
            Assert.Null(device.LoadClip("missing", Path.Combine(_dir, "missing.wav")));
            int a = device.Play(clip!, 1f, false), b = device.Play(clip!, 1f, true);
            Assert.NotEqual(a, b);
            Assert.False(device.IsPlaying(a));
            device.Pause(b); device.Resume(b); device.SetVolume(b, 0.5f); device.Update(); device.Stop(a);
        }
        finally { device.Close(); }
    }

    [Fact]
    public void One_shots_overlap_music_loops_and_finished_voices_are_released()
    {
        if (!HasAlsa) return;
        UseAlsa("type null");
        var device = RaylibAudioDevice.Open();
        Assert.True(device.Available, "ALSA's null device did not open");
        try
        {
            var tone = device.LoadClip("tone", Wav("tone", 30f))!;
            var blip = device.LoadClip("blip", Wav("blip", 0.05f))!;
            Assert.Equal(30f, tone.length, 2);

            var shots = Enumerable.Range(0, 3).Select(_ => device.Play(tone, 1f, false)).ToArray();
            Assert.All(shots, v => Assert.True(device.IsPlaying(v), "a one-shot cut off the one before it"));
            device.Pause(shots[0]);
            Assert.False(device.IsPlaying(shots[0]));
            device.Resume(shots[0]);
            foreach (var v in shots) device.Stop(v);

            // A short music clip keeps going round; a short one-shot ends and its voice is let go.
            // The ruler, a one-shot forty times the clip's length, measures the sound that went
            // out: once it has ended, the music has played its clip through many times over.
            var ruler = device.LoadClip("ruler", Wav("ruler", 2f))!;
            var song = device.Play(blip, 0.5f, true);
            var once = device.Play(blip, 1f, false);
            var measure = device.Play(ruler, 1f, false);
            var failsafe = Stopwatch.StartNew();
            while (device.IsPlaying(measure) && failsafe.Elapsed < TimeSpan.FromSeconds(60)) { device.Update(); Thread.Sleep(1); }
            Assert.False(device.IsPlaying(measure), "two seconds of sound never finished playing on ALSA's null device");
            device.Update();
            Assert.False(device.IsPlaying(once));
            Assert.True(device.IsPlaying(song), "the music stopped instead of looping");
            Assert.Equal(1, device.ActiveVoices);
            device.Stop(song);
            Assert.Equal(0, device.ActiveVoices);

            // A burst of one effect beyond the overlap bound restarts the oldest voices.
            var burst = Enumerable.Range(0, RaylibAudioDevice.MaxOverlap + 3).Select(_ => device.Play(tone, 1f, false)).ToArray();
            Assert.Equal(RaylibAudioDevice.MaxOverlap, device.ActiveVoices);
            Assert.True(device.IsPlaying(burst[^1]));
            Assert.False(device.IsPlaying(burst[0]));
        }
        finally { device.Close(); }
    }
}
