/*
 * Tests the small helpers for asynchronous work: forgetting a task without losing its error,
 * sharing one request among several callers, retrying on a growing schedule, and limiting how
 * often something may happen. Waiting is mostly replaced by delays that finish at once or by a
 * TaskCompletionSource the test completes itself, so the order of steps is fixed and many results
 * can be checked without waiting. Only the forgotten tasks and the Capper depend on real time or
 * other threads, and those tests pump frames or sleep.
 */
using Engine;
using Kavo.Internal;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class AsyncUtilitiesTests : LibraryTest
{
    [Fact]
    public void A_forgotten_task_that_fails_logs_its_message_then_its_stack_trace_from_a_worker_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        // The yield makes the exception occur after the task has been handed out, so it can only
        // surface through the task. The function's name is what the test looks for in the logged
        // stack trace.
        static async Task Fails() { await Task.Yield(); throw new InvalidOperationException("it broke"); }
        Utils.NoAwait(Fails);
        // The message and the stack trace are two separate error lines, so the test waits for both
        // before it compares them.
        Assert.True(FramesUntil(() => Lines.Count(l => l.Type == LogType.Error) >= 2));
        var errors = Lines.Where(l => l.Type == LogType.Error).ToArray();
        Assert.Equal("it broke", errors[0].Message);
        Assert.Contains("Fails", errors[1].Message);
        Assert.NotEqual(main, errors[0].ThreadId);
    }

    [Fact]
    public void A_forgotten_task_that_succeeds_or_is_cancelled_logs_nothing()
    {
        Task.CompletedTask.Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        // Any wrong log line could come from another thread a little later, so the test gives it
        // time before checking that there is none.
        System.Threading.Thread.Sleep(100);
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void NoAwait_lets_a_failure_before_the_task_exists_reach_the_caller()
    {
        // This lambda throws before it returns a task, so there is nothing to forget and the
        // exception goes straight to the caller.
        Assert.Throws<ArgumentException>(() => Utils.NoAwait(() => throw new ArgumentException("early")));
    }

    [Fact]
    public void Three_requests_while_one_is_in_flight_share_its_result_and_run_only_the_first_processor()
    {
        var helper = new AsyncHelper<bool>();
        var processors = 0;
        var finalizers = new List<string>();
        // ToArray makes all three calls now, while the first is still in flight. The later two
        // join it: their processors and finalizers are never run, yet all three tasks receive the
        // result.
        var tasks = new[] { "a", "b", "c" }.Select(n => helper.Process(() => processors++, _ => finalizers.Add(n))).ToArray();
        Assert.True(helper.IsProcessing);
        helper.Resolve(true);
        Assert.Equal(1, processors);
        Assert.Equal(new[] { "a" }, finalizers);
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully && t.Result));
        Assert.False(helper.IsProcessing);
    }

    [Fact]
    public void A_processor_that_resolves_at_once_returns_a_completed_task_and_the_next_request_starts_anew()
    {
        var helper = new AsyncHelper<AdResultLike>();
        // The processor resolves the request from inside Process, before Process has returned. The
        // caller must still get the task of that request, completed, although the helper is
        // already idle again.
        var first = helper.Process(() => helper.Resolve(AdResultLike.Completed), null);
        Assert.True(first.IsCompleted);
        Assert.Equal(AdResultLike.Completed, first.Result);
        var ran = false;
        var second = helper.Process(() => ran = true, null);
        Assert.True(ran);
        Assert.False(second.IsCompleted);
        helper.Resolve(AdResultLike.Failed); // resolves the second only
        Assert.Equal(AdResultLike.Failed, second.Result);
        helper.Resolve(AdResultLike.Canceled); // nothing in flight: nothing happens
    }

    public enum AdResultLike { Failed, Canceled, Completed }

    [Fact]
    public void A_processor_that_throws_does_not_leave_the_helper_in_flight_for_ever()
    {
        var helper = new AsyncHelper<bool>();
        // The exception reaches the caller and the request is cleared. If it stayed in flight,
        // later callers would join a request that nobody is going to resolve.
        Action process = () => helper.Process(() => throw new InvalidOperationException(), null);
        Assert.Throws<InvalidOperationException>(process);
        Assert.False(helper.IsProcessing);
    }

    /// <summary>
    /// Notes each wait and returns a finished task, so a whole retry run completes inside the call
    /// that starts it.
    /// </summary>
    sealed class RecordedDelays
    {
        public readonly List<int> Waits = new();
        public Task Wait(int ms) { Waits.Add(ms); return Task.CompletedTask; }
    }

    /// <summary>
    /// Each row gives base, multiplier and limit in seconds, the number of failed tries and the
    /// expected waits in milliseconds. There is one wait more than there are failures, because the
    /// first try waits too. In the first row 2 s becomes 6 s, and the next value, 18 s, is cut to
    /// 10 s. The limit does not apply to the first wait: with a base of 30 and a limit of 10 the
    /// waits are 30, 10, 10.
    /// </summary>
    public static TheoryData<string, float, float, float, int, int[]> Schedules => new()
    {
        { "base 2, ×3, limit 10", 2f, 3f, 10f, 4, new[] { 2000, 6000, 10000, 10000, 10000 } },
        { "base 1, ×2, limit 60", 1f, 2f, 60f, 8, new[] { 1000, 2000, 4000, 8000, 16000, 32000, 60000, 60000, 60000 } },
        { "base above the limit waits base first", 30f, 2f, 10f, 2, new[] { 30000, 10000, 10000 } },
        { "a zero schedule is clamped to 1 s waits", 0f, 0f, 0f, 2, new[] { 1000, 1000, 1000 } },
        { "a shrinking multiplier is clamped to 1", 5f, 0.5f, 60f, 2, new[] { 5000, 5000, 5000 } },
        { "undefined numbers are clamped", float.NaN, float.NaN, float.NaN, 1, new[] { 1000, 1000 } },
        { "huge values are clamped to an hour", 1e9f, 1e9f, 1e9f, 1, new[] { 3600000, 3600000 } },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void The_retrier_waits_its_schedule_before_each_try(string @case, float baseDelay, float multiplier, float limit, int failures, int[] waits)
    {
        var delays = new RecordedDelays();
        var retrier = new Retrier(baseDelay, multiplier, limit, delays.Wait);
        var tries = 0;
        // With 4 failures, tries 1 to 4 return false and the fifth returns true, which ends the
        // run.
        var run = retrier.Process(() => Task.FromResult(++tries > failures));
        Assert.True(run.IsCompletedSuccessfully, @case);
        Assert.True(waits.SequenceEqual(delays.Waits), $"{@case}: waited {string.Join(", ", delays.Waits)} ms");
        Assert.Equal(failures + 1, tries);
    }

    [Fact]
    public void A_second_run_while_one_runs_completes_at_once_without_trying()
    {
        var gate = new TaskCompletionSource();
        // The wait hangs on the gate, which keeps the first run busy while the second is
        // requested. The second is turned away, not queued: its processor is not called even after
        // the gate opens.
        var retrier = new Retrier(1, 1, 1, _ => gate.Task);
        var first = retrier.Process(() => Task.FromResult(true));
        var secondTried = false;
        var second = retrier.Process(() => { secondTried = true; return Task.FromResult(true); });
        Assert.True(second.IsCompleted);
        Assert.False(secondTried);
        gate.SetResult();
        Assert.True(first.IsCompleted);
    }

    [Fact]
    public void A_stop_ends_the_run_after_its_current_wait_without_trying_again()
    {
        var gate = new TaskCompletionSource();
        var retrier = new Retrier(1, 1, 1, _ => gate.Task);
        var tries = 0;
        var run = retrier.Process(() => { tries++; return Task.FromResult(false); });
        // Stop comes while the run is still waiting. It does not cut the wait short; the run ends
        // when the gate completes, without a try.
        retrier.Stop();
        gate.SetResult();
        Assert.True(run.IsCompleted);
        Assert.Equal(0, tries);
        // The gate is already complete, so this run tries at once. That shows a stop ends only the
        // current run and does not disable the retrier.
        _ = retrier.Process(() => { tries++; return Task.FromResult(true); });
        Assert.Equal(1, tries);
    }

    [Fact]
    public void A_failing_processor_ends_the_run_with_its_failure_and_leaves_the_retrier_idle()
    {
        var retrier = new Retrier(1, 1, 1, _ => Task.CompletedTask);
        // The lambda throws instead of returning a failed task, and the exception still arrives
        // through the run's task. The retrier must also clear its busy state, or the next Process
        // would be turned away.
        var run = retrier.Process(() => throw new IOException("load crashed"));
        Assert.True(run.IsFaulted);
        var tried = false;
        retrier.Process(() => { tried = true; return Task.FromResult(true); });
        Assert.True(tried, "after one failure the retrier never tried again");
    }

    [Fact]
    public void The_null_retrier_never_calls_its_processor()
    {
        var called = false;
        var run = new NullRetrier().Process(() => { called = true; return Task.FromResult(true); });
        Assert.True(run.IsCompleted);
        Assert.False(called);
    }

    [Fact]
    public void A_capper_of_a_tenth_of_a_second_is_capped_for_about_that_long()
    {
        var capper = new Capper(0.1f);
        var started = DateTime.UtcNow;
        capper.Cap();
        Assert.True(capper.IsCapped);
        Assert.True(FramesUntil(() => !capper.IsCapped, 2));
        var elapsed = DateTime.UtcNow - started;
        // The bound of 90 ms leaves room for timer and clock inaccuracy around the 100 ms
        // interval.
        Assert.True(elapsed >= TimeSpan.FromMilliseconds(90), $"freed after {elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public void A_capper_lock_is_independent_of_its_cap()
    {
        // Lock and cap are separate states, and either one makes IsCapped true. The cap runs out
        // on its own, but a lock only goes with Unlock.
        var capper = new Capper(0f);
        capper.Lock();
        capper.Cap();
        FramesUntil(() => false, 0.1); // the cap's timer of 0 s has long ended
        Assert.True(capper.IsCapped, "the cap timer freed a locked capper");
        capper.Unlock();
        Assert.False(capper.IsCapped);
    }

    /// <summary>
    /// NaN needs its own row because every ordering comparison with it is false, so a simple test
    /// for values below zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_capper_interval_out_of_range_counts_as_zero(float interval)
    {
        var capper = new Capper(interval);
        capper.Cap();
        Assert.True(FramesUntil(() => !capper.IsCapped, 2), "a capper with a bad interval stayed capped");
        Assert.True(Logged("Capper: interval"));
    }

    [Fact]
    public void A_lock_capper_locked_and_then_capped_is_free()
    {
        var capper = new LockCapper();
        capper.Lock();
        Assert.True(capper.IsCapped);
        // In LockCapper, Cap releases the lock, whereas in Capper a lock outlasts the cap. The two
        // cannot be swapped without changing what a caller sees.
        capper.Cap();
        Assert.False(capper.IsCapped);
    }
}
