using Engine;

namespace TestSupport;

/// <summary>
/// The engine log lines of one test's own work, from when it is made until it is disposed: lines
/// written on the test's thread, or on the threads and tasks its work started (they carry its
/// execution context). Work an earlier test left running writes its late lines (a forgotten task
/// failing on a pool thread, a host answering after its library was reset) into that test's
/// log, never into this one, however the machine's load times them. Logs made while one is open
/// in the same test share its lines.
/// </summary>
sealed class TestLog : IDisposable
{
    sealed class Flow
    {
        public volatile bool Open = true;
    }

    static readonly AsyncLocal<Flow?> Current = new();

    readonly Flow _flow;
    readonly bool _owner;
    readonly List<LogEntry> _lines = new();

    public TestLog()
    {
        if (Current.Value is { Open: true } open) _flow = open;
        else
        {
            _flow = new Flow();
            Current.Value = _flow;
            _owner = true;
        }
        Log.MessageLogged += OnLine;
    }

    void OnLine(LogEntry line)
    {
        if (Current.Value != _flow) return;
        lock (_lines) _lines.Add(line);
    }

    public IReadOnlyList<LogEntry> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray();

    /// <summary>Forgets the lines so far.</summary>
    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLine;
        if (_owner) _flow.Open = false;
    }
}
