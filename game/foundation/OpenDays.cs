using System.Globalization;
using Engine;
using static velmora.Preferences;

namespace velmora
{
    public sealed partial class ServicesUtils
    {
        static ISaveDataManager Store => ServiceLocator.Instance().GetService<ISaveDataManager>();

        /// <summary>Open-day counters, once per launch before the old-save import.</summary>
        public void RegisterUserOpenApp()
        {
            var store = Store;
            int a = LaunchesCounted();
            if (a == 0 || a == 1) store.SaveGame(DataFieldId.DayOfUserOpenApp, Utils.DayOfAppOpenFirstDay());
            RaiseOpenDays(store.LoadGame<string>(DataFieldId.DayOfUserOpenApp) ?? "");
            // A first run that waits for a launch that can copy the progress it replaces is not counted.
            if (_firstRunWaits) return;
            // Saturates: a count at its top stays there instead of wrapping to a first run.
            store.SaveGame(DataFieldId.AppOpenCount, a == int.MaxValue ? a : a + 1);
        }

        /// <summary>
        /// The counters of the first three days; none without a first day (the empty text that a
        /// read of a missing one stores reads as missing, not as a damaged date).
        /// </summary>
        static void RaiseOpenDays(string first)
        {
            if (first.Length == 0) return;
            try
            {
                bool d0 = Utils.CompareDate(first, 0), d1 = Utils.CompareDate(first, 1), d2 = Utils.CompareDate(first, 2);
                if (d0) Raise(DataFieldId.DayOfUserOpenAppD1);
                else if (d1) Raise(DataFieldId.DayOfUserOpenAppD2);
                else if (d2) Raise(DataFieldId.DayOfUserOpenAppD3);
                if (d0 || d1) Raise(DataFieldId.DayOfUserOpenAppD1AndD2);
                if (d0 || d1 || d2) Raise(DataFieldId.DayOfUserOpenAppD1AndD2D3);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                // A damaged first-open date must not stop the launch count.
                Log.Error($"DayOfUserOpenApp \"{Log.Shorten(first, 40)}\" is not a d/M/yyyy date");
            }
        }

        static void Raise(DataFieldId id) => StoredCounts.Raise(Store, id);

        /// <summary>App-open conversions, after this launch's counters were raised.</summary>
        public void TrackUserOpenApp()
        {
            var store = Store;
            var first = store.LoadGame<string>(DataFieldId.DayOfUserOpenApp) ?? "";
            if (first.Length == 0) return;
            bool d0, d1, d2;
            try { d0 = Utils.CompareDate(first, 0); d1 = Utils.CompareDate(first, 1); d2 = Utils.CompareDate(first, 2); }
            catch (Exception ex) when (ex is FormatException or OverflowException) { return; }
            if (d0) Send(Conversion.cond_open_app_n_time, store.LoadGame<int>(DataFieldId.DayOfUserOpenAppD1), Conversion.conversion_app_open_n_times_in_d1);
            else if (d1) Send(Conversion.cond_open_app_n_time, store.LoadGame<int>(DataFieldId.DayOfUserOpenAppD2), Conversion.conversion_app_open_n_times_in_d2);
            else if (d2) Send(Conversion.cond_open_app_n_time, store.LoadGame<int>(DataFieldId.DayOfUserOpenAppD3), Conversion.conversion_app_open_n_times_in_d3);
            if (d0 || d1) Send(Conversion.cond_open_app_n_time_d_and_d, store.LoadGame<int>(DataFieldId.DayOfUserOpenAppD1AndD2), Conversion.conversion_app_open_n_times_in_first_d2);
            if (d0 || d1 || d2) Send(Conversion.cond_open_app_n_time_d_and_d, store.LoadGame<int>(DataFieldId.DayOfUserOpenAppD1AndD2D3), Conversion.conversion_app_open_n_times_in_first_d3);
        }

        static void Send(List<int> thresholds, int count, string format)
        {
            foreach (var n in thresholds)
                if (n == count) TrackHelper.TrackConversion(string.Format(CultureInfo.InvariantCulture, format, n));
        }

        /// <summary>Stores the local time of day in seconds for the play-time conversions.</summary>
        public void RegisterUserPlay() => Store.SaveGame(DataFieldId.TimeOfUserOpenApp, Utils.SecondsOfDay(Utils.Now()));
    }
}

public static partial class Utils
{
    internal static int SecondsOfDay(DateTime t) => t.Hour * 3600 + t.Minute * 60 + t.Second;

    static readonly (int before, int needs, int after, int minutes)[] PlaySteps =
    {
        (0, 600, 15, 10), (15, 900, 20, 15), (20, 1200, 25, 20), (25, 1500, 30, 25), (30, 1800, 35, 30),
    };

    /// <summary>One play-time step at most per call; across midnight nothing is sent.</summary>
    public static void TrackUserPlay()
    {
        try
        {
            var store = velmora.ServiceLocator.Instance().GetService<velmora.ISaveDataManager>();
            int elapsed = SecondsOfDay(Now()) - store.LoadGame<int>(DataFieldId.TimeOfUserOpenApp);
            foreach (var s in PlaySteps)
            {
                if (playInTime_ != s.before) continue;
                if (elapsed > s.needs)
                {
                    playInTime_ = s.after;
                    velmora.TrackHelper.TrackConversion(string.Format(CultureInfo.InvariantCulture, velmora.Conversion.conversion_play_n_min, s.minutes));
                }
                return;
            }
        }
        catch (Exception ex) { Log.Warning($"play-time tracking skipped: {ex.Message}"); }
    }
}
