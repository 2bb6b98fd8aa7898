using Engine;
using velmora;

namespace GameTests.Foundation;

/// <summary>
/// The sound effects a player would hear: the services library started headless, the game's sound
/// manager ready, and every clip played at a volume above zero noted in order. Pass the analytics
/// of the test's scene, which starting the library would otherwise drop, and the scene's harness,
/// which runs the frames until the sound manager is ready.
/// </summary>
public sealed class HeardSounds : IDisposable
{
    public const string ButtonSound = "sounds/steel";

    readonly List<string> _played = new();

    public HeardSounds(GameHarness game, Kavo.IAnalyticsManager? analytics = null, bool startLibrary = true)
    {
        if (startLibrary)
        {
            TestServices.StartLibrary();
            if (analytics != null) Kavo.ServiceLocator.Provide(analytics);
            SoundManager.ResetForTests();
            var manager = new GameObject("SoundManager").AddComponent<SoundManager>();
            Assert.True(game.WaitUntil(() => manager.IsReady, 5), "the sound service never became ready");
        }
        Audio.Played += OnPlayed;
    }

    void OnPlayed(AudioClip clip, float volume)
    {
        if (volume > 0) _played.Add(clip.name);
    }

    public IReadOnlyList<string> Played => _played;

    /// <summary>How often the button sound was heard.</summary>
    public int Buttons => _played.Count(p => p == ButtonSound);

    public void Dispose()
    {
        Audio.Played -= OnPlayed;
        SoundManager.ResetForTests();
    }
}
