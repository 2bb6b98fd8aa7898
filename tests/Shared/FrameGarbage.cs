namespace TestSupport;

/// <summary>
/// What a warm frame allocates on the test's thread. The runtime now and then charges a few
/// kilobytes to a thread at an arbitrary point of its work, once a run has warmed up (seen in
/// plain arithmetic, with no collection in between), so a single measured frame fails at random.
/// Code that makes garbage does it every frame, or every few: the one frame that allocated most
/// is set aside and the most any other frame allocated is returned.
/// </summary>
static class FrameGarbage
{
    public static long Steady(Action frame, int frames = 10)
    {
        if (frames < 3) throw new ArgumentOutOfRangeException(nameof(frames), "a frame set aside needs others to judge by");
        var each = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            each[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Array.Sort(each);
        return each[^2];
    }
}
