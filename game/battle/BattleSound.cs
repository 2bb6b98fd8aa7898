using Engine;

namespace velmora;

/// <summary>
/// The battle's one way to the sound manager. Every request is also announced on
/// <see cref="Played"/> (tests and tools listen), whether or not sound is on. Pausing and
/// resuming the music never break a battle step: a sound manager that is not ready yet only
/// costs a log line.
/// </summary>
public static class BattleSound
{
    /// <summary>Raised for each effect or music clip the battle asks for, with whether it went to the music call.</summary>
    public static event Action<SoundId, bool>? Played;

    public static void Effect(SoundId id)
    {
        Played?.Invoke(id, false);
        SoundManager.Instance().PlaySoundEffect(id);
    }

    /// <summary>A one-shot clip through the music switch (heard only while music is on).</summary>
    public static void Music(SoundId id)
    {
        Played?.Invoke(id, true);
        SoundManager.Instance().PlaySoundMusic(id);
    }

    public static void PauseMusic()
    {
        try { SoundManager.Instance().PauseBackgroundMusic(); }
        catch (Exception ex) { Log.Warning("Battle: music not paused: " + ex.Message); }
    }

    public static void ResumeMusic()
    {
        try { SoundManager.Instance().ResumeBackgroundMusic(); }
        catch (Exception ex) { Log.Warning("Battle: music not resumed: " + ex.Message); }
    }

    /// <summary>Forgets every listener (tests).</summary>
    internal static void ResetForTests() => Played = null;
}
