using System.Globalization;
using Engine;

namespace velmora;

/// <summary>
/// The stored counts that the game shows or plays with, and the analytics counters, and the range
/// in which each makes sense.
/// A stored value outside it (a hand-edited or damaged file: -3 lives, a score of ten digits, a
/// number too large for its type) reads as the nearest sound value, with one log line per key
/// and value. Writing is not limited: the game's own values are in range by construction, and a
/// counter goes up through <see cref="Raise"/>, which stops at its end.
/// </summary>
public static class StoredCounts
{
    /// <summary>Lives the HUD has room for; far more than a run ever gathers.</summary>
    public const int MaxLives = 99;

    /// <summary>A score no run of 250 stages reaches (about 2 million at most), so a real one is never cut.</summary>
    public const int MaxScore = 9_999_999;

    /// <summary>
    /// Stars as stored: the tank uses up to 3, but boosters and the wheel may store more (a double
    /// star on 2 gives 4), so only an absurd count is brought down.
    /// </summary>
    public const int MaxStars = 99;

    static readonly Dictionary<Preferences.DataFieldId, (int min, int max)> Ranges = new()
    {
        [Preferences.DataFieldId.Coin] = (0, int.MaxValue),
        [Preferences.DataFieldId.CurrentLives] = (0, MaxLives),
        [Preferences.DataFieldId.CurrentScore] = (0, MaxScore),
        [Preferences.DataFieldId.CurrentSuperPower] = (0, MaxStars),
        // The analytics counters: how often something happened, never below 0.
        [Preferences.DataFieldId.WatchAdTimes] = (0, int.MaxValue),
        [Preferences.DataFieldId.DailyGiftTimes] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionWatchAdExtraLive] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionWatchAdLuckyWheel] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionClickAd] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionBuyBoosterByAd] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionBuyBoosterByCoin] = (0, int.MaxValue),
        [Preferences.DataFieldId.ConversionLuckyWheelNTimes] = (0, int.MaxValue),
        [Preferences.DataFieldId.DayOfUserOpenAppD1] = (0, int.MaxValue),
        [Preferences.DataFieldId.DayOfUserOpenAppD2] = (0, int.MaxValue),
        [Preferences.DataFieldId.DayOfUserOpenAppD3] = (0, int.MaxValue),
        [Preferences.DataFieldId.DayOfUserOpenAppD1AndD2] = (0, int.MaxValue),
        [Preferences.DataFieldId.DayOfUserOpenAppD1AndD2D3] = (0, int.MaxValue),
    };

    static readonly HashSet<(string, string)> Reported = new();

    public static bool TryGetRange(Preferences.DataFieldId id, out (int min, int max) range) => Ranges.TryGetValue(id, out range);

    /// <summary>
    /// The count a stored text stands for, brought into its range; false when the text is no
    /// whole number at all (that is a damaged value, not a count out of range).
    /// </summary>
    public static bool TryRead(string name, string text, (int min, int max) range, out int value)
    {
        value = 0;
        var s = text.Trim();
        long n;
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
        {
            // Digits beyond even 64 bits are still a number, just far out of range.
            var digits = s.StartsWith('-') || s.StartsWith('+') ? s[1..] : s;
            if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)) return false;
            n = s.StartsWith('-') ? long.MinValue : long.MaxValue;
        }
        value = (int)Math.Clamp(n, range.min, range.max);
        if (value != n && Reported.Add((name, text)))
            Log.Warning($"Stored {name} = \"{Log.Shorten(text, 40)}\" is outside {range.min} to {range.max}; it reads as {value}");
        return true;
    }

    /// <summary>A sum of two counts, held at the ends of the range instead of wrapping past them.</summary>
    public static int Saturate(long sum, (int min, int max) range) => (int)Math.Clamp(sum, range.min, range.max);

    /// <summary>Raises a stored counter by one, held at the end of its range instead of wrapping past it; the new count.</summary>
    public static int Raise(ISaveDataManager store, Preferences.DataFieldId counter)
    {
        var range = Ranges.TryGetValue(counter, out var r) ? r : (0, int.MaxValue);
        int n = Saturate(store.LoadGame<int>(counter) + 1L, range);
        store.SaveGame(counter, n);
        return n;
    }

    /// <summary>Forgets which values were reported (tests).</summary>
    internal static void ResetForTests() => Reported.Clear();
}
