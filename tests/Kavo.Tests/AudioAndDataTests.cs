/*
 * Exercises sound playback, the music and sound switches, and typed values kept as JSON text in
 * SettingsStore. xUnit builds the class anew for each test, so the constructor points the asset
 * root at two small sound files and hooks a recorder to the static Audio.Played event, and Dispose
 * takes both back. Playback is judged by what lands in _played, saving by the raw text that Stored
 * returns. Tests that take a converter name run the same steps once with the engine's JSON code
 * and once with a library bound by type name.
 */
using Engine;
using Kavo.Internal;

namespace Kavo.Tests;

/// <summary>
/// Fire and Brick have a table row and a file, Missing has a row but no file, and NotInTable has no
/// row, so the two ways of finding no clip can be tested apart.
/// </summary>
public enum TestSound { Fire, Brick, Missing, NotInTable }

/// <summary>A stand-in for a general JSON library, found by its type name.</summary>
public static class FakeJsonLibrary
{
    /// <summary>
    /// Counts reads and writes together to prove that work went through this type. It is static and
    /// not reset, so compare against a value taken beforehand.
    /// </summary>
    public static int Calls;
    public static T DeserializeObject<T>(string text) { Calls++; return System.Text.Json.JsonSerializer.Deserialize<T>(text, Json.Options)!; }
    /// <summary>
    /// Shares its name with the one-argument method, so a lookup by name alone cannot settle on the
    /// right one. Throwing exposes a wrong choice at once.
    /// </summary>
    public static T DeserializeObject<T>(string text, int unused) => throw new InvalidOperationException("the wrong overload was bound");
    /// <summary>
    /// The parameter is only an object, so the type to write is taken from the value itself. A null
    /// value would throw at GetType.
    /// </summary>
    public static string SerializeObject(object value) { Calls++; return System.Text.Json.JsonSerializer.Serialize(value, value.GetType(), Json.Options); }
}

