/*
 * Covers how work reaches the library's main thread. An action given on that thread runs at once;
 * one given from another thread is queued in the dispatcher component and run by the next Frame.
 * The remaining tests check the drain itself, the survival of the dispatcher across scene changes,
 * the awaiting of a resource load, and the separate queue and keyed store that the native host
 * callbacks serve. The test method plays the main thread, so nothing queued runs until it calls
 * Frame.
 */
using Engine;
using Kavo.Internal;

namespace Kavo.Tests;

[Collection("Engine")]
public sealed class ThreadingTests : LibraryTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the library is started before each one. The
    /// tests read Thread.DispatcherComponent and Host.ThreadCallback without a null check and rely
    /// on this.
    /// </summary>
    public ThreadingTests() => StartLibrary();

    /// <summary>
    /// Join blocks the main thread until the action ends, so the queue is settled before the test
    /// goes on. The action must not wait for a frame: none can run meanwhile, and the test would
    /// hang.
    /// </summary>
    static void OnAnotherThread(Action action)
    {
        var thread = new System.Threading.Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void On_the_main_thread_an_action_runs_before_the_call_returns()
    {
        var ran = false;
        Assert.True(Thread.RunOnLibraryThread(() => ran = true));
        Assert.True(ran);
    }

    [Fact]
    public void From_another_thread_actions_wait_for_the_next_frame_and_run_in_dispatch_order_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        var order = new List<(int, int)>();
        var results = new List<bool>();
        OnAnotherThread(() =>
        {
            results.Add(Thread.RunOnLibraryThread(() => order.Add((1, Environment.CurrentManagedThreadId))));
            results.Add(Thread.RunOnLibraryThread(() => order.Add((2, Environment.CurrentManagedThreadId))));
        });
        // False means queued and true means already run, so a caller can tell whether the effects
        // are visible yet.
        Assert.Equal(new[] { false, false }, results);
        Assert.Empty(order);
        Frame();
        Assert.Equal(new[] { (1, main), (2, main) }, order);
    }

    [Fact]
    public void An_action_queued_by_a_drained_action_runs_in_the_same_drain()
    {
        var dispatcher = Thread.DispatcherComponent!;
        var order = new List<string>();
        OnAnotherThread(() => dispatcher.Dispatch(() =>
        {
            order.Add("outer");
            // Uses Dispatch because RunOnLibraryThread would run the inner action on the spot,
            // being on the main thread by now, and nothing would be queued during the drain.
            dispatcher.Dispatch(() => order.Add("inner"));
        }));
        Frame();
        Assert.Equal(new[] { "outer", "inner" }, order);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_drain_goes_on()
    {
        var ran = false;
        OnAnotherThread(() =>
        {
            Thread.RunOnLibraryThread(() => throw new InvalidOperationException("broken action"));
            Thread.RunOnLibraryThread(() => ran = true);
        });
        Frame();
        Assert.True(ran, "one failing action stopped the ones after it");
        Assert.True(Logged("broken action"));
    }

    [Fact]
    public void Actions_run_outside_the_queue_lock_so_another_thread_can_dispatch_meanwhile()
    {
        // The action waits for another thread to dispatch; under a drain that held the lock this would deadlock.
        var dispatched = new ManualResetEventSlim();
        // The outcome is kept in a variable and asserted after the frame, because the drain logs
        // an exception thrown by an action, so a failed assertion inside it would not fail the
        // test.
        var dispatchedInTime = false;
        var ranSecond = false;
        OnAnotherThread(() => Thread.RunOnLibraryThread(() =>
        {
            var other = new System.Threading.Thread(() =>
            {
                Thread.RunOnLibraryThread(() => ranSecond = true);
                dispatched.Set();
            });
            other.Start();
            // The wait is bounded, so a drain that held the lock would fail the test after two
            // seconds instead of hanging it.
            dispatchedInTime = dispatched.Wait(TimeSpan.FromSeconds(2));
        }));
        Frame();
        Assert.True(dispatchedInTime, "another thread could not dispatch while an action ran");
        // The extra frame keeps the check independent of whether the late action ran in the first
        // drain or had to wait for the next.
        Frame();
        Assert.True(ranSecond);
    }

    [Fact]
    public void The_dispatcher_lives_on_a_persistent_object_and_keeps_draining_after_a_scene_change()
    {
        var go = GameObject.Find(Thread.DispatcherObjectName);
        Assert.NotNull(go);
        Assert.Same(SceneManager.persistentScene, go!.scene);
        SceneManager.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        Frame();
        var ran = false;
        OnAnotherThread(() => Thread.RunOnLibraryThread(() => ran = true));
        Frame();
        Assert.True(ran, "native calls stopped reaching the game after a scene change");
    }

    [Fact]
    public void Awaiting_a_load_of_a_missing_resource_completes_with_no_asset_and_no_failure()
    {
        async Task<object?> Load() => await Resources.LoadAsync<AudioClip>("sounds/none-such");
        var task = Load();
        Assert.True(FramesUntil(() => task.IsCompleted));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Null(task.Result);
    }

    [Fact]
    public void The_native_thread_callbacks_run_one_queued_or_keyed_action_and_nothing_when_there_is_none()
    {
        var callback = Host.ThreadCallback!;
        // Nothing is queued or stored under 7 yet, so both calls must simply return.
        callback.runOnMainThreadCallback();
        callback.runOnMainThreadDelayedCallback(7);

        var ran = new List<string>();
        Thread.EnqueueForNative(() => ran.Add("a"));
        Thread.EnqueueForNative(() => ran.Add("b"));
        Thread.StoreForNative(7, () => ran.Add("seven"));
        callback.runOnMainThreadCallback();
        callback.runOnMainThreadDelayedCallback(7);
        callback.runOnMainThreadDelayedCallback(7);
        // One callback runs one action, so "b" is still queued. The keyed action is taken out when
        // it runs, so the second call with 7 finds nothing.
        Assert.Equal(new[] { "a", "seven" }, ran);
    }
}
