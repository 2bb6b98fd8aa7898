namespace Engine;

/// <summary>
/// Delayed and repeating calls owned by components. Stepped once a frame after Update, in the
/// order they fall due. A repeating call that fell behind (a long frame) catches up, at most a
/// bounded number of times per frame. Calls end with their owner's destruction.
/// </summary>
internal static class Timers
{
    sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        /// <summary>The clock when the call was set (or last caught up), and its due time after it.</summary>
        public float Start;
        public double Offset;
        public float Interval;
        // Elapsed time since the start against a sum of intervals, never the clock against a sum:
        // the same frames make the same calls at any clock reading (a replayed run stays the same).
        public bool IsDue => Now(Realtime) - Start >= Offset;
        public double Due => Start + Offset;
        public bool Realtime;
        public bool Cancelled;
        public long Order;
    }

    const int MaxCatchUp = 16;
    // Room from the start for a busy scene's calls, so that no list grows in play.
    const int Room = 64;
    static readonly List<Entry> Entries = new(Room);
    static readonly List<Entry> Due = new(Room);
    // Entries for the calls set later, made before play (and spent ones given back): a game sets
    // timers on frames that make nothing else, the first of them as much as any later one.
    static readonly Stack<Entry> Spare = new(Room);
    // Made once, not on the first frame in which two calls fall due together.
    static readonly Comparison<Entry> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
    static long _order;

    static Timers() => Refill();

    static void Refill()
    {
        while (Spare.Count < Room) Spare.Push(new Entry());
    }

    internal static int Count => Entries.Count;

    internal static void Reset()
    {
        foreach (var e in Entries) { e.Owner = null!; e.Action = null!; }
        Entries.Clear();
        Due.Clear();
        Refill();
    }

    static float Now(bool realtime) => realtime ? Time.unscaledTime : Time.time;

    internal static void Add(Component owner, string name, Action action, float delay, float interval, bool realtime)
    {
        if (owner.IsDestroyed) return;
        var e = Spare.Count > 0 ? Spare.Pop() : new Entry();
        e.Owner = owner; e.Name = name; e.Action = action; e.Start = Now(realtime); e.Offset = Math.Max(0f, delay);
        e.Interval = interval; e.Realtime = realtime; e.Cancelled = false; e.Order = _order++;
        Entries.Add(e);
    }

    internal static void Cancel(Component owner, string? name)
    {
        foreach (var e in Entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal static bool IsPending(Component owner, string? name)
    {
        foreach (var e in Entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    internal static void CancelOwner(Component owner) => Cancel(owner, null);

    internal static void Step()
    {
        Due.Clear();
        foreach (var e in Entries)
            if (!e.Cancelled && e.IsDue) Due.Add(e);
        if (Due.Count > 1) Due.Sort(ByDue);
        foreach (var e in Due)
        {
            int runs = 0;
            while (!e.Cancelled && e.IsDue && runs < MaxCatchUp)
            {
                runs++;
                if (e.Interval < 0) e.Cancelled = true; // a one-shot is spent before it runs, so it may re-arm itself
                else e.Offset += Math.Max(e.Interval, 0.0001f);
                try { e.Action(); }
                catch (Exception ex) { Log.Exception(ex); }
                if (e.Owner.IsDestroyed) e.Cancelled = true;
            }
            if (!e.Cancelled && e.IsDue) { e.Start = Now(e.Realtime); e.Offset = e.Interval; }
        }
        Due.Clear();
        int kept = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!e.Cancelled) { Entries[kept++] = e; continue; }
            e.Owner = null!; e.Action = null!; // holds neither the owner nor what the call captured
            Spare.Push(e);
        }
        Entries.RemoveRange(kept, Entries.Count - kept);
    }
}
