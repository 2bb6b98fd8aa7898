namespace Engine;

/// <summary>
/// Flood control for the log's console and file: a message repeated within <see cref="Window"/>
/// of its first showing is counted instead of written. The first repeat after the window writes
/// the count, itself included ("... (repeated 3600 more times since 12:00:01)"), and starts a new
/// window; counts still open are written when the file closes or the table makes room. So every
/// occurrence is either a plain line or inside one count. The table follows the last
/// <see cref="Tracked"/> distinct messages. Not thread-safe on its own; <see cref="Log"/>
/// calls it under its lock.
/// </summary>
sealed class LogRepeats
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(60);
    public const int Tracked = 256;

    sealed class Seen
    {
        public DateTime since;
        public long repeats;
        public LinkedListNode<(LogType, string)> node = null!;
    }

    readonly Dictionary<(LogType, string), Seen> _seen = new();
    readonly LinkedList<(LogType, string)> _order = new(); // least recently shown first

    /// <summary>Adds to <paramref name="write"/> the lines to write now for this message (none while it repeats).</summary>
    public void Admit(LogType type, string message, DateTime now, List<(LogType type, string text)> write)
    {
        var key = (type, message);
        if (_seen.TryGetValue(key, out var seen))
        {
            if (now - seen.since < Window && now >= seen.since)
            {
                seen.repeats++;
                return;
            }
            // Past the window: a message that went on repeating is written as its count, this
            // occurrence included; one that had gone quiet is written as it is.
            if (seen.repeats > 0)
            {
                seen.repeats++;
                write.Add((type, WithCount(message, seen)));
            }
            else write.Add((type, message));
            seen.since = now;
            seen.repeats = 0;
            _order.Remove(seen.node);
            _order.AddLast(seen.node);
            return;
        }
        if (_seen.Count >= Tracked)
        {
            var oldest = _order.First!.Value;
            var dropped = _seen[oldest];
            if (dropped.repeats > 0) write.Add((oldest.Item1, WithCount(oldest.Item2, dropped)));
            _seen.Remove(oldest);
            _order.RemoveFirst();
        }
        var entry = new Seen { since = now };
        entry.node = _order.AddLast(key);
        _seen[key] = entry;
        write.Add((type, message));
    }

    /// <summary>The counts not yet written, as lines; the table starts over.</summary>
    public void Flush(List<(LogType type, string text)> write)
    {
        foreach (var key in _order)
        {
            var seen = _seen[key];
            if (seen.repeats > 0) write.Add((key.Item1, WithCount(key.Item2, seen)));
        }
        Clear();
    }

    public void Clear()
    {
        _seen.Clear();
        _order.Clear();
    }

    static string WithCount(string message, Seen seen) =>
        $"{message} (repeated {seen.repeats} more time{(seen.repeats == 1 ? "" : "s")} since {seen.since:HH:mm:ss})";
}
