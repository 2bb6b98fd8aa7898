namespace Engine;

/// <summary>
/// Flood control for the log's console and file: only a message repeated many times a second is
/// folded into a count. A message is written each time it comes, however often over minutes (a
/// second advert, a dialog opened again, a scene reloaded all leave their line), until it comes
/// back within <see cref="Rapid"/> of its previous showing; from then on its repeats are counted
/// instead of written, and the count ("... (repeated 3600 more times since 12:00:01)") is written
/// when the run ends (the message quiet for <see cref="Rapid"/>, seen at the next line logged),
/// every <see cref="Report"/> while it goes on, when the file closes, or when the table makes room.
/// So every occurrence is either a plain line or inside one count. The table follows the last
/// <see cref="Tracked"/> distinct messages. Not thread-safe on its own; <see cref="Log"/>
/// calls it under its lock.
/// </summary>
sealed class LogRepeats
{
    /// <summary>A message back within this time of its previous showing is part of a flood (more than four a second).</summary>
    public static readonly TimeSpan Rapid = TimeSpan.FromSeconds(0.25);
    /// <summary>How often a flood that goes on writes its count.</summary>
    public static readonly TimeSpan Report = TimeSpan.FromSeconds(60);
    public const int Tracked = 256;

    sealed class Seen
    {
        public DateTime last;
        public DateTime since;
        public long repeats;
        public LinkedListNode<(LogType, string)> node = null!;
    }

    readonly Dictionary<(LogType, string), Seen> _seen = new();
    readonly LinkedList<(LogType, string)> _order = new(); // least recently shown first
    readonly HashSet<(LogType, string)> _folding = new();  // messages with repeats not yet written

    /// <summary>Adds to <paramref name="write"/> the lines to write now for this message (none while it floods).</summary>
    public void Admit(LogType type, string message, DateTime now, List<(LogType type, string text)> write)
    {
        var key = (type, message);
        EndQuietRuns(key, now, write);
        if (_seen.TryGetValue(key, out var seen))
        {
            bool rapid = now >= seen.last && now - seen.last < Rapid;
            _order.Remove(seen.node);
            _order.AddLast(seen.node);
            if (!rapid)
            {
                WriteCount(key, seen, write);
                write.Add((type, message));
            }
            else
            {
                if (seen.repeats == 0) seen.since = now;
                seen.repeats++;
                _folding.Add(key);
                if (now - seen.since >= Report) WriteCount(key, seen, write);
            }
            seen.last = now;
            return;
        }
        if (_seen.Count >= Tracked)
        {
            var oldest = _order.First!.Value;
            WriteCount(oldest, _seen[oldest], write);
            _seen.Remove(oldest);
            _order.RemoveFirst();
        }
        var entry = new Seen { last = now, since = now };
        entry.node = _order.AddLast(key);
        _seen[key] = entry;
        write.Add((type, message));
    }

    /// <summary>The counts not yet written, as lines; the table starts over.</summary>
    public void Flush(List<(LogType type, string text)> write)
    {
        foreach (var key in _order) WriteCount(key, _seen[key], write);
        Clear();
    }

    public void Clear()
    {
        _seen.Clear();
        _order.Clear();
        _folding.Clear();
    }

    // A flood that has stopped is reported near the time it stopped, not when its message next comes.
    void EndQuietRuns((LogType, string) current, DateTime now, List<(LogType type, string text)> write)
    {
        if (_folding.Count == 0) return;
        List<(LogType, string)>? ended = null;
        foreach (var key in _folding)
        {
            if (key == current) continue;
            var seen = _seen[key];
            if (now < seen.last || now - seen.last >= Rapid) (ended ??= new()).Add(key);
        }
        if (ended != null) foreach (var key in ended) WriteCount(key, _seen[key], write);
    }

    void WriteCount((LogType, string) key, Seen seen, List<(LogType type, string text)> write)
    {
        _folding.Remove(key);
        if (seen.repeats == 0) return;
        write.Add((key.Item1, $"{key.Item2} (repeated {seen.repeats} more time{(seen.repeats == 1 ? "" : "s")} since {seen.since:HH:mm:ss})"));
        seen.repeats = 0;
    }
}
