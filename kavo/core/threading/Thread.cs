using System.Collections;
using Engine;
using Kavo.Internal;

namespace Kavo;

/// <summary>
/// The library's main thread. <see cref="RunOnLibraryThread"/> runs an action at once on the main
/// thread and otherwise queues it to the dispatcher, which drains once per frame. Also holds the
/// library's half of the native thread link: a queue and a keyed table of actions that the native
/// side's callbacks pop and run (nothing in the system fills them).
/// </summary>
public static class Thread
{
    static Queue<Action> _instantQueue = new();
    static SpinLock _instantLock = new(false);
    static Dictionary<int, Action> _delayedQueue = new();
    static SpinLock _delayedLock = new(false);
    static Func<Action, bool>? _libraryThreadExecuter;
    static IThreadImpl? _impl;
    static int _mainThreadId = -1;
    static IDispatcher? _dispatcher;

    public const string DispatcherObjectName = "Kavo-x Main Thread Dispatcher";

    static void SetUp()
    {
        _instantQueue = new Queue<Action>();
        _instantLock = new SpinLock(false);
        _delayedQueue = new Dictionary<int, Action>();
        _delayedLock = new SpinLock(false);
        _impl = new ThreadImplAndroid(kavo_runOnMainThreadCallback, kavo_runOnMainThreadDelayedCallback);
        _mainThreadId = -1;
    }

    /// <summary>Records the calling thread as the main thread and creates the dispatcher object. Main thread only.</summary>
    public static void Initialize()
    {
        if (_impl == null) SetUp();
        _mainThreadId = Environment.CurrentManagedThreadId;
        var go = new GameObject(DispatcherObjectName);
        EngineObject.DontDestroyOnLoad(go);
        _dispatcher = go.AddComponent<MainThreadDispatcher>();
        _libraryThreadExecuter = Execute;
    }

    /// <summary>
    /// On the main thread: runs the action and returns true after it has run. Elsewhere: queues it
    /// to the dispatcher and returns false at once.
    /// </summary>
    public static bool RunOnLibraryThread(Action action)
    {
        var executer = _libraryThreadExecuter
            ?? throw new InvalidOperationException("Kavo.Thread is not initialised: start the library first");
        return executer(action);
    }

    /// <summary>Starts a routine on the dispatcher's object. Main thread only.</summary>
    public static void Dispatch(IEnumerator routine)
    {
        var dispatcher = _dispatcher
            ?? throw new InvalidOperationException("Kavo.Thread is not initialised: start the library first");
        dispatcher.Dispatch(routine);
    }

    static bool Execute(Action action)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            action();
            return true;
        }
        _dispatcher!.Dispatch(action);
        return false;
    }

    static void kavo_runOnMainThreadCallback()
    {
        Action? action = null;
        bool taken = false;
        try
        {
            _instantLock.Enter(ref taken);
            _instantQueue.TryDequeue(out action);
        }
        finally
        {
            if (taken) _instantLock.Exit();
        }
        action?.Invoke();
    }

    static void kavo_runOnMainThreadDelayedCallback(int key)
    {
        Action? action = null;
        bool taken = false;
        try
        {
            _delayedLock.Enter(ref taken);
            _delayedQueue.Remove(key, out action);
        }
        finally
        {
            if (taken) _delayedLock.Exit();
        }
        action?.Invoke();
    }

    internal static MainThreadDispatcher? DispatcherComponent => _dispatcher as MainThreadDispatcher;

    /// <summary>Fills the two native-side queues (tests: nothing in the system does).</summary>
    internal static void EnqueueForNative(Action action)
    {
        bool taken = false;
        try { _instantLock.Enter(ref taken); _instantQueue.Enqueue(action); }
        finally { if (taken) _instantLock.Exit(); }
    }

    internal static void StoreForNative(int key, Action action)
    {
        bool taken = false;
        try { _delayedLock.Enter(ref taken); _delayedQueue[key] = action; }
        finally { if (taken) _delayedLock.Exit(); }
    }

    internal static void ResetForTests()
    {
        _impl = null;
        _dispatcher = null;
        _libraryThreadExecuter = null;
        _mainThreadId = -1;
        _instantQueue = new Queue<Action>();
        _delayedQueue = new Dictionary<int, Action>();
    }
}
