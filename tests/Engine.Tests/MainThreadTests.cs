/*
 * Checks how work gets back to the engine's main thread, and how the static Log behaves under many
 * threads. The thread that runs a test counts as the main thread. Worker code queues callbacks on
 * scope.Context, and they run only when the test pumps, through GameLoop.Tick, Drain or
 * EngineScope.PumpUntil. A test that blocks without pumping therefore stalls whatever waits for
 * the main thread. The log tests compare two outputs of the same calls: the file on disk and the
 * lines the scope collects.
 */
using System.Collections.Concurrent;
using Engine;

namespace Engine.Tests;

/// <summary>
/// The engine keeps its state in statics, and xUnit runs classes of one collection one after
/// another, so these tests cannot disturb other classes in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class MainThreadTests
{
    [Fact]
    public void Awaiting_work_on_a_worker_resumes_on_the_main_thread_at_the_next_drain_in_order()
    {
        using var scope = new EngineScope();
        int main = Environment.CurrentManagedThreadId;
        var log = new ConcurrentQueue<string>();
        using var release = new ManualResetEventSlim();
        // Takes one signal from each of the three worker bodies.
        var workersDone = new CountdownEvent(3);

        async Task Job(string name)
        {
            // Code before the first await runs inside the call itself, so the begin lines come out
            // on main in call order: a, b, c.
            log.Enqueue($"{name} begins on {Where()}");
            await Task.Run(() =>
            {
                log.Enqueue($"{name} works on {Where()}");
                // Holds the workers until all three jobs have reached their await. An await on a
                // finished task goes straight on, which would log "resumes" without any drain.
                release.Wait();
                workersDone.Signal();
            });
            log.Enqueue($"{name} resumes on {Where()}");
            // This second await needs a pump after the first one, so a single drain cannot finish
            // a job.
            await Task.Delay(5);
            log.Enqueue($"{name} ends on {Where()}");
        }

        string Where() => Environment.CurrentManagedThreadId == main ? "main" : "worker";

        var jobs = new[] { Job("a"), Job("b"), Job("c") };
        release.Set();
        Assert.True(workersDone.Wait(TimeSpan.FromSeconds(10)));
        // Signal comes before the task completes, so the continuations may be queued slightly
        // later. Waiting for three pending makes the next assertion check a full queue rather than
        // one still filling.
        SpinWait.SpinUntil(() => scope.Context.Pending == 3, TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(log, l => l.Contains("resumes"));

        Assert.True(EngineScope.PumpUntil(() => jobs.All(j => j.IsCompleted)));
        Assert.All(jobs, j => Assert.True(j.IsCompletedSuccessfully));
        var lines = log.ToArray();
        Assert.All(lines.Where(l => !l.Contains("works")), l => Assert.EndsWith("on main", l));
        Assert.All(lines.Where(l => l.Contains("works")), l => Assert.EndsWith("on worker", l));
        Assert.Equal(new[] { "a", "b", "c" }, lines.Where(l => l.Contains("begins")).Select(l => l[..1]));
    }

    [Fact]
    public void Posts_from_many_threads_run_on_the_main_thread_each_thread_in_its_own_order()
    {
        using var scope = new EngineScope();
        var ctx = scope.Context;
        int main = Environment.CurrentManagedThreadId;
        const int Threads = 8, Each = 2000;
        // A plain list without a lock: it works only as long as the callbacks run on one thread,
        // which offMain checks.
        var seen = new List<(int thread, int n)>();
        bool offMain = false;
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < Each; i++)
            {
                // A for loop has one shared i, so a callback capturing it would record whatever
                // value i had reached by the time it ran.
                int n = i;
                ctx.Post(_ => { if (Environment.CurrentManagedThreadId != main) offMain = true; seen.Add((t, n)); }, null);
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        while (workers.Any(w => w.IsAlive)) GameLoop.Tick(0.001f);
        foreach (var w in workers) w.Join();
        // A thread can post its last callback after the loop's final tick and then end, so one
        // more tick empties the queue.
        GameLoop.Tick(0.001f);

        Assert.False(offMain);
        Assert.Equal(Threads * Each, seen.Count);
        // Order is compared within a thread only, as 0 to 1999; how the eight threads mix is left
        // open.
        for (int t = 0; t < Threads; t++)
            Assert.True(seen.Where(s => s.thread == t).Select(s => s.n).SequenceEqual(Enumerable.Range(0, Each)), $"thread {t}'s callbacks ran out of order");
    }

    [Fact]
    public void Work_posted_while_draining_runs_in_the_same_drain_after_what_was_queued()
    {
        using var scope = new EngineScope();
        var ctx = scope.Context;
        var order = new List<int>();
        int nested = -1;
        // Trace: the queue holds callbacks 1 and 2. Callback 1 records 1 and queues 3, and its
        // nested Drain returns 0 without running anything. The outer drain goes on with 2 and then
        // 3, and returns 3.
        ctx.Post(_ =>
        {
            order.Add(1);
            ctx.Post(_ => order.Add(3), null);
            nested = ctx.Drain(); // a callback that pumps must not overtake what is queued
        }, null);
        ctx.Post(_ => order.Add(2), null);
        // Post queues even when called on the main thread.
        Assert.Empty(order);
        Assert.Equal(3, ctx.Drain());
        Assert.Equal(new[] { 1, 2, 3 }, order);
        Assert.Equal(0, nested);
    }

    [Fact]
    public void Send_from_a_worker_blocks_until_the_main_thread_has_run_it()
    {
        using var scope = new EngineScope();
        var ctx = scope.Context;
        int main = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var returned = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            ctx.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            returned.Set();
        });
        worker.Start();
        // Once the callback is pending, the worker is inside Send, so the 100 ms wait below
        // measures Send and not a slow thread start.
        SpinWait.SpinUntil(() => ctx.Pending == 1, TimeSpan.FromSeconds(10));
        Assert.False(returned.Wait(100), "Send returned before the main thread ran the callback");
        GameLoop.Tick(0.02f);
        Assert.True(returned.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(main, ranOn);

        int inline = -1;
        // On the main thread Send runs the callback before returning; no tick follows that could
        // have run it.
        ctx.Send(_ => inline = Environment.CurrentManagedThreadId, null);
        Assert.Equal(main, inline);

        Exception? caught = null;
        var failing = new Thread(() =>
        {
            // The callback throws on the main thread, but the exception comes out of Send on the
            // worker. It is caught there because an unhandled exception on a plain thread ends the
            // process.
            try { ctx.Send(_ => throw new InvalidOperationException("sent and failed"), null); }
            catch (Exception ex) { caught = ex; }
        });
        failing.Start();
        // A Join here would deadlock: the worker waits in Send for a tick that only this thread
        // gives.
        while (failing.IsAlive) { GameLoop.Tick(0.02f); Thread.Sleep(1); }
        Assert.NotNull(caught);
        // ToString includes inner exceptions, so the check holds whether or not Send wraps the
        // original.
        Assert.Contains("sent and failed", caught!.ToString());
    }

    [Fact]
    public void A_failing_posted_callback_is_logged_and_the_rest_still_run()
    {
        using var scope = new EngineScope();
        var ctx = scope.Context;
        var ran = new List<int>();
        ctx.Post(_ => ran.Add(1), null);
        ctx.Post(_ => throw new InvalidOperationException("posted and failed"), null);
        ctx.Post(_ => ran.Add(3), null);
        // The exception does not leave Tick; it goes to the scope's errors, and callback 3 runs in
        // the same tick.
        GameLoop.Tick(0.02f);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Single(scope.Errors, e => e.Contains("posted and failed"));
    }

    [Fact]
    public void A_fault_in_a_task_awaited_on_the_main_thread_surfaces_there()
    {
        using var scope = new EngineScope();
        int main = Environment.CurrentManagedThreadId;
        int caughtOn = -1;
        async Task Run()
        {
            // Await rethrows the TimeoutException itself, not an AggregateException, and does so
            // in the continuation that the pump runs on main.
            try { await Task.Run(() => throw new TimeoutException("network")); }
            catch (TimeoutException) { caughtOn = Environment.CurrentManagedThreadId; }
        }
        var t = Run();
        Assert.True(EngineScope.PumpUntil(() => t.IsCompleted));
        Assert.Equal(main, caughtOn);
    }
}

