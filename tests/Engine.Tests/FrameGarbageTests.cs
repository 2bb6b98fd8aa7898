using System.Runtime;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>The measure every no-garbage test stands on: what it lets through, and why.</summary>
public sealed class FrameGarbageTests(ITestOutputHelper output)
{
    static object? _kept;

    public static TheoryData<string, int, int, int, bool> Frames => new()
    {
        // name, allocate every n-th frame (0: never), from the frame, bytes, passes
        { "nothing allocated", 0, 0, 0, true },
        { "4 KB once a second (every 60th frame)", 60, 60, 4096, false },
        { "4 KB every 100th frame", 100, 100, 4096, false },
        { "a few bytes on the first frame only", int.MaxValue, 1, 24, false },
        { "a few bytes on the last frame only", int.MaxValue, FrameGarbage.Frames, 24, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void An_allocation_in_any_measured_frame_fails_the_measure(string name, int every, int from, int bytes, bool passes)
    {
        int n = 0;
        var garbage = FrameGarbage.Measure(() =>
        {
            n++;
            if (every > 0 && n >= from && (n - from) % every == 0) _kept = new byte[bytes];
        });
        Assert.True(garbage.None == passes, $"{name}: {garbage}; a test that let this through would pass a game that makes garbage as often");
        if (!passes) Assert.True(garbage.Most >= bytes, $"{name}: {garbage}");
    }

    [Theory]
    [InlineData("a collection in every third frame", 3, true)]
    [InlineData("a collection in every frame", 1, false)]
    public void A_frame_a_collection_paused_is_measured_again_not_judged(string name, int every, bool passes)
    {
        int n = 0;
        var garbage = FrameGarbage.Measure(() =>
        {
            if (++n % every != 0) return;
            _kept = new byte[4096];
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        });
        // Only where background collections run does the rule apply (DOTNET_gcConcurrent=0 turns them off).
        bool background = GCSettings.LatencyMode != GCLatencyMode.Batch;
        Assert.True(garbage.None == (passes && background), $"{name}: {garbage}");
        if (passes && background) Assert.True(garbage.Judged == FrameGarbage.Frames && garbage.Remeasured >= FrameGarbage.Frames / every, $"{name}: {garbage}");
    }

    /// <summary>
    /// Why the measure leaves such frames out, seen: while another thread's background
    /// collection pauses this one in the middle of plain arithmetic, the rest of this thread's
    /// allocation space is counted as allocated by it; never without a collection's pause. With
    /// background collections off (DOTNET_gcConcurrent=0) the same collections charge nothing.
    /// The output says what each span was charged.
    /// </summary>
    [Fact]
    public void A_background_collection_charges_a_thread_it_pauses_though_it_allocates_nothing()
    {
        bool background = GCSettings.LatencyMode != GCLatencyMode.Batch;
        const int Attempts = 40;
        int requested = 0, done = 0;
        var helper = new Thread(() =>
        {
            var churn = new List<byte[]>();
            for (int k = 1; k <= Attempts; k++)
            {
                while (Volatile.Read(ref requested) < k) Thread.Sleep(0);
                for (int i = 0; i < 20000; i++) churn.Add(new byte[100]);
                if (churn.Count > 100_000) churn.RemoveRange(0, 50_000);
                GC.Collect(2, GCCollectionMode.Forced, blocking: false);
                Volatile.Write(ref done, k);
            }
        }) { IsBackground = true };
        helper.Start();
        var charges = new List<long>();
        int unpaused = 0;
        double sum = 0;
        for (int k = 1; k <= Attempts; k++)
        {
            _kept = new object(); // part of this thread's allocation space in use, as after any frame's warm-up
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Volatile.Write(ref requested, k);
            while (Volatile.Read(ref done) < k) for (int i = 0; i < 1000; i++) sum += Math.Sqrt(i);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made > 0) charges.Add(made);
            if (made > 0 && GC.GetTotalPauseDuration() == paused) unpaused++;
        }
        helper.Join();
        output.WriteLine($"{charges.Count} of {Attempts} spans of arithmetic charged by a collection another thread asked for " +
                         $"(background collections {(background ? "on" : "off")}): {string.Join(", ", charges)} B ({sum > 0})");
        if (!background)
        {
            Assert.True(charges.Count == 0, $"blocking collections charged a thread they paused: {string.Join(", ", charges)} B");
            return;
        }
        Assert.True(charges.Count > 0,
            $"{Attempts} background collections charged nothing to the thread they paused; if the runtime no longer does, the rule that measures such frames again can go");
        Assert.True(unpaused == 0, $"{unpaused} spans were charged with no collection's pause: the measure's rule would not catch them");
    }
}
