namespace Kavo;

/// <summary>A one-shot undo: the first Dispose runs it, later ones do nothing.</summary>
public sealed class ScopeGuard : IDisposable
{
    bool _disposed;
    readonly Action _undoFunction;

    public ScopeGuard(Action undo) => _undoFunction = undo;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _undoFunction();
    }
}

/// <summary>Collects the removals of observers that one owner added elsewhere, to undo them together.</summary>
public sealed class ObserverHandle
{
    readonly List<ScopeGuard> _guards = new();

    public ObserverBinder<Observer> Bind<Observer>(IObserverManager<Observer> manager) => new(this, manager);

    internal void Add(Action undo) => _guards.Add(new ScopeGuard(undo));

    /// <summary>Removes every observer in the order added; the handle can be used again.</summary>
    public void Clear()
    {
        foreach (var guard in _guards) guard.Dispose();
        _guards.Clear();
    }
}

public sealed class ObserverBinder<Observer>
{
    readonly ObserverHandle _handle;
    readonly IObserverManager<Observer> _manager;

    internal ObserverBinder(ObserverHandle handle, IObserverManager<Observer> manager)
    {
        _handle = handle;
        _manager = manager;
    }

    public ObserverBinder<Observer> AddObserver(Observer observer)
    {
        var id = _manager.AddObserver(observer);
        var manager = _manager;
        _handle.Add(() => manager.RemoveObserver(id));
        return this;
    }
}
