/*
 * Drives the sound manager inside a running game loop and records which clips are really heard.
 * Scope sets up the store, the services library and a listener on Audio.Played; Start then adds
 * the manager and runs frames until it is ready. Two levels of state are compared: the audio
 * service holds the player's switches, while the AudioPlayer holds what applies right now. Scope
 * must be disposed, because the listener hangs on a static event.
 */
using Engine;
using velmora;

namespace GameTests.Foundation;

[Collection("Game")]
public class SoundManagerTests
{
    sealed class Scope : GameHarness
    {
        public readonly StoreFixture Store;
        public readonly List<string> Played = new();
        /// <summary>
        /// A clip played at zero volume is muted, so it does not count as played.
        /// </summary>
        void OnPlayed(AudioClip clip, float volume) { if (volume > 0) Played.Add(clip.name); }

        public Scope(string? kavoAudio = null)
        {
            Store = new StoreFixture();
            TestServices.StartLibrary();
            // Stored after the library starts and before a manager exists, so the tests rely on
            // the switches not being read any earlier.
            if (kavoAudio != null) Store.Store.SetString("kavo_audio", kavoAudio);
            Audio.Played += OnPlayed;
        }

        public SoundManager Start()
        {
            var m = new GameObject("SoundManager").AddComponent<SoundManager>();
            Assert.True(WaitUntil(() => m.IsReady), "the sound service never became ready");
            return m;
        }

        public override void Dispose()
        {
            Audio.Played -= OnPlayed;
            Store.Dispose();
            base.Dispose();
        }
    }


    [Fact]
    public void Effects_play_once_the_service_is_ready_and_not_before()
    {
        using var s = new Scope();
        var m = new GameObject("SoundManager").AddComponent<SoundManager>();
        m.PlaySoundEffect(SoundId.Steel); // before Start: dropped, nothing thrown
        SoundManager.Instance().PlaySoundEffect(SoundId.Steel);
        Assert.Empty(s.Played);
        Assert.True(s.WaitUntil(() => m.IsReady));
        m.PlaySoundEffect(SoundId.Fire);
        m.PlaySoundMusic(SoundId.GameStart);
        m.PlaySoundEffect(SoundId.BG_2); // no clip: ignored
        // The two early Steel calls are missing because they were dropped, not queued until the
        // service was ready.
        Assert.Equal(new[] { "sounds/fire", "sounds/gamestart" }, s.Played);
    }

    [Theory]
    [InlineData("music on, sound off", true, false)]
    [InlineData("music off, sound on", false, true)]
    [InlineData("both off", false, false)]
    public void Each_switch_starts_from_its_own_stored_value_and_rules_what_is_played(string name, bool music, bool sound)
    {
        // The doubled dollar sign keeps single braces as literal JSON and makes double braces the
        // placeholders.
        using var s = new Scope($$"""{"music_enabled":{{(music ? "true" : "false")}},"sound_enabled":{{(sound ? "true" : "false")}},"music_volume":1.0,"sound_volume":1.0}""");
        var m = s.Start();
        Assert.True((m.IsSoundMusicEnabled(), m.IsSoundEffectEnabled()) == (music, sound),
            $"{name}: after a relaunch the switches show music {(m.IsSoundMusicEnabled() ? "on" : "off")} and sound {(m.IsSoundEffectEnabled() ? "on" : "off")}");
        m.PlaySoundEffect(SoundId.Fire);
        Assert.True(s.Played.Count == (sound ? 1 : 0), $"{name}: an effect played {s.Played.Count} times");
        m.SetSoundEffectEnabled(!sound);
        m.PlaySoundEffect(SoundId.Fire);
        // One is right for both starts: with sound on, only the first effect is heard; with sound
        // off, only the one after the flip.
        Assert.True(s.Played.Count == 1, $"{name}: one press of the sound switch did not flip what is played");
    }

    [Fact]
    public void A_pause_of_the_music_is_not_stored_as_the_players_setting()
    {
        using var s = new Scope();
        var m = s.Start();
        m.PauseBackgroundMusic();
        // The pause silences the player alone; the service's switch stays on, which is how resume
        // can tell a pause from the player's choice.
        Assert.False(Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled);
        Assert.True(Kavo.ServiceLocator.Resolve<Kavo.IAudioManager>().IsMusicEnabled);
        Assert.False(s.Store.Store.TryGetString("kavo_audio", out _), "a pause wrote the music switch to the player's settings");
        m.ResumeBackgroundMusic();
        Assert.True(Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled);
    }

    [Fact]
    public void Resume_with_music_switched_off_keeps_it_off()
    {
        using var s = new Scope();
        var m = s.Start();
        m.SetBackgroundMusicEnabled(false);
        m.PauseBackgroundMusic();
        // Resume has to follow the player's switch, so it must not simply turn the music back on.
        m.ResumeBackgroundMusic();
        Assert.False(Kavo.ServiceLocator.Resolve<Kavo.IAudioManager>().IsMusicEnabled);
        Assert.False(Kavo.Internal.AudioPlayer.Instance.IsMusicEnabled);
    }

    [Fact]
    public void A_second_manager_stays_inert()
    {
        using var s = new Scope();
        var first = s.Start();
        var service = Kavo.ServiceLocator.Resolve<Kavo.IAudioManager>();
        var second = new GameObject("SoundManager").AddComponent<SoundManager>();
        // The condition never holds, so this runs the full 0.2 seconds and gives the second
        // manager time to start if it were going to.
        GameLoop.RunUntil(() => false, 0.2f);
        Assert.Same(first, SoundManager.Instance());
        Assert.Same(service, Kavo.ServiceLocator.Resolve<Kavo.IAudioManager>());
        Assert.False(second.IsReady);
    }
}
