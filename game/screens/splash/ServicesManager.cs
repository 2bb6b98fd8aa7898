using Engine;

namespace velmora;

/// <summary>The services holder: its object (with the string tables) survives every scene change.</summary>
public sealed class ServicesManager : Behaviour
{
    public const string ObjectName = "ServicesManager";

    protected override void Start() => DontDestroyOnLoad(gameObject);
}
