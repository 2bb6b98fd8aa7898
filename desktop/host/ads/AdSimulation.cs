using System.Globalization;
using Kavo;

namespace Desktop.Host;

/// <summary>
/// How the desktop's stand-in ad networks behave, from the services settings (services.json in
/// the data folder, or VELMORA_ and the key in upper case). The defaults fill every request
/// quickly and never fail, so rewarded adverts work on any desktop, offline included.
///
/// - "ads_fill_rate": share of loads that fill, 0 to 1 (default 1).
/// - "ads_load_delay": seconds a load takes, 0 to 30 (default 0.3).
/// - "ads_show_failure_rate": share of shows that fail to show, 0 to 1 (default 0).
/// - "ads_start": "fail" makes every network's start-up answer false and, as a network that did
///   not start, fill nothing (default "ok").
/// - "ads_countdown": seconds a rewarded stand-in must be watched, 1 to 60 (default 5).
/// - "ads_seed": an integer that fixes the random draws of fill and failure.
/// </summary>
public sealed class AdSimulation
{
    public const string FillRateSetting = "ads_fill_rate";
    public const string LoadDelaySetting = "ads_load_delay";
    public const string ShowFailureRateSetting = "ads_show_failure_rate";
    public const string StartSetting = "ads_start";
    public const string CountdownSetting = "ads_countdown";
    public const string SeedSetting = "ads_seed";

    readonly Random _random;
    readonly object _gate = new();

    public float FillRate { get; }
    public float LoadDelay { get; }
    public float ShowFailureRate { get; }
    public bool StartSucceeds { get; }
    public float Countdown { get; }

    public AdSimulation(ServicesSettings settings)
    {
        FillRate = Read(settings, FillRateSetting, 1f, 0f, 1f);
        LoadDelay = Read(settings, LoadDelaySetting, 0.3f, 0f, 30f);
        ShowFailureRate = Read(settings, ShowFailureRateSetting, 0f, 0f, 1f);
        StartSucceeds = !string.Equals(settings.Get(StartSetting, "ok").Trim(), "fail", StringComparison.OrdinalIgnoreCase);
        Countdown = Read(settings, CountdownSetting, 5f, 1f, 60f);
        _random = int.TryParse(settings.Get(SeedSetting), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? new Random(seed) : new Random();
    }

    static float Read(ServicesSettings settings, string key, float fallback, float min, float max)
    {
        var text = settings.Get(key);
        if (text == null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || float.IsNaN(value)) return fallback;
        return Math.Clamp(value, min, max);
    }

    /// <summary>Whether a load fills this time; never when the networks were told not to start.</summary>
    public bool Fills() => StartSucceeds && Chance(FillRate);

    /// <summary>Why a load that does not fill failed, as the network says it.</summary>
    public string NoFillReason => StartSucceeds ? "No fill" : "The network is not started";

    /// <summary>Whether a show fails this time.</summary>
    public bool ShowFails() => Chance(ShowFailureRate);

    bool Chance(float rate)
    {
        if (rate >= 1f) return true;
        if (rate <= 0f) return false;
        lock (_gate) return _random.NextDouble() < rate;
    }

    public TimeSpan LoadTime => TimeSpan.FromSeconds(LoadDelay);
}