[Collection("Engine")]
public sealed class AudioAndDataTests : LibraryTest
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the root as it was before
    /// the redirect.
    /// </summary>
    readonly string _oldRoot = Resources.Root;
    readonly List<(string clip, float volume)> _played = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second lambda with equal
    /// text would not be removed from the static event.
    /// </summary>
    readonly Action<AudioClip, float> _onPlayed;

    public AudioAndDataTests()
    {
        var assets = Path.Combine(Folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "sounds"));
        // One byte per file is enough, as the tests look at clip names and volumes and not at
        // audio content.
        File.WriteAllBytes(Path.Combine(assets, "sounds", "fire.wav"), new byte[] { 0 });
        File.WriteAllBytes(Path.Combine(assets, "sounds", "brick.wav"), new byte[] { 0 });
        Resources.Root = assets;
        _onPlayed = (clip, volume) => _played.Add((clip.name, volume));
        Audio.Played += _onPlayed;
        StartLibrary();
    }

    public override void Dispose()
    {
        // The event and the root outlive this instance. Left as they are, later tests would still
        // record into this list and look for clips in this folder.
        Audio.Played -= _onPlayed;
        Resources.Root = _oldRoot;
        base.Dispose();
    }

    /// <summary>
    /// Brick's 0.35 differs from full volume, so a test can tell that the volume came from its row.
    /// </summary>
    static Dictionary<Enum, IAudioInfo> Table() => new()
    {
        [TestSound.Fire] = new AudioInfo("sounds/fire", 1f),
        [TestSound.Brick] = new AudioInfo("sounds/brick", 0.35f),
        [TestSound.Missing] = new AudioInfo("sounds/none-such", 1f),
    };

    /// <summary>
    /// The data manager is passed in unstarted; the audio manager's own Initialize starts it before
    /// reading the record.
    /// </summary>
    DefaultAudioManager StartedAudio()
    {
        var audio = new DefaultAudioManager(new DefaultDataManager(), Table());
        Assert.True(Await(audio.Initialize()));
        return audio;
    }

    /// <summary>
    /// Gives null for an absent key, which keeps "nothing was written" apart from an empty text.
    /// </summary>
    static string? Stored(string key) => SettingsStore.Default.TryGetString(key, out var v) ? v : null;

    /// <summary>A data service that keeps the converter it was given across start-ups.</summary>
    sealed class FixedData : IDataManager
    {
        readonly DefaultDataManager _inner;
        public FixedData(DefaultDataManager inner) => _inner = inner;
        /// <summary>
        /// Not passed on to the inner manager, so the converter set by UseConverter stays in place.
        /// The inner manager can already serve, because having a converter is enough for Get and
        /// Set.
        /// </summary>
        public Task<bool> Initialize() => Task.FromResult(true);
        public T Get<T>(string key, T defaultValue) => _inner.Get(key, defaultValue);
        public void Set<T>(string key, T value) => _inner.Set(key, value);
        public void Destroy() { }
    }

    [Theory]
    [MemberData(nameof(Converters))]
    public void Without_a_stored_record_music_and_sound_start_on_and_nothing_is_written_until_a_switch_changes(string converter)
    {
        var audio = new DefaultAudioManager(new FixedData(DataWith(converter)), Table());
        Assert.True(Await(audio.Initialize()));
        Assert.True(audio.IsMusicEnabled);
        Assert.True(audio.IsSoundEnabled);
        Assert.Null(Stored("kavo_audio"));
        // Assigning the value a switch already has must not save. Only the real change two lines
        // on writes, and it writes all four values.
        audio.IsMusicEnabled = true;
        Assert.Null(Stored("kavo_audio"));
        audio.IsMusicEnabled = false;
        Assert.Equal("""{"music_enabled":false,"sound_enabled":true,"music_volume":1.0,"sound_volume":1.0}""", Stored("kavo_audio"));
        // The second manager shares nothing with the first but SettingsStore, so a false switch
        // can only come from the stored text.
        var again = new DefaultAudioManager(new FixedData(DataWith(converter)), Table());
        Await(again.Initialize());
        Assert.False(again.IsMusicEnabled, "the stored music switch was not read back");
    }

    /// <summary>
    /// Start-up stays pending until the test completes Ready, which leaves time to call the audio
    /// manager while it is not yet started. The inner manager is started in the constructor, so
    /// reads work as soon as Ready completes.
    /// </summary>
    sealed class SlowData : IDataManager
    {
        public readonly TaskCompletionSource<bool> Ready = new();
        readonly DefaultDataManager _inner = new();
        public SlowData() => _inner.Initialize();
        public Task<bool> Initialize() => Ready.Task;
        public T Get<T>(string key, T defaultValue) => _inner.Get(key, defaultValue);
        public void Set<T>(string key, T value) => _inner.Set(key, value);
        public void Destroy() { }
    }

    [Fact]
    public void Sounds_play_once_at_their_volume_only_after_start_up_and_only_while_sound_is_on()
    {
        var data = new SlowData();
        var audio = new DefaultAudioManager(data, Table());
        var startUp = audio.Initialize();
        // A second call during a pending start-up must return the same task and not begin another.
        Assert.Same(startUp, audio.Initialize());
        // This request comes too early and is dropped, not queued: the list is still empty once
        // start-up has finished.
        audio.PlaySound(TestSound.Fire);
        data.Ready.SetResult(true);
        Await(startUp);
        Assert.Empty(_played);

        audio.PlaySound(TestSound.Brick);
        Assert.Equal(new[] { ("sounds/brick", 0.35f) }, _played);

        audio.IsSoundEnabled = false;
        audio.PlaySound(TestSound.Fire);
        Assert.Single(_played);
    }

    [Fact]
    public void Music_off_mutes_only_the_looping_source_and_one_shots_still_play()
    {
        var audio = StartedAudio();
        var player = AudioPlayer.Instance;
        Assert.False(player.MusicSource.mute);
        audio.IsMusicEnabled = false;
        Assert.True(player.MusicSource.mute);
        Assert.True(player.MusicSource.loop);
        audio.PlaySound(TestSound.Fire);
        Assert.Single(_played);
        // The player is a single object in the persistent scene, so music carries on across scene
        // loads.
        Assert.Single(GameObject.FindObjectsOfType<AudioPlayer>());
        Assert.Same(SceneManager.persistentScene, player.gameObject.scene);
    }

    [Fact]
    public void An_id_without_a_loaded_clip_plays_nothing_and_start_up_still_succeeds()
    {
        var audio = StartedAudio();
        audio.PlaySound(TestSound.Missing);
        audio.PlaySound(TestSound.NotInTable);
        Assert.Empty(_played);
        Assert.True(Logged("no clip at 'sounds/none-such'"));
    }

    /// <summary>
    /// Text that cannot be read as a record, and the text null, give the full defaults: both
    /// switches on, volume 1. A readable record with missing keys does not: {"music_enabled":true}
    /// leaves sound off and the volume at 0.
    /// </summary>
    public static TheoryData<string, string, bool, bool, float> StoredRecords => new()
    {
        { "a damaged record", "{not json", true, true, 1f },
        { "a record of the wrong shape", "[1,2]", true, true, 1f },
        { "null", "null", true, true, 1f },
        { "a record missing keys", """{"music_enabled":true}""", true, false, 0f },
        { "a stored record", """{"music_enabled":false,"sound_enabled":true,"music_volume":0.5,"sound_volume":0.25}""", false, true, 0.5f },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void The_stored_record_is_read_at_start_up_and_a_damaged_one_reads_as_the_defaults(string @case, string text, bool music, bool sound, float musicVolume)
    {
        SettingsStore.Default.SetString("kavo_audio", text);
        var audio = StartedAudio();
        Assert.True((music, sound, musicVolume) == (audio.IsMusicEnabled, audio.IsSoundEnabled, audio.MusicVolume),
            $"{@case}: read music {audio.IsMusicEnabled}, sound {audio.IsSoundEnabled}, music volume {audio.MusicVolume}");
        // The mute state must follow the record from start-up on, without a switch being touched.
        Assert.Equal(!music, AudioPlayer.Instance.MusicSource.mute);
    }

    [Fact]
    public void A_damaged_audio_record_is_logged_by_key_and_the_game_runs_on()
    {
        SettingsStore.Default.SetString("kavo_audio", "{broken");
        StartedAudio();
        Assert.True(Logged("DefaultDataManager: the stored value of 'kavo_audio' is damaged"));
        Frame();
    }

    /// <summary>
    /// Holds public fields, which System.Text.Json skips unless its options include them, so
    /// Json.Options must do so for the round trip to work.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
        public int count;
    }

    public static TheoryData<string> Converters => new() { "engine", "library" };

    /// <summary>
    /// Any name but "engine" selects the library converter, which must bind successfully before it
    /// is handed over.
    /// </summary>
    static DefaultDataManager DataWith(string converter)
    {
        var data = new DefaultDataManager();
        if (converter == "engine") data.UseConverter(new JsonEngineConverter());
        else
        {
            var library = new JsonLibraryConverter(typeof(FakeJsonLibrary).AssemblyQualifiedName!);
            Assert.True(library.Initialize());
            data.UseConverter(library);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Converters))]
    public void Values_round_trip_as_JSON_text_under_their_key(string converter)
    {
        var data = DataWith(converter);
        data.Set("kavo_test", new Record { name = "a\"b", count = 3 });
        Assert.Equal("""{"name":"a\"b","count":3}""", Stored("kavo_test"));
        var back = data.Get("kavo_test", new Record());
        Assert.Equal(("a\"b", 3), (back.name, back.count));
        Assert.Equal(7, data.Get("absent", 7));
        SettingsStore.Default.SetString("kavo_damaged", "{oops");
        // Damaged text gives the caller's own default, 9, and not the type's default, 0.
        Assert.Equal(9, data.Get("kavo_damaged", 9));
        Assert.True(Logged("the stored value of 'kavo_damaged' is damaged"), $"{converter}: a damaged value was not reported");
    }

    sealed class CountingConverter : IJsonConverter
    {
        public int Reads;
        /// <summary>
        /// Returns the type's default, so an unwanted read shows twice: in Reads, and as 0 where
        /// the test expects 5.
        /// </summary>
        public T Deserialize<T>(string text) { Reads++; return default!; }
        public string Serialize<T>(T value) => "";
    }

    [Fact]
    public void An_empty_stored_text_gives_the_default_without_reading_it()
    {
        var data = new DefaultDataManager();
        var converter = new CountingConverter();
        data.UseConverter(converter);
        SettingsStore.Default.SetString("kavo_empty", "");
        Assert.Equal(5, data.Get("kavo_empty", 5));
        Assert.Equal(0, converter.Reads);
    }

    [Fact]
    public void Using_the_data_service_before_its_start_up_is_a_clear_error()
    {
        // Neither Initialize nor UseConverter has run, and the message must name the call that is
        // missing.
        var error = Assert.Throws<InvalidOperationException>(() => new DefaultDataManager().Get("k", 1));
        Assert.Contains("Initialize", error.Message);
    }

    [Fact]
    public void The_library_converter_binds_a_general_JSON_library_by_name_and_the_engine_converter_serves_without_one()
    {
        // A type name that cannot be found is reported as false and not thrown, so a caller can
        // turn to the engine converter.
        Assert.False(new JsonLibraryConverter("No.Such.Type, NoSuchAssembly").Initialize());

        var library = new JsonLibraryConverter(typeof(FakeJsonLibrary).AssemblyQualifiedName!);
        Assert.True(library.Initialize());
        var calls = FakeJsonLibrary.Calls;
        Assert.Equal("{\"name\":\"x\",\"count\":1}", library.Serialize(new Record { name = "x", count = 1 }));
        Assert.Equal(2, library.Deserialize<Record>("{\"name\":\"y\",\"count\":2}").count);
        // One write and one read add exactly 2.
        Assert.Equal(calls + 2, FakeJsonLibrary.Calls);
    }
}
