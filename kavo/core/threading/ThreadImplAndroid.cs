namespace Kavo.Internal;

/// <summary>The link to the native thread class; it has no operations of its own.</summary>
public interface IThreadImpl { }

/// <summary>Registers the library's thread callbacks with the native host thread.</summary>
public sealed class ThreadImplAndroid : IThreadImpl
{
    readonly IHostThread _clazz;

    public ThreadImplAndroid(Action runOnMainThreadCallback, Action<int> runOnMainThreadDelayedCallback)
    {
        _clazz = HostSide.Require(HostSide.Thread, "com.kavo.internal.HostThread");
        _clazz.initialize(new Callback(runOnMainThreadCallback, runOnMainThreadDelayedCallback));
    }

    /// <summary>What the native side invokes; the functions are class-wide, one link per process.</summary>
    public sealed class Callback : IHostThreadCallback
    {
        static Action? _runOnMainThreadCallback;
        static Action<int>? _runOnMainThreadDelayedCallback;

        public Callback(Action instant, Action<int> delayed)
        {
            _runOnMainThreadCallback = instant;
            _runOnMainThreadDelayedCallback = delayed;
        }

        public void runOnMainThreadCallback() => _runOnMainThreadCallback?.Invoke();

        public void runOnMainThreadDelayedCallback(int key) => _runOnMainThreadDelayedCallback?.Invoke(key);
    }
}
