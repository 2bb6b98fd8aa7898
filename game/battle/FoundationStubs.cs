// TEMPORARY STAND-IN, to be deleted when the game's sprite lookup (velmora.ResourcesManager)
// lands on main. Only the member the battle calls is here, with the name and meaning the real
// one will have; deleting this file must leave the battle compiling against the real class.
using Engine;

namespace velmora
{
    /// <summary>STAND-IN: sprites by name from the engine's atlas loader.</summary>
    public class ResourcesManager
    {
        static ResourcesManager? instance;
        public static ResourcesManager Instance() => instance ??= new ResourcesManager();

        public Sprite? CloneSprite(string atlasName)
        {
            var s = Resources.TryLoad<Sprite>(atlasName);
            if (s == null) Log.Error("The Provided atlas `" + atlasName + "` does not exist!");
            return s;
        }
    }
}
