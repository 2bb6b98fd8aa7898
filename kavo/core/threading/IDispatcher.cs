using System.Collections;

namespace Kavo;

/// <summary>Runs work on the main thread.</summary>
public interface IDispatcher
{
    /// <summary>Queues an action from any thread; it runs at the dispatcher's next per-frame drain.</summary>
    void Dispatch(Action action);

    /// <summary>Starts a routine on the dispatcher's object (main thread only).</summary>
    void Dispatch(IEnumerator routine);
}
