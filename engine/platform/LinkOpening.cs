namespace Engine;

/// <summary>Where a link handed to the system opener stands.</summary>
public enum LinkOpeningState
{
    /// <summary>The opener is running and the watch is not over: it may still give up.</summary>
    Watching,
    /// <summary>The opener ended well, or was still running when the watch ended (a browser in its place).</summary>
    Opened,
    /// <summary>Refused, no opener started, or the opener ended with a failure code, within the watch or after it.</summary>
    Failed,
}

/// <summary>
/// One link handed to the system opener (<see cref="Application.Open"/>), followed off the frame.
/// Guarantees:
/// - Its state changes, and its callbacks run, on the main thread only: the opener's exit and the
///   end of the watch are posted through the main-thread context, so no frame ever waits on them.
/// - It settles once: Watching becomes Opened or Failed. Opened may still become Failed, when the
///   opener ends with a failure code after the watch (<see cref="failedLate"/>).
/// - <see cref="OnSettled"/> and <see cref="OnFailed"/> each run their callback once, at once when
///   the opening has already settled or failed, else when it does, in the order they were given.
/// A refused link or one no opener could start has failed already when it is returned.
/// </summary>
public sealed class LinkOpening
{
    List<Action>? _settled, _failed;

    internal LinkOpening(LinkOpeningState state) => this.state = state;

    public LinkOpeningState state { get; private set; }

    /// <summary>It failed after the watch, when it had already been taken as opened.</summary>
    public bool failedLate { get; private set; }

    public bool isSettled => state != LinkOpeningState.Watching;

    /// <summary>Runs <paramref name="then"/> once the opening has settled: opened, or failed within the watch.</summary>
    public LinkOpening OnSettled(Action then)
    {
        if (isSettled) then();
        else (_settled ??= new()).Add(then);
        return this;
    }

    /// <summary>Runs <paramref name="then"/> once the opening has failed, whenever that is.</summary>
    public LinkOpening OnFailed(Action then)
    {
        if (state == LinkOpeningState.Failed) then();
        else (_failed ??= new()).Add(then);
        return this;
    }

    /// <summary>The watch is over with the opener still running: the link counts as opened.</summary>
    internal void WatchEnded()
    {
        if (state != LinkOpeningState.Watching) return;
        state = LinkOpeningState.Opened;
        Run(ref _settled);
    }

    internal void Ended(bool failed)
    {
        if (state == LinkOpeningState.Failed) return;
        if (!failed) { WatchEnded(); return; }
        failedLate = state == LinkOpeningState.Opened;
        state = LinkOpeningState.Failed;
        Run(ref _settled);
        Run(ref _failed);
    }

    static void Run(ref List<Action>? callbacks)
    {
        var list = callbacks;
        callbacks = null;
        if (list == null) return;
        foreach (var then in list)
        {
            try { then(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
