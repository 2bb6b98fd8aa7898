namespace Kavo;

/// <summary>Music and sound switches, and short clips played by an enumeration id.</summary>
[Service("KavoIAudioManager")]
public interface IAudioManager : IService
{
    bool IsMusicEnabled { get; set; }
    bool IsSoundEnabled { set; }
    void PlaySound(Enum id);
}

/// <summary>A clip's resource path and play volume.</summary>
public interface IAudioInfo
{
    string Path { get; }
    float Volume { get; }
}

public sealed record AudioInfo(string Path, float Volume) : IAudioInfo;
