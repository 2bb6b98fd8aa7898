using System.Globalization;
using Engine;
using velmora;

namespace BattlePlay;

/// <summary>
/// <see cref="Stage1Route"/> played headless or in a window: the first launch's battle stored,
/// and the route's keys handed to a scripted input, each on its frame.
/// </summary>
public sealed class RouteKeys
{
    readonly ScriptedInput _input;
    readonly List<(int frames, bool press, KeyCode key)> _steps = Parse(Stage1Route.Keys);
    int _next, _wait;

    public RouteKeys(ScriptedInput input)
    {
        _input = input;
        _wait = _steps.Count > 0 ? _steps[0].frames : 0;
    }

    /// <summary>Key steps in the route.</summary>
    public int Count => _steps.Count;

    /// <summary>The stored values of the battle the route was recorded in: stage 1, four lives, no stars, the direction pad.</summary>
    public static void StoreFirstBattle(ISaveDataManager save)
    {
        save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, 1);
        save.SaveGame(Preferences.DataFieldId.CurrentLives, 4);
        save.SaveGame(Preferences.DataFieldId.CurrentController, 1);
        save.SaveGame(Preferences.DataFieldId.CurrentSuperPower, 0);
        save.SaveGame(Preferences.DataFieldId.CurrentMaxActiveBullets, 1);
        save.SaveGame(Preferences.DataFieldId.TutorialEnabled, true);
        save.SaveGame(Preferences.DataFieldId.FreeFirstGrenade, true);
        save.SaveGame(Preferences.DataFieldId.Coin, 4);
        save.SaveGame(Preferences.DataFieldId.AppOpenCount, 1);
    }

    /// <summary>Presses and releases the keys due before the next frame (call once before every frame after the seed).</summary>
    public void BeforeFrame()
    {
        while (_next < _steps.Count && _wait == 0)
        {
            var (_, press, key) = _steps[_next];
            if (press) _input.Press(key); else _input.Release(key);
            if (++_next < _steps.Count) _wait = _steps[_next].frames;
        }
        _wait--;
    }

    /// <summary>The route's lines as frames to wait (at <see cref="Stage1Route.FrameRate"/>) and the key to press or release.</summary>
    static List<(int frames, bool press, KeyCode key)> Parse(string text)
    {
        var steps = new List<(int, bool, KeyCode)>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = line.Split(' ');
            double t = double.Parse(p[0][1..], CultureInfo.InvariantCulture);
            int frames = t == 0 ? 0 : (int)Math.Round(t * Stage1Route.FrameRate + 0.5);
            steps.Add((frames, p[1] == "press", Enum.Parse<KeyCode>(p[2])));
        }
        return steps;
    }
}
