using System.Runtime;

namespace TestSupport;

/// <summary>
/// What warm frames allocate on the test's thread, judged one frame at a time over two seconds of
/// frames at 60 a second, so that code making garbage once a second, or once in a hundred
/// frames, fails as surely as code making it every frame. Any frame that allocates fails the
/// measure, except under these rules, each for a cause that is not the frame's:
/// <list type="bullet">
/// <item>A frame during which a collection paused the threads is not judged; another frame is
/// measured in its place. The runtime's background collections (the concurrent collector, on by
/// default) count the unused rest of a running thread's allocation space, up to about 8 KB, as
/// allocated by that thread when they pause it, wherever it is, even in plain arithmetic;
/// blocking collections do not. Other tests running beside this one fill the heap, so such a
/// collection comes now and then at an arbitrary point of a frame (the full tile layer's test
/// failed so about one run in eight). Engine.Tests' FrameGarbageTests shows the charge:
/// <c>dotnet test tests/Engine.Tests -c Release --filter A_background_collection_charges
/// --logger "console;verbosity=detailed"</c> prints what each pause charged (nearly 8 KB about
/// one time in two); with <c>DOTNET_gcConcurrent=0</c> before it, nothing. The rule holds only
/// where background collections can run, and for at most as many frames again as are judged.</item>
/// <item>Nothing else is left out. The count is the calling thread's, and a frame (an action
/// called and returned) runs on it from start to end, so work of other threads, a test resumed
/// elsewhere after an await among them, never enters it.</item>
/// </list>
/// Warming up (first draws, first uses, lists reaching the size they keep) is the caller's, before it measures.
/// </summary>
static class FrameGarbage
{
    /// <summary>Frames judged: more than a second's worth at 60 frames a second.</summary>
    public const int Frames = 120;

    static readonly bool BackgroundCollections = GCSettings.LatencyMode != GCLatencyMode.Batch;

    /// <summary>What the judged frames allocated, and the frames measured again because a collection paused them.</summary>
    public readonly record struct Result(int Judged, int Allocating, int FirstAllocating, long Most, long Total, int Remeasured, long Excused)
    {
        /// <summary>Every frame asked for was judged and none allocated.</summary>
        public bool None => Allocating == 0 && Judged >= Frames;

        public override string ToString() =>
            (Allocating == 0 ? $"none of {Judged} frames allocated" :
                $"{Allocating} of {Judged} frames allocated, the first the frame {FirstAllocating + 1}, {Most} B at most, {Total} B in all") +
            (Remeasured > 0 ? $" ({Remeasured} paused by a collection measured again, {Excused} B charged to them)" : "");
    }

    public static Result Measure(Action frame)
    {
        int judged = 0, allocating = 0, first = -1, remeasured = 0;
        long most = 0, total = 0, excused = 0;
        while (judged < Frames && remeasured <= Frames)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (BackgroundCollections && GC.GetTotalPauseDuration() != paused)
            {
                remeasured++;
                excused += made;
                continue;
            }
            if (made > 0)
            {
                if (allocating++ == 0) first = judged;
                most = Math.Max(most, made);
                total += made;
            }
            judged++;
        }
        return new Result(judged, allocating, first, most, total, remeasured, excused);
    }
}
