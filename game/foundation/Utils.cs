using System.Collections;
using System.Globalization;
using Engine;

/// <summary>Small shared operations of the game: time texts, tick counts, dates, delayed callbacks, fades, the loading overlay.</summary>
public static partial class Utils
{
    static int playInTime_;

    /// <summary>The next play-time conversion step (0, 15, 20, 25, 30, then 35).</summary>
    public static int PlayInTime { get => playInTime_; set => playInTime_ = value; }

    /// <summary>The local clock (<see cref="velmora.GameHooks.Now"/>).</summary>
    public static DateTime Now() => velmora.GameHooks.Now();

    /// <summary>The local date and time in ticks of 100 ns since 0001-01-01.</summary>
    public static long GetTickCount() => Now().Ticks;

    /// <summary>Waits delay seconds and then calls back; the caller starts it on one of its objects.</summary>
    public static IEnumerator DelayTimeCallBack(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    /// <summary>
    /// A duration as a clock shows it: 65 gives 1:05, 3725 gives 1:02:05. Only the first number
    /// goes without a leading zero ("5:6" reads as a glitch).
    /// </summary>
    public static string CreateTimeString(int duration)
    {
        if (duration < 3600) return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", duration / 60, duration % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", duration / 3600, duration % 3600 / 60, duration % 60);
    }

    /// <summary>Appends every comma-separated part of s, empty parts included; delim is not consulted.</summary>
    public static void Split(string s, char delim, List<string> elems) => elems.AddRange(s.Split(','));

    /// <summary>Today's local date as "d/M/yyyy".</summary>
    public static string DayOfAppOpenFirstDay()
    {
        var d = Now();
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", d.Day, d.Month, d.Year);
    }

    /// <summary>
    /// Whether the stored date text day plus openday days is today: same month and year and
    /// d + openday equal to today's day of the month (so a date near a month's end never matches
    /// the next month). A text that is not three numbers throws a conversion error.
    /// </summary>
    public static bool CompareDate(string day, int openday)
    {
        var parts = day.Split('/');
        if (parts.Length != 3) throw new FormatException($"Not a d/M/yyyy date: '{day}'");
        int d = int.Parse(parts[0], CultureInfo.InvariantCulture);
        int m = int.Parse(parts[1], CultureInfo.InvariantCulture);
        int y = int.Parse(parts[2], CultureInfo.InvariantCulture);
        var now = Now();
        return m == now.Month && y == now.Year && d + openday == now.Day;
    }
}
