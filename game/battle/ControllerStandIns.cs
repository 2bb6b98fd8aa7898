// TEMPORARY STAND-IN, to be deleted when the game's analytics facade lands on main:
//  - velmora.TrackHelper.TrackPlay (the "track_play" event).
// Only the member the battle controller calls is here, with the name and meaning the real one
// will have. Deleting this file must leave the controller compiling against the real class.
using Engine;

namespace velmora
{
    /// <summary>STAND-IN: writes the play event to the engine log instead of the analytics service.</summary>
    public static class TrackHelper
    {
        public static void TrackPlay(string category, string result, int level) =>
            Log.Info($"track_play category={category} result={result} level={level}");
    }
}
