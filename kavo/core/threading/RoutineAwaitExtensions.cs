/*
 * Lets code await a ResourceRequest: GetAwaiter starts a routine that yields the request, and once
 * the engine resumes it, Complete stores the asset and runs the continuation left by OnCompleted.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

namespace Kavo;

/// <summary>Makes an engine resource load awaitable; the await resumes on the main thread.</summary>
public static class RoutineAwaitExtensions
{
    public static SimpleRoutineAwaiter<object?> GetAwaiter(this ResourceRequest request)
    {
        var awaiter = new SimpleRoutineAwaiter<object?>();
        // Off the main thread the start is only queued, so the awaiter is returned before the
        // routine exists.
        Thread.RunOnLibraryThread(() => Thread.Dispatch(WaitFor(request, awaiter)));
        return awaiter;
    }

    static IEnumerator WaitFor(ResourceRequest request, SimpleRoutineAwaiter<object?> awaiter)
    {
        yield return request;
        awaiter.Complete(request.asset, null);
    }

    public sealed class SimpleRoutineAwaiter<T> : INotifyCompletion
    {
        Exception? _exception;
        Action? _continuation;
        T _result = default!;

        public bool IsCompleted { get; private set; }

        public void OnCompleted(Action continuation)
        {
            // Complete has already run by now and would not pick up a stored continuation, so it
            // is run here.
            if (IsCompleted) { Thread.RunOnLibraryThread(continuation); return; }
            _continuation = continuation;
        }

        public T GetResult()
        {
            if (_exception != null) ExceptionDispatchInfoThrow(_exception);
            return _result;
        }

        public void Complete(T result, Exception? failure)
        {
            IsCompleted = true;
            _result = result;
            _exception = failure;
            var next = _continuation;
            _continuation = null;
            // On the main thread the continuation, and the GetResult in it, run inside this call,
            // so the result and exception must be set before it.
            if (next != null) Thread.RunOnLibraryThread(next);
        }

        static void ExceptionDispatchInfoThrow(Exception ex) =>
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex).Throw();
    }
}