[Collection("Engine")]
public sealed class LogTests
{
    [Fact]
    public void Many_threads_logging_at_once_lose_no_line_and_never_interleave_in_the_file()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "logs", "engine.log");
        Log.OpenFile(file);
        try
        {
            const int Threads = 16, Each = 400;
            // The pattern below demands exactly 300 x's, so a line cut short or mixed with another
            // fails to match.
            var payload = new string('x', 300);
            var go = new ManualResetEventSlim();
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                // Lets the 16 threads start logging together.
                go.Wait();
                for (int i = 0; i < Each; i++)
                {
                    if (i % 3 == 0) Log.Warning($"w{t}-{i} {payload}");
                    else Log.Info($"w{t}-{i} {payload}");
                }
            })).ToArray();
            foreach (var w in workers) w.Start();
            go.Set();
            foreach (var w in workers) w.Join();
            Assert.Equal(file, Log.FilePath);
        }
        finally
        {
            // The log is static, so the file must be closed even after a failure, and before it is
            // read back.
            Log.CloseFile();
        }

        var lines = File.ReadAllLines(file);
        var expected = new HashSet<string>();
        // These figures repeat Threads and Each, which are out of scope here; change them
        // together. They give 6400 names.
        for (int t = 0; t < 16; t++) for (int i = 0; i < 400; i++) expected.Add($"w{t}-{i}");
        var pattern = new System.Text.RegularExpressions.Regex(@"^\d\d:\d\d:\d\d\.\d{3} \[(info|warn)\] (w\d+-\d+) x{300}$");
        foreach (var line in lines)
        {
            var m = pattern.Match(line);
            Assert.True(m.Success, $"a log line came out mangled: {line[..Math.Min(80, line.Length)]}");
            // Remove returns false for a name already taken out, which exposes a doubled line.
            // Names left at the end are lost lines.
            Assert.True(expected.Remove(m.Groups[2].Value), $"a log line came out twice: {m.Groups[2].Value}");
        }
        Assert.Empty(expected);
        Assert.Equal(16 * 400, scope.Lines.Count);
    }

    [Fact]
    public void The_log_file_is_appended_to_and_a_bad_path_leaves_the_console_only()
    {
        using var scope = new EngineScope();
        var file = Path.Combine(scope.Folder, "engine.log");
        File.WriteAllText(file, "earlier session\n");
        Log.OpenFile(file);
        Log.Error("now");
        Log.CloseFile();
        var lines = File.ReadAllLines(file);
        Assert.Equal("earlier session", lines[0]);
        Assert.EndsWith("[error] now", lines[1]);

        var blocker = Path.Combine(scope.Folder, "not-a-folder");
        // A plain file stands where the path needs a folder, so the log file below it cannot be
        // opened.
        File.WriteAllText(blocker, "");
        Log.OpenFile(Path.Combine(blocker, "engine.log"));
        Assert.Null(Log.FilePath);
        Log.Info("still fine");
        Assert.Contains(scope.Lines, l => l.Message == "still fine");
    }
}
