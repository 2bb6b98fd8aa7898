namespace Kavo.Internal;

public interface IAsyncHelper<Result>
{
    bool IsProcessing { get; }
    Task<Result> Process(Action processor, Action<Result>? finalizer);
    void Resolve(Result result);
}

/// <summary>
/// One operation in flight at a time: callers who ask while it runs get its task. Main thread only.
/// Continuations of the returned task run after <see cref="Resolve"/> has returned, so a caller
/// that starts the next operation from one always starts a new one.
/// </summary>
public sealed class AsyncHelper<Result> : IAsyncHelper<Result>
{
    TaskCompletionSource<Result>? _source;
    Action<Result>? _finalizer;

    public bool IsProcessing { get; private set; }

    public Task<Result> Process(Action processor, Action<Result>? finalizer)
    {
        if (IsProcessing) return _source!.Task;
        var source = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        _source = source;
        IsProcessing = true;
        _finalizer = finalizer;
        try
        {
            processor();
        }
        catch
        {
            // A processor that throws started nothing that could resolve: do not stay in flight for ever.
            if (_source == source) { _source = null; _finalizer = null; IsProcessing = false; }
            throw;
        }
        return source.Task;
    }

    public void Resolve(Result result)
    {
        if (!IsProcessing) return;
        var finalizer = _finalizer;
        var source = _source!;
        finalizer?.Invoke(result);
        _finalizer = null;
        source.SetResult(result);
        _source = null;
        IsProcessing = false;
    }
}
