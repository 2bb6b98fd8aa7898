namespace Kavo;

public interface IObserverManager<Observer>
{
    int AddObserver(Observer observer);
    bool RemoveObserver(int id);
}

/// <summary>
/// Observers under integer ids, never reused. A dispatch calls the observers registered when it
/// begins, in ascending id order; changes made during it count from the next dispatch on. A
/// failing observer's exception reaches the dispatcher's caller and ends that dispatch.
/// </summary>
public class ObserverManager<Observer> : IObserverManager<Observer>
{
    int _counter;
    readonly SortedDictionary<int, Observer> _observers = new();

    public int AddObserver(Observer observer)
    {
        var id = _counter++;
        _observers.Add(id, observer);
        return id;
    }

    public bool RemoveObserver(int id) => _observers.Remove(id);

    public virtual void DispatchEvent(Action<Observer> action)
    {
        var snapshot = _observers.Values.ToArray();
        foreach (var observer in snapshot) action(observer);
    }
}
