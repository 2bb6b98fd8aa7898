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
        void OnPlayed(AudioClip clip, float volume) { if (volume > 0) Played.Add(clip.name); }

        public Scope(string? kavoAudio = null)
        {
            Store = new StoreFixture();
            TestServices.StartLibrary();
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
        Assert.Equal(new[] { "sounds/fire", "sounds/gamestart" }, s.Played);
    }

    [Fact]
    public void With_music_stored_off_the_sound_switch_starts_off_too()
    {
        using var s = new Scope("{\"music_enabled\":false,\"sound_enabled\":true,\"music_volume\":1.0,\"sound_volume\":1.0}");
        var m = s.Start();
        Assert.False(m.IsSoundEffectEnabled());
        m.PlaySoundEffect(SoundId.Fire);
        Assert.Empty(s.Played);
        m.SetSoundEffectEnabled(true);
        m.PlaySoundEffect(SoundId.Fire);
        Assert.Single(s.Played);
    }

    [Fact]
    public void A_pause_of_the_music_is_not_stored_as_the_players_setting()
    {
        using var s = new Scope();
        var m = s.Start();
        m.PauseBackgroundMusic();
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
        GameLoop.RunUntil(() => false, 0.2f);
        Assert.Same(first, SoundManager.Instance());
        Assert.Same(service, Kavo.ServiceLocator.Resolve<Kavo.IAudioManager>());
        Assert.False(second.IsReady);
    }
}
