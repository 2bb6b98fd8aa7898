/*
 * Makes a task begun under one test's log write its error while a second log is open, and checks
 * that the second log holds only its own errors, including one from a pool thread.
 */
using Engine;

namespace GameTests.Foundation;

/// <summary>The log a test reads holds what its own work wrote, whenever work left by another test writes.</summary>
[Collection("Game")]
public class TestLogTests
{
    [Fact]
    public async Task A_line_an_earlier_tests_work_writes_late_is_not_an_error_of_this_test()
    {
        // Holds the late write back until the first log is disposed and the second has logged both
        // its lines.
        using var gate = new ManualResetEventSlim();
        Task late;
        using (new TestLog())
            late = Task.Run(() => { gate.Wait(); Log.Error("the earlier test's failure, written late"); });

        using var log = new TestLog();
        await Task.Run(() => Log.Error("this test's failure, on a pool thread"));
        Log.Error("this test's failure, on its own thread");
        gate.Set();
        await late;
        Assert.True(log.Errors.SequenceEqual(new[] { "this test's failure, on a pool thread", "this test's failure, on its own thread" }),
            $"a test that logged two errors reads [{string.Join(", ", log.Errors)}]: a late line of another test would fail it at random");
    }
}
